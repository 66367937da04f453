/*
 * Compares how long the app takes to reach its hub with a small and a large stored catalogue.
 * Without a book count, Run launches this program again for each size and waits; the child comes
 * back into Run with a number and goes on to Measure. Measure builds one catalogue text, publishes
 * it through a content server and, for three starts, has Store lay out a fresh data folder and
 * Start time the app on it. Server and store get the same string, which keeps their revisions
 * equal. The folders share one temporary root, removed at the end.
 */
using System.Diagnostics;
using System.Globalization;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Shell;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Server;
using Microsoft.Extensions.Configuration;

namespace Kovra.Bench.Startup;

/// <summary>
/// A start with a stored catalogue of N books of 30 effects (three content points each, half of
/// them with a file; every cover and file on disk), the server publishing the same catalogue:
/// wall time from launch to the hub's first frame, the longest frame on the way, the lines
/// logged, and the process's peak memory, for 3 books against 1,000. Each size runs in its own
/// process so one's memory does not colour the other's. Headless, frames a millisecond apart.
/// Usage: startup catalogue [BOOKS] (both sizes when none is given).
/// </summary>
public static class StartupCatalogueBench
{
    /// <summary>
    /// Effects alternate between two file-backed points and one, so 30 of them give 15 x 2 + 15 x 1
    /// = 45 files, and a book has 46 with its cover.
    /// </summary>
    private const int EffectsPerBook = 30;

    /// <summary>
    /// Returns 0 after measuring in this process, or the sum of the children's exit codes when it
    /// launches them. An argument that is not a number is treated like none.
    /// </summary>
    public static int Run(string[] args)
    {
        // This is the branch a child takes. The number is what stops the launching: a child
        // started without it would start children of its own.
        if (args.Length > 0 && int.TryParse(args[0], out var books)) return Measure(books);
        Console.WriteLine("start-up with a stored catalogue, same revision on the server, every file on disk (median of 3 starts)");
        int failed = 0;
        foreach (var n in new[] { 3, 1000 })
        {
            // Without the shell, the child inherits this console and prints its own result row
            // there, so nothing has to be read back.
            var psi = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            // Run as "dotnet Kovra.Bench.dll" the host needs the assembly; the apphost does not.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(StartupCatalogueBench).Assembly.Location);
            // These words lead the child through the switch in Program and through
            // StartupFrameBench.Run back to Run here, so all three places must agree on them.
            psi.ArgumentList.Add("startup");
            psi.ArgumentList.Add("catalogue");
            psi.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
            using var p = Process.Start(psi)!;
            // Waiting inside the loop keeps the two sizes from competing for the processor, and
            // the exit code can only be read once the child has ended.
            p.WaitForExit();
            failed += p.ExitCode;
        }
        // The goals are printed for the reader to compare; no timing changes the exit code.
        Console.WriteLine("goals at 1,000 books: the hub within 1.5 s, no frame over 50 ms, as many lines as with 3 books");
        return failed;
    }

    private static int Measure(int books)
    {
        var root = Path.Combine(Path.GetTempPath(), "kovra-startup-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var catalogueText = Catalogue(books, out int files);
            Directory.CreateDirectory(Path.Combine(root, "site", "upload"));
            File.WriteAllText(Path.Combine(root, "site", "upload", "kovra.json"), catalogueText);
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(root, "site") }).GetAwaiter().GetResult();
            try
            {
                var runs = new List<(double ToLoad, double ToHub, double Longest, int Lines)>();
                for (int i = 0; i < 3; i++)
                {
                    // A folder of its own for each start, so that nothing written by one start is
                    // found by the next.
                    var data = Path.Combine(root, "data" + i);
                    Store(data, catalogueText, books);
                    runs.Add(Start(server.PublishedAddress, data));
                }
                // The median is taken by time to the hub: 0.9, 0.5 and 0.6 s sort to 0.5, 0.6,
                // 0.9, and the 0.6 s start supplies the load time and line count too. The longest
                // frame is instead the worst of all three starts, and the peak memory covers the
                // whole life of the process.
                var m = runs.OrderBy(r => r.ToHub).ElementAt(1);
                var inv = CultureInfo.InvariantCulture;
                Console.WriteLine(string.Format(inv,
                    "{0,5} books x {1} effects ({2:0.0} MiB catalogue, {3} files on disk): hub loaded after {4:0.000} s, its first frame done {5:0.000} s, longest frame {6:0.0} ms, {7} lines logged, peak memory {8:0} MB",
                    books, EffectsPerBook, catalogueText.Length / 1048576.0, files, m.ToLoad, m.ToHub, runs.Max(r => r.Longest), m.Lines, PeakRssKb() / 1024.0));
            }
            finally
            {
                // The server stops before the outer finally deletes the folder it serves from.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            // A folder that cannot be removed, or was never created, must not hide the result or
            // an earlier exception.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Steps a headless app until the hub's first frame is done. ToLoad and ToHub are in seconds,
    /// Longest in milliseconds; ToLoad stays -1 if the hub is not reached before the time limit.
    /// </summary>
    private static (double ToLoad, double ToHub, double Longest, int Lines) Start(string server, string data)
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            [AppConfig.ContentServerKey] = server,
            [FadeManager.SceneFadeKey] = "0",
        }).Build();
        var log = new RecordingLogSink();
        var services = new EngineServices { DataPath = data, LogSink = log, Settings = settings, Analytics = new RecordingAnalytics() };
        using var host = new HeadlessHost(services);
        host.Runtime.Prefs.SetInt("NewGame", 1);
        // Building the host is left out of the time. AppWorld.Start counts towards the wall time
        // but not towards the longest frame, which covers only host.Step.
        var sw = Stopwatch.StartNew();
        AppWorld.Start(host.Runtime);
        double longest = 0, toLoad = -1;
        var frame = new Stopwatch();
        while (sw.Elapsed.TotalSeconds < 120)
        {
            // Read before the step on purpose. If step 40 loads the hub, this is still false in
            // that pass, which only records toLoad; pass 41 sees true, runs the hub's first frame,
            // includes it in the longest and then leaves the loop.
            bool inHub = host.Runtime.Scenes.ActiveScene.name == "HubJournal";
            // Snapshots for the verbose line below. A collection of an older generation also
            // counts for the younger ones, so 1/1/1 there means one full collection.
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
            var pause = GC.GetTotalPauseDuration();
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
            if (Environment.GetEnvironmentVariable("KOVRA_BENCH_VERBOSE") is not null && frame.Elapsed.TotalMilliseconds > 20)
                Console.Error.WriteLine($"  frame {host.Runtime.Time.FrameCount} in {host.Runtime.Scenes.ActiveScene.name}: {frame.Elapsed.TotalMilliseconds:0.0} ms at {sw.Elapsed.TotalSeconds:0.000} s, collections {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} (gen0/1/2), paused {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:0.0} ms");
            if (toLoad < 0 && host.Runtime.Scenes.ActiveScene.name == "HubJournal") toLoad = sw.Elapsed.TotalSeconds;
            // The frame after the load is the hub's first: its cards start there.
            if (inHub) break;
            // The pause lies outside the frame's stopwatch but inside the wall time, so a start
            // that takes more frames also pays for more pauses.
            Thread.Sleep(1);
        }
        if (Environment.GetEnvironmentVariable("KOVRA_BENCH_VERBOSE") is not null)
            foreach (var l in log.Lines) Console.Error.WriteLine("  log: " + l.Message[..Math.Min(100, l.Message.Length)]);
        return (toLoad, sw.Elapsed.TotalSeconds, longest, log.Lines.Count);
    }

    /// <summary>The catalogue of n books; each effect has a video and a picture, or a sound, and one or two text points.</summary>
    private static string Catalogue(int n, out int files)
    {
        var doc = new MapJournal { version = 1, prod = "../content/" };
        files = 0;
        // One copy is 6 x 40 + 5 = 245 characters. A book carries 91 of them, its own and one for
        // each of its 90 points, so the text grows by about 22,000 characters a book.
        var words = string.Join(' ', Enumerable.Repeat("Текст точки контента для страницы книги.", 6));
        for (int b = 0; b < n; b++)
        {
            var book = new JournalSerialized { id = b, version = 1, name = "Книга " + b, namePath = "book" + b, urlImage = $"img/book{b}.jpg", versionImage = 1, text = words };
            book.Marker.name = "book" + b;
            for (int e = 0; e < EffectsPerBook; e++)
            {
                var effect = new BundleSerializedJson { alias = $"b{b}e{e}", version = 1, typeContent = "bundle", bundleurl = $"book{b}/b{b}e{e}.pack3d", contenturl = $"book{b}/b{b}e{e}.mp4" };
                string[] types = e % 2 == 0 ? ["video", "photo", "text"] : ["audio", "text", "text"];
                for (int i = 0; i < types.Length; i++)
                {
                    // Ids run from 1 to 3. Store joins alias and id without a separator, so "b0e1"
                    // and 1 give "b0e11"; one-digit ids keep those names distinct.
                    effect.Item.Add(new ItemSerializedJson { id = i + 1, type = types[i], text = words, urlContent = $"cp/b{b}e{e}_{i + 1}" });
                    if (types[i] != "text") files++;
                }
                book.Bundles.Add(effect);
            }
            doc.Journals.Add(book);
        }
        // Adds one cover a book: 3 books make 138 files, 1,000 make 46,000.
        files += n;
        return JsonUtility.ToJson(doc);
    }

    /// <summary>The stored catalogue with every cover and content point file beside it.</summary>
    private static void Store(string data, string catalogueText, int n)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, ContentStore.StoredCatalogue), catalogueText);
        // The files are derived from the parsed text, not from the objects that produced it, so
        // they follow what the stored catalogue really says.
        var doc = JsonUtility.FromJson<MapJournal>(catalogueText);
        Directory.CreateDirectory(Path.Combine(data, "img"));
        Directory.CreateDirectory(Path.Combine(data, "content_points"));
        foreach (var book in doc.Journals)
        {
            // The stored name comes from namePath, not from urlImage: img/book0.jpg in the
            // catalogue is img/Image_book0.jpg here. A single byte makes the file exist and keeps
            // writing tens of thousands of them cheap.
            File.WriteAllBytes(Path.Combine(data, "img", "Image_" + book.namePath + ".jpg"), [1]);
            // Points whose type has no kind, such as the text ones, get no file. The count made in
            // Catalogue goes by the type name instead, so a new type must be treated alike in
            // both.
            foreach (var effect in book.Bundles)
                foreach (var item in effect.Item)
                    if (ContentStore.ContentPointKind(item.type) is { } kind)
                        File.WriteAllBytes(Path.Combine(data, "content_points", kind.Prefix + effect.alias + item.id.ToString(CultureInfo.InvariantCulture) + kind.Extension), [1]);
        }
    }

    /// <summary>
    /// Reads the kernel's high-water mark of resident memory, in kB, which does not fall when
    /// memory is released. Splitting on spaces leaves the tab on the label, so "VmHWM:", a tab and
    /// "  5120 kB" give 5120 at index 1. Without such a line the result is 0.
    /// </summary>
    private static long PeakRssKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }
}
