using System.Numerics;
using Kovra.Engine.Media;

namespace Kovra.App.SceneBuilders;

/// <summary>
/// The pictures of content point tips, drawn in code in the app's colours: a round button with a
/// glyph of what the tip carries (closed), the same button with a cross (open), and the buttons of
/// the sound and animation players. Each has its own name: tips compare looks by name.
/// </summary>
public static class TipLooks
{
    public const int TipSize = 180;
    public const int PlayerButtonSize = 140;

    /// <summary>[0] open, [1] video, [2] text, [3] audio, [4] animation, [5] photo: the order the content loader's sprite numbers use.</summary>
    public static Sprite[] TipSprites() =>
    [
        Icon("tip_open", TipSize, Look.Paper, Look.AmberDark, Cross),
        Icon("tip_video", TipSize, Look.Amber, Look.Ink, PlayRight),
        Icon("tip_text", TipSize, Look.Amber, Look.Ink, Lines),
        Icon("tip_audio", TipSize, Look.Amber, Look.Ink, Bars),
        Icon("tip_animation", TipSize, Look.Amber, Look.Ink, Turn),
        Icon("tip_photo", TipSize, Look.Amber, Look.Ink, Picture),
    ];

    /// <summary>The panel's show/hide button: [0] while tips are shown, [1] while hidden.</summary>
    public static Sprite[] PanelSprites() =>
    [
        Icon("tips_shown", PlayerButtonSize, Look.Amber, Look.Ink, Cross),
        Icon("tips_hidden", PlayerButtonSize, Look.Shade, Look.Paper, Lines),
    ];

    public static Sprite Play() => Icon("player_play", PlayerButtonSize, Look.Amber, Look.Ink, PlayRight);

    public static Sprite Pause() => Icon("player_pause", PlayerButtonSize, Look.Amber, Look.Ink, PauseBars);

    /// <summary>The animation control's [0] idle forwards, [1] idle backwards, [2] the running direction.</summary>
    public static Sprite[] AnimationSprites() =>
    [
        Icon("animation_forwards", PlayerButtonSize, Look.Amber, Look.Ink, PlayRight),
        Icon("animation_backwards", PlayerButtonSize, Look.Amber, Look.Ink, p => PlayRight(new Vector2(-p.X, p.Y))),
        Icon("animation_running", PlayerButtonSize, Look.Paper, Look.AmberDark, PauseBars),
    ];

    // Glyphs in the button's own square, -1..1 both ways, y up.

    private static bool Cross(Vector2 p)
    {
        float a = MathF.Abs(p.X - p.Y), b = MathF.Abs(p.X + p.Y);
        return MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < 0.42f && (a < 0.12f || b < 0.12f);
    }

    private static bool PlayRight(Vector2 p) => p.X > -0.3f && p.X < 0.45f && MathF.Abs(p.Y) < (0.45f - p.X) * 0.62f;

    private static bool PauseBars(Vector2 p) => MathF.Abs(p.Y) < 0.4f && MathF.Abs(MathF.Abs(p.X) - 0.18f) < 0.09f;

    private static bool Lines(Vector2 p)
    {
        if (MathF.Abs(p.X) > 0.45f) return false;
        foreach (var y in new[] { 0.3f, 0f, -0.3f })
            if (MathF.Abs(p.Y - y) < 0.08f) return y > -0.2f || p.X < 0.15f;
        return false;
    }

    private static bool Bars(Vector2 p)
    {
        float[] heights = [0.22f, 0.45f, 0.3f, 0.4f];
        for (int i = 0; i < heights.Length; i++)
        {
            float x = -0.39f + i * 0.26f;
            if (MathF.Abs(p.X - x) < 0.08f && MathF.Abs(p.Y) < heights[i]) return true;
        }
        return false;
    }

    /// <summary>A ring open at the top right with an arrow head: something that turns.</summary>
    private static bool Turn(Vector2 p)
    {
        float r = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        bool ring = MathF.Abs(r - 0.36f) < 0.08f && !(angle > 0.2f && angle < 1.2f);
        var tip = p - new Vector2(0.36f, 0.12f);
        bool head = tip.Y < 0.16f && tip.Y > -0.12f && MathF.Abs(tip.X) < (0.16f - tip.Y) * 0.75f;
        return ring || head;
    }

    /// <summary>A framed picture: a mountain under a sun.</summary>
    private static bool Picture(Vector2 p)
    {
        bool frame = MathF.Max(MathF.Abs(p.X) / 0.5f, MathF.Abs(p.Y) / 0.38f) is > 0.84f and < 1f;
        bool mountain = p.Y > -0.3f && p.Y < 0.18f - MathF.Abs(p.X + 0.08f) * 1.1f;
        bool sun = Vector2.Distance(p, new Vector2(0.24f, 0.14f)) < 0.09f;
        return frame || mountain || sun;
    }

    /// <summary>A round button of <paramref name="background"/> with a glyph of <paramref name="ink"/>, four samples a pixel.</summary>
    private static Sprite Icon(string name, int size, Color background, Color ink, Func<Vector2, bool> glyph)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float disc = 0, mark = 0;
                for (int s = 0; s < 4; s++)
                {
                    // Rows run from the top; the glyphs' y runs up.
                    var p = new Vector2((x + 0.25f + 0.5f * (s % 2)) / size * 2 - 1, 1 - (y + 0.25f + 0.5f * (s / 2)) / size * 2);
                    if (p.Length() > 0.96f) continue;
                    disc += 0.25f;
                    if (glyph(p)) mark += 0.25f;
                }
                var c = Color.Lerp(background, ink, disc > 0 ? mark / disc : 0);
                t.SetPixel(x, y, new Color(c.r, c.g, c.b, c.a * disc));
            }
        t.Apply();
        return new Sprite(t, name);
    }
}
