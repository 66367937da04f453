/*
 * Runs the app's AR screen against a simulated desk camera and prints how long its frames take.
 * Run checks for a display and a sample library, hands Measure to WindowThread, and passes the
 * Result to Report. Measure fills a temporary data folder before the runtime is built, walks the
 * app from the preloader to the main scene, and times the empty desk before any page is shown.
 * Until and Stands step the host while they wait: Until throws when time runs out, Stands only
 * answers false, and that answer decides whether the latency part runs.
 */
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
/// standing on a tracked page, measured in the same run; and, when a content loader builds
/// effects, the time from laying a page on the desk to its effect standing on it, median over
/// the book's pages. Usage: ar [FRAMES] [--sample DIR] (default 600 frames, .cache/sample-library).
/// Needs a display (xvfb-run -a).
/// </summary>
internal static class ArScreenBench
{
    private const string Book = "kosmos";

    public static int Run(string[] args)
    {
        int frames = 600;
        string sample = ".cache/sample-library";
        for (int i = 0; i < args.Length; i++)
        {
            // The value after --sample is consumed here by ++i, so it is not tried as a frame
            // count. Anything that is neither this option nor a positive whole number is ignored:
            // "300 --sample lib" gives 300 frames from lib.
            if (args[i] == "--sample" && i + 1 < args.Length) sample = args[++i];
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
        // Only the name is made here; LayDownBook creates the folder. If the run fails before
        // that, the delete below throws DirectoryNotFoundException, which is an IOException and so
        // is swallowed.
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-ar-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Result? result = null;
            // The result comes back through the captured variable, and Report reads it straight
            // after, so Run has to return only once Measure has finished.
            WindowThread.Run(() => result = Measure(sample, catalogue, dir, frames));
            Report(result!, frames);
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Times are in milliseconds. Latencies stays empty when the bench had to place the model
    /// itself, and Report then prints "not measured".
    /// </summary>
    private sealed record Result(double Empty, double Model, string ModelFrom, List<(string Page, double Ms)> Latencies);

    private static Result Measure(string sample, string catalogue, string dir, int frames)
    {
        // The book's files must be in place first, because the same folder becomes the runtime's
        // data path two lines below.
        var book = LayDownBook(sample, catalogue, dir);
        var log = new RecordingLogSink();
        var services = new EngineServices { DataPath = dir, LogSink = log, Settings = AppWorld.LoadSettings(contentServer: "http://127.0.0.1:9") };
        using var runtime = new EngineRuntime(services);
        using var host = new DesktopHost(runtime, new DesktopHostOptions { VSync = false, TargetFps = 0 });
        host.Open();
        // The using declarations are undone in reverse: tracker, then host, then runtime, so
        // nothing outlives the runtime it was built on.
        using var tracker = AppWorld.InstallTracker(runtime, "sim");
        var sim = (DeskSimulator)((TrackerAdapter)tracker).Tracker.Camera;
        // The desk is cleared before the app starts, so that no page is in view during the
        // baseline.
        sim.ShowEmptyDesk();
        AppWorld.Start(runtime);
        Until(host, () => runtime.Scenes.ActiveScene.name == "Preloader" && JournalManager.instance is not null, 20, "the app did not start");
        var journal = JournalManager.instance!;
        // Chooses the book by filling in the journal manager directly, with no trip through the
        // menus. This comes before the main scene is loaded.
        journal.JrnlSerialezed = book;
        journal.NameBook = book.name;
        journal.NameBookPath = book.namePath;
        journal.NameMarkerGame = book.Marker.name;
        runtime.Scenes.LoadScene(SceneCatalog.Main);
        // The scene counts as ready once the helper's textInit object exists and has been switched
        // off.
        Until(host, () => DynamicMarkerHelper.Instance is { } d && d.textInit is { } t && !t.gameObject.activeSelf, 30,
            "the pages were not set up: " + runtime.Scenes.ActiveScene.name + " " + string.Join(" | ", log.Lines.TakeLast(8).Select(l => l.Message)));

        double empty = MedianFrame(host, frames);

        var pages = TrackerManager.Instance!.GetTrackableBehaviours();
        var planet = pages.First(p => p.TrackableName == Book + "_planet");
        // ShowPage takes the page's position in the tracker's list, the same numbering the latency
        // loop uses below.
        sim.ShowPage(pages.ToList().IndexOf(planet));
        Until(host, () => planet.CurrentStatus == TrackableStatus.Tracked, 10, "the planet page was not tracked");
        // Gives a content loader up to five seconds to put its effect on the page; false leads to
        // the fallback that places the model by hand.
        bool byLoader = Stands(host, planet, 5);
        string from = "built by the content loader";
        if (!byLoader)
        {
            // No loader builds effects yet: stand the page's own model on it the way an effect stands.
            from = "placed by the bench (no content loader builds effects)";
            PlaceModel(host, planet, Path.Combine(dir, "journal", Book, Book + "_planet.pack3d"), Book + "_planet");
        }
        double model = MedianFrame(host, frames);

        var latencies = new List<(string, double)>();
        if (byLoader)
        {
            for (int i = 0; i < pages.Count; i++)
            {
                sim.ShowEmptyDesk();
                // Each round starts with no page tracked. Otherwise a page or effect left from the
                // round before could satisfy Stands too early and shorten the time.
                Until(host, () => pages.All(p => p.CurrentStatus is TrackableStatus.NoPose or TrackableStatus.Limited), 10, "a page stayed found");
                var sw = Stopwatch.StartNew();
                sim.ShowPage(i);
                // A page whose effect does not stand within five seconds is left out of the list,
                // so the median may cover fewer pages than the book has.
                if (Stands(host, pages[i], 5)) latencies.Add((pages[i].TrackableName, sw.Elapsed.TotalMilliseconds));
            }
        }
        return new Result(empty, model, from, latencies);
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

    private static double MedianFrame(DesktopHost host, int frames)
    {
        // Sixty untimed frames let loading and first-use costs pass before the clock starts.
        for (int i = 0; i < 60; i++) host.Step();
        var times = new double[frames];
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            if (!host.Step()) throw new InvalidOperationException("the window closed during the measurement");
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // With an even count this is the upper of the two middle values: for 600 frames, index
        // 300. Run only accepts counts above zero, so the index exists.
        return times[frames / 2];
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
        Console.WriteLine(string.Format(inv, "  empty desk, no page (baseline):     median {0:0.000} ms", r.Empty));
        Console.WriteLine(string.Format(inv, "  planet model on a tracked page:      median {0:0.000} ms  (model {1})", r.Model, r.ModelFrom));
        // The lower bound keeps the division defined if the baseline median is zero.
        Console.WriteLine(string.Format(inv, "  ratio model / baseline: {0:0.00}x; target: median under 8 ms", r.Model / Math.Max(1e-9, r.Empty)));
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
