using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Kovra.Tracking;
using Kovra.Tracking.Cameras;
using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// The tracker as the AR screen lives with it, on the desk simulator: how far the drawn effect is from
/// its page while the page moves, how much of a core the tracker takes with no page in view against
/// with a page followed, and how soon a page laid in view is found.
/// </summary>
internal static class TrackerLiveBench
{
    public static int Run(string[] args)
    {
        int targets = IntArg(args, "--targets", 100);
        int seconds = IntArg(args, "--seconds", 8);
        string? outFile = StringArg(args, "--out");
        Cv2.SetNumThreads(1);
        var report = new StringBuilder();
        void Say(string line) { Console.WriteLine(line); report.AppendLine(line); }

        string dir = Path.Combine(Path.GetTempPath(), "kovra-live-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(dir);
        string xml = Path.Combine(dir, "live.xml");
        string? cache = StringArg(args, "--cache");
        string? cached = cache == null ? null : Path.Combine(cache, $"bench{targets.ToString(CultureInfo.InvariantCulture)}.xml");
        if (cached != null && File.Exists(cached))
        {
            File.Copy(cached, xml);
            File.Copy(Path.ChangeExtension(cached, ".dat"), Path.ChangeExtension(xml, ".dat"));
        }
        else
        {
            // The tracker bench's pages, so its cache serves both.
            var compiler = new MarkerCompiler();
            var data = new List<TargetData>();
            for (int i = 0; i < targets; i++)
            {
                using var page = SyntheticPage.Generate(1000 + i, 600, 800);
                data.Add(compiler.CompilePage("page" + i.ToString("D4", CultureInfo.InvariantCulture), page).Item1);
            }
            MarkerDatabaseIo.Write(xml, data);
            if (cached != null)
            {
                Directory.CreateDirectory(cache!);
                File.Copy(xml, cached, true);
                File.Copy(Path.ChangeExtension(xml, ".dat"), Path.ChangeExtension(cached, ".dat"), true);
            }
        }

        Say($"# Tracker on the desk simulator: {targets} active pages, OpenCV threads = 1");
        Say("");
        var defaults = new TrackerOptions();
        var options = new TrackerOptions
        {
            FilterMinCutoff = IntArg(args, "--min-cutoff", (int)Math.Round(defaults.FilterMinCutoff * 100)) / 100.0,
            FilterBeta = IntArg(args, "--beta", (int)Math.Round(defaults.FilterBeta * 1000)) / 1000.0,
            FilterDerivativeCutoff = IntArg(args, "--derivative-cutoff", (int)Math.Round(defaults.FilterDerivativeCutoff * 100)) / 100.0,
        };
        Motion(xml, options, Say);
        Say("");
        if (!args.Contains("--motion-only")) Idle(xml, seconds, Say);

        if (outFile != null) File.WriteAllText(outFile, report.ToString());
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// A page slid across the desk at a steady speed, frame by frame through the tracker's frame
    /// processor: the reported corners and the corners of the effect drawn from the reported pose (the
    /// page's rectangle projected through the camera model the app draws with) against where the page
    /// really lies in the same frame. The picture drawn behind the effect is that frame's.
    /// </summary>
    private static void Motion(string xml, TrackerOptions options, Action<string> say)
    {
        using var holder = new ImageTracker(new DeskSimulator());
        var ds = holder.CreateDataSet();
        if (!ds.Load(xml)) throw new InvalidOperationException(ds.LastError);
        say("Moving page (desk simulator 640x480, page 0 of the book, 60 frames at 30 fps after 30 still ones):");
        say("");
        say("| speed px/frame | direction | corners RMS px (goal <= 1) | effect corners RMS px | effect corners worst px (goal <= 1) | lag, frames (goal < 0.2) | still jitter px RMS (goal <= 0.05) | tracked frames |");
        say("|---|---|---|---|---|---|---|---|");
        foreach (double speed in new[] { 0.0, 2, 3, 4 })
            foreach (var (name, dx, dy) in new[] { ("across", 1.0, 0.0), ("diagonal", 0.7071, 0.7071) })
            {
                if (speed == 0 && name != "across") continue;
                var r = MovingPage(ds, options, speed, dx, dy, yaw: 10, pitch: 20);
                say(string.Create(CultureInfo.InvariantCulture,
                    $"| {speed:0} | {(speed == 0 ? "still" : name)} | {r.CornerRms:F2} | {r.EffectRms:F2} | {r.EffectWorst:F2} | {(speed == 0 ? "-" : r.Lag.ToString("F2", CultureInfo.InvariantCulture))} | {(speed == 0 ? r.Jitter.ToString("F3", CultureInfo.InvariantCulture) : "-")} | {r.Frames} |"));
            }
    }

    internal sealed record MotionResult(double CornerRms, double EffectRms, double EffectWorst, double Lag, double Jitter, int Frames);

    /// <summary>The moving-page figures for one speed (pixels a frame) and direction, on the desk simulator.</summary>
    internal static MotionResult MovingPage(DataSet ds, TrackerOptions options, double speed, double dx, double dy, double yaw = 0, double pitch = 0, int width = 640, int height = 480)
    {
        using var sim = new DeskSimulator(width, height) { NoiseSigma = 2, BlurSigma = 0.6 };
        sim.SetPages([ds.Targets[0].Data.Reference], [ds.Targets[0].Height / ds.Targets[0].Width]);
        sim.Open();
        double distance = 0.45;
        var camera = CameraIntrinsics.FromFieldOfView(width, height, options.FieldOfViewDegrees);
        // Metres on the desk per picture pixel near the page's middle (the camera looks at it from `distance`).
        double metresPerPixel = distance / camera.Fx;
        using var processor = new FrameProcessor(options);
        processor.SetTargets(new ActiveTargets(ds.Targets), 0);
        using var frame = new Mat();
        var cornerErr = new List<double>();
        var effectErr = new List<double>();
        var along = new List<double>();
        var still = new List<Vector2[]>();
        double sx = -dx * speed * 30 * metresPerPixel, sy = dy * speed * 30 * metresPerPixel;
        for (int i = 0; i < 90; i++)
        {
            bool moving = i >= 30 && speed > 0;
            if (moving) { sx += dx * speed * metresPerPixel; sy -= dy * speed * metresPerPixel; }
            sim.SetPose(yaw, pitch, distance, sx, sy);
            sim.Render(frame);
            var truth = sim.PageCorners()!;
            var (_, poses) = processor.Process(frame, i / 30.0, i + 1);
            if (i < 30 && speed > 0) continue;
            if (poses.Length != 1 || poses[0].Status != TrackingStatus.Tracked) continue;
            var pose = poses[0];
            var effect = Project(pose, camera);
            // The picture's motion this frame, for the lag: the error along it over the step.
            var step = new Vector2((float)(dx * speed), (float)(dy * speed));
            for (int k = 0; k < 4; k++)
            {
                var t = new Vector2(truth[k].X, truth[k].Y);
                cornerErr.Add(Vector2.DistanceSquared(pose.Corners[k], t));
                effectErr.Add(Vector2.Distance(effect[k], t));
                if (speed > 0) along.Add(Vector2.Dot(t - pose.Corners[k], step) / step.LengthSquared());
            }
            if (speed == 0) still.Add(pose.Corners);
        }
        return new MotionResult(
            Math.Sqrt(cornerErr.DefaultIfEmpty(double.NaN).Average()),
            Math.Sqrt(effectErr.Select(e => e * e).DefaultIfEmpty(double.NaN).Average()),
            effectErr.DefaultIfEmpty(double.NaN).Max(),
            along.DefaultIfEmpty(double.NaN).Average(),
            Jitter(still),
            cornerErr.Count / 4);
    }

    /// <summary>The page's rectangle carried by the pose into the picture, as the app draws an effect standing on it.</summary>
    internal static Vector2[] Project(TargetPose pose, CameraIntrinsics camera)
    {
        float w = pose.Target.Width / 2, h = pose.Target.Height / 2;
        Vector3[] corners = [new(-w, h, 0), new(w, h, 0), new(w, -h, 0), new(-w, -h, 0)];
        return corners.Select(c =>
        {
            var p = pose.ToCamera(c);
            return new Vector2((float)(camera.Fx * p.X / p.Z + camera.Cx), (float)(camera.Fy * p.Y / p.Z + camera.Cy));
        }).ToArray();
    }

    private static double Jitter(List<Vector2[]> series)
    {
        if (series.Count < 2) return double.NaN;
        double sum = 0;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            double mx = series.Average(c => c[k].X), my = series.Average(c => c[k].Y);
            foreach (var c in series) { sum += Math.Pow(c[k].X - mx, 2) + Math.Pow(c[k].Y - my, 2); n++; }
        }
        return Math.Sqrt(sum / n);
    }

    /// <summary>
    /// The tracker with its own threads over a camera that replays desk simulator pictures at 30 frames a
    /// second (rendered beforehand, so the simulator's drawing is not counted): the process's processor
    /// time over wall time with an empty desk and with a page followed, and how long a page laid on the
    /// desk takes to be found (near and face on, and far).
    /// </summary>
    private static void Idle(string xml, int seconds, Action<string> say)
    {
        using var sim = new DeskSimulator();
        var empty = Render(sim, null, 0, 0, 0.45);
        // A busy scene with no page: the tracker bench's distractor clutter, as a webcam pointed at a room sees.
        var clutter = SyntheticFrames.Render(null, null, FrameConditions.Frontal() with { NoiseSigma = 3, BlurSigma = 0.5, JpegQuality = 85, BackgroundSeed = 90001 });
        var pages = new List<Mat>();
        var aspects = new List<float>();
        using (var holder = new ImageTracker(new DeskSimulator()))
        {
            var ds = holder.CreateDataSet();
            if (!ds.Load(xml)) throw new InvalidOperationException(ds.LastError);
            foreach (var t in ds.Targets.Take(8)) { pages.Add(t.Data.Reference.Clone()); aspects.Add(t.Height / t.Width); }
        }
        sim.SetPages(pages, aspects);
        var near = Enumerable.Range(0, 8).Select(p => Render(sim, p, 5 + 3 * p, 10 - 2 * p, 0.40 + 0.02 * p)).ToArray();
        var far = Enumerable.Range(0, 8).Select(p => Render(sim, p, 10 * (p % 3), 15, 2.2)).ToArray();
        var steep = Enumerable.Range(0, 8).Select(p => Render(sim, p, 69, 12 * (p % 3), 0.40)).ToArray();

        say("CPU of the tracker (process time over wall time, camera at 30 fps, replayed pictures), and the time from a page");
        say("laid on the empty desk to its page found (8 pages of each kind, 2 s of empty desk before each):");
        say("");
        say("| search | no page in view, share of one core | cluttered desk, no page | a page followed | no page / page | near, face on (0.4 m): median s, worst | far (2.2 m) | steep (69 degrees) |");
        say("|---|---|---|---|---|---|---|---|");
        foreach (var (name, options) in new[]
        {
            ("on its budget", new TrackerOptions()),
            ("every look on every frame (before)", new TrackerOptions { FirstLookShare = 1, FarLookShare = 1 }),
        })
        {
            var camera = new ReplayCamera();
            using var tracker = new ImageTracker(camera, options);
            var ds = tracker.CreateDataSet();
            if (!ds.Load(xml)) throw new InvalidOperationException(ds.LastError);
            tracker.ActivateDataSet(ds);
            camera.Show(empty);
            tracker.Start();
            double idle = Cpu(tracker, seconds);
            camera.Show(clutter);
            double cluttered = Cpu(tracker, seconds);
            camera.Show(near[0]);
            double followed = Cpu(tracker, seconds);
            var cells = new[] { near, far, steep }.Select(kind =>
            {
                var (times, found) = TimesToFind(tracker, camera, empty, kind);
                return string.Create(CultureInfo.InvariantCulture,
                    $"{(times.Count == 0 ? double.NaN : times[times.Count / 2]):F2}, {times.DefaultIfEmpty(double.NaN).Max():F2} ({found}/{kind.Length})");
            }).ToArray();
            tracker.Stop();
            say(string.Create(CultureInfo.InvariantCulture, $"| {name} | {idle * 100:F0}% (goal <= 25%) | {cluttered * 100:F0}% | {followed * 100:F0}% | {idle / followed:F2}x | {cells[0]} (goal <= 0.3) | {cells[1]} | {cells[2]} |"));
        }
        foreach (var m in near.Concat(far).Concat(steep).Append(empty).Append(clutter).Concat(pages)) m.Dispose();
    }

    /// <summary>The process's processor time over wall time for a few seconds, draining the tracker as the app does.</summary>
    private static double Cpu(ImageTracker tracker, int seconds)
    {
        var settle = Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 1) { tracker.DrainEvents(); Thread.Sleep(16); }
        using var me = Process.GetCurrentProcess();
        var cpu0 = me.TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            tracker.DrainEvents();
            Thread.Sleep(16);
        }
        me.Refresh();
        return (me.TotalProcessorTime - cpu0).TotalSeconds / sw.Elapsed.TotalSeconds;
    }

    /// <summary>For each picture: an empty desk for 2 s (the budget settles), then the picture until its page is reported found (5 s at most).</summary>
    private static (List<double> Times, int Found) TimesToFind(ImageTracker tracker, ReplayCamera camera, Mat empty, Mat[] pictures)
    {
        var times = new List<double>();
        int found = 0;
        for (int p = 0; p < pictures.Length; p++)
        {
            camera.Show(empty);
            var settle = Stopwatch.StartNew();
            while (settle.Elapsed.TotalSeconds < 2) { tracker.DrainEvents(); Thread.Sleep(16); }
            camera.Show(pictures[p]);
            var sw = Stopwatch.StartNew();
            bool hit = false;
            while (sw.Elapsed.TotalSeconds < 5 && !hit)
            {
                var u = tracker.DrainEvents();
                hit = u.Changes.Any(c => c.Target.IndexInDataSet == p && c.Current is TrackingStatus.Detected or TrackingStatus.Tracked);
                if (!hit) Thread.Sleep(5);
            }
            if (hit) { found++; times.Add(sw.Elapsed.TotalSeconds); }
        }
        times.Sort();
        return (times, found);
    }

    private static Mat Render(DeskSimulator sim, int? page, double yaw, double pitch, double distance)
    {
        var frame = new Mat();
        if (!sim.IsOpen) sim.Open();
        if (page is { } p) sim.ShowPage(p);
        sim.SetPose(yaw, pitch, distance);
        sim.Render(frame);
        return frame;
    }

    /// <summary>A camera that gives the picture it was last shown, at 30 frames a second.</summary>
    private sealed class ReplayCamera : ICameraSource
    {
        private readonly FramePacer _pacer = new();
        private volatile Mat? _shown;

        public void Show(Mat picture) => _shown = picture;

        public string Description => "replay";
        public bool IsOpen { get; private set; }
        public string? LastError => null;
        public FocusMode FocusMode => FocusMode.Normal;

        public bool Open()
        {
            IsOpen = true;
            _pacer.Restart();
            return true;
        }

        public bool Read(Mat frame)
        {
            _pacer.WaitForNextFrame(30);
            if (_shown is not { } m) return false;
            m.CopyTo(frame);
            return true;
        }

        public bool SetFocusMode(FocusMode mode) => true;

        public void Dispose() => IsOpen = false;
    }

    private static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;
    }

    private static string? StringArg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
