using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>A plain screen with a title, for scenes whose content comes later.</summary>
public static class PlaceholderScene
{
    /// <summary>A titled screen; with <paramref name="backTo"/> a back button (and the back key) lead to that scene.</summary>
    public static Action<Scene> Titled(string title, string subtitle, string? backTo = null) => _ =>
    {
        var canvas = UiKit.Canvas("Canvas" + title);
        UiKit.Fill(canvas.transform, "Background", Look.Night);
        UiKit.Label(canvas.transform, "Title", title, Look.Title, Look.Amber, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1300, 200), FontStyle.Bold);
        UiKit.Label(canvas.transform, "Subtitle", subtitle, Look.Body, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1300, 160));
        if (backTo is null) return;
        var back = canvas.AddComponent<Shell.BackToScene>();
        back.targetScene = backTo;
        var button = UiKit.Button(canvas.transform, "Back", "Назад", new Vector2(0.5f, 0), new Vector2(0, 260), new Vector2(640, 150), Look.Amber, Look.Ink, Sprites.Rounded(48));
        button.onClick.AddListener(back, b => b.Back());
    };
}
