using Kovra.Engine.Media;

namespace Kovra.Engine.Desktop.Tests;

internal static class PixelAssert
{
    /// <summary>Pixel at x from the left and y from the top of a screenshot, as bytes.</summary>
    public static (int R, int G, int B) At(Texture2D t, int x, int y)
    {
        int i = (y * t.width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    public static void Near(Color expected, Texture2D t, int x, int y, int tolerance = 4)
    {
        var (r, g, b, _) = expected.ToBytes();
        var got = At(t, x, y);
        bool close = Math.Abs(got.R - r) <= tolerance && Math.Abs(got.G - g) <= tolerance && Math.Abs(got.B - b) <= tolerance;
        Assert.True(close, $"pixel ({x},{y}) is {got}, expected about ({r}, {g}, {b})");
    }

    /// <summary>Pixels in the box (from the top left) darker than the threshold.</summary>
    public static int DarkCount(Texture2D t, int x0, int y0, int x1, int y1, int threshold = 110)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b) = At(t, x, y);
                if ((r + g + b) / 3 < threshold) n++;
            }
        return n;
    }

    public static int DifferentCount(Texture2D a, Texture2D b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (At(a, x, y) != At(b, x, y)) n++;
        return n;
    }
}
