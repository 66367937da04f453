using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Bundles;
using Kovra.Engine.Desktop;
using Kovra.Engine.Desktop.AR;
using Kovra.Engine.Services;
using Kovra.Tracking.Cameras;

namespace Kovra.Bench.Ar;

/// <summary>
/// The AR screen "main" in a real window (vsync off, 540x960) with the desk simulator and the
/// sample book "kosmos": frame time with an empty desk (baseline), then with the planet model
/// standing on a tracked page, then with the rocket's video playing on its page (decoded as the
/// app decodes it, at least 10 s, with its frames shown against the file's rate), measured in the
/// same run; and, when a content loader builds
/// effects, the time from laying a page on the desk to its effect standing on it, median over
/// the book's pages. Each measured stretch also gives the bytes allocated a frame and the full
/// collections a minute. With <c>--pages DIR</c> (a folder with the tracker bench's compiled pages,
/// <c>tracker --cache DIR --targets 100,1000</c>) it then opens the screen with 1,000 pages against
/// 100 as the peer: the longest frame from the screen's load until its pages are being set up,
/// how long that took, and whether the progress line was on screen all the while.
/// With <c>--shot FILE</c> as well, the window is saved one second into the first opening with 1,000 pages.
/// With <c>--paced SECONDS</c> the model stands on its page that long more at 60 frames a second, the
/// app's own pace: the full collections a minute of a session as a reader has it (with vsync off the
/// frames come ten times faster, and so does the garbage of drawing them).
/// Usage: ar [FRAMES] [--sample DIR] [--pages DIR] [--shot FILE] [--paced SECONDS] (default 600 frames, .cache/sample-library).
/// Needs a display (xvfb-run -a).
/// </summary>
internal static class ArScreenBench
{
    private const string Book = "kosmos";

    public static int Run(string[] args)
    {
        int frames = 600;
        string sample = ".cache/sample-library";
        string? pages = null;
        string? shot = null;
        int paced = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--sample" && i + 1 < args.Length) sample = args[++i];
            else if (args[i] == "--pages" && i + 1 < args.Length) pages = args[++i];
            else if (args[i] == "--shot" && i + 1 < args.Length) shot = Path.GetFullPath(args[++i]);
            else if (args[i] == "--paced" && i + 1 < args.Length) paced = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) frames = n;
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 1;
        }
        var catalogue = Path.Combine(sample, "upload", "kovra.json");
        if (!File.Exists(catalogue))
        {
            Console.Error.WriteLine($"No sample library at {sample}: build it with ./run.sh or kovra-content sample DIR");
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-ar-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Result? result = null;
            WindowThread.Run(() => result = Measure(sample, catalogue, dir, frames, pages, shot, paced));
            Report(result!, frames);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed record Frames(double Median, double Longest, double BytesPerFrame, double FullCollectionsPerMinute, double Seconds, string Threads);

    private sealed record Opening(int Pages, double LongestMs, double Seconds, int FramesOver50, bool ProgressShown);

    /// <summary>The rocket's page with its video playing: the frames, and the video's frames shown against its rate over the stretch.</summary>
    private sealed record Playing(Frames Frames, long Shown, double Rate, bool Sound);

    private sealed record Result(Frames Empty, Frames Model, Frames? ModelPaced, string ModelFrom, Playing? Video, List<(string Page, double Ms)> Latencies, List<Opening> Openings);

    private static Result Measure(string sample, string catalogue, string dir, int frames, string? pagesDir, string? shot, int paced)
    {
        var book = LayDownBook(sample, catalogue, dir);
        var log = new RecordingLogSink();
        // The rocket's video decoded as the app decodes it (OpenCV, its sound track taken out by ffmpeg), played to a silent device.
        using var audio = new RaylibAudioOutput(_ => { });
        var video = new Kovra.Engine.Desktop.Video.OpenCvVideoBackend(Path.Combine(dir, "cache", "sound"), Kovra.Engine.Desktop.Video.OpenCvVideoBackend.FindFfmpeg());
        var services = new EngineServices
        {
            DataPath = dir, LogSink = log, Audio = audio, Video = video, Settings = AppWorld.LoadSettings(contentServer: "http://127.0.0.1:9"),
        };
        using var runtime = new EngineRuntime(services);
        using var host = new DesktopHost(runtime, new DesktopHostOptions { VSync = false, TargetFps = 0 });
        host.Open();
        using var tracker = AppWorld.InstallTracker(runtime, "sim");
        var sim = (DeskSimulator)((TrackerAdapter)tracker).Tracker.Camera;
        sim.ShowEmptyDesk();
        AppWorld.Start(runtime);
        Until(host, () => runtime.Scenes.ActiveScene.name == "Preloader" && JournalManager.instance is not null, 20, "the app did not start");
        var journal = JournalManager.instance!;
        journal.JrnlSerialezed = book;
        journal.NameBook = book.name;
        journal.NameBookPath = book.namePath;
        journal.NameMarkerGame = book.Marker.name;
        runtime.Scenes.LoadScene(SceneCatalog.Main);
        Until(host, () => DynamicMarkerHelper.Instance is { } d && d.textInit is { } t && !t.gameObject.activeSelf, 30,
            "the pages were not set up: " + runtime.Scenes.ActiveScene.name + " " + string.Join(" | ", log.Lines.TakeLast(8).Select(l => l.Message)));

        var empty = MeasureFrames(host, frames);

        var pages = TrackerManager.Instance!.GetTrackableBehaviours();
        var planet = pages.First(p => p.TrackableName == Book + "_planet");
        sim.ShowPage(pages.ToList().IndexOf(planet));
        Until(host, () => planet.CurrentStatus == TrackableStatus.Tracked, 10, "the planet page was not tracked");
        bool byLoader = Stands(host, planet, 5);
        string from = "built by the content loader";
        if (!byLoader)
        {
            // No loader builds effects yet: stand the page's own model on it the way an effect stands.
            from = "placed by the bench (no content loader builds effects)";
            PlaceModel(host, planet, Path.Combine(dir, "journal", Book, Book + "_planet.pack3d"), Book + "_planet");
        }
        var model = MeasureFrames(host, frames);
        var modelPaced = paced > 0 ? MeasureFrames(host, paced * 60, paceFps: 60) : null;
        var playing = byLoader ? MeasureVideo(host, sim, pages, frames) : null;

        var latencies = new List<(string, double)>();
        if (byLoader)
        {
            for (int i = 0; i < pages.Count; i++)
            {
                sim.ShowEmptyDesk();
                Until(host, () => pages.All(p => p.CurrentStatus is TrackableStatus.NoPose or TrackableStatus.Limited), 10, "a page stayed found");
                var sw = Stopwatch.StartNew();
                sim.ShowPage(i);
                if (Stands(host, pages[i], 5)) latencies.Add((pages[i].TrackableName, sw.Elapsed.TotalMilliseconds));
            }
        }
        var openings = new List<Opening>();
        if (pagesDir is not null)
        {
            foreach (int n in new[] { 100, 1000, 100, 1000 })
            {
                openings.Add(Open(host, runtime, book, dir, pagesDir, n, n == 1000 ? shot : null));
                if (n == 1000) shot = null;
            }
        }
        return new Result(empty, model, modelPaced, from, playing, latencies, openings);
    }

    /// <summary>The rocket's page laid down, its video playing on it: the frames, and the video's own frames shown meanwhile.</summary>
    private static Playing MeasureVideo(DesktopHost host, DeskSimulator sim, IReadOnlyList<TrackableBehaviour> pages, int frames)
    {
        var rocket = pages.First(p => p.TrackableName == Book + "_rocket");
        sim.ShowPage(pages.ToList().IndexOf(rocket));
        if (!Stands(host, rocket, 10)) throw new TimeoutException("the rocket's video did not stand on its page");
        Kovra.Engine.Rendering.VideoPlayer? vp = null;
        Until(host, () => (vp = rocket.GetComponentInChildren<Kovra.Engine.Rendering.VideoPlayer>(false)) is { isPlaying: true, frame: > 2 }, 20, "the rocket's video did not play");
        long shown = 0, last = vp!.frame;
        // Long enough for the video's frames to count: several of the rocket's loops.
        var measured = MeasureFrames(host, frames, () =>
        {
            if (vp.frame == last) return;
            last = vp.frame;
            shown++;
        }, minSeconds: 10);
        bool sound = rocket.GetComponentInChildren<PlayTheVideo>(false)?.audioSource is { isPlaying: true };
        return new Playing(measured, shown, vp.frameRate, sound);
    }

    /// <summary>
    /// The screen opened on a book whose marker pair is the tracker bench's <paramref name="pages"/>-page set:
    /// every frame from the load until the first page object is set up, and one second on.
    /// </summary>
    private static Opening Open(DesktopHost host, EngineRuntime runtime, JournalSerialized book, string dir, string pagesDir, int pages, string? shot)
    {
        string from = Path.Combine(pagesDir, "bench" + pages.ToString(CultureInfo.InvariantCulture));
        string to = Path.Combine(dir, "journal", book.namePath, book.Marker.name);
        if (!File.Exists(from + ".xml")) throw new FileNotFoundException(from + ".xml is missing: run tracker --cache " + pagesDir + " --targets 100,1000");
        // Away from the screen first, so that it starts afresh as when a reader opens a book.
        const string away = "bench-away";
        if (!runtime.Scenes.IsRegistered(away)) runtime.Scenes.Register(away, _ => { });
        runtime.Scenes.LoadScene(away);
        for (int i = 0; i < 10; i++) host.Step();
        File.Copy(from + ".xml", to + ".xml", true);
        File.Copy(from + ".dat", to + ".dat", true);
        runtime.Scenes.LoadScene(SceneCatalog.Main);
        var all = Stopwatch.StartNew();
        var sw = new Stopwatch();
        double longest = 0, doneAt = -1;
        int over = 0;
        bool shown = true;
        while (doneAt < 0 || all.Elapsed.TotalSeconds < doneAt + 1)
        {
            if (all.Elapsed.TotalSeconds > 60) throw new TimeoutException($"the {pages} pages were not being set up after 60 s");
            sw.Restart();
            host.Step();
            double ms = sw.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            if (shot is not null && all.Elapsed.TotalSeconds > 1 && runtime.ScreenCapture is { } capture)
            {
                string path = shot;
                capture.Capture(path, ok => Console.Error.WriteLine(ok ? "saved " + path : "could not save " + path));
                shot = null;
            }
            if (ms > 50) over++;
            var helper = DynamicMarkerHelper.Instance;
            if (doneAt < 0)
            {
                if (helper?.textInit is { } t && (!t.gameObject.activeInHierarchy || !t.text.StartsWith(DynamicMarkerHelper.InitText, StringComparison.Ordinal)) && all.Elapsed.TotalSeconds > 0.5)
                    shown = false;
                if (TrackerManager.Instance?.GetTrackableBehaviours() is { Count: > 0 } set && set.Any(b => b.name != GameObject.DefaultName))
                    doneAt = all.Elapsed.TotalSeconds;
            }
        }
        return new Opening(pages, longest, doneAt, over, shown);
    }

    /// <summary>The current effect is on this page object, and the page is tracked.</summary>
    private static bool Stands(DesktopHost host, TrackableBehaviour page, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // Being a child of the page is what ties the effect to this page and not to one shown
            // earlier. Tracking is checked in the same pass, so both must hold at once.
            if (MarkerManager.Instance?.stabilizationGO is { } effect && effect && effect.transform.IsChildOf(page.transform)
                && page.CurrentStatus == TrackableStatus.Tracked) return true;
            host.Step();
        }
        return false;
    }

    /// <summary>
    /// Loads the pack while stepping the host, so the window keeps running during the load, then
    /// hangs a copy of the template on the page at its origin. The copy moves with the page because
    /// it is its child.
    /// </summary>
    private static void PlaceModel(DesktopHost host, TrackableBehaviour page, string bundlePath, string template)
    {
        var request = AssetBundle.LoadFromFileAsync(bundlePath);
        Until(host, () => request.IsDone, 20, "the planet bundle did not load");
        var bundle = request.assetBundle ?? throw new InvalidOperationException("the planet bundle: " + request.error);
        var model = bundle.LoadAsset(template) ?? throw new InvalidOperationException("no template " + template);
        var copy = EngineObject.Instantiate(model, page.transform);
        copy.transform.localPosition = Vector3.Zero;
        copy.SetActive(true);
    }

    /// <summary>
    /// Finds the book in the catalogue and copies its Android content to journal/kosmos under the
    /// data folder. Only files directly in the source folder are copied, and a catalogue without
    /// the book makes First throw.
    /// </summary>
    private static JournalSerialized LayDownBook(string sample, string catalogue, string dir)
    {
        var map = JsonUtility.FromJson<MapJournal>(File.ReadAllText(catalogue));
        var book = map.Journals.First(j => j.namePath == Book);
        var from = Path.Combine(sample, "content", "android", Book);
        var to = Path.Combine(dir, "journal", Book);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return book;
    }

    /// <param name="minSeconds">Frames go on past <paramref name="frames"/> until this much time has passed.</param>
    /// <param name="paceFps">Frames a second the stretch is held to (0: as fast as they come).</param>
    private static Frames MeasureFrames(DesktopHost host, int frames, Action? afterFrame = null, double minSeconds = 0, int paceFps = 0)
    {
        for (int i = 0; i < 60; i++) host.Step();
        var times = new List<double>(frames);
        var sw = new Stopwatch();
        long bytes = GC.GetTotalAllocatedBytes(true);
        int full = GC.CollectionCount(2);
        var cpu = ThreadTicks();
        var all = Stopwatch.StartNew();
        while (times.Count < frames || all.Elapsed.TotalSeconds < minSeconds)
        {
            sw.Restart();
            if (!host.Step()) throw new InvalidOperationException("the window closed during the measurement");
            times.Add(sw.Elapsed.TotalMilliseconds);
            afterFrame?.Invoke();
            if (paceFps > 0 && TimeSpan.FromSeconds(times.Count / (double)paceFps) - all.Elapsed is { Ticks: > 0 } wait) Thread.Sleep(wait);
        }
        double seconds = all.Elapsed.TotalSeconds;
        // Every thread's allocations: the tracker's camera pictures are made on its own thread.
        double perFrame = (GC.GetTotalAllocatedBytes(true) - bytes) / (double)times.Count;
        double perMinute = (GC.CollectionCount(2) - full) * 60 / seconds;
        var cpuAfter = ThreadTicks();
        // Share of a core each thread took (the window's own loop runs flat out with vsync off); OpenCV's own
        // workers would show as busy threads beside the tracker's two.
        var busy = cpuAfter.Select(t => (t.Key.Name, Share: (t.Value - cpu.GetValueOrDefault(t.Key)) / 100.0 / seconds))
            .Where(t => t.Share >= 0.01).OrderByDescending(t => t.Share)
            .Select(t => string.Format(CultureInfo.InvariantCulture, "{0} {1:0}%", t.Name, t.Share * 100));
        string threads = string.Format(CultureInfo.InvariantCulture, "OpenCV threads {0}; threads over 1% of a core: {1}", OpenCvSharp.Cv2.GetNumThreads(), string.Join(", ", busy));
        times.Sort();
        return new Frames(times[times.Count / 2], times[^1], perFrame, perMinute, seconds, threads);
    }

    /// <summary>Processor ticks (1/100 s) of each thread of this process, by thread id and name (Linux).</summary>
    private static Dictionary<(int Id, string Name), long> ThreadTicks()
    {
        var ticks = new Dictionary<(int, string), long>();
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var fields = stat[(close + 2)..].Split(' ');
                ticks[(int.Parse(Path.GetFileName(dir), CultureInfo.InvariantCulture), stat[(open + 1)..close])] =
                    long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            }
            catch (IOException) { }
        }
        return ticks;
    }

    /// <summary>
    /// Tests the condition before stepping, so one that already holds costs no frame.
    /// </summary>
    private static void Until(DesktopHost host, Func<bool> condition, double seconds, string why)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(why);
            host.Step();
        }
    }

    private static void Report(Result r, int frames)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"AR screen \"main\", {frames} frames, vsync off, 540x960, desk simulator, book {Book}");
        Console.WriteLine(string.Format(inv, "  empty desk, no page (baseline):     median {0:0.000} ms", r.Empty.Median));
        Console.WriteLine(string.Format(inv, "  planet model on a tracked page:      median {0:0.000} ms  (model {1})", r.Model.Median, r.ModelFrom));
        Console.WriteLine(string.Format(inv, "  ratio model / baseline: {0:0.00}x; target: median under 8 ms", r.Model.Median / Math.Max(1e-9, r.Empty.Median)));
        if (r.Video is { } v)
        {
            Console.WriteLine(string.Format(inv, "  rocket video playing on its page:    median {0:0.000} ms  (ratio {1:0.00}x the baseline; target: median under 8 ms)",
                v.Frames.Median, v.Frames.Median / Math.Max(1e-9, r.Empty.Median)));
            Console.WriteLine(string.Format(inv, "    its frames shown {0} over {1:0.0} s ({2:0.0}/s against the file's {3:0.#}/s), sound track playing: {4}; {5}",
                v.Shown, v.Frames.Seconds, v.Shown / v.Frames.Seconds, v.Rate, v.Sound ? "yes" : "no", v.Frames.Threads));
        }
        var stretches = new List<(string, Frames)> { ("empty desk", r.Empty), ("planet model", r.Model) };
        if (r.Video is not null) stretches.Add(("rocket video", r.Video.Frames));
        foreach (var (name, f) in stretches)
            Console.WriteLine(string.Format(inv, "  {0,-13} {1,8:0.0} KiB allocated a frame (all threads), {2:0.0} full collections a minute over {3:0.0} s; goal: none large a frame, under 1 a minute",
                name + ":", f.BytesPerFrame / 1024, f.FullCollectionsPerMinute, f.Seconds));
        if (r.ModelPaced is { } p)
            Console.WriteLine(string.Format(inv, "  planet model at 60 frames a second: {0:0.0} KiB allocated a frame, {1:0.0} full collections a minute over {2:0} s; goal: under 1 a minute",
                p.BytesPerFrame / 1024, p.FullCollectionsPerMinute, p.Seconds));
        Console.WriteLine("  empty desk: " + r.Empty.Threads);
        foreach (var o in r.Openings)
            Console.WriteLine(string.Format(inv, "  opening with {0,4} pages: longest frame {1,7:0.0} ms, {2} frames over 50 ms, pages set up from {3:0.00} s, progress line shown: {4}{5}",
                o.Pages, o.LongestMs, o.FramesOver50, o.Seconds, o.ProgressShown ? "yes" : "NO", o.Pages == 100 ? " (peer)" : "; goal: no frame over 50 ms"));
        if (r.Latencies.Count == 0)
        {
            Console.WriteLine("  page laid down to effect standing: not measured (no content loader builds effects)");
            return;
        }
        var ms = r.Latencies.Select(l => l.Ms).OrderBy(x => x).ToArray();
        Console.WriteLine(string.Format(inv, "  page laid down to effect standing: median {0:0} ms over {1} pages (target under 500 ms)", ms[ms.Length / 2], ms.Length));
        foreach (var (page, t) in r.Latencies) Console.WriteLine(string.Format(inv, "    {0,-20} {1,6:0} ms", page, t));
    }
}
