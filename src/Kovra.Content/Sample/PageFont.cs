using System.Collections.Concurrent;
using OpenCvSharp;
using Raylib_cs;

namespace Kovra.Content.Sample;

/// <summary>
/// Text on the sample library's pictures in DejaVu Sans (regular and bold), Cyrillic included:
/// OpenCV's own fonts have no Cyrillic. Glyphs are rasterised by raylib's TrueType reader on the
/// CPU (no window is needed) once per face and pixel size, and blended into BGR pictures.
/// </summary>
internal static class PageFont
{
    private static readonly string[] Folders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/TTF",
        "/usr/share/fonts/dejavu",
        "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/local/share/fonts",
    ];

    private static readonly ConcurrentDictionary<(bool Bold, int Size), GlyphSet> Sets = new();

    // raylib's TrueType reader is not known to be safe on several threads at once.
    private static readonly object RasteriserGate = new();
    private static readonly Lazy<byte[]> RegularFile = new(() => Read("DejaVuSans.ttf"));
    private static readonly Lazy<byte[]> BoldFile = new(() => Read("DejaVuSans-Bold.ttf"));

    /// <summary>Width in pixels of one line of <paramref name="text"/>.</summary>
    public static int Measure(string text, int size, bool bold = false)
    {
        var set = Set(bold, size);
        int w = 0;
        foreach (var c in text) w += set.Glyph(c).Advance;
        return w;
    }

    /// <summary>Splits <paramref name="text"/> into lines no wider than <paramref name="width"/>, at spaces.</summary>
    public static List<string> Wrap(string text, int size, int width, bool bold = false)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var longer = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Measure(longer, size, bold) > width)
            {
                lines.Add(line);
                line = word;
            }
            else line = longer;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="at"/>; returns its width.</summary>
    public static int Draw(Mat image, string text, Point at, int size, Scalar colour, bool bold = false)
    {
        var set = Set(bold, size);
        int x = at.X;
        foreach (var c in text)
        {
            var g = set.Glyph(c);
            Blend(image, g, x + g.OffsetX, at.Y + g.OffsetY, colour);
            x += g.Advance;
        }
        return x - at.X;
    }

    /// <summary>Draws wrapped text in a column; returns the y just below its last line.</summary>
    public static int DrawParagraph(Mat image, string text, Rect column, int size, Scalar colour, bool bold = false, double leading = 1.35)
    {
        int y = column.Y;
        foreach (var line in Wrap(text, size, column.Width, bold))
        {
            Draw(image, line, new Point(column.X, y), size, colour, bold);
            y += (int)Math.Round(size * leading);
        }
        return y;
    }

    /// <summary>Draws one line centred on <paramref name="centreX"/>.</summary>
    public static void DrawCentred(Mat image, string text, int centreX, int top, int size, Scalar colour, bool bold = false) =>
        Draw(image, text, new Point(centreX - Measure(text, size, bold) / 2, top), size, colour, bold);

    private static unsafe void Blend(Mat image, Glyph g, int left, int top, Scalar colour)
    {
        if (g.Width == 0) return;
        int cols = image.Cols, rows = image.Rows;
        for (int y = 0; y < g.Height; y++)
        {
            int py = top + y;
            if (py < 0 || py >= rows) continue;
            byte* row = (byte*)image.Ptr(py);
            for (int x = 0; x < g.Width; x++)
            {
                int px = left + x;
                int a = g.Alpha[y * g.Width + x];
                if (a == 0 || px < 0 || px >= cols) continue;
                byte* p = row + px * 3;
                p[0] = (byte)((p[0] * (255 - a) + colour.Val0 * a) / 255);
                p[1] = (byte)((p[1] * (255 - a) + colour.Val1 * a) / 255);
                p[2] = (byte)((p[2] * (255 - a) + colour.Val2 * a) / 255);
            }
        }
    }

    private static GlyphSet Set(bool bold, int size) => Sets.GetOrAdd((bold, size), k => GlyphSet.Load(k.Bold ? BoldFile.Value : RegularFile.Value, k.Size));

    private static byte[] Read(string fileName)
    {
        foreach (var folder in Folders)
        {
            var path = Path.Combine(folder, fileName);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        throw new FileNotFoundException(
            $"The sample library's pages are set in DejaVu Sans, and '{fileName}' was not found in {string.Join(", ", Folders)} (Debian: fonts-dejavu-core).");
    }

    private sealed record Glyph(int OffsetX, int OffsetY, int Advance, int Width, int Height, byte[] Alpha);

    private sealed class GlyphSet(Dictionary<int, Glyph> glyphs)
    {
        /// <summary>Latin with Latin-1, Cyrillic, and the dashes and quotes the texts use.</summary>
        private static int[] Codepoints() =>
        [
            .. Enumerable.Range(0x20, 0x5F), .. Enumerable.Range(0xA0, 0x60), .. Enumerable.Range(0x400, 0x100), .. Enumerable.Range(0x2010, 0x18),
        ];

        public Glyph Glyph(char c) => glyphs.TryGetValue(c, out var g) ? g : glyphs['?'];

        public static unsafe GlyphSet Load(byte[] font, int size)
        {
            var codepoints = Codepoints();
            var glyphs = new Dictionary<int, Glyph>(codepoints.Length);
            lock (RasteriserGate)
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Error);
                fixed (byte* data = font)
                fixed (int* cps = codepoints)
                {
                    GlyphInfo* info = Raylib.LoadFontData(data, font.Length, size, cps, codepoints.Length, FontType.Default);
                    if (info == null) throw new InvalidDataException($"The font could not be read at {size} px.");
                    try
                    {
                        for (int i = 0; i < codepoints.Length; i++)
                        {
                            var gi = info[i];
                            int w = gi.Image.Width, h = gi.Image.Height;
                            // Glyph images of the default kind are one byte of coverage a pixel.
                            var alpha = new byte[w * h];
                            if (w > 0 && h > 0 && gi.Image.Data != null) new ReadOnlySpan<byte>(gi.Image.Data, w * h).CopyTo(alpha);
                            glyphs[gi.Value] = new Glyph(gi.OffsetX, gi.OffsetY, gi.AdvanceX, w, h, alpha);
                        }
                    }
                    finally
                    {
                        Raylib.UnloadFontData(info, codepoints.Length);
                    }
                }
            }
            return new GlyphSet(glyphs);
        }
    }
}
