/*
 * Benchmarks descriptor lookup in LshIndexBaseline and LshIndex on the same synthetic camera
 * frames. Run loads or compiles the pages once for the largest target count, then for each count
 * takes the first n pages, has MakeLooks render frames of them with known geometry, and passes
 * both indexes through Measure. Page number ties the steps together: page p is generated from seed
 * 1000 + p both when compiled and when rendered, so index p in the target list must stay that
 * page. The results come out as rows of a Markdown table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// The index lookup alone, old index against new in the same run: camera descriptors of
/// synthetic page frames (first look and enlarged look) are matched by both, and for each the
/// time per query and how many matches land on the right spot of the right page are printed.
/// </summary>
internal static class LshBench
{
    /// <summary>
    /// One rendered frame's descriptors, 32 bytes each, with OnPage, X and Y parallel to them.
    /// Truth maps reference coordinates of target Page to the frame, and X and Y are in pixels of
    /// the frame before any enlargement.
    /// </summary>
    private sealed record Look(byte[] Queries, int Count, bool[] OnPage, int Page, double[] Truth, float[] X, float[] Y);

    public static int Run(string[] args)
    {
        var counts = (Arg(args, "--targets") ?? "100,1000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        int frames = int.Parse(Arg(args, "--frames") ?? "60", CultureInfo.InvariantCulture);
        int reps = int.Parse(Arg(args, "--reps") ?? "3", CultureInfo.InvariantCulture);
        string? cache = Arg(args, "--cache");
        bool enlarged = args.Contains("--enlarged");
        // Tuning runs: "tables:bits:probe:chooseBits" per index, separated by commas.
        var configs = (Arg(args, "--configs") ?? "default").Split(',');
        Cv2.SetNumThreads(1);
        int max = counts.Max();
        var targets = LoadOrCompile(cache, max);
        Console.WriteLine($"# LSH lookup: {frames} frames, {(enlarged ? "enlarged look" : "first look")}, best of {reps} runs");
        Console.WriteLine();
        Console.WriteLine("| targets | index | build s | MB | us/query | ms/800 queries | speed-up | lsh ok | accepted | wrong page |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
        foreach (int n in counts)
        {
            var active = targets.Take(n).ToArray();
            var looks = MakeLooks(active, n, frames, enlarged);
            var sw = Stopwatch.StartNew();
            var old = new LshIndexBaseline(active);
            double oldBuild = sw.Elapsed.TotalSeconds;
            // The distance limit 64 and ratio 0.8 must match those given to the new index below,
            // or the match counts could not be compared.
            var (oldUs, oldOk, oldAcc, oldWrong) = Measure(looks, active, reps, (q, c, b, d) => old.Match(q, c, 64, 0.8f, b, d), old.TargetOf, old.FeatureOf);
            // Estimated from the baseline's arrays: 52 bytes an entry for descriptor, target,
            // feature, position and stamp, plus 4 bytes for each entry and bucket in each table.
            // With 80,000 entries and 13-bit keys that is 4,160,000 + 5,644,288 bytes, shown as 9
            // MB.
            long oldBytes = (long)old.Count * (32 + 4 + 4 + 8 + 4) + (long)LshIndexBaseline.Tables * (old.Count + (1L << old.KeyBits)) * 4;
            Console.WriteLine(Row(n, "old", oldBuild, oldBytes, oldUs, 1, oldOk, oldAcc, oldWrong));
            // Dropping the reference lets the collector reclaim the old index before the new one
            // is built.
            old = null;
            GC.Collect();
            foreach (var config in configs)
            {
                sw.Restart();
                var index = config == "default" ? new LshIndex(active) : Configured(active, config);
                double build = sw.Elapsed.TotalSeconds;
                var (us, ok, acc, wrong) = Measure(looks, active, reps, (q, c, b, d) => index.Match(q, c, 64, 0.8f, b, d), index.TargetOf, index.FeatureOf);
                Console.WriteLine(Row(n, "new " + config, build, index.MemoryBytes, us, oldUs / us, ok, acc, wrong));
                index = null;
                GC.Collect();
            }
        }
        foreach (var t in targets) t.DisposeImages();
        return 0;
    }

    /// <summary>
    /// Takes the four fields in order, with any non-zero last field meaning true: "12:14:1:0"
    /// passes 12, 14, 1 and false. Fewer than four fields throw.
    /// </summary>
    private static LshIndex Configured(TargetData[] active, string config)
    {
        var v = config.Split(':').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
        return new LshIndex(active, v[0], v[1], v[2], v[3] != 0);
    }

    private delegate void MatchFn(ReadOnlySpan<byte> queries, int count, Span<int> best, Span<int> dist);

    /// <summary>
    /// Gives the fastest run's time per query together with the match counts of one run. The
    /// delegates hide which index is being measured, so both are scored by the same code.
    /// </summary>
    private static (double Us, int Ok, int Accepted, int Wrong) Measure(List<Look> looks, TargetData[] active, int reps, MatchFn match, Func<int, int> targetOf, Func<int, int> featureOf)
    {
        // Results for one look are written here, so a look may hold at most 4096 queries.
        var best = new int[4096];
        var dist = new int[4096];
        double bestTicks = double.MaxValue;
        int ok = 0, accepted = 0, wrong = 0, queries = looks.Sum(l => l.Count);
        for (int r = 0; r < reps; r++)
        {
            long ticks = 0;
            // Counts restart with each run, so they do not grow with reps, whereas the time is the
            // minimum over the runs.
            ok = accepted = wrong = 0;
            foreach (var l in looks)
            {
                long t0 = Stopwatch.GetTimestamp();
                match(l.Queries, l.Count, best, dist);
                // The clock covers the lookup alone; the scoring below stays outside it.
                ticks += Stopwatch.GetTimestamp() - t0;
                for (int i = 0; i < l.Count; i++)
                {
                    if (best[i] < 0) continue;
                    accepted++;
                    int t = targetOf(best[i]);
                    // A match to another page counts as wrong if the keypoint lies on the page.
                    // One from the background adds to accepted but to neither ok nor wrong.
                    if (t != l.Page) { if (l.OnPage[i]) wrong++; continue; }
                    var rp = active[t].Points[featureOf(best[i])];
                    var m = Homography.Apply(l.Truth, rp.X, rp.Y);
                    // A match is right when its reference point, mapped through the truth, lands
                    // less than 6 pixels from the keypoint: an offset of (3, 4) gives 25 and
                    // counts, (6, 0) gives 36 and does not.
                    if ((m.X - l.X[i]) * (m.X - l.X[i]) + (m.Y - l.Y[i]) * (m.Y - l.Y[i]) < 36) ok++;
                }
            }
            bestTicks = Math.Min(bestTicks, ticks);
        }
        return (bestTicks * 1e6 / Stopwatch.Frequency / queries, ok, accepted, wrong);
    }

    /// <summary>
    /// Microseconds per query times 800 queries, divided by 1000, is the factor 0.8: 2.50 us per
    /// query prints as 2.0 ms.
    /// </summary>
    private static string Row(int n, string name, double build, long bytes, double us, double speedUp, int ok, int acc, int wrong) =>
        string.Create(CultureInfo.InvariantCulture, $"| {n} | {name} | {build:F1} | {bytes / 1048576.0:F0} | {us:F2} | {us * 0.8:F1} | {speedUp:F1}x | {ok} | {acc} | {wrong} |");

    private static List<Look> MakeLooks(TargetData[] active, int n, int frames, bool enlarged)
    {
        // Fixed seeds here and for each frame's conditions make a repeated run draw the same
        // sequence.
        var rng = new Random(77);
        var looks = new List<Look>();
        using var orb = enlarged ? OrbFeatures.CreateEnlarged() : OrbFeatures.CreateFrame();
        using var grey = new Mat();
        using var large = new Mat();
        using var desc = new Mat();
        float scale = enlarged ? 2 : 1;
        for (int i = 0; i < frames; i++)
        {
            // Steps through the pages by a large prime to spread frames over the set: with 100
            // pages the first frames show pages 0, 19 and 38. The long product avoids int
            // overflow.
            int p = (int)((long)i * 7919 % n);
            using var page = SyntheticPage.Generate(1000 + p, 600, 800);
            var c = FrameConditions.Random(rng, 5000 + i);
            var corners = SyntheticFrames.Corners(c, page.Rows / (double)page.Cols);
            using var frame = SyntheticFrames.Render(page, corners, c);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            var image = grey;
            if (enlarged)
            {
                Cv2.Resize(grey, large, new Size(grey.Cols * 2, grey.Rows * 2), 0, 0, InterpolationFlags.Linear);
                image = large;
            }
            orb.DetectAndCompute(image, null, out KeyPoint[] kps, desc);
            var t = active[p];
            // Listed clockwise from the top left, these must pair up with the order of the corners
            // the frame was rendered from, as the truth is computed from the pairs.
            var src = new[] { new Point2f(0, 0), new Point2f(t.RefWidth, 0), new Point2f(t.RefWidth, t.RefHeight), new Point2f(0, t.RefHeight) };
            using var hm = Cv2.GetPerspectiveTransform(src, corners);
            var truth = Homography.FromMat(hm);
            var inv = Homography.Invert(truth)!;
            var bytes = new byte[kps.Length * 32];
            // Copied out because desc is reused for the next frame; a frame without keypoints has
            // no data to copy.
            if (kps.Length > 0) Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
            var onPage = new bool[kps.Length];
            var xs = new float[kps.Length];
            var ys = new float[kps.Length];
            for (int k = 0; k < kps.Length; k++)
            {
                // Brings keypoints of the enlarged image back to frame pixels, the scale the truth
                // is in: x = 500 becomes 250.
                xs[k] = kps[k].Pt.X / scale;
                ys[k] = kps[k].Pt.Y / scale;
                var r = Homography.Apply(inv, xs[k], ys[k]);
                onPage[k] = r.X >= 0 && r.Y >= 0 && r.X < t.RefWidth && r.Y < t.RefHeight;
            }
            looks.Add(new Look(bytes, kps.Length, onPage, p, truth, xs, ys));
        }
        return looks;
    }

    /// <summary>
    /// A cached file serves if the number after "bench" in its name is at least max, so the list
    /// may be longer than asked and the caller takes a prefix. Without such a file the pages are
    /// compiled anew, and the result is not written to the cache.
    /// </summary>
    private static List<TargetData> LoadOrCompile(string? cache, int max)
    {
        if (cache != null)
            foreach (var f in Directory.Exists(cache) ? Directory.GetFiles(cache, "bench*.xml") : [])
            {
                var name = Path.GetFileNameWithoutExtension(f);
                if (int.TryParse(name.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int have) && have >= max)
                    return MarkerDatabaseIo.Read(f);
            }
        var compiler = new MarkerCompiler();
        var list = new List<TargetData>();
        for (int i = 0; i < max; i++)
        {
            using var page = SyntheticPage.Generate(1000 + i, 600, 800);
            list.Add(compiler.CompilePage("page" + i.ToString("D4", CultureInfo.InvariantCulture), page).Target);
        }
        return list;
    }

    /// <summary>
    /// Returns the argument right after the name, or null when the name is absent or comes last,
    /// which lets callers supply defaults with ??.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
