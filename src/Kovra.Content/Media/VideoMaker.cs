using OpenCvSharp;

namespace Kovra.Content.Media;

/// <summary>Writes MP4 videos (MPEG-4 part 2, "mp4v") with OpenCV from frames drawn in code.</summary>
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
}
