using Kovra.Engine.Media;

namespace Kovra.Engine.UI;

/// <summary>A texture drawn as it is (camera pictures, video frames).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;

    /// <summary>The part of the texture shown, in fractions (x, y, width, height).</summary>
    public Rect uvRect = new(0, 0, 1, 1);
}
