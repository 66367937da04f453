/*
 * Compares two matching kernels for speed and for equal results on descriptors taken from rendered
 * page frames. Run compiles six synthetic pages, then has Looks turn every frame into a plain
 * descriptor array before any clock starts, so rendering and feature detection stay out of the
 * timings. It does this twice, for the first and the enlarged look, and prints one table row for
 * each. Looks draws its pages again from the seeds Run compiled them with, and the two must stay
 * in step or the frames would show other pages than the targets.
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
/// The whole-page match alone: the descriptors of suite frames (the first look's and the enlarged look's) matched
/// against their own page and two others, by the kernel the recogniser uses and by the one-query-at-a-time kernel
/// in the same run, taken in turn; prints the time of each per frame, the ratio, and whether both gave the same
/// matches (they must).
/// </summary>
internal static class PageMatchBench
{
    public static int Run(string[] args)
    {
        int frames = Int(args, "--frames", 60);
        int reps = Int(args, "--reps", 5);
        Cv2.SetNumThreads(1);
        var compiler = new MarkerCompiler();
        var pages = new List<TargetData>();
        for (int i = 0; i < 6; i++)
        {
            using var page = SyntheticPage.Generate(1000 + i, 600, 800);
            pages.Add(compiler.CompilePage("page" + i.ToString(CultureInfo.InvariantCulture), page).Target);
        }
        Console.WriteLine($"# Whole-page match: {frames} frames against 3 pages each, best of {reps} runs, {pages.Sum(p => p.Count) / pages.Count} features a page");
        Console.WriteLine();
        Console.WriteLine("| look | queries a frame | one at a time ms/frame | grouped ms/frame | speed-up | same matches |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (bool enlarged in new[] { false, true })
        {
            var looks = Looks(pages, frames, enlarged);
            // Sized for the largest look so the same four arrays serve every call. After a smaller
            // look their tails still hold older results, which is why only the first count slots
            // are compared below.
            int most = looks.Max(l => l.Count);
            var bestA = new int[most];
            var distA = new int[most];
            var bestB = new int[most];
            var distB = new int[most];
            double each = double.MaxValue, grouped = double.MaxValue;
            bool same = true;
            for (int r = 0; r < reps; r++)
            {
                long ticksEach = 0, ticksGrouped = 0;
                foreach (var (queries, count, page) in looks)
                    for (int k = 0; k < 3; k++)
                    {
                        // k = 0 gives the frame's own page and the other two steps give two
                        // different ones: with six pages, page 5 is matched against 5, 1 and 3.
                        var target = pages[(page + 2 * k) % pages.Count];
                        long t0 = Stopwatch.GetTimestamp();
                        PageMatcher.MatchEach(target, queries, count, 64, 0.9f, bestA, distA);
                        // One reading ends the first interval and starts the second; the
                        // comparison of results comes after t2 and so is in neither.
                        long t1 = Stopwatch.GetTimestamp();
                        PageMatcher.Match(target, queries, count, 64, 0.9f, bestB, distB);
                        long t2 = Stopwatch.GetTimestamp();
                        ticksEach += t1 - t0;
                        ticksGrouped += t2 - t1;
                        same &= bestA.AsSpan(0, count).SequenceEqual(bestB.AsSpan(0, count)) && distA.AsSpan(0, count).SequenceEqual(distB.AsSpan(0, count));
                    }
                // Milliseconds a frame for all three pages together: 6,000,000 ticks at 10,000,000
                // a second over 60 looks is 10 ms. Each kernel keeps its own fastest run, so a
                // slow first run drops out and the ratio may pair different runs.
                each = Math.Min(each, ticksEach * 1000.0 / Stopwatch.Frequency / looks.Count);
                grouped = Math.Min(grouped, ticksGrouped * 1000.0 / Stopwatch.Frequency / looks.Count);
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {(enlarged ? "enlarged" : "first")} | {looks.Average(l => l.Count):F0} | {each:F2} | {grouped:F2} | {each / grouped:F2}x | {(same ? "yes" : "NO")} |"));
        }
        foreach (var p in pages) p.DisposeImages();
        return 0;
    }

    /// <summary>ORB descriptors of suite frames of the pages, as the first or the enlarged look takes them.</summary>
    private static List<(byte[] Queries, int Count, int Page)> Looks(List<TargetData> pages, int frames, bool enlarged)
    {
        // The fixed seed restarts the same sequence on each call, so both looks are taken of the
        // same frames.
        var rng = new Random(77);
        using var orb = enlarged ? OrbFeatures.CreateEnlarged() : OrbFeatures.CreateFrame();
        using var desc = new Mat();
        using var grey = new Mat();
        using var large = new Mat();
        var looks = new List<(byte[], int, int)>();
        for (int i = 0; i < frames; i++)
        {
            int p = i % pages.Count;
            var c = FrameConditions.Random(rng, 5000 + i);
            using var page = SyntheticPage.Generate(1000 + p, 600, 800);
            using var frame = SyntheticFrames.Render(page, SyntheticFrames.Corners(c, 800 / 600.0), c);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            var image = grey;
            if (enlarged)
            {
                Cv2.Resize(grey, large, new Size((int)(grey.Cols * OrbFeatures.EnlargedScale), (int)(grey.Rows * OrbFeatures.EnlargedScale)), 0, 0, InterpolationFlags.Linear);
                image = large;
            }
            orb.DetectAndCompute(image, null, out KeyPoint[] kps, desc);
            // An ORB descriptor is 32 bytes. The copy is needed because desc is overwritten by the
            // next frame; a frame without keypoints stays in the list with a count of 0.
            var bytes = new byte[kps.Length * 32];
            if (kps.Length > 0) Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
            looks.Add((bytes, kps.Length, p));
        }
        return looks;
    }

    /// <summary>
    /// The fallback serves when the name is absent or is the last argument; a value that is not an
    /// integer throws.
    /// </summary>
    private static int Int(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
