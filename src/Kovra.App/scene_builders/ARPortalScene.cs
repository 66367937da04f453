namespace Kovra.App.SceneBuilders;

/// <summary>The portal screen the start menu's hidden button opens: it says what it is and leads back to the menu.</summary>
public static class ARPortalScene
{
    public const string Name = "ARPortal";

    public static Action<Kovra.Engine.Scene> Build { get; } = scene =>
    {
        PlaceholderScene.Titled("AR-портал",
            "Здесь будут AR-порталы: сцены, в которые можно войти через экран. Пока их нет. Назад — кнопкой ниже или клавишей Esc.",
            MenuScene.Name)(scene);
        // The placeholder's texts follow the language: its title, explanation and way back.
        var canvas = Kovra.Engine.GameObject.Find("CanvasAR-портал")!;
        Bind(canvas, "Title", 413);
        Bind(canvas, "Subtitle", 423);
        Bind(canvas, "Back/Text", 301);
    };

    private static void Bind(Kovra.Engine.GameObject canvas, string path, int label)
    {
        if (canvas.transform.Find(path)?.gameObject.GetComponent<Kovra.Engine.UI.Text>() is { } text) Localisation.LabelBinding.Bind(text, label);
    }
}
