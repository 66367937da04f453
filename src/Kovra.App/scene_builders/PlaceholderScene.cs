using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.SceneBuilders;

/// <summary>A plain screen with a title, for scenes whose content comes later.</summary>
public static class PlaceholderScene
{
    public static Action<Scene> Titled(string title, string subtitle) => _ =>
    {
        var canvas = UiKit.Canvas("Canvas" + title);
        UiKit.Fill(canvas.transform, "Background", Look.Night);
        UiKit.Label(canvas.transform, "Title", title, Look.Title, Look.Amber, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(1300, 200), FontStyle.Bold);
        UiKit.Label(canvas.transform, "Subtitle", subtitle, Look.Body, Look.PaperDim, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(1300, 160));
    };
}
