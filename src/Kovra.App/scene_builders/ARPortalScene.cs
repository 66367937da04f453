namespace Kovra.App.SceneBuilders;

/// <summary>The portal screen the start menu's hidden button opens: it says what it is and leads back to the menu.</summary>
public static class ARPortalScene
{
    public const string Name = "ARPortal";

    public static Action<Kovra.Engine.Scene> Build { get; } = PlaceholderScene.Titled("AR-портал",
        "Здесь будут AR-порталы: сцены, в которые можно войти через экран. Пока их нет. Назад — кнопкой ниже или клавишей Esc.",
        MenuScene.Name);
}
