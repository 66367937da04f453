using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>
/// One font baked at one pixel size into a texture: where each glyph sits in it and how it is
/// placed on a line. Characters the font lacks use its "?" so a missing glyph is visible.
/// </summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> _index = new();
    private readonly int _fallback;
    private readonly bool _owned;

    public GlyphAtlas(Font font, bool owned)
    {
        Font = font;
        _owned = owned;
        BaseSize = Math.Max(1, font.BaseSize);
        Padding = font.GlyphPadding;
        int n = font.GlyphCount;
        OffsetX = new float[n];
        OffsetY = new float[n];
        AdvanceX = new float[n];
        Source = new Rectangle[n];
        for (int i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            OffsetX[i] = g.OffsetX;
            OffsetY[i] = g.OffsetY;
            // The font's own advance; a glyph without one advances by its ink, as raylib's own drawing does.
            AdvanceX[i] = g.AdvanceX != 0 ? g.AdvanceX : r.Width;
            Source[i] = r;
            _index.TryAdd(g.Value, i);
        }
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
        TextureWidth = font.Texture.Width;
        TextureHeight = font.Texture.Height;
    }

    public Font Font { get; }
    public int BaseSize { get; }
    public int Padding { get; }
    public float[] OffsetX { get; }
    public float[] OffsetY { get; }
    public float[] AdvanceX { get; }
    public Rectangle[] Source { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    public uint TextureId => Font.Texture.Id;

    public bool Has(int codepoint) => _index.ContainsKey(codepoint);

    public int Index(int codepoint) => _index.TryGetValue(codepoint, out var i) ? i : _fallback;

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}
