using System.Buffers.Binary;
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Hosting;
using Kovra.Engine.Services;
using Kovra.Server;

namespace Kovra.Bench.Downloads;

/// <summary>
/// A book downloaded as a card downloads it (its marker pair, then its effects) over loopback
/// from the content server, in the window at 60 frames a second, against curl fetching the same
/// files in the same run. Two books: 22 files (a marker pair and 20 bundles of 1 MB), and one of
/// MEGABYTES (200 by default) in 20 bundles. Without a display the frames are paced at 60 a
/// second headless. The time is from the card's start to the end of its routine (in the frame that
/// takes the last file). Also the longest frame while the download ran, and the process's peak memory.
/// </summary>
public static class BookDownloadBench
{
    private const int Effects = 20;

    public static int Run(string[] args)
    {
        int megabytes = args.Length > 0 && int.TryParse(args[0], out var mb) ? mb : 200;
        bool window = DisplayCheck.HasDisplay();
        Console.WriteLine(window ? "in the window, 60 frames a second" : "no display: headless, frames paced at 60 a second");
        int small = Book("22-file book (marker pair + 20 bundles of 1 MB)", 20, window);
        int large = Book($"{megabytes} MB book (marker pair + 20 bundles)", megabytes, window);
        return small + large;
    }

    private static int Book(string title, int megabytes, bool window)
    {
        var root = Path.Combine(Path.GetTempPath(), "kovra-dl-bench-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var files = Publish(root, megabytes);
            var server = ContentServer.StartAsync(new ContentServerOptions { Root = root }).GetAwaiter().GetResult();
            try
            {
                var baseUrl = server.PublishedAddress + "/content/android/";
                // One untimed pass of each warms the server, the page cache and the code paths.
                TimeCurl(baseUrl, files, Path.Combine(root, "warm-curl"));
                Ours(baseUrl, Path.Combine(root, "warm"), window);
                long hwmBefore = PeakRssKb();
                var ours = Median(3, i => Ours(baseUrl, Path.Combine(root, "data" + i), window));
                // A time is only worth as much as the book it brought: every file whole, byte for byte.
                for (int i = 0; i < 3; i++) CheckWhole(root, Path.Combine(root, "data" + i), files);
                long hwmAfter = PeakRssKb();
                var curl = Median(3, i => (TimeCurl(baseUrl, files, Path.Combine(root, "curl" + i)), 0));
                double totalMb = files.Sum(f => new FileInfo(Path.Combine(root, "content", "android", f)).Length) / 1048576.0;
                var inv = CultureInfo.InvariantCulture;
                Console.WriteLine(title + string.Format(inv, ", {0} files, {1:0.0} MB over loopback (median of 3)", files.Count, totalMb));
                Console.WriteLine(string.Format(inv, "  Kovra, marker pair then effects: {0:0.000} s  ({1:0} MB/s), longest frame {2:0.0} ms",
                    ours.Seconds, totalMb / ours.Seconds, ours.LongestFrameMs));
                if (curl.Seconds > 0)
                {
                    Console.WriteLine(string.Format(inv, "  curl, same files, one process:   {0:0.000} s  ({1:0} MB/s)", curl.Seconds, totalMb / curl.Seconds));
                    Console.WriteLine(string.Format(inv, "  ratio (curl time / Kovra time): {0:0.00}  (goal >= 0.9)", curl.Seconds / ours.Seconds));
                }
                else Console.WriteLine("  curl not found: no baseline this run");
                Console.WriteLine(string.Format(inv, "  peak resident memory of this process: {0:0} MB (before {1:0} MB)", hwmAfter / 1024.0, hwmBefore / 1024.0));
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Writes the book's files under content/android/book and returns their addresses relative to content/android.</summary>
    private static List<string> Publish(string root, int megabytes)
    {
        var android = Directory.CreateDirectory(Path.Combine(root, "content", "android", "book")).FullName;
        Directory.CreateDirectory(Path.Combine(root, "upload"));
        File.WriteAllText(Path.Combine(root, "upload", "kovra.json"), "{}");
        File.WriteAllText(Path.Combine(android, "book.xml"), "<?xml version=\"1.0\" encoding=\"utf-8\"?><MarkerDatabase version=\"1\"></MarkerDatabase>");
        File.WriteAllBytes(Path.Combine(android, "book.dat"), MarkerDat(1 << 20));
        var rng = new Random(1);
        var chunk = new byte[1 << 20];
        long size = (long)megabytes * 1024 * 1024 / Effects;
        for (int i = 0; i < Effects; i++)
        {
            // A real bundle (downloads check what they receive): a manifest and one stored
            // video asset of random bytes, so the file barely compresses.
            using var fs = File.Create(Path.Combine(android, $"e{i:00}.pack3d"));
            using var zip = new System.IO.Compression.ZipArchive(fs, System.IO.Compression.ZipArchiveMode.Create);
            using (var m = new StreamWriter(zip.CreateEntry("bundle.json").Open()))
                m.Write("""{"formatVersion":1,"assets":[{"name":"v.mp4"}],"templates":[{"name":"t","root":{"name":"t"}}]}""");
            using var f = zip.CreateEntry("assets/v.mp4", System.IO.Compression.CompressionLevel.NoCompression).Open();
            for (long w = 0; w < size; w += chunk.Length)
            {
                rng.NextBytes(chunk);
                f.Write(chunk, 0, (int)Math.Min(chunk.Length, size - w));
            }
        }
        return ["book/book.xml", "book/book.dat", .. Enumerable.Range(0, Effects).Select(i => $"book/e{i:00}.pack3d")];
    }

    private static void CheckWhole(string root, string dataDir, List<string> files)
    {
        foreach (var f in files)
        {
            var published = Path.Combine(root, "content", "android", f);
            var received = Path.Combine(dataDir, "journal", "book", Path.GetFileName(f));
            if (!File.Exists(received) || !File.ReadAllBytes(received).AsSpan().SequenceEqual(File.ReadAllBytes(published)))
                throw new InvalidOperationException($"the download did not bring {f} whole to {received}");
        }
    }

    /// <summary>A marker ".dat" of no targets padded to about <paramref name="bytes"/>, closed by its CRC-32.</summary>
    private static byte[] MarkerDat(int bytes)
    {
        var body = new byte[16 + bytes];
        "KVRD"u8.CopyTo(body);
        body[4] = 3;
        Array.Fill(body, (byte)'.', 12, bytes + 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(crc, Crc32(body));
        return [.. body, .. crc];
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static (double Seconds, double LongestFrameMs) Median(int n, Func<int, (double Seconds, double LongestFrameMs)> measure)
    {
        var runs = Enumerable.Range(0, n).Select(measure).OrderBy(r => r.Seconds).ToArray();
        return (runs[n / 2].Seconds, runs.Max(r => r.LongestFrameMs));
    }

    /// <summary>The card's two steps, each a routine of its own, in a world stepped at 60 frames a second.</summary>
    private static (double Seconds, double LongestFrameMs) Ours(string baseUrl, string dataDir, bool window)
    {
        (double, double) result = default;
        Exception? failure = null;
        // Each window opens on a thread of its own (Mesa keeps per-thread GL state).
        var t = new Thread(() =>
        {
            try
            {
                result = OursOnThread(baseUrl, dataDir, window);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        t.Join();
        if (failure is not null) throw new InvalidOperationException("the download measurement failed", failure);
        return result;
    }

    private static (double Seconds, double LongestFrameMs) OursOnThread(string baseUrl, string dataDir, bool window)
    {
        var services = new EngineServices { DataPath = dataDir, LogSink = new RecordingLogSink() };
        using var own = window ? new EngineRuntime(services) : null;
        using var desktop = own is null ? null : new DesktopHost(own, new DesktopHostOptions { VSync = true, TargetFps = 60 });
        using var headless = own is null ? new HeadlessHost(services) : null;
        (own ?? headless!.Runtime).MakeCurrent();
        var manager = new GameObject("ManagerArLib").AddComponent<ManagerArLib>();
        AppManager.base_url = baseUrl;
        var list = Enumerable.Range(0, Effects).Select(i => new BundleSerializedJson { alias = $"e{i:00}", typeContent = "text", bundleurl = $"book/e{i:00}.pack3d" }).ToList();
        Directory.CreateDirectory(Path.Combine(dataDir, "journal", "book"));
        var pace = Stopwatch.StartNew();
        int frame = 0;
        bool Step()
        {
            if (desktop is not null) return desktop.Step();
            headless!.Step();
            // Paced as a window at 60 frames a second: the frame waits out its 16.7 ms.
            frame++;
            var wait = TimeSpan.FromSeconds(frame / 60.0) - pace.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            return true;
        }
        desktop?.Open();
        for (int i = 0; i < 5; i++) Step();
        var runner = new GameObject("Runner").AddComponent<Runner>();
        var sw = Stopwatch.StartNew();
        // The card's routine ends within a frame, which then draws the finished card: the time is
        // taken there, not after the frame has waited out the rest of its 16.7 ms.
        double endedAt = -1;
        var routine = runner.StartCoroutine(Card(manager, baseUrl, list, () => endedAt = sw.Elapsed.TotalSeconds));
        var frameWatch = new Stopwatch();
        double longest = 0;
        while (!routine.IsDone && sw.Elapsed.TotalSeconds < 600)
        {
            frameWatch.Restart();
            if (!Step()) break;
            longest = Math.Max(longest, frameWatch.Elapsed.TotalMilliseconds);
        }
        double s = endedAt >= 0 ? endedAt : sw.Elapsed.TotalSeconds;
        if (manager.isError) Console.Error.WriteLine("the download failed");
        return (s, longest);
    }

    /// <summary>
    /// As a card runs it: the effects' files sent ahead, the marker pair (bar 0 to 0.2), then the
    /// effects (0.2 to 1), each step inside the card's routine.
    /// </summary>
    private static IEnumerator Card(ManagerArLib manager, string baseUrl, List<BundleSerializedJson> list, Action ended)
    {
        float ratio = 0;
        var run = new DownloadRun();
        using var ahead = manager.SendBundlesAhead(list, null, 0.2f, 1f, "journal/book/", run);
        yield return manager.DataBaseMarkerLoad([baseUrl + "book/book.xml", baseUrl + "book/book.dat"],
            ["/journal/book/book.xml", "/journal/book/book.dat"], null, null, ratio, r => ratio = r, e => Console.Error.WriteLine(e), 0.2f, false, run);
        if (run.isError) yield break;
        yield return manager.DownloadBundles(list, null, null, null, ratio, r => ratio = r, e => Console.Error.WriteLine(e), 1f,
            "journal/book/", false, run);
        ended();
    }

    private static double TimeCurl(string baseUrl, List<string> files, string dir)
    {
        Directory.CreateDirectory(dir);
        var psi = new ProcessStartInfo("curl") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add("--fail");
        foreach (var f in files)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(dir, Path.GetFileName(f)));
            psi.ArgumentList.Add(baseUrl + f);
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

    private static long PeakRssKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>
    /// Adds nothing to Component; it exists so that TimeOurs has an object to start the download
    /// coroutine on.
    /// </summary>
    private sealed class Runner : Component;
}
