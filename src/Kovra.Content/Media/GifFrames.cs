using OpenCvSharp;
using StbImageSharp;

namespace Kovra.Content.Media;

/// <summary>The frames of an animated GIF as whole pictures (PNG) with the time each shows.</summary>
public static class GifFrames
{
    /// <summary>A GIF frame with no delay of its own shows this long, as browsers do.</summary>
    public const float DefaultSeconds = 0.1f;

    public static IReadOnlyList<(byte[] Png, float Seconds)> Read(byte[] gif)
    {
        using var stream = new MemoryStream(gif);
        var frames = new List<(byte[], float)>();
        foreach (var f in ImageResult.AnimatedGifFramesFromStream(stream, ColorComponents.RedGreenBlueAlpha))
        {
            using var rgba = Mat.FromPixelData(f.Height, f.Width, MatType.CV_8UC4, f.Data);
            using var bgra = new Mat();
            Cv2.CvtColor(rgba, bgra, ColorConversionCodes.RGBA2BGRA);
            frames.Add((bgra.ImEncode(".png"), f.DelayInMs > 0 ? f.DelayInMs / 1000f : DefaultSeconds));
        }
        return frames;
    }
}
