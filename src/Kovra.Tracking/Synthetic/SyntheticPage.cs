using OpenCvSharp;

namespace Kovra.Tracking.Synthetic;

/// <summary>
/// Draws rich, reproducible page images (text-like lines, shapes, gradients, noise pictures)
/// so that tests, the benchmark and the sample library never need downloaded pictures.
/// </summary>
public static class SyntheticPage
{
    /// <summary>A colour page of the given size; the same seed always draws the same page.</summary>
    public static Mat Generate(int seed, int width = 600, int height = 800)
    {
        var rng = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(235 + rng.Next(20), 235 + rng.Next(20), 230 + rng.Next(25)));

        // A soft gradient band at the top, as printed page headers often have.
        int band = height / 8;
        var c0 = RandomColour(rng);
        var c1 = RandomColour(rng);
        for (int y = 0; y < band; y++)
        {
            double t = y / (double)band;
            var c = new Scalar(c0.Val0 * (1 - t) + c1.Val0 * t, c0.Val1 * (1 - t) + c1.Val1 * t, c0.Val2 * (1 - t) + c1.Val2 * t);
            Cv2.Line(page, new Point(0, y), new Point(width - 1, y), c, 1);
        }
        Cv2.PutText(page, Word(rng, 6).ToUpperInvariant(), new Point(width / 12, band * 2 / 3), HersheyFonts.HersheyTriplex, width / 400.0, Scalar.White, 2, LineTypes.AntiAlias);

        // Pictures: a block of structured noise and a few shapes.
        int pictures = 1 + rng.Next(2);
        for (int p = 0; p < pictures; p++)
        {
            int pw = width / 3 + rng.Next(width / 4);
            int ph = height / 6 + rng.Next(height / 6);
            int px = rng.Next(Math.Max(1, width - pw - width / 20)) + width / 40;
            int py = band + height / 20 + rng.Next(Math.Max(1, height - ph - band - height / 10));
            using var noise = new Mat(Math.Max(4, ph / 6), Math.Max(4, pw / 6), MatType.CV_8UC3);
            SyntheticFrames.Fill(noise, seed * 31 + p, DistributionType.Uniform, 0, 255);
            using var big = new Mat();
            Cv2.Resize(noise, big, new Size(pw, ph), 0, 0, InterpolationFlags.Cubic);
            using (var roi = new Mat(page, new Rect(px, py, pw, ph)))
                big.CopyTo(roi);
            for (int s = 0; s < 4; s++)
            {
                var centre = new Point(px + rng.Next(pw), py + rng.Next(ph));
                if (rng.Next(2) == 0)
                    Cv2.Circle(page, centre, 6 + rng.Next(pw / 6), RandomColour(rng), -1, LineTypes.AntiAlias);
                else
                    Cv2.Rectangle(page, new Rect(centre.X, centre.Y, 8 + rng.Next(pw / 5), 8 + rng.Next(ph / 5)), RandomColour(rng), -1);
            }
            Cv2.Rectangle(page, new Rect(px, py, pw, ph), Scalar.Black, 2);
        }

        // Text-like lines of words of varied length across the page.
        double scale = width / 900.0;
        int lineStep = Math.Max(12, (int)(28 * scale * 1.6));
        for (int y = band + lineStep; y < height - lineStep / 2; y += lineStep)
        {
            if (rng.NextDouble() < 0.12) { y += lineStep; continue; }
            int x = width / 20;
            while (x < width - width / 10)
            {
                string word = Word(rng, 2 + rng.Next(8));
                var size = Cv2.GetTextSize(word, HersheyFonts.HersheySimplex, scale, 1, out _);
                if (x + size.Width > width - width / 20) break;
                if (!IsCovered(page, x, y))
                    Cv2.PutText(page, word, new Point(x, y), HersheyFonts.HersheySimplex, scale, new Scalar(20 + rng.Next(60), 20 + rng.Next(60), 20 + rng.Next(60)), 1, LineTypes.AntiAlias);
                x += size.Width + (int)(12 * scale) + rng.Next(6);
            }
        }
        // A page number in the corner.
        Cv2.PutText(page, (seed % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture), new Point(width - width / 8, height - height / 40), HersheyFonts.HersheyDuplex, scale * 1.2, Scalar.Black, 2, LineTypes.AntiAlias);
        return page;
    }

    private static bool IsCovered(Mat page, int x, int y)
    {
        // Text is not drawn over pictures: a picture pixel is rarely close to the paper colour.
        if (x < 0 || y < 4 || x >= page.Cols || y >= page.Rows) return false;
        var v = page.At<Vec3b>(y - 4, x);
        return v.Item0 < 200 || v.Item1 < 200 || v.Item2 < 200;
    }

    private static Scalar RandomColour(Random rng) => new(rng.Next(200), rng.Next(200), rng.Next(200));

    private static string Word(Random rng, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)('a' + rng.Next(26));
        return new string(chars);
    }
}
