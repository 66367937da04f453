/*
 * Replays a seeded run of synthetic page frames through the recogniser and prints, as text and
 * Markdown tables, at which stage each page is lost. Run builds the pages and one index over them,
 * then renders each frame from known corners, and the homography from those corners is the
 * yardstick for all the later judgements. The recogniser reports through its Trace delegate and a
 * confirm callback, both of which write into locals of the current frame, so Trace is set again
 * before each Recognize call. Count then measures the features at both scales, and the collected
 * rows are grouped into tables once all frames are done.
 */
using System.Globalization;
using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// Why page frames are missed: for each frame of the suite, how many frame features lie on the
/// page, how many of them the index matched to the right spot of the right page, how many a
/// brute-force search over that page alone would have matched, and whether the recogniser's
/// answer was thrown away by the template check. Grouped by page height, where recall is lost.
/// </summary>
internal static class TrackerDiagnosis
{
    public static int Run(string[] args)
    {
        // Arguments are page count, frame count and, further down, the random seed. The page count
        // must be at least 1, since it divides the octave totals and picks the page of each frame.
        int n = Arg(args, 0, 100), frames = Arg(args, 1, 200);
        Cv2.SetNumThreads(1);
        var (pages, targets) = SuitePages(n);
        var octaves = new int[16];
        foreach (var t in targets) foreach (int o in t.Octaves) octaves[Math.Clamp(o, 0, 15)]++;
        // Integer division gives the whole-number mean per page: 250 features of one octave over
        // 100 pages print as 2.
        Console.WriteLine("reference features per octave: " + string.Join(" ", octaves.Select(o => (o / n).ToString(CultureInfo.InvariantCulture))));
        var index = new LshIndex(targets);
        using var recognizer = new Recognizer(targets, index);
        using var refiner = new TemplateRefiner();
        using var orb1 = OrbFeatures.CreateFrame();
        using var orb2 = OrbFeatures.CreateEnlarged();
        var rng = new Random(Arg(args, 2, 77));
        var rows = new List<(double Height, double Tilt, string Outcome, int[] Counts)>();
        using var grey = new Mat();
        using var large = new Mat();
        var pageVotes = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            // Pages take turns: with 100 pages and 200 frames each page is shown twice, under
            // different conditions.
            int p = i % n;
            var c = FrameConditions.Random(rng, 5000 + i);
            var corners = SyntheticFrames.Corners(c, pages[p].Rows / (double)pages[p].Cols);
            using var frame = SyntheticFrames.Render(pages[p], corners, c);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            var t = targets[p];
            var truth = TruthHomography(t, corners);
            string outcome = "missed";
            var trace = new List<string>();
            int firstVotes = 0;
            // Set anew for each frame because the lambda captures this frame's page, trace list
            // and vote count. Only the true page is recorded, and the highest first-look count is
            // kept.
            recognizer.Trace = (look, target, votes, agreeing, inliers) =>
            {
                if (target == p && look == 1) firstVotes = Math.Max(firstVotes, votes);
                if (target == p) trace.Add($"look {look}: votes {votes} agreeing {agreeing} inliers {inliers}");
            };
            // The proposals of both looks, each checked as the tracker checks it; the best outcome counts.
            string[] rank = ["missed", "wrong page", "bad pose", "check failed", "hit"];
            recognizer.Recognize(grey, null, d =>
            {
                var r = refiner.Confirm(grey, targets, d);
                if (d.Target == p)
                    trace.Add($"{(d.FromOutline ? "outline" : "feature")} proposal {CornerError(d.H, truth, t):F1} px off, {(r == null ? "rejected" : $"confirmed {CornerError(r.H, truth, t):F1} px off")}");
                // With the right page, a proposal 25 px off that is refined to 3 px is a hit,
                // since the confirmed pose is tested first. The same proposal rejected is a bad
                // pose, while one 8 px off that is rejected, or confirmed more than 20 px off, is
                // a failed check.
                string o = d.Target != p ? "wrong page"
                    : r != null && CornerError(r.H, truth, t) <= 20 ? "hit"
                    : CornerError(d.H, truth, t) > 20 ? "bad pose" : "check failed";
                // The outcome only moves up the rank list, so a wrong page proposed after a hit
                // does not hide the hit.
                if (Array.IndexOf(rank, o) > Array.IndexOf(rank, outcome)) outcome = o;
                return r;
            });
            // Votes are kept only for pages under 35% of the frame height, so the list printed at
            // the end covers small pages and not all page frames.
            if (c.HeightFraction < 0.35) pageVotes.Add(firstVotes);
            if (outcome != "hit")
            {
                // Whether the check would pass the page at its true place: if not, the check is what loses it.
                var atTruth = refiner.Refine(grey, t, truth, 2);
                trace.Add(atTruth == null ? "check fails at the true place" : $"at the true place {atTruth.Inliers}/{atTruth.Tried} patches agree");
                trace.Add(OutlineTrace(grey, targets, p, truth));
                Console.WriteLine($"tilt {c.Tilt:F0} height {c.HeightFraction * 100:F0}% occl {c.Occlusion * 100:F0}% blur {c.BlurSigma:F1} noise {c.NoiseSigma:F1}: {outcome}; {string.Join("; ", trace)}");
            }
            // The size is cut to whole pixels, and Count later divides by the same scale to bring
            // feature positions back to frame pixels.
            Cv2.Resize(grey, large, new Size((int)(grey.Cols * OrbFeatures.EnlargedScale), (int)(grey.Rows * OrbFeatures.EnlargedScale)), 0, 0, InterpolationFlags.Linear);
            var a = Count(orb1, grey, 1, t, truth, index, p);
            var b = Count(orb2, large, OrbFeatures.EnlargedScale, t, truth, index, p);
            // The six counts are three at frame size and then three enlarged, the order in which
            // the table's columns read them.
            rows.Add((c.HeightFraction * 100, c.Tilt, outcome, [.. a, .. b]));
        }
        // First-look evidence: the most votes any target gets on a frame without a page, against
        // the true page's votes on page frames.
        var distractorVotes = new List<int>();
        // These frames draw on the same random generator after the page frames, so changing the
        // frame count also changes the distractor conditions.
        for (int i = 0; i < 100; i++)
        {
            var c = FrameConditions.Random(rng, 90000 + i);
            using var frame = SyntheticFrames.Render(null, null, c);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            int most = 0;
            // Replaces the last page frame's lambda and takes the highest count over all targets,
            // as no page here is the true one.
            recognizer.Trace = (look, target, votes, agreeing, inliers) => { if (look == 1) most = Math.Max(most, votes); };
            recognizer.Recognize(grey);
            distractorVotes.Add(most);
        }
        distractorVotes.Sort();
        Console.WriteLine("distractors, most first-look votes of any target: " + string.Join(" ", distractorVotes));
        Console.WriteLine("page frames, true page's first-look votes: " + string.Join(" ", pageVotes.OrderBy(v => v)));
        Console.WriteLine($"# Missed page frames, {n} targets, {frames} frames");
        Console.WriteLine();
        Console.WriteLine("Counts are means per frame: on page = frame features inside the page; lsh ok = matched by the index to within 6 px of the right spot; oracle = best match on the right page alone is within 6 px and distance <= 64.");
        Console.WriteLine();
        Console.WriteLine("| height % | outcome | frames | on page 1x | lsh ok 1x | oracle 1x | on page 2nd | lsh ok 2nd | oracle 2nd |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        // Bands include their lower edge and exclude the upper, so 35 falls in 35-50. The last
        // edge is 101 so that a height of exactly 100% is still counted.
        double[] edges = [15, 25, 35, 50, 75, 101];
        for (int k = 0; k + 1 < edges.Length; k++)
            foreach (var g in rows.Where(r => r.Height >= edges[k] && r.Height < edges[k + 1]).GroupBy(r => r.Outcome).OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                // Averages each of the six counts over the group's frames. GroupBy yields no empty
                // groups, so Average always has a value to work on.
                var m = Enumerable.Range(0, 6).Select(j => g.Average(r => r.Counts[j]).ToString("F0", CultureInfo.InvariantCulture)).ToArray();
                Console.WriteLine($"| {edges[k]}-{edges[k + 1]} | {g.Key} | {g.Count()} | {string.Join(" | ", m)} |");
            }
        Console.WriteLine();
        Console.WriteLine("| tilt | outcome | frames |");
        Console.WriteLine("|---|---|---|");
        double[] tilts = [0, 40, 50, 58, 66];
        for (int k = 0; k + 1 < tilts.Length; k++)
            foreach (var g in rows.Where(r => r.Tilt >= tilts[k] && r.Tilt < tilts[k + 1]).GroupBy(r => r.Outcome).OrderBy(g => g.Key, StringComparer.Ordinal))
                Console.WriteLine($"| {tilts[k]}-{tilts[k + 1]} | {g.Key} | {g.Count()} |");
        return 0;
    }

    /// <summary>The <paramref name="i"/>th argument as a number, or <paramref name="fallback"/> when it is not given.</summary>
    internal static int Arg(string[] args, int i, int fallback) => args.Length > i ? int.Parse(args[i], CultureInfo.InvariantCulture) : fallback;

    /// <summary>The suite's first <paramref name="n"/> pages, as the tracker bench makes them, compiled.</summary>
    internal static (List<Mat> Pages, List<TargetData> Targets) SuitePages(int n)
    {
        // Seeds, sizes and names match those of the live bench, so both measure the same pages.
        var compiler = new MarkerCompiler();
        var pages = Enumerable.Range(0, n).Select(i => SyntheticPage.Generate(1000 + i, 600, 800)).ToList();
        return (pages, [.. pages.Select((p, i) => compiler.CompilePage("page" + i.ToString("D4", CultureInfo.InvariantCulture), p).Target)]);
    }

    /// <summary>
    /// How near the outline search came to the page: the found outline nearest one of the page's own
    /// outlines placed at its true pose, and how the page's layout ranks there among all pages.
    /// </summary>
    internal static string OutlineTrace(Mat grey, List<TargetData> targets, int page, double[] truth)
    {
        var quads = PageOutlines.Find(grey);
        double nearest = double.MaxValue;
        float score = -1;
        int rank = -1;
        Point2f[]? nearestQuad = null;
        foreach (var (outline, layout) in targets[page].Outlines)
        {
            var placed = outline.Select(q => { var m = Homography.Apply(truth, q.X, q.Y); return new Point2f((float)m.X, (float)m.Y); }).ToArray();
            foreach (var quad in quads)
                for (int turn = 0; turn < 4; turn++)
                {
                    // The found outline may start at any corner, so each of the four rotations is
                    // compared and the mean corner distance taken. The direction round the outline
                    // is not reversed, so both must run the same way.
                    double off = Enumerable.Range(0, 4).Average(k => quad[(k + turn) % 4].DistanceTo(placed[k]));
                    if (off >= nearest) continue;
                    nearest = off;
                    nearestQuad = quad;
                    // Reorders the corners by the winning turn, so the layout is read in the
                    // page's own orientation.
                    var corners = Enumerable.Range(0, 4).Select(k => quad[(k + turn) % 4]).ToArray();
                    // A nearer outline whose layout cannot be read clears score and rank,
                    // otherwise they would still describe the outline it replaced.
                    if (PageOutlines.Layout(grey, corners) is not { } seen) { score = -1; rank = -1; continue; }
                    score = PageOutlines.Correlation(seen, layout);
                    float own = score;
                    // Counts the pages with at least one stored layout that correlates strictly
                    // better than this one, so 0 means none does.
                    rank = targets.Count(t => t.Outlines.Any(o => PageOutlines.Correlation(seen, o.Layout) > own));
                }
        }
        return quads.Count == 0 ? "no outline found"
            : targets[page].Outlines.Count == 0 ? $"{quads.Count} outlines, the page has none of its own stored"
            : $"{quads.Count} outlines, nearest {nearest:F1} px off its own (larger outlines: {LargerThan(quads, nearestQuad)}), layout {score:F2} (pages above: {rank})";
    }

    /// <summary>
    /// Areas are compared without sign because the sign depends on the corner order. The result is
    /// -1 when no nearest outline was found.
    /// </summary>
    private static int LargerThan(List<Point2f[]> quads, Point2f[]? quad) =>
        quad == null ? -1 : quads.Count(q => Math.Abs(Homography.Area(q)) > Math.Abs(Homography.Area(quad)));

    /// <summary>
    /// Returns the features on the page, those the index matched rightly and those a full search of
    /// this page matched rightly. The truth is in frame pixels, so scale must be the enlargement of
    /// the image passed in.
    /// </summary>
    internal static int[] Count(ORB orb, Mat image, float scale, TargetData t, double[] truth, LshIndex index, int page, float ratio = 0.8f)
    {
        using var desc = new Mat();
        orb.DetectAndCompute(image, null, out KeyPoint[] kps, desc);
        int nq = kps.Length;
        // Without features there is no descriptor data to copy, so the counts are zero at once.
        if (nq == 0) return [0, 0, 0];
        var best = new int[nq];
        var dist = new int[nq];
        // An ORB descriptor is 32 bytes, so feature i starts at byte i * 32, which Hamming relies
        // on.
        var bytes = new byte[nq * 32];
        System.Runtime.InteropServices.Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
        index.Match(bytes, nq, 64, ratio, best, dist);
        var inv = Homography.Invert(truth)!;
        int onPage = 0, lshOk = 0, oracle = 0;
        for (int i = 0; i < nq; i++)
        {
            float x = kps[i].Pt.X / scale, y = kps[i].Pt.Y / scale;
            var r = Homography.Apply(inv, x, y);
            if (r.X < 0 || r.Y < 0 || r.X >= t.RefWidth || r.Y >= t.RefHeight) continue;
            // A steep page's horizon may cross the frame: beyond it the inverse lands on the page from behind the camera.
            if ((truth[6] * r.X + truth[7] * r.Y + truth[8]) * truth[8] <= 0) continue;
            onPage++;
            // A match counts only if it exists, belongs to the right page and its reference point
            // lands near the feature. A right page with a wrong spot fails.
            if (best[i] >= 0 && index.TargetOf(best[i]) == page && Near(t.Points[index.FeatureOf(best[i])], truth, x, y)) lshOk++;
            int bd = int.MaxValue, bf = -1;
            for (int f = 0; f < t.Count; f++)
            {
                int dd = Hamming(bytes, i, t.Descriptors, f);
                if (dd < bd) { bd = dd; bf = f; }
            }
            // If the page has no features, bd stays at int.MaxValue and the first test fails
            // before bf, still -1, is used as an index.
            if (bd <= 64 && Near(t.Points[bf], truth, x, y)) oracle++;
        }
        return [onPage, lshOk, oracle];
    }

    /// <summary>
    /// Compares squared distance with 36, that is 6 px: an offset of 3 and 5 gives 34 and passes,
    /// while 6 and 0 gives 36 and does not.
    /// </summary>
    private static bool Near(Point2f reference, double[] truth, float x, float y)
    {
        var m = Homography.Apply(truth, reference.X, reference.Y);
        return (m.X - x) * (m.X - x) + (m.Y - y) * (m.Y - y) < 36;
    }

    /// <summary>
    /// Counts differing bits, from 0 to 256, by reading each descriptor as four 64-bit words: 1011
    /// against 0010 differ in 2 bits.
    /// </summary>
    private static int Hamming(byte[] a, int i, byte[] b, int j)
    {
        var x = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(a.AsSpan(i * 32, 32));
        var y = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(b.AsSpan(j * 32, 32));
        int s = 0;
        for (int k = 0; k < 4; k++) s += System.Numerics.BitOperations.PopCount(x[k] ^ y[k]);
        return s;
    }

    /// <summary>
    /// Maps reference pixels to frame pixels. The corners must come as top left, top right, bottom
    /// right, bottom left, to pair with the rectangle below.
    /// </summary>
    internal static double[] TruthHomography(TargetData t, Point2f[] corners)
    {
        var src = new[] { new Point2f(0, 0), new Point2f(t.RefWidth, 0), new Point2f(t.RefWidth, t.RefHeight), new Point2f(0, t.RefHeight) };
        using var h = Cv2.GetPerspectiveTransform(src, corners);
        return Homography.FromMat(h);
    }

    /// <summary>
    /// Mean distance between the page's corners under the two homographies, in frame pixels: three
    /// exact corners and one 8 px off give 2.
    /// </summary>
    internal static double CornerError(double[] h, double[] truth, TargetData t)
    {
        var a = Homography.Corners(h, t.RefWidth, t.RefHeight);
        var b = Homography.Corners(truth, t.RefWidth, t.RefHeight);
        double e = 0;
        for (int k = 0; k < 4; k++) e += Math.Sqrt((a[k].X - b[k].X) * (a[k].X - b[k].X) + (a[k].Y - b[k].Y) * (a[k].Y - b[k].Y));
        return e / 4;
    }
}
