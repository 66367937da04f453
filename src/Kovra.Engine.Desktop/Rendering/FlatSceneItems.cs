using System.Numerics;
using Kovra.Engine.Rendering;
using Raylib_cs;
using EngineColor = Kovra.Engine.Media.Color;

namespace Kovra.Engine.Desktop.Rendering;

/// <summary>
/// The flat things standing in the 3D scene: texts (<see cref="TextMesh"/>) and pictures
/// (<see cref="SpriteRenderer"/>). Both are blended quads on their object's x-y plane, drawn for
/// one camera after its meshes, from the back to the front, tested against depth but not writing
/// it, from both sides. Texts use the interface font's large atlas, so a text seen close stays
/// sharp. Call with the camera's matrices set, inside a frame's drawing.
/// </summary>
internal sealed class FlatSceneItems
{
    /// <summary>The pixel size texts are set at; the large atlas is baked near it.</summary>
    private const float TextPixelSize = UiFonts.LargeBakeSize;

    private readonly TextureCache _textures;
    private readonly List<(Component Item, float Distance)> _items = new();

    public FlatSceneItems(TextureCache textures) => _textures = textures;

    /// <summary>The font texts are drawn with; without one texts are not drawn.</summary>
    public UiFonts? Fonts { get; set; }

    /// <summary>Quads drawn for the last camera.</summary>
    public int Drawn { get; private set; }

    public void Draw(Camera camera, TextMesh[] texts, SpriteRenderer[] sprites, long frame)
    {
        Drawn = 0;
        _items.Clear();
        var worldToCamera = camera.worldToCameraMatrix;
        foreach (var t in texts)
            if (!t.IsDestroyed && t.text.Length > 0 && camera.SeesLayer(t.gameObject.layer))
                _items.Add((t, Vector3.Transform(t.transform.position, worldToCamera).Z));
        foreach (var s in sprites)
            if (!s.IsDestroyed && s.Size != Vector2.Zero && camera.SeesLayer(s.gameObject.layer))
                _items.Add((s, Vector3.Transform(s.transform.position, worldToCamera).Z));
        if (_items.Count == 0) return;
        _items.Sort((a, b) => b.Distance.CompareTo(a.Distance));

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (item, _) in _items)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(RaylibSpace.Model(item.transform.localToWorldMatrix));
            if (item is TextMesh text) DrawText(text);
            else DrawSprite((SpriteRenderer)item, frame);
            Rlgl.PopMatrix();
            Drawn++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawText(TextMesh mesh)
    {
        if (Fonts is null) return;
        var face = Fonts.For(mesh.fontStyle);
        var atlas = face.For(TextPixelSize);
        var place = TextMeshPlacement.Build(mesh, TextPixelSize, face);
        var layout = place.Layout;
        // Pixels of the set text to the object's units: a line is LineHeight high.
        float unit = mesh.LineHeight / layout.Size;
        float scale = layout.Size / atlas.BaseSize;
        float pad = atlas.Padding;
        float tw = atlas.TextureWidth, th = atlas.TextureHeight;
        var cps = layout.Codepoints;
        Begin(atlas.TextureId, mesh.color);
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            float pen = place.LineX[li];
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
                float x0 = pen + (atlas.OffsetX[g] - pad) * scale - place.Origin.X;
                float y0 = line.Top + (atlas.OffsetY[g] - pad) * scale - place.Origin.Y;
                float gw = (src.Width + 2 * pad) * scale, gh = (src.Height + 2 * pad) * scale;
                float u0 = (src.X - pad) / tw, v0 = (src.Y - pad) / th;
                float u1 = (src.X + src.Width + pad) / tw, v1 = (src.Y + src.Height + pad) / th;
                // Laid out with y down; the object's y runs up.
                Corner(x0, y0 + gh, u0, v1, unit);
                Corner(x0 + gw, y0 + gh, u1, v1, unit);
                Corner(x0 + gw, y0, u1, v0, unit);
                Corner(x0, y0, u0, v0, unit);
                pen += advance;
            }
        }
        End();
    }

    private static void Corner(float x, float yDown, float u, float v, float unit)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(x * unit, -yDown * unit, 0);
    }

    private void DrawSprite(SpriteRenderer renderer, long frame)
    {
        var size = renderer.Size;
        float hw = size.X / 2, hh = size.Y / 2;
        float u0 = renderer.flipX ? 1 : 0, u1 = 1 - u0;
        float vTop = renderer.flipY ? 1 : 0, vBottom = 1 - vTop;
        Begin(_textures.Get(renderer.sprite!.texture, frame), renderer.color);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex3f(-hw, -hh, 0);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex3f(hw, -hh, 0);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex3f(hw, hh, 0);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex3f(-hw, hh, 0);
        End();
    }

    private static void Begin(uint texture, EngineColor color)
    {
        var (r, g, b, a) = color.ToBytes();
        // As in the interface drawing: quads only, and the texture set inside Begin.
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(texture);
        Rlgl.Color4ub(r, g, b, a);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
