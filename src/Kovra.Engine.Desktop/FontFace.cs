namespace Kovra.Engine.Desktop;

/// <summary>
/// One style of the interface font baked at a small and a large size. Small text is drawn from
/// the small atlas and large text from the large one, so neither is shrunk or stretched so far
/// that bilinear filtering smears it.
/// </summary>
internal sealed class FontFace(GlyphAtlas small, GlyphAtlas large) : ITextMetrics, IDisposable
{
    /// <summary>Up to this drawn size (pixels) the small atlas is sharper.</summary>
    public const float SmallUpTo = 34f;

    public GlyphAtlas Small { get; } = small;
    public GlyphAtlas Large { get; } = large;

    public GlyphAtlas For(float size) => size <= SmallUpTo ? Small : Large;

    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\t') return Advance(' ', size) * 4;
        var atlas = For(size);
        return atlas.AdvanceX[atlas.Index(codepoint)] * size / atlas.BaseSize;
    }

    public void Dispose()
    {
        Small.Dispose();
        if (!ReferenceEquals(Small, Large)) Large.Dispose();
    }
}
