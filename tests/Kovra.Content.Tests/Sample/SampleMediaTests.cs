/*
 * Decodes the generated sounds and videos to check what a player would really get, beyond the
 * files being there. Peak runs ffmpeg and measures loudness, for the mp3s and for the rocket
 * video's sound track alike; the transparency test reads a first frame through OpenCV. The tests
 * share the library that SampleFixture generates.
 */
using System.Diagnostics;
using Kovra.Content.Media;
using OpenCvSharp;

namespace Kovra.Content.Tests.Sample;

/// <summary>The sample library's sounds and videos as a player meets them: audible tunes, a sound track, transparency side by side.</summary>
public sealed class SampleMediaTests(SampleFixture sample) : IClassFixture<SampleFixture>
{
    /// <summary>The loudest stretch of a sound file, decoded by ffmpeg, as a fraction of full scale.</summary>
    private static double Peak(string path)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Turns the first audio stream into raw mono 16-bit samples on standard output. A file
        // without sound makes the mapping fail, which shows as a non-zero exit code.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-i", "file:" + path, "-map", "0:a:0", "-f", "s16le", "-ac", "1", "-ar", "8000", "-" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        using var ms = new MemoryStream();
        // The output is read to its end before waiting: ffmpeg would block on a full pipe and the
        // wait would not end.
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{path}: {p.StandardError.ReadToEnd()}");
        var bytes = ms.ToArray();
        int peak = 0;
        // The cast to int comes first because Math.Abs throws for -32768 as a short. For the
        // callers' limit of 0.05, a peak of 1639 passes (0.05002) and 1638 does not.
        for (int i = 0; i + 1 < bytes.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, i)));
        return peak / 32768.0;
    }

    [Fact]
    public void Every_stored_mp3_is_an_audible_tune()
    {
        Assert.True(FfmpegTool.Available, "ffmpeg is needed (scripts/deps.sh installs it)");
        var mp3s = Directory.GetFiles(sample.Root, "*.mp3", SearchOption.AllDirectories);
        Assert.NotEmpty(mp3s);
        foreach (var mp3 in mp3s)
        {
            Assert.NotNull(Kovra.Engine.Media.SoundFileInfo.Probe(mp3));
            Assert.True(Peak(mp3) > 0.05, mp3 + " is silent");
        }
    }

    [Fact]
    public void The_rocket_video_carries_a_sound_track()
    {
        var rocket = Directory.GetFiles(sample.Root, "kosmos_rocket.mp4", SearchOption.AllDirectories);
        Assert.NotEmpty(rocket);
        foreach (var file in rocket) Assert.True(Peak(file) > 0.05, file + " has no audible sound track");
    }

    [Fact]
    public void Transparent_videos_hold_colour_left_and_alpha_right_with_clear_and_opaque_parts()
    {
        var effects = sample.Effects.Where(e => (string)e.Effect["typeContent"]! == "videoalpha").ToArray();
        Assert.NotEmpty(effects);
        foreach (var (_, effect) in effects)
        {
            var file = Directory.GetFiles(sample.Root, (string)effect["alias"]! + ".mp4", SearchOption.AllDirectories).First();
            using var capture = new VideoCapture(file);
            using var frame = new Mat();
            Assert.True(capture.Read(frame), file);
            Assert.Equal((640, 180), (frame.Width, frame.Height));
            using var alpha = new Mat(frame, new Rect(320, 0, 320, 180));
            using var grey = alpha.CvtColor(ColorConversionCodes.BGR2GRAY);
            // Values up to 16 count as clear and those above 240 as opaque, which allows for
            // compression. More than 28800 of the half's 57600 pixels must be clear.
            int clear = Cv2.CountNonZero(grey.Threshold(16, 255, ThresholdTypes.BinaryInv));
            int opaque = Cv2.CountNonZero(grey.Threshold(240, 255, ThresholdTypes.Binary));
            Assert.True(clear > 320 * 180 / 2, $"{file}: {clear} clear pixels");
            Assert.True(opaque > 2000, $"{file}: {opaque} opaque pixels");
        }
    }
}
