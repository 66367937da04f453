using Kovra.Content.Media;
using OpenCvSharp;

namespace Kovra.Engine.Desktop.Tests.Video;

/// <summary>Test videos written with the content kit: frame i is a flat grey of i × 8 (brightness survives compression best), so a frame tells its number.</summary>
internal static class VideoFiles
{
    public const int Width = 64, Height = 48, Fps = 15, Frames = 30;

    public static string Numbered(string dir, string name = "numbered.mp4", int frames = Frames)
    {
        var path = Path.Combine(dir, name);
        VideoMaker.Write(path, Width, Height, Fps, frames, (m, i) => m.SetTo(new Scalar(i * 8, i * 8, i * 8)));
        return path;
    }

    /// <summary>The numbered video with a 440 Hz tone of its length as its sound track.</summary>
    public static string WithTone(string dir, string name = "tone.mp4")
    {
        var path = Numbered(dir, name);
        var seconds = Frames / (double)Fps;
        var samples = new short[(int)(seconds * 44100)];
        for (int i = 0; i < samples.Length; i++) samples[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / 44100.0) * 8000);
        Assert.True(FfmpegTool.MuxSound(path, Kovra.Engine.Media.WavFile.Build(samples, 1, 44100)), "ffmpeg is needed (scripts/deps.sh installs it)");
        return path;
    }

    /// <summary>The frame an RGBA picture of a numbered video shows, read from its first pixel's green (red and blue carry the colour rounding).</summary>
    public static int FrameOf(byte[] rgba) => (int)Math.Round(rgba[1] / 8.0);
}
