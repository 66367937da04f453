/*
 * Times the hub scene in a headless host and prints the figures beside empty-scene and empty-world
 * baselines. Run generates the books, sets up the managers the hub needs, warms the code, then
 * measures first frames, cover arrival and scrolling in that order, the scrolling using the hub
 * left loaded by the last timed run. FirstFrame times both scenes the same way, so their ratio
 * compares like with like. Generate also supplies the catalogue for the other hub benchmarks.
 */
using System.Diagnostics;
using System.Numerics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Bench.Hub;

/// <summary>
/// The hub with a generated catalogue of many books with covers: the time from asking for
/// "HubJournal" to its first drawn frame (the scene build and the first frame's starts and draw
/// list), the time until every cover is on its card, and the headless frame cost while the grid
/// scrolls. Each is set against a baseline of the same run: an empty scene's first frame, and an
/// empty world's frame. Headless means no window: the draw cost is the engine's draw list, not
/// the rasterising.
/// </summary>
public static class HubBench
{
    /// <summary>
    /// BOOKS and FRAMES are positional, and a missing or unparsable one falls back to 200 or 600.
    /// The goals are only printed: the result is 0 whether they are met or not.
    /// </summary>
    public static int Run(string[] args)
    {
        int books = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        int frames = args.Length > 1 && int.TryParse(args[1], out var f) ? f : 600;
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-hub-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var catalogue = Generate(dir, books);
            using var host = new HeadlessHost(new EngineServices { DataPath = dir, LogSink = new RecordingLogSink() });
            var rt = host.Runtime;
            rt.MakeCurrent();
            SceneCatalog.RegisterAll(rt);
            rt.Scenes.Register("BenchEmpty", _ => UiKit.Canvas("Empty"));
            new GameObject("ManagerArLib").AddComponent<ManagerArLib>().xmlSet = catalogue;
            new GameObject("JournalManager").AddComponent<JournalManager>();
            // Building the draw list is hooked into the host's frame, so the timed steps include
            // its cost.
            rt.Draw = () => UiDrawList.Build(rt);

            // Warm the code paths once, so the timing below is not the JIT's.
            FirstFrame(host, SceneCatalog.HubJournal);
            // Waits out the cover loading, so that decoding begun by the warm-up does not run into
            // the empty-scene timings.
            host.RunUntil(() => HubManager.Instance is { } h && h.Covers.Pending == 0, 30);

            double emptyFirst = Median(5, () => FirstFrame(host, "BenchEmpty"));
            double hubFirst = 0, coversDone = 0;
            var runs = new List<(double First, double Covers)>();
            for (int i = 0; i < 5; i++)
            {
                // This clock starts before the first frame, so the cover time includes it rather
                // than following it.
                var sw = Stopwatch.StartNew();
                double first = FirstFrame(host, SceneCatalog.HubJournal);
                // No pending covers is not enough: the wait also asks for a sprite on each card,
                // so a cover that is decoded but not yet shown still counts as outstanding.
                host.RunUntil(() => HubManager.Instance is { } h && h.Covers.Pending == 0 && h.journalContainers.All(c => c.ImageJournal!.sprite is not null), 30, sleepMs: 0);
                runs.Add((first, sw.Elapsed.TotalMilliseconds));
            }
            // Sorted by first frame alone, and the middle of the five runs supplies both figures.
            // The cover time is therefore that run's own, not the median of the cover times.
            runs.Sort((a, b) => a.First.CompareTo(b.First));
            (hubFirst, coversDone) = runs[runs.Count / 2];

            double emptyFrame = EmptyFrame(frames);
            // EmptyFrame has just built and disposed another host, so the hub's runtime is made
            // current again before objects are looked up in it.
            rt.MakeCurrent();
            var view = GameObject.Find("ScrollView")!;
            var centre = Centre(view.rectTransform);
            // The pointer rests over the middle of the grid so that the wheel input is aimed at
            // the scroll view.
            rt.Input.SetPointer(centre);
            int direction = -1;
            var scroll = view.GetComponent<ScrollRect>()!;
            // Sixty scrolling steps go untimed, which keeps the first scroll's one-off costs out
            // of the figures.
            for (int i = 0; i < 60; i++) { rt.Input.Scroll(direction); host.Step(); }
            var times = new List<double>(frames);
            for (int i = 0; i < frames; i++)
            {
                if (scroll.verticalNormalizedPosition >= 0.999f) direction = 1;
                else if (scroll.verticalNormalizedPosition <= 0.001f) direction = -1;
                rt.Input.Scroll(direction * 0.5f);
                // Only the step is timed; choosing the direction and queuing the input stay
                // outside.
                var sw = Stopwatch.StartNew();
                host.Step();
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // Both are read from the sorted list by index: for 600 frames the median is entry 300
            // and the p99 is entry 594, with five slower frames above it.
            double median = times[times.Count / 2], p99 = times[(int)(times.Count * 0.99)];

            Console.WriteLine($"books: {books}, covers 600x840 JPEG, window 540x960 (headless)");
            Console.WriteLine($"empty scene, first frame:        {emptyFirst,9:0.00} ms");
            Console.WriteLine($"hub, first drawn frame:          {hubFirst,9:0.00} ms  ({hubFirst / emptyFirst:0.0}x empty scene)");
            Console.WriteLine($"hub, every cover on its card:    {coversDone,9:0.00} ms  (decoded on worker threads)");
            Console.WriteLine($"empty world frame:               {emptyFrame,9:0.000} ms");
            Console.WriteLine($"hub frame while scrolling:       {median,9:0.000} ms median, {p99:0.000} ms p99  ({median / emptyFrame:0.0}x empty world)");
            Console.WriteLine($"goal first frame within 1 s:     {(hubFirst < 1000 ? "met" : "NOT met")}");
            Console.WriteLine($"goal 60 FPS while scrolling:     {(p99 < 1000.0 / 60 ? "met" : "NOT met")} (p99 under 16.7 ms, headless frame cost)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Asks for a scene and returns the milliseconds until its first frame is done. Both steps are
    /// needed: stopping after one would time the load without the starts and the draw list.
    /// </summary>
    private static double FirstFrame(HeadlessHost host, string scene)
    {
        var sw = Stopwatch.StartNew();
        host.Runtime.Scenes.LoadScene(scene);
        host.Step(); // the load runs at the end of this frame
        host.Step(); // the scene's first frame: starts, update, draw list
        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Runs the measurement n times and takes the element at n / 2 of the sorted results: the third
    /// of five, or the upper middle one for an even n. At least one run is needed.
    /// </summary>
    private static double Median(int n, Func<double> measure)
    {
        var v = Enumerable.Range(0, n).Select(_ => measure()).Order().ToList();
        return v[n / 2];
    }

    /// <summary>
    /// The mean frame time of a world with no scene loaded, after 200 untimed steps to warm up. It
    /// has its own host, so nothing of the hub is in the figure.
    /// </summary>
    private static double EmptyFrame(int frames)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-empty-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new HeadlessHost(new EngineServices { DataPath = dir, LogSink = new RecordingLogSink() });
            host.Runtime.Draw = () => UiDrawList.Build(host.Runtime);
            for (int i = 0; i < 200; i++) host.Step();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) host.Step();
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        finally
        {
            // Nothing here creates the directory, so it may not exist; the
            // DirectoryNotFoundException that Delete then throws is an IOException and is
            // swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Corners 0 and 2 are diagonal opposites, so their average is the middle: (0, 0) and (540,
    /// 960) give (270, 480).
    /// </summary>
    private static Vector2 Centre(RectTransform r)
    {
        var c = r.GetScreenCorners();
        return (c[0] + c[2]) / 2;
    }

    /// <summary>A catalogue of n books of three effects each, and a cover file per book.</summary>
    internal static MapJournal Generate(string dir, int n)
    {
        Directory.CreateDirectory(Path.Combine(dir, "img"));
        var cover = Texture2D.Solid(600, 840, new Color(0.3f, 0.5f, 0.7f));
        // Touches one pixel in three across and one row in six, 200 x 140 = 28,000 in all, so the
        // JPEG has detail to decode instead of one flat colour.
        for (int y = 0; y < 840; y += 6)
            for (int x = 0; x < 600; x += 3)
                cover.SetPixel(x, y, new Color((x % 255) / 255f, (y % 255) / 255f, 0.5f));
        // Encoded once, and the same bytes are written for each book, so generating many books
        // stays cheap.
        var jpg = cover.EncodeToJPG(85);
        var cat = new MapJournal();
        for (int i = 0; i < n; i++)
        {
            // Book 7 becomes book007, and its cover Image_book007.jpg. The number keeps the paths
            // distinct beyond three digits too, as 1000 gives book1000.
            var path = "book" + i.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllBytes(Path.Combine(dir, "img", "Image_" + path + ".jpg"), jpg);
            var book = new JournalSerialized
            {
                name = "Книга номер " + i, namePath = path, version = 1,
                Marker = new MarkerSerialized { name = path, urlXmlMarker = path + "/m.xml", urlDataMarker = path + "/m.dat", versionMarkers = 1 },
            };
            // The effects exist only as catalogue entries; no bundle files are written for them.
            for (int e = 0; e < 3; e++)
                book.Bundles.Add(new BundleSerializedJson { alias = path + "_e" + e, version = 1, size = 1.5f, typeContent = "bundle", bundleurl = path + "/e" + e + ".pack3d" });
            cat.Journals.Add(book);
        }
        return cat;
    }
}
