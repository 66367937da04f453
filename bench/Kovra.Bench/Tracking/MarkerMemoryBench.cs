using System.Globalization;
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;

namespace Kovra.Bench.Tracking;

/// <summary>
/// What a loaded marker database holds in memory, as a ratio of its .dat's size: the pages as the
/// tracker's data set keeps them after loading (<see cref="TargetData.PrepareForTracking"/>), then
/// with the search index the tracker builds over them, then with what the tracker makes of every
/// page on use over a long session: each page's outlines and layouts (the outline search's), and
/// the decoded reference of ten pages that were tracked. The databases are the tracker bench's
/// compiled pages (<c>tracker --cache DIR --targets 100,1000</c> writes them).
/// </summary>
internal static class MarkerMemoryBench
{
    public static int Run(string[] args)
    {
        string cache = Arg(args, "--cache") ?? Path.Combine(Path.GetTempPath(), "trk-cache");
        var counts = (Arg(args, "--targets") ?? "100,1000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture));
        Console.WriteLine("| pages | .dat MiB | loaded MiB | x .dat | + index MiB | x .dat | + outlines, 10 pages tracked MiB | x .dat | load s | resident peak of the load MiB |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        var parts = new List<string>();
        foreach (int n in counts)
        {
            string xml = Path.Combine(cache, $"bench{n.ToString(CultureInfo.InvariantCulture)}.xml");
            if (!File.Exists(xml))
            {
                Console.Error.WriteLine($"{xml} is missing: run the tracker bench with --cache {cache} --targets {n} first");
                return 1;
            }
            long dat = new FileInfo(MarkerDatabaseIo.DatPathFor(xml)).Length;
            long before = Live();
            long rssBefore = ResetPeak();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            var targets = MarkerDatabaseIo.Read(xml);
            foreach (var t in targets) t.PrepareForTracking();
            double loadS = sw.Elapsed.TotalSeconds;
            long peak = Status("VmHWM:") - rssBefore;
            long loaded = Live() - before + Images(targets);
            var index = new LshIndex(targets);
            long indexed = Live() - before + Images(targets);
            foreach (var t in targets) _ = (t.Outlines, t.FineLayout);
            foreach (var t in targets.Take(10)) _ = (t.TrackAt(0), t.TrackAt(TargetData.Levels - 1));
            long used = Live() - before + Images(targets);
            GC.KeepAlive(index);
            double mib = 1 << 20;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {dat / mib:0.0} | {loaded / mib:0.0} | {loaded / (double)dat:0.00} | {indexed / mib:0.0} | {indexed / (double)dat:0.00} | {used / mib:0.0} | {used / (double)dat:0.00} | {loadS:0.00} | {peak / mib:0} |"));
            long keypoints = targets.Sum(t => t.Points.Length * 16L + t.Responses.Length * 4L + t.Octaves.Length * 4L);
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"| {n} | {Images(targets) / mib:0.0} | {targets.Sum(t => (long)t.ReferenceEncoded.Length) / mib:0.0} | {keypoints / mib:0.0} | "
                + $"{targets.Sum(t => t.DescriptorBlocks.Length * 8L) / mib:0.0} | {index.MemoryBytes / mib:0.0} | {(used - indexed) / mib:0.0} |"));
            foreach (var t in targets) t.DisposeImages();
        }
        Console.WriteLine("goal: at most 3x the .dat's size");
        Console.WriteLine();
        Console.WriteLine("| pages | decoded reference images MiB (10 tracked pages, with their levels) | their JPEGs MiB | keypoints MiB | descriptors (comparison layout) MiB | index MiB | outlines, layouts and 10 tracked pages MiB |");
        Console.WriteLine("|---|---|---|---|---|---|---|");
        parts.ForEach(Console.WriteLine);
        return 0;
    }

    /// <summary>Managed bytes still reachable after a full collection.</summary>
    private static long Live()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    /// <summary>Sets the process's resident peak back to what it holds now (Linux), and returns that.</summary>
    private static long ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Status("VmRSS:");
    }

    private static long Status(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <summary>Bytes of the OpenCV images the pages hold (outside the managed heap).</summary>
    private static long Images(IEnumerable<TargetData> targets) =>
        targets.Where(t => t.ReferenceDecoded).Sum(t => Enumerable.Range(0, TargetData.Levels).Sum(l => (long)t.ReferenceAt(l).Total() * t.ReferenceAt(l).ElemSize()));

    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
