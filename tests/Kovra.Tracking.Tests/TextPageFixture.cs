using Kovra.Tracking.Compiler;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>
/// A page of nothing but lines of text, compiled once: every patch along a line looks like its
/// neighbours and every line like the next, the hardest page to place to the pixel.
/// </summary>
public sealed class TextPageFixture : IDisposable
{
    /// <summary>Distance between text lines in the page image, in pixels.</summary>
    public const int LineStep = 29;

    public TextPageFixture()
    {
        Directory = Path.Combine(Path.GetTempPath(), "kovra-text-page-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(Directory);
        Page = Draw(21, 600, 800);
        Book = new MarkerCompiler().CompileImages([("text", Page)], Path.Combine(Directory, "text.xml")).XmlPath;
    }

    public string Directory { get; }
    public Mat Page { get; }
    public string Book { get; }

    /// <summary>Lines of random words in a few greys, margins all round, the odd paragraph break.</summary>
    private static Mat Draw(int seed, int width, int height)
    {
        var rng = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(240, 242, 238));
        double scale = width / 900.0;
        for (int y = height / 14; y < height - height / 14; y += LineStep)
        {
            if (rng.NextDouble() < 0.08) continue;
            int x = width / 14;
            while (true)
            {
                var chars = new char[2 + rng.Next(8)];
                for (int i = 0; i < chars.Length; i++) chars[i] = (char)('a' + rng.Next(26));
                string word = new(chars);
                var size = Cv2.GetTextSize(word, HersheyFonts.HersheySimplex, scale, 1, out _);
                if (x + size.Width > width - width / 14) break;
                int ink = 20 + rng.Next(50);
                Cv2.PutText(page, word, new Point(x, y), HersheyFonts.HersheySimplex, scale, new Scalar(ink, ink, ink), 1, LineTypes.AntiAlias);
                x += size.Width + (int)(12 * scale) + rng.Next(6);
            }
        }
        return page;
    }

    public void Dispose()
    {
        Page.Dispose();
        try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { }
    }
}
