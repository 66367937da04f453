using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Desktop.Video;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.Services;

namespace Kovra.Bench.Video;

/// <summary>
/// Video playback on the desktop, each figure against a baseline of the same run:
/// 1. decoding a 1280x720 30 fps H.264 file as fast as possible, against `ffmpeg -f null`
///    decoding the same file (frames a second and CPU a frame);
/// 2. playing it in a window on a quad at 60 frames a second: frames shown a second against
///    the file's rate, and the CPU the video adds to the same window without it;
/// 3. the sound track against the picture: drift after playing and after a seek;
/// 4. the frame time with the video playing against the same window without it, as fast as
///    frames go.
/// Usage: video [SECONDS] [--decode] (default 60, the length of the test file; --decode: the
/// decoding figures only). Needs ffmpeg and a
/// display (xvfb-run -a).
/// </summary>
internal static class VideoBench
{
    private const int Width = 1280, Height = 720, Fps = 30;

    /// <summary>Seconds played after the seek to the middle.</summary>
    private const int AfterSeekSeconds = 10;

    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s >= 5 ? s : 60;
        bool decodeOnly = args.Contains("--decode");
        if (OpenCvVideoBackend.FindFfmpeg() is null)
        {
            Console.Error.WriteLine("The video bench needs the ffmpeg program (scripts/deps.sh installs it).");
            return 1;
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-video-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var inv = CultureInfo.InvariantCulture;
        try
        {
            var file = Path.Combine(dir, "720p.mp4");
            Ffmpeg("-f", "lavfi", "-i", $"testsrc2=size={Width}x{Height}:rate={Fps}", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
                "-t", (seconds + AfterSeekSeconds + 5).ToString(inv), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", "file:" + file);
            // As on the AR screen, where the tracker gives OpenCV one thread (Tracker:OpenCvThreads).
            OpenCvSharp.Cv2.SetNumThreads(1);
            var backend = new OpenCvVideoBackend(Path.Combine(dir, "sound"), OpenCvVideoBackend.FindFfmpeg(), Console.Error.WriteLine);

            var (peerFps, peerCpu) = FfmpegDecode(file);
            var (ourFps, ourCpu) = DecodeOnly(backend, file);
            Console.WriteLine($"Decoding {Width}x{Height} {Fps} fps H.264, {seconds} s, as fast as it goes");
            Console.WriteLine(string.Format(inv, "  ffmpeg -f null (baseline): {0,7:0.0} frames/s, {1:0.00} ms CPU a frame", peerFps, peerCpu));
            Console.WriteLine(string.Format(inv, "  OpenCV decoder to RGBA:    {0,7:0.0} frames/s, {1:0.00} ms CPU a frame", ourFps, ourCpu));
            Console.WriteLine(string.Format(inv, "  ratio ours / ffmpeg: {0:0.00}x the speed, {1:0.00}x the CPU", ourFps / peerFps, ourCpu / peerCpu));
            var parts = DecoderParts(file);
            Console.WriteLine(string.Format(inv, "  where the decoder's CPU goes, ms a frame: decoding {0:0.00}, to BGR {1:0.00}, BGR to RGBA {2:0.00}",
                parts.Grab, parts.Retrieve, parts.Convert));

            if (decodeOnly) return 0;

            // At 60 frames a second, as a window with vsync runs, so the CPU the video adds shows;
            // then as fast as it goes for the frame time.
            Playing? played = null, baseline = null, still = null, fastPlayed = null, fastBaseline = null;
            WindowThread.Run(() => baseline = Play(dir, backend, null, seconds, capped: true));
            WindowThread.Run(() => still = Play(dir, backend, null, seconds, capped: true, stillPicture: true));
            WindowThread.Run(() => played = Play(dir, backend, file, seconds, capped: true));
            WindowThread.Run(() => fastBaseline = Play(dir, backend, null, 10, capped: false));
            WindowThread.Run(() => fastPlayed = Play(dir, backend, file, 10, capped: false));
            var p = played!;
            Console.WriteLine($"Playing it in a window on a quad, {seconds} s, a seek to the middle, {AfterSeekSeconds} s more ({p.Seconds:0.0} s of real time)");
            Console.WriteLine(string.Format(inv, "  frames shown {0} of {1} ({2:0.0}/s against the file's {3}/s: {4:0.0}%)",
                p.FramesShown, p.FramesDue, p.FramesShown / p.Seconds, Fps, 100.0 * p.FramesShown / Math.Max(1, p.FramesDue)));
            Console.WriteLine(string.Format(inv, "  process CPU at 60 frames/s: {0:0.00} of one core with the video, {1:0.00} without: the video adds {2:0.00}",
                p.CpuShare, baseline!.CpuShare, p.CpuShare - baseline.CpuShare));
            Console.WriteLine("  by thread, with the video / without (cores):" + string.Concat(ThreadCpu.Kinds.Select(k =>
                string.Format(inv, " {0} {1:0.00}/{2:0.00}", k, p.CpuByKind[k], baseline.CpuByKind[k]))));
            Console.WriteLine(string.Format(inv, "  a still {0}x{1} picture on the quad instead (drawn, never uploaded again): {2:0.00} of one core, renderer {3:0.00}; so of what the video adds, drawing its picture is {4:0.00}, decoding and uploading {5:0.00}",
                Width, Height, still!.CpuShare, still.CpuByKind["renderer"], still.CpuShare - baseline.CpuShare, p.CpuShare - still.CpuShare));
            Console.WriteLine(p.HeardSound
                ? "  sound against picture (the sound device's position):"
                : "  sound against picture (no sound device: the samples a silent device paced by the real clock took from the stream):");
            Console.WriteLine(string.Format(inv, "    after {0} s: {1:0.0} ms (largest on the way {2:0.0} ms); {3} s after a seek: {4:0.0} ms (largest {5:0.0} ms); resyncs {6}, buffer ran dry {7} times",
                seconds, p.Drift.AtEnd, p.Drift.Largest, AfterSeekSeconds, p.DriftAfterSeek.AtEnd, p.DriftAfterSeek.Largest, p.Resyncs, p.Underruns));
            Console.WriteLine(string.Format(inv, "    against the frame on screen (picture in steps of {0:0.0} ms): after {1} s {2:0.0} ms, after the seek {3:0.0} ms",
                1000.0 / Fps, seconds, p.Drift.ShownAtEnd, p.DriftAfterSeek.ShownAtEnd));
            Console.WriteLine(string.Format(inv, "  frame time as fast as it goes, median: {0:0.000} ms with the video, {1:0.000} ms without (ratio {2:0.00}x); longest {3:0.0} ms with the first frames, {4:0.0} ms without",
                fastPlayed!.MedianFrameMs, fastBaseline!.MedianFrameMs, fastPlayed.MedianFrameMs / Math.Max(1e-9, fastBaseline.MedianFrameMs), fastPlayed.LongestFrameMs, fastBaseline.LongestFrameMs));
            return 0;
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Ffmpeg(params string[] arguments)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y" }.Concat(arguments)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new IOException("ffmpeg failed: " + error);
    }

    private static (double Fps, double CpuMsPerFrame) FfmpegDecode(string file)
    {
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // One thread, as our decoder runs on one worker; -benchmark reports its CPU ("bench: utime=1.2s stime=0.0s rtime=1.3s").
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-benchmark", "-threads", "1", "-i", "file:" + file, "-an", "-f", "null", "-" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var log = p.StandardError.ReadToEnd();
        p.WaitForExit();
        double Field(string name)
        {
            var m = System.Text.RegularExpressions.Regex.Match(log, name + @"=([0-9.]+)s");
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
        long frames = CountFrames(file);
        return (frames / Field("rtime"), (Field("utime") + Field("stime")) * 1000 / frames);
    }

    private static long CountFrames(string file)
    {
        using var capture = new OpenCvSharp.VideoCapture(file);
        return (long)capture.FrameCount;
    }

    private static (double Fps, double CpuMsPerFrame) DecodeOnly(IVideoBackend backend, string file)
    {
        using var d = backend.Open(file);
        var rgba = new byte[d.Info.Width * d.Info.Height * 4];
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        long frames = 0;
        while (d.Read(rgba)) frames++;
        double wall = sw.Elapsed.TotalSeconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        return (frames / wall, cpu.TotalMilliseconds / frames);
    }

    /// <summary>
    /// CPU a frame of OpenCV's decoding alone (grab), its conversion to BGR (retrieve) and ours from
    /// BGR to RGBA, each call timed on the thread's own CPU clock in one pass.
    /// </summary>
    private static (double Grab, double Retrieve, double Convert) DecoderParts(string file)
    {
        using var capture = new OpenCvSharp.VideoCapture(file, OpenCvSharp.VideoCaptureAPIs.FFMPEG, [70, 1]);
        using var bgr = new OpenCvSharp.Mat();
        using var rgba = new OpenCvSharp.Mat();
        double grab = 0, retrieve = 0, convert = 0;
        long frames = 0;
        while (true)
        {
            double t0 = ThreadCpuSeconds();
            if (!capture.Grab()) break;
            double t1 = ThreadCpuSeconds();
            if (!capture.Retrieve(bgr) || bgr.Empty()) break;
            double t2 = ThreadCpuSeconds();
            OpenCvSharp.Cv2.CvtColor(bgr, rgba, OpenCvSharp.ColorConversionCodes.BGR2RGBA);
            double t3 = ThreadCpuSeconds();
            grab += t1 - t0;
            retrieve += t2 - t1;
            convert += t3 - t2;
            frames++;
        }
        double ms = 1000.0 / Math.Max(1, frames);
        return (grab * ms, retrieve * ms, convert * ms);
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>CPU seconds of the calling thread (Linux's per-thread clock).</summary>
    private static double ThreadCpuSeconds()
    {
        const int ThreadCpuClock = 3;
        return ClockGetTime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : 0;
    }

    private sealed record Playing(double Seconds, long FramesShown, long FramesDue, double CpuShare, Drifts Drift, Drifts DriftAfterSeek, int Resyncs, int Underruns,
        bool HeardSound, double MedianFrameMs, double LongestFrameMs, Dictionary<string, double> CpuByKind);

    /// <summary>Sound against picture in ms: at the end of a stretch, the largest on the way, and against the frame shown at the end.</summary>
    private sealed record Drifts(double AtEnd, double Largest, double ShownAtEnd);

    /// <summary>
    /// Plays <paramref name="file"/> (or nothing, for the baseline) in a window: <paramref name="seconds"/>
    /// of real time, then (capped runs) a seek to the middle and <see cref="AfterSeekSeconds"/> more.
    /// </summary>
    /// <param name="stillPicture">No video: a 720p picture on the quad that never changes, to tell drawing it from decoding and uploading it.</param>
    private static Playing Play(string dir, IVideoBackend backend, string? file, int seconds, bool capped, bool stillPicture = false)
    {
        using var audio = new RaylibAudioOutput(Console.Error.WriteLine);
        using var runtime = new EngineRuntime(new EngineServices { DataPath = dir, LogSink = new RecordingLogSink(), Audio = audio, Video = backend });
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.transform.position = new Vector3(0, 0, -2);
        var screen = new GameObject("screen");
        screen.transform.localScale = new Vector3(1.6f, 0.9f, 1);
        screen.AddComponent<MeshFilter>().sharedMesh = Mesh.Quad();
        screen.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Texture");
        Texture2D? picture = null;
        if (stillPicture)
        {
            picture = new Texture2D(Width, Height);
            for (int i = 0; i < picture.Pixels.Length; i += 4)
            {
                int x = i / 4 % Width, y = i / 4 / Width;
                picture.Pixels[i] = (byte)(x * 255 / Width);
                picture.Pixels[i + 1] = (byte)(y * 255 / Height);
                picture.Pixels[i + 2] = (byte)((x ^ y) & 0xFF);
                picture.Pixels[i + 3] = 255;
            }
            picture.SetPixels(picture.Pixels, Width, Height);
            screen.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture = picture;
        }
        VideoPlayer? vp = null;
        AudioSource? sound = null;
        double longestStart = 0;
        if (file is not null)
        {
            sound = screen.AddComponent<AudioSource>();
            vp = screen.AddComponent<VideoPlayer>();
            vp.url = file;
            vp.isLooping = false;
            vp.playOnAwake = false;
        }
        using var host = new DesktopHost(runtime, capped ? new DesktopHostOptions { VSync = true, TargetFps = 60 } : new DesktopHostOptions { VSync = false, TargetFps = 0 });
        host.Open();
        if (picture is not null)
        {
            // Changed once after its first drawing, as a video's picture is: from then on it is kept as a video's is (no mipmaps).
            host.Step();
            picture.SetPixels(picture.Pixels, Width, Height);
            host.Step();
        }
        if (vp is not null)
        {
            vp.Prepare();
            // The first frame is shown (and its texture made and uploaded) while the sound track is taken out.
            var step = new Stopwatch();
            while (!(vp.isPrepared && sound!.clip is not null))
            {
                step.Restart();
                host.Step();
                longestStart = Math.Max(longestStart, step.Elapsed.TotalMilliseconds);
            }
            vp.Play();
        }
        long shown = 0, lastFrame = -1;
        int resyncs = 0;
        var times = new List<double>();
        var frame = new Stopwatch();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var threads0 = ThreadCpu.Take(Thread.CurrentThread.Name ?? "");
        var wall = Stopwatch.StartNew();
        Drifts? beforeSeek = null;
        double largest = 0, lastSound = 0;
        bool justSought = true;
        double total = capped && vp is not null ? seconds + AfterSeekSeconds : seconds;
        while (wall.Elapsed.TotalSeconds < total)
        {
            frame.Restart();
            host.Step();
            times.Add(frame.Elapsed.TotalMilliseconds);
            if (vp is null) continue;
            if (vp.frame != lastFrame)
            {
                lastFrame = vp.frame;
                shown++;
            }
            // The player moves the sound back to the picture when it strays: a jump of the sound's position.
            double heard = sound!.time;
            if (!justSought && Math.Abs(heard - lastSound - Time.unscaledDeltaTime) > 0.02) resyncs++;
            justSought = false;
            lastSound = heard;
            largest = Math.Max(largest, Math.Abs(heard - vp.time));
            if (capped && beforeSeek is null && wall.Elapsed.TotalSeconds >= seconds)
            {
                beforeSeek = new Drifts(Drift(vp) * 1000, largest * 1000, ShownDrift(vp) * 1000);
                vp.time = vp.length / 2;
                largest = 0;
                justSought = true;
            }
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
        var byKind = ThreadCpu.Take(Thread.CurrentThread.Name ?? "").Since(threads0).ToDictionary(kv => kv.Key, kv => kv.Value / elapsed);
        times.Sort();
        var end = vp is null ? new Drifts(0, 0, 0) : new Drifts(Drift(vp) * 1000, largest * 1000, ShownDrift(vp) * 1000);
        int underruns = audio.IsReady ? 0 : audio.PacedStreams.Sum(s => s.Underruns);
        // Frames the clock passed: all of the run but the stretch the seek skipped over.
        long due = vp is null ? 0 : (long)(elapsed * Fps);
        return new Playing(elapsed, shown, due, cpu / elapsed, beforeSeek ?? end, end, Math.Max(0, resyncs), underruns, audio.IsReady, times[times.Count / 2], Math.Max(longestStart, times[^1]), byKind);
    }

    private static double Drift(VideoPlayer vp) => Math.Abs(vp.GetComponent<AudioSource>()!.time - vp.time);

    /// <summary>The sound against the middle of the frame on screen.</summary>
    private static double ShownDrift(VideoPlayer vp) => Math.Abs(vp.GetComponent<AudioSource>()!.time - (vp.frame + 0.5) / vp.frameRate);
}
