using System.Numerics;
using Kovra.Engine.Media;

namespace Kovra.Engine.UI;

/// <summary>
/// One thing to draw, already placed: corners in window pixels (y up, in the order bottom left,
/// top left, top right, bottom right), the colour as drawn and what to draw.
/// </summary>
public sealed record UiDrawCommand
{
    public required UiDrawKind Kind { get; init; }
    public required Vector2[] Corners { get; init; }
    public required Color Color { get; init; }
    public required GameObject Source { get; init; }
    public Sprite? Sprite { get; init; }
    public Texture2D? Texture { get; init; }
    public Rect UvRect { get; init; } = new(0, 0, 1, 1);
    public ImageType ImageType { get; init; }
    public FillMethod FillMethod { get; init; }
    public int FillOrigin { get; init; }
    public float FillAmount { get; init; } = 1f;
    public bool PreserveAspect { get; init; }

    /// <summary>Pixels per canvas unit at this element (canvas scale times the element's own scale).</summary>
    public float PixelScale { get; init; } = 1f;
    public string Text { get; init; } = "";
    public float FontSizePixels { get; init; }
    public TextAnchor Alignment { get; init; }
    public FontStyle FontStyle { get; init; }
    public bool Wrap { get; init; }
    public bool BestFit { get; init; }
    public float MinFontSizePixels { get; init; }
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Turn of the element on screen, in degrees counter-clockwise.</summary>
    public float RotationDegrees { get; init; }
}
