using System.Numerics;
using Kovra.Engine.UI;
using Raylib_cs;

namespace Kovra.Engine.Desktop;

/// <summary>
/// Rasterises the engine's interface draw list with raylib: every element is mapped through its
/// own corners, so turned and mirrored elements come out right without special cases. Needs an
/// open window; call inside a frame's drawing.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly UiFonts _fonts;
    private readonly List<UiVertex> _vertices = new();
    private readonly Dictionary<TextKey, (TextLayout Layout, long LastUsed)> _layouts = new();
    private long _frame;

    /// <summary>
    /// Holds the arguments TextLayout.Build gets, with the style in place of the font face, since
    /// the face is looked up by style. An input added to Build has to be added here too, or texts
    /// that differ only in it would share one layout.
    /// </summary>
    private readonly record struct TextKey(string Text, UI.FontStyle Style, float Size, float Width, float Height, bool Wrap, bool BestFit,
        float MinSize, float LineSpacing, TextAnchor Alignment);

    public UiRenderer(UiFonts fonts) => _fonts = fonts;

    public TextureCache Textures => _textures;

    public UiFonts Fonts => _fonts;

    public void Draw(IReadOnlyList<UiDrawCommand> commands, int screenHeight)
    {
        _frame++;
        // A mirrored element has its corners in the opposite winding, and culling would drop its
        // quads.
        Rlgl.DisableBackfaceCulling();
        foreach (var cmd in commands)
        {
            switch (cmd.Kind)
            {
                case UiDrawKind.Image:
                    DrawImage(cmd, screenHeight);
                    break;
                case UiDrawKind.RawImage:
                    DrawRawImage(cmd, screenHeight);
                    break;
                case UiDrawKind.Text:
                    DrawText(cmd, screenHeight);
                    break;
            }
        }
        // Quads wait in rlgl's batch until it is flushed, so the flush has to come before culling
        // is switched back on, or the mirrored ones would be lost.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textures.Sweep(_frame);
        if (_frame % 60 == 0) SweepLayouts();
    }

    private void DrawImage(UiDrawCommand cmd, int screenHeight)
    {
        var frame = new ElementFrame(cmd.Corners, screenHeight);
        // A sprite or texture destroyed while still referenced draws as a plain rectangle, as if it had none.
        var sprite = cmd.Sprite is { } sp && sp && sp.texture ? sp : null;
        Vector2? size = sprite is null ? null : new Vector2(sprite.texture.width, sprite.texture.height);
        _vertices.Clear();
        ImageGeometry.Build(_vertices, frame.Width, frame.Height, size, sprite?.border ?? Vector4.Zero, cmd.PixelScale,
            cmd.ImageType, cmd.FillMethod, cmd.FillOrigin, cmd.FillAmount, cmd.PreserveAspect, new Rect(0, 0, 1, 1));
        uint texture = sprite is null ? Rlgl.GetTextureIdDefault() : _textures.Get(sprite.texture, _frame, Minified(cmd, frame, sprite.texture));
        Emit(frame, texture, cmd.Color, Vector2.Zero);
    }

    /// <summary>
    /// Whether an image is drawn at under half its picture's size, the one case where the
    /// interface's pictures need mipmaps to stay smooth. Sliced images (rounded panels and
    /// buttons) draw their corners a little smaller and their middle larger, and look the same without.
    /// </summary>
    private static bool Minified(UiDrawCommand cmd, in ElementFrame frame, Media.Texture2D picture)
        => cmd.ImageType != ImageType.Sliced
           && frame.Width < picture.width * 0.5f && frame.Height < picture.height * 0.5f;

    private void DrawRawImage(UiDrawCommand cmd, int screenHeight)
    {
        var frame = new ElementFrame(cmd.Corners, screenHeight);
        _vertices.Clear();
        if (frame.Width <= 0 || frame.Height <= 0) return;
        ImageGeometry.Quad(_vertices, new Rect(0, 0, frame.Width, frame.Height), cmd.UvRect);
        uint texture = cmd.Texture is { } t && t ? _textures.Get(t, _frame, frame.Width < t.width * 0.5f && frame.Height < t.height * 0.5f) : Rlgl.GetTextureIdDefault();
        Emit(frame, texture, cmd.Color, Vector2.Zero);
    }

    private void DrawText(UiDrawCommand cmd, int screenHeight)
    {
        var frame = new ElementFrame(cmd.Corners, screenHeight);
        if (frame.Width <= 0 || frame.Height <= 0 || cmd.FontSizePixels <= 0) return;
        var face = _fonts.For(cmd.FontStyle);
        var layout = Layout(cmd, face, frame);
        // With best fit the layout can carry another size than the one asked for, so atlas and
        // scale come from the layout. An atlas with a base size of 40 used for 30-pixel text gives
        // a scale of 0.75.
        var atlas = face.For(layout.Size);
        float scale = layout.Size / atlas.BaseSize;
        float pad = atlas.Padding;
        float tw = atlas.TextureWidth, th = atlas.TextureHeight;
        var cps = layout.Codepoints;
        _vertices.Clear();
        foreach (var line in layout.Lines)
        {
            float pen = line.X;
            for (int i = line.Start; i < line.Start + line.Length; i++)
            {
                int cp = cps[i];
                float advance = face.Advance(cp, layout.Size);
                if (cp is ' ' or '\t' or '\r')
                {
                    pen += advance;
                    continue;
                }
                int g = atlas.Index(cp);
                var src = atlas.Source[g];
                // The quad takes in the padding on each side of the glyph, and the texture
                // rectangle below grows by the same amount, so the picture keeps its proportions.
                // A glyph 10 texels wide with padding 2 at scale 0.5 gets a quad 7 pixels wide,
                // starting 1 pixel further left than it would without padding.
                float x0 = pen + (atlas.OffsetX[g] - pad) * scale;
                float yDown = line.Top + (atlas.OffsetY[g] - pad) * scale;
                float gw = (src.Width + 2 * pad) * scale, gh = (src.Height + 2 * pad) * scale;
                // Text is laid out from the top down; the element's own space runs up.
                float yTop = frame.Height - yDown;
                float u0 = (src.X - pad) / tw, v0 = (src.Y - pad) / th;
                float u1 = (src.X + src.Width + pad) / tw, v1 = (src.Y + src.Height + pad) / th;
                var bl = new UiVertex(new Vector2(x0, yTop - gh), new Vector2(u0, v1));
                var tl = new UiVertex(new Vector2(x0, yTop), new Vector2(u0, v0));
                var tr = new UiVertex(new Vector2(x0 + gw, yTop), new Vector2(u1, v0));
                var br = new UiVertex(new Vector2(x0 + gw, yTop - gh), new Vector2(u1, v1));
                _vertices.Add(bl); _vertices.Add(br); _vertices.Add(tr); _vertices.Add(tl);
                pen += advance;
            }
        }
        // An upright text starts on a whole pixel, so its glyphs are sampled the way they were baked.
        var snap = Vector2.Zero;
        if (frame.IsUpright)
        {
            // An origin at (10.3, 20.6) gives a shift of (-0.3, 0.4), applied to the whole text so
            // that the spacing of its glyphs is kept.
            var origin = frame.ToScreen(Vector2.Zero);
            snap = new Vector2(MathF.Round(origin.X) - origin.X, MathF.Round(origin.Y) - origin.Y);
        }
        Emit(frame, atlas.TextureId, cmd.Color, snap);
    }

    private TextLayout Layout(UiDrawCommand cmd, FontFace face, in ElementFrame frame)
    {
        var key = new TextKey(cmd.Text, cmd.FontStyle, cmd.FontSizePixels, frame.Width, frame.Height, cmd.Wrap, cmd.BestFit,
            cmd.MinFontSizePixels, cmd.LineSpacing, cmd.Alignment);
        if (_layouts.TryGetValue(key, out var cached))
        {
            _layouts[key] = (cached.Layout, _frame);
            return cached.Layout;
        }
        var layout = TextLayout.Build(cmd.Text, cmd.FontSizePixels, frame.Width, frame.Height, cmd.Wrap, cmd.BestFit,
            cmd.MinFontSizePixels, cmd.LineSpacing, cmd.Alignment, face);
        _layouts[key] = (layout, _frame);
        return layout;
    }

    /// <summary>
    /// Draw calls this every 60th frame, so a layout last used in frame 100 survives the sweep at
    /// 120 (20 frames old) and goes at 180 (80 frames old). The keys are copied out first, so the
    /// dictionary is not changed while the query runs over it.
    /// </summary>
    private void SweepLayouts()
    {
        foreach (var key in _layouts.Where(kv => _frame - kv.Value.LastUsed > 60).Select(kv => kv.Key).ToArray())
            _layouts.Remove(key);
    }

    /// <summary>
    /// The offset is in screen pixels, as it is added after the mapping. Vertices must come in
    /// fours, in order around each quad.
    /// </summary>
    private void Emit(in ElementFrame frame, uint texture, Media.Color color, Vector2 offset)
    {
        if (_vertices.Count == 0) return;
        var (r, g, b, a) = color.ToBytes();
        // Quads only: rlgl pads mixed triangle and quad draws in its batch and gets the padding wrong.
        // It also gives a draw its default texture when the mode changes, so the texture is set inside Begin.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(r, g, b, a);
        foreach (var v in _vertices)
        {
            var p = frame.ToScreen(v.Position) + offset;
            Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The fonts were handed in through the constructor and are left alone here.
    /// </summary>
    public void Dispose() => _textures.Dispose();
}
