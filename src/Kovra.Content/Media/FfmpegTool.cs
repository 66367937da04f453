using System.Diagnostics;

namespace Kovra.Content.Media;

/// <summary>
/// The content kit's use of the <c>ffmpeg</c> program: MP3 encoding of synthesised tunes and
/// sound tracks muxed into videos. Arguments go one by one, never through a shell. Without
/// ffmpeg on the PATH, <see cref="Available"/> is false and callers fall back.
/// </summary>
public static class FfmpegTool
{
    private static readonly Lazy<string?> Program = new(() =>
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    });

    public static bool Available => Program.Value is not null;

    /// <summary>A WAV sound as MP3 (mono, 64 kbit/s), or null without ffmpeg.</summary>
    public static byte[]? Mp3(byte[] wav)
    {
        if (!Available) return null;
        var dir = TempDir();
        try
        {
            var input = Path.Combine(dir, "in.wav");
            var output = Path.Combine(dir, "out.mp3");
            File.WriteAllBytes(input, wav);
            // No ID3 tag: the file starts with its first frame, as simple MP3 checks expect.
            Run("-i", "file:" + input, "-c:a", "libmp3lame", "-b:a", "64k", "-ac", "1", "-id3v2_version", "0", "-write_id3v1", "0", "file:" + output);
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Gives the MP4 video at <paramref name="videoPath"/> a sound track (AAC) from WAV bytes, its
    /// index first so it plays while it downloads; false without ffmpeg.
    /// </summary>
    public static bool MuxSound(string videoPath, byte[] wav)
    {
        if (!Available) return false;
        var dir = TempDir();
        try
        {
            var sound = Path.Combine(dir, "sound.wav");
            var output = Path.Combine(dir, "out.mp4");
            File.WriteAllBytes(sound, wav);
            Run("-i", "file:" + Path.GetFullPath(videoPath), "-i", "file:" + sound, "-map", "0:v:0", "-map", "1:a:0",
                "-c:v", "copy", "-c:a", "aac", "-b:a", "96k", "-shortest", "-movflags", "+faststart", "file:" + output);
            File.Move(output, videoPath, overwrite: true);
            return true;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Runs ffmpeg with the given arguments after the usual quiet ones; throws with its message when it fails.</summary>
    public static void Run(params string[] arguments)
    {
        var psi = new ProcessStartInfo(Program.Value ?? throw new InvalidOperationException("ffmpeg is not installed"))
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-v", "error", "-y" }) psi.ArgumentList.Add(a);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException($"ffmpeg failed ({p.ExitCode}): {stderr.Result.Trim()}");
    }

    private static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kovra-ffmpeg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
