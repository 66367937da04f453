using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.Bench.Desktop;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Hosting;
using Kovra.Engine.Media;
using Kovra.Engine.Services;
using Kovra.Engine.UI;

namespace Kovra.Bench.Hub;

/// <summary>
/// The hub with a generated catalogue of many books, each with a 600x840 JPEG cover, set
/// against the same screen with 3 books and against the goals. Each catalogue size runs in a
/// process of its own (so its memory peak is its own), in a window when there is a display
/// (frames as fast as they go, no vsync) or headless. Measured: the time from asking for
/// "HubJournal" to the end of the frame in which the cards made with the hub have started (the
/// hub's first frame with cards); from there until every cover in the view is on its card; until
/// every book's card is there and started (a large catalogue's cards come over the first
/// frames); the frame while the grid scrolls up and down by the wheel (median, p99; 3 books fit
/// their view, so there the same screen is drawn whole each frame instead); the main
/// thread's allocation a frame while it scrolls; the process's peak resident memory.
/// Usage: hub [BOOKS,...] [FRAMES] [--headless] (default 3,1000,5000 and 600 frames); a window needs a display (xvfb-run -a).
/// </summary>
public static class HubBench
{
    private const double GoalFirstMs = 300, GoalCoversMs = 1000, GoalP99Ms = 8, GoalAllocKiB = 64, GoalMemoryMB = 400;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "--one") return One(args[1..]);
        bool headless = args.Contains("--headless") || !DisplayCheck.HasDisplay();
        var plain = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        var counts = (plain.Length > 0 ? plain[0] : "3,1000,5000").Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToList();
        int frames = plain.Length > 1 ? int.Parse(plain[1], CultureInfo.InvariantCulture) : 600;
        if (!counts.Contains(3)) counts.Insert(0, 3);
        var results = new List<Result>();
        foreach (var n in counts)
        {
            var r = Child(n, frames, headless);
            if (r is null) return 1;
            results.Add(r);
        }
        var peer = results.First(r => r.Books == 3);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"hub, covers 600x840 JPEG, 540x960 {(headless ? "headless (no window)" : "window (Xvfb or a display, no vsync)")}, {frames} scrolling frames");
        Console.WriteLine("books | first frame ms | visible covers ms | every card ms | scroll median ms | scroll p99 ms | alloc KiB/frame | peak memory MB");
        foreach (var r in results)
            Console.WriteLine(string.Format(inv, "{0,5} | {1,14:0.0} | {2,17:0.0} | {3,13:0} | {4,16:0.000} | {5,13:0.000} | {6,15:0.0} | {7,14:0}",
                r.Books, r.FirstMs, r.CoversMs, r.AllMs, r.MedianMs, r.P99Ms, r.AllocKiB, r.PeakMB));
        foreach (var r in results.Where(r => r.Books != 3))
        {
            // Three books fit their view: their "scrolling" frames are the same screen drawn whole each frame.
            Console.WriteLine(string.Format(inv, "{0} books against 3 books: first frame {1:0.00}x, covers {2:0.00}x, frame median {3:0.00}x, p99 {4:0.00}x, alloc {5:0.00}x, memory {6:0.00}x",
                r.Books, r.FirstMs / peer.FirstMs, r.CoversMs / peer.CoversMs, r.MedianMs / peer.MedianMs, r.P99Ms / peer.P99Ms, r.AllocKiB / Math.Max(0.01, peer.AllocKiB), r.PeakMB / peer.PeakMB));
            Console.WriteLine(string.Format(inv, "{0} books against the goals: first frame {1:0.00} of {2} ms, covers {3:0.00} of {4} ms, p99 {5:0.00} of {6} ms, alloc {7:0.00} of {8} KiB, memory {9:0.00} of {10} MB: {11}",
                r.Books, r.FirstMs / GoalFirstMs, GoalFirstMs, r.CoversMs / GoalCoversMs, GoalCoversMs, r.P99Ms / GoalP99Ms, GoalP99Ms, r.AllocKiB / GoalAllocKiB, GoalAllocKiB, r.PeakMB / GoalMemoryMB, GoalMemoryMB,
                r.FirstMs < GoalFirstMs && r.CoversMs < GoalCoversMs && r.P99Ms < GoalP99Ms && r.AllocKiB < GoalAllocKiB && r.PeakMB < GoalMemoryMB ? "all met" : "NOT all met"));
        }
        return 0;
    }

    private sealed record Result(int Books, double FirstMs, double CoversMs, double AllMs, double MedianMs, double P99Ms, double AllocKiB, double PeakMB);

    /// <summary>Runs one catalogue size in a fresh process and reads its result line.</summary>
    private static Result? Child(int books, int frames, bool headless)
    {
        var v = BenchChild.Run($"{books} books", "hub", "--one", books.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture),
            headless ? "headless" : "window");
        return v is null ? null : new Result(books, v[0], v[1], v[2], v[3], v[4], v[5], v[6]);
    }

    private static int One(string[] args)
    {
        int books = int.Parse(args[0], CultureInfo.InvariantCulture);
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        bool window = args[2] == "window";
        var dir = Path.Combine(Path.GetTempPath(), "kovra-bench-hub-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var catalogue = Generate(dir, books);
            var services = new EngineServices { DataPath = dir, LogSink = new RecordingLogSink() };
            EngineRuntime runtime;
            Func<bool> step;
            IDisposable host;
            if (window)
            {
                runtime = new EngineRuntime(services);
                var desktop = new DesktopHost(runtime, new DesktopHostOptions { Title = "Kovra hub bench", VSync = false, TargetFps = 0 });
                desktop.Open();
                step = desktop.Step;
                host = desktop;
            }
            else
            {
                var headless = new HeadlessHost(services);
                runtime = headless.Runtime;
                runtime.Draw = () => UiDrawList.Build(runtime);
                step = () => { headless.Step(); return true; };
                host = headless;
            }
            runtime.MakeCurrent();
            SceneCatalog.RegisterAll(runtime);
            new GameObject("ManagerArLib").AddComponent<ManagerArLib>().xmlSet = catalogue;
            new GameObject("JournalManager").AddComponent<JournalManager>();
            using (host)
            {
                for (int i = 0; i < 5; i++) step();
                var r = Measure(runtime, step, books, frames);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "RESULT {0} {1} {2} {3} {4} {5} {6}", r.FirstMs, r.CoversMs, r.AllMs, r.MedianMs, r.P99Ms, r.AllocKiB, r.PeakMB));
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static Result Measure(EngineRuntime rt, Func<bool> step, int books, int frames)
    {
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadScene(SceneCatalog.HubJournal);
        // The hub's first frame with cards is the one in which the cards made with the hub start
        // (the hub's own start makes them, their starts run a frame later): run until every card
        // made so far has read its record (its start does that), that frame included.
        int firstCards = Math.Min(books, HubManager.FirstCards);
        while (!(HubManager.Instance is { } hub && hub.journalContainers.Count >= firstCards && hub.journalContainers.Take(firstCards).All(c => c.isLoadBundle)))
        {
            step();
            if (sw.Elapsed.TotalSeconds > 600) throw new TimeoutException("the hub's cards did not start");
        }
        double first = sw.Elapsed.TotalMilliseconds;
        var view = GameObject.Find("ScrollView")!.rectTransform;
        while (!VisibleCoversShown(view))
        {
            step();
            if (sw.Elapsed.TotalSeconds > 600) throw new TimeoutException("the visible covers did not come");
        }
        double covers = sw.Elapsed.TotalMilliseconds - first;
        // A large catalogue's other cards come over the next frames; the scrolling is measured once all are there.
        int longestWhileMaking = 0;
        double longest = 0;
        while (!(HubManager.Instance!.AllCardsMade && HubManager.Instance.journalContainers.Count == books && HubManager.Instance.journalContainers.All(c => c.isLoadBundle)))
        {
            var f = Stopwatch.StartNew();
            step();
            longest = Math.Max(longest, f.Elapsed.TotalMilliseconds);
            longestWhileMaking++;
            if (sw.Elapsed.TotalSeconds > 600) throw new TimeoutException("the hub's other cards did not start");
        }
        double all = sw.Elapsed.TotalMilliseconds;

        var scroll = view.gameObject.GetComponent<ScrollRect>()!;
        var corners = view.GetScreenCorners();
        rt.Input.SetPointer((corners[0] + corners[2]) / 2);
        float direction = -1;
        for (int i = 0; i < 60; i++) { rt.Input.Scroll(direction); step(); }
        var times = new List<double>(frames);
        long allocated = 0;
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        // A grid that fits its view does not move under the wheel, and a window draws only what
        // changed: there the backdrop's shade flickers by a step each frame, so every frame of
        // the same screen is drawn whole, the peer of a scrolling frame.
        var list = scroll.content!;
        bool fits = list.rect.Height <= view.rect.Height;
        var backdrop = GameObject.Find("Background")!.GetComponent<Image>()!;
        var shade = backdrop.color;
        for (int i = 0; i < frames; i++)
        {
            if (scroll.verticalNormalizedPosition >= 0.999f) direction = 1;
            else if (scroll.verticalNormalizedPosition <= 0.001f) direction = -1;
            rt.Input.Scroll(direction * 0.5f);
            if (fits) backdrop.color = i % 2 == 0 ? shade : new Color(shade.r, shade.g, shade.b + 1f / 255, shade.a);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.StartNew();
            step();
            times.Add(t.Elapsed.TotalMilliseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} books: every card there after {1:0} ms ({2} frames, the longest {3:0.0} ms); collections while scrolling: gen0 {4}, gen1 {5}, gen2 {6}; slowest frames {7} ms",
            books, all, longestWhileMaking, longest, GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2) - gen2,
            string.Join(", ", times.OrderDescending().Take(5).Select(t => t.ToString("0.0", CultureInfo.InvariantCulture)))));
        times.Sort();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        return new Result(books, first, covers, all, times[times.Count / 2], times[(int)(times.Count * 0.99)], allocated / 1024.0 / frames, process.PeakWorkingSet64 / 1e6);
    }

    /// <summary>Every cover picture of a card whose cover lies in the view (at least partly) has its picture.</summary>
    private static bool VisibleCoversShown(RectTransform view)
    {
        var v = Bounds(view.GetScreenCorners());
        var list = GameObject.Find("journalList")!;
        int seen = 0;
        foreach (var img in list.GetComponentsInChildren<Image>())
        {
            if (img.gameObject.name != "ImageJournal") continue;
            var b = Bounds(img.rectTransform.GetScreenCorners());
            if (b.Max.X <= v.Min.X || b.Min.X >= v.Max.X || b.Max.Y <= v.Min.Y || b.Min.Y >= v.Max.Y) continue;
            seen++;
            if (img.sprite is null) return false;
        }
        return seen > 0;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Vector2[] c)
        => (Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));

    /// <summary>A catalogue of n books of three effects each, and a cover file per book.</summary>
    internal static MapJournal Generate(string dir, int n)
    {
        Directory.CreateDirectory(Path.Combine(dir, "img"));
        var cover = Texture2D.Solid(600, 840, new Color(0.3f, 0.5f, 0.7f));
        for (int y = 0; y < 840; y += 6)
            for (int x = 0; x < 600; x += 3)
                cover.SetPixel(x, y, new Color((x % 255) / 255f, (y % 255) / 255f, 0.5f));
        var jpg = cover.EncodeToJPG(85);
        var cat = new MapJournal();
        for (int i = 0; i < n; i++)
        {
            var path = "book" + i.ToString("000", CultureInfo.InvariantCulture);
            File.WriteAllBytes(Path.Combine(dir, "img", "Image_" + path + ".jpg"), jpg);
            var book = new JournalSerialized
            {
                name = "Книга номер " + i, namePath = path, version = 1,
                Marker = new MarkerSerialized { name = path, urlXmlMarker = path + "/m.xml", urlDataMarker = path + "/m.dat", versionMarkers = 1 },
            };
            for (int e = 0; e < 3; e++)
                book.Bundles.Add(new BundleSerializedJson { alias = path + "_e" + e, version = 1, size = 1.5f, typeContent = "bundle", bundleurl = path + "/e" + e + ".pack3d" });
            cat.Journals.Add(book);
        }
        return cat;
    }
}
