using OpenCvSharp;

namespace Kovra.Content.Media;

/// <summary>
/// Writes MP4 videos (MPEG-4 part 2, "mp4v") with OpenCV from frames drawn in code. A video
/// with transparency is written side by side, as the players read it: each frame twice as
/// wide, the colour on the left and the alpha as grey on the right.
/// </summary>
public static class VideoMaker
{
    /// <param name="draw">Draws frame i (BGR) into the given picture.</param>
    public static void Write(string path, int width, int height, double fps, int frames, Action<Mat, int> draw)
    {
        var part = path + ".part.mp4"; // OpenCV picks the container from the extension
        using (var writer = new VideoWriter(part, FourCC.FromString("mp4v"), fps, new Size(width, height)))
        {
            if (!writer.IsOpened()) throw new IOException($"OpenCV cannot write an mp4v video to '{path}'.");
            using var frame = new Mat(height, width, MatType.CV_8UC3);
            for (int i = 0; i < frames; i++)
            {
                draw(frame, i);
                writer.Write(frame);
            }
        }
        File.Move(part, path, overwrite: true);
    }

    /// <param name="draw">Draws frame i: its colour (BGR) and its alpha (one channel, 255 opaque) at the given size.</param>
    public static void WriteWithAlpha(string path, int width, int height, double fps, int frames, Action<Mat, Mat, int> draw)
    {
        using var colour = new Mat(height, width, MatType.CV_8UC3);
        using var alpha = new Mat(height, width, MatType.CV_8UC1);
        using var grey = new Mat();
        Write(path, width * 2, height, fps, frames, (f, i) =>
        {
            colour.SetTo(Scalar.Black);
            alpha.SetTo(Scalar.Black);
            draw(colour, alpha, i);
            using (var left = new Mat(f, new Rect(0, 0, width, height))) colour.CopyTo(left);
            Cv2.CvtColor(alpha, grey, ColorConversionCodes.GRAY2BGR);
            using (var right = new Mat(f, new Rect(width, 0, width, height))) grey.CopyTo(right);
        });
    }
}
