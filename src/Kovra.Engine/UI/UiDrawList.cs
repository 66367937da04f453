/*
 * Flattens the graphics under a runtime's root canvases into one list whose order is the drawing
 * order. Build sorts the canvases and gathers each one's elements through
 * EventSystem.CollectElements; Command then turns each graphic into a placed command, or into null
 * when it has nothing to draw. No state is kept between calls, so each Build starts a new list.
 */
using System.Numerics;

namespace Kovra.Engine.UI;

/// <summary>
/// The interface of a world as an ordered list of placed drawing commands: canvases by sorting
/// order, and inside a canvas parents before children and siblings in order. A renderer only
/// has to rasterise the list; tests and the automation driver read the same list.
/// </summary>
public static class UiDrawList
{
    public static List<UiDrawCommand> Build(EngineRuntime runtime)
    {
        var list = new List<UiDrawCommand>();
        // Canvases with equal sortingOrder keep the order RootCanvases gave them: orders 5, 0, 5
        // are taken as second, first, third.
        var canvases = runtime.Events.RootCanvases().Select((c, i) => (c, i)).OrderBy(x => x.c.sortingOrder).ThenBy(x => x.i);
        var graphics = new List<UiElement>();
        foreach (var (canvas, _) in canvases)
        {
            graphics.Clear();
            EventSystem.CollectElements(canvas.transform, graphics);
            float scale = canvas.scaleFactor;
            foreach (var (g, alpha, _) in graphics)
            {
                var cmd = Command(g, alpha, scale);
                if (cmd is not null) list.Add(cmd);
            }
        }
        return list;
    }

    private static UiDrawCommand? Command(Graphic g, float groupAlpha, float canvasScale)
    {
        var tinted = g.color * g.TintColor;
        // Group alpha scales only the alpha: a tinted alpha of 0.5 in a group at 0.5 ends as 0.25.
        var color = tinted.WithAlpha(tinted.a * groupAlpha);
        if (color.a <= 0.001f) return null;
        var rt = g.rectTransform;
        var corners = rt.GetScreenCorners();
        // The left edge's length on screen over the height in canvas units, so rotation does not
        // disturb it: 100 units spanning 150 pixels give 1.5.
        float elementScale = Vector2.Distance(corners[0], corners[1]) / Math.Max(1e-6f, rt.rect.Height);
        // A rectangle without height has no left edge to measure, so the scale comes from the
        // transforms; Abs keeps it positive under a mirrored scale.
        if (rt.rect.Height <= 0) elementScale = canvasScale * Math.Abs(rt.lossyScale.Y);
        // The bottom edge, left to right; pointing straight up it gives 90 degrees.
        var edge = corners[3] - corners[0];
        float rotation = MathF.Atan2(edge.Y, edge.X) * MathUtil.Rad2Deg;
        switch (g)
        {
            case Image img:
                // Only the Filled type can be emptied by fillAmount; other types are still drawn
                // at 0.
                if (img.fillAmount <= 0 && img.type == ImageType.Filled) return null;
                return new UiDrawCommand
                {
                    Kind = UiDrawKind.Image, Corners = corners, Color = color, Source = g.gameObject,
                    Sprite = img.activeSprite, ImageType = img.type, FillMethod = img.fillMethod, FillOrigin = img.fillOrigin,
                    FillAmount = img.fillAmount, PreserveAspect = img.preserveAspect, PixelScale = elementScale, RotationDegrees = rotation,
                };
            case RawImage raw:
                return new UiDrawCommand
                {
                    Kind = UiDrawKind.RawImage, Corners = corners, Color = color, Source = g.gameObject,
                    Texture = raw.texture, UvRect = raw.uvRect, PixelScale = elementScale, RotationDegrees = rotation,
                };
            case Text text:
                if (text.text.Length == 0) return null;
                // Font sizes become pixels here: 48 units at scale 1.5 are 72.
                return new UiDrawCommand
                {
                    Kind = UiDrawKind.Text, Corners = corners, Color = color, Source = g.gameObject, Text = text.text,
                    FontSizePixels = text.fontSize * elementScale, Alignment = text.alignment, FontStyle = text.fontStyle,
                    Wrap = text.wrap, BestFit = text.bestFit, MinFontSizePixels = text.minFontSize * elementScale,
                    LineSpacing = text.lineSpacing, PixelScale = elementScale, RotationDegrees = rotation,
                };
            default:
                return null;
        }
    }
}
