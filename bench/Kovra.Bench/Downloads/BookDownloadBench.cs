/*
 * Measures download speed by writing generated bundles to a temporary content folder, serving them
 * from this process and fetching the same files with three clients in turn. Run owns the folder
 * and the server, and gives each pass its own target directory so that none finds files left by
 * another. TimeOurs drives the app's download coroutine on a headless host, TimeCurl starts an
 * external process and TimeRawClient copies plain responses. Each returns seconds, which Run turns
 * into rates, while PeakRssKb supplies the memory figures.
 */
using System.Diagnostics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Server;

namespace Kovra.Bench.Downloads;

/// <summary>
/// A generated book of 20 effects (200 MB by default) downloaded over loopback from the content
/// server into a book folder, as a ratio of curl fetching the same files in the same run, with the
/// process's peak memory.
/// </summary>
public static class BookDownloadBench
{
    /// <summary>
    /// The goals are printed, not enforced: a completed run returns 0 whatever the ratio or the
    /// peak.
    /// </summary>
    public static int Run(string[] args)
    {
        int effects = 20;
        int megabytes = args.Length > 0 && int.TryParse(args[0], out var mb) ? mb : 200;
        var root = Path.Combine(Path.GetTempPath(), "kovra-dl-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var android = Directory.CreateDirectory(Path.Combine(root, "content", "android", "book")).FullName;
            Directory.CreateDirectory(Path.Combine(root, "upload"));
            // An empty catalogue is enough, because TimeOurs builds its list of bundles itself.
            File.WriteAllText(Path.Combine(root, "upload", "kovra.json"), "{}");
            var rng = new Random(1);
            var chunk = new byte[1 << 20];
            // The cast comes first so the product is computed in 64 bits; as an int it would
            // overflow from 2048 MB on. With the defaults, 200 MB over 20 effects gives 10,485,760
            // bytes each, ten chunks.
            long size = (long)megabytes * 1024 * 1024 / effects;
            for (int i = 0; i < effects; i++)
            {
                // A real bundle (downloads check what they receive): a manifest and one stored
                // video asset of random bytes, so the file barely compresses.
                using var fs = File.Create(Path.Combine(android, $"e{i:00}.pack3d"));
                using var zip = new System.IO.Compression.ZipArchive(fs, System.IO.Compression.ZipArchiveMode.Create);
                // The block closes this entry before the next one opens: an archive in Create mode
                // allows one open entry at a time.
                using (var m = new StreamWriter(zip.CreateEntry("bundle.json").Open()))
                    m.Write("""{"formatVersion":1,"assets":[{"name":"v.mp4"}],"templates":[{"name":"t","root":{"name":"t"}}]}""");
                using var f = zip.CreateEntry("assets/v.mp4", System.IO.Compression.CompressionLevel.NoCompression).Open();
                for (long w = 0; w < size; w += chunk.Length)
                {
                    rng.NextBytes(chunk);
                    // The last write is cut to what remains. For 30 MB in total, size is
                    // 1,572,864, so the second write is 524,288 bytes.
                    f.Write(chunk, 0, (int)Math.Min(chunk.Length, size - w));
                }
            }
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
            try
            {
                var baseUrl = server.PublishedAddress + "/content/android/";
                // One untimed pass of each warms the server, the page cache and the code paths.
                TimeCurl(baseUrl, effects, Path.Combine(root, "warm-curl"));
                // The kernel's peak figure does not fall when memory is freed, so the order
                // matters: it is read before the first Kovra pass and again before the bare client
                // runs here. The content server shares this process and counts towards both
                // readings; curl, a child process, does not.
                long hwmBefore = PeakRssKb();
                TimeOurs(baseUrl, effects, Path.Combine(root, "warm"));
                double ours = TimeOurs(baseUrl, effects, Path.Combine(root, "data"));
                long hwmAfter = PeakRssKb();
                double curl = TimeCurl(baseUrl, effects, Path.Combine(root, "curl"));
                double raw = TimeRawClient(baseUrl, effects, Path.Combine(root, "raw"));
                double totalMb = megabytes;
                Console.WriteLine($"book: {effects} effects, {totalMb:0} MB over loopback");
                Console.WriteLine($"Kovra DownloadBundles: {ours:0.00} s  ({totalMb / ours:0} MB/s)");
                // A negative time means there is no usable curl result. Both sides move the same
                // bytes, so the throughput ratio is the inverse ratio of times: curl at 0.8 s
                // against 1.0 s here gives 0.80.
                if (curl > 0)
                {
                    Console.WriteLine($"curl, same files:      {curl:0.00} s  ({totalMb / curl:0} MB/s)");
                    Console.WriteLine($"throughput ratio (Kovra / curl): {curl / ours:0.00}  (goal >= 0.8)");
                }
                else Console.WriteLine("curl not found: no baseline this run");
                Console.WriteLine($"bare HttpClient to files (reference): {raw:0.00} s  ({totalMb / raw:0} MB/s)");
                Console.WriteLine($"peak resident memory of this process: {hwmAfter / 1024.0:0} MB (before the download {hwmBefore / 1024.0:0} MB; goal below 100 MB whatever the file sizes)");
            }
            finally
            {
                // The server is stopped before the outer finally deletes the folder it serves
                // from.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static double TimeOurs(string baseUrl, int effects, string dataDir)
    {
        var services = new EngineServices { DataPath = dataDir, LogSink = new RecordingLogSink() };
        using var host = new HeadlessHost(services);
        var manager = new GameObject("ManagerArLib").AddComponent<ManagerArLib>();
        AppManager.base_url = baseUrl;
        var list = Enumerable.Range(0, effects).Select(i => new BundleSerializedJson { alias = $"e{i:00}", typeContent = "text", bundleurl = $"book/e{i:00}.pack3d" }).ToList();
        Directory.CreateDirectory(Path.Combine(dataDir, "journal", "book"));
        // One frame runs before the stopwatch starts, keeping host set-up and the first step out
        // of the measured time.
        host.Step();
        var sw = Stopwatch.StartNew();
        var routine = new GameObject("Runner").AddComponent<Runner>().StartCoroutine(manager.DownloadBundles(list, null, null, null, 0.2f, _ => { }, e => Console.Error.WriteLine(e), 1f, "journal/book/", true));
        // Frames paced as the headless app paces them (a millisecond's sleep between frames).
        host.RunUntil(() => routine.IsDone, 600, sleepMs: 1);
        double s = sw.Elapsed.TotalSeconds;
        // A failure is reported on standard error, but the elapsed time is still returned, so
        // check that output before using the figures.
        if (manager.isError) Console.Error.WriteLine("the download failed");
        return s;
    }

    /// <summary>
    /// Passes the whole list to one curl process, so the time includes a single process start.
    /// Returns -1 when curl cannot be started or exits with an error.
    /// </summary>
    private static double TimeCurl(string baseUrl, int effects, string dir)
    {
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("curl") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-s");
        // Without this option curl would save an error page as the file and still exit with 0.
        psi.ArgumentList.Add("--fail");
        for (int i = 0; i < effects; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(dir, $"e{i:00}.pack3d"));
            psi.ArgumentList.Add(baseUrl + $"book/e{i:00}.pack3d");
        }
        try
        {
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode == 0 ? sw.Elapsed.TotalSeconds : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }

    private static double TimeRawClient(string baseUrl, int effects, string dir)
    {
        Directory.CreateDirectory(dir);
        using var client = new HttpClient();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < effects; i++)
        {
            // Returning once the headers arrive lets the body stream to disk through the 256 KB
            // copy buffer instead of being held whole in memory.
            using var r = client.GetAsync(baseUrl + $"book/e{i:00}.pack3d", HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
            using var body = r.Content.ReadAsStream();
            using var f = File.Create(Path.Combine(dir, $"e{i:00}.pack3d"));
            body.CopyTo(f, 1 << 18);
        }
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Needs Linux's /proc. Dropping empty pieces skips the padding before the number, so a line
    /// showing 51200 kB yields 51200, printed by Run as 50 MB. Returns 0 if the line is absent.
    /// </summary>
    private static long PeakRssKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>
    /// Adds nothing to Component; it exists so that TimeOurs has an object to start the download
    /// coroutine on.
    /// </summary>
    private sealed class Runner : Component;
}
