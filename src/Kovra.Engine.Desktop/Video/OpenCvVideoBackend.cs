using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Desktop.Video;

/// <summary>
/// Videos on the desktop: pictures decoded by OpenCV, sound tracks taken out by the
/// <c>ffmpeg</c> program into 16-bit stereo WAV files under a cache folder (one per video file
/// and version, made once; a video without sound is remembered too). Without <c>ffmpeg</c>
/// videos play silent and the log says so once. ffmpeg gets its arguments one by one, never
/// through a shell, and reads local files only (as "file:" paths, with only that protocol allowed).
/// Safe from several threads.
/// </summary>
public sealed class OpenCvVideoBackend : IVideoBackend
{
    /// <summary>A track taken out of a long video over a slow connection may take a while; a stuck one does not hold a thread for ever.</summary>
    private static readonly TimeSpan FfmpegTimeout = TimeSpan.FromMinutes(2);

    private readonly string _cacheDirectory;
    private readonly Action<string>? _log;
    private readonly string? _ffmpeg;
    private int _toldMissing;

    /// <param name="cacheDirectory">Where sound tracks are kept.</param>
    /// <param name="log">Where to say why a video plays silent.</param>
    /// <param name="ffmpeg">The ffmpeg program (<see cref="FindFfmpeg"/>), or none: videos play silent.</param>
    public OpenCvVideoBackend(string cacheDirectory, string? ffmpeg, Action<string>? log = null)
    {
        _cacheDirectory = cacheDirectory;
        _log = log;
        _ffmpeg = ffmpeg;
    }

    /// <summary>The "ffmpeg" program on the PATH, or null.</summary>
    public static string? FindFfmpeg() => FindOnPath("ffmpeg");

    /// <summary>The ffmpeg program in use, or null when there is none.</summary>
    public string? Ffmpeg => _ffmpeg;

    public IVideoDecoder Open(string source)
    {
        OpenCvSharp.Cv2.SetLogLevel(OpenCvSharp.LogLevel.ERROR);
        return new OpenCvVideoDecoder(source);
    }

    public string? SoundTrack(string source)
    {
        if (_ffmpeg is null)
        {
            if (Interlocked.Exchange(ref _toldMissing, 1) == 0)
                _log?.Invoke("Videos play without sound: the ffmpeg program is not installed (Debian package ffmpeg)");
            return null;
        }
        var key = CacheKey(source);
        if (key is null) return null;
        var wav = Path.Combine(_cacheDirectory, key + ".wav");
        var none = Path.Combine(_cacheDirectory, key + ".none");
        if (File.Exists(wav)) return wav;
        if (File.Exists(none)) return null;
        Directory.CreateDirectory(_cacheDirectory);
        var part = wav + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + ".part";
        try
        {
            var (code, error) = Run("file:" + source, part);
            if (code == 0 && File.Exists(part) && new FileInfo(part).Length > 44)
            {
                File.Move(part, wav, overwrite: true);
                return wav;
            }
            if (error.Contains("matches no streams", StringComparison.Ordinal) || error.Contains("does not contain any stream", StringComparison.Ordinal))
                File.WriteAllBytes(none, []);
            else
                _log?.Invoke($"The sound track of '{source}' could not be taken out, so it plays silent: {FirstLine(error)}");
            return null;
        }
        finally
        {
            File.Delete(part);
        }
    }

    private (int Code, string Error) Run(string input, string output)
    {
        var psi = new ProcessStartInfo(_ffmpeg!)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Local files only: "file:" keeps a name from being read as another protocol or an option.
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-v", "error", "-y", "-protocol_whitelist", "file" }) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "-i", input, "-map", "0:a:0", "-vn", "-ac", "2", "-ar", "44100", "-c:a", "pcm_s16le", "-f", "wav", output })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(FfmpegTimeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "ffmpeg took longer than " + FfmpegTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>A file's key moves with its size and time, so a replaced video gets its new track.</summary>
    private static string? CacheKey(string source)
    {
        var info = new FileInfo(source);
        if (!info.Exists) return null;
        var id = info.FullName + "|" + info.Length.ToString(CultureInfo.InvariantCulture) + "|" + info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(id)))[..24];
    }

    private static string FirstLine(string text)
    {
        var t = text.Trim();
        int nl = t.IndexOf('\n');
        return nl < 0 ? t : t[..nl].Trim();
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
