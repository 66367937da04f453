using System.Diagnostics;
using System.Globalization;
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// Close-ups: frames of a page held near the camera, seen larger than its stored reference (1.2 to 3.2
/// times, by area), so that the frame shows only part of it. Scored where the frame shows the page: the
/// found pose must put the frame's points on the page within 20 px of where the true pose does.
/// </summary>
internal static class CloseUps
{
    private sealed record Frame(Mat Image, int Page, Point2f[] Corners, double Scale);

    /// <summary>Scale buckets (page size in the frame over the reference's) the recall is reported in.</summary>
    private static readonly double[] Edges = [1.2, 1.5, 2.0, 2.5, 3.2];

    /// <summary>
    /// Runs the close-up frames of pages 0..<paramref name="n"/>-1 through <paramref name="recognise"/> and says one
    /// table row per target count: recall, false positives, median error and time, and recall per scale bucket.
    /// </summary>
    /// <param name="explain">When set, hears every frame missed (grey frame, page, true homography, scale, what was found or null).</param>
    public static (double Recall, double[] BucketRecall) Run(List<Mat> pages, IReadOnlyList<TargetData> active, int n, int count, int seed,
        Func<Mat, (int Target, double[] H)?> recognise, Action<string> say, Action<Mat, int, double[], double, (int Target, double[] H)?>? explain = null)
    {
        var frames = Build(pages, active, n, count, seed);
        int hits = 0, falsePos = 0;
        var errors = new List<double>();
        var times = new List<double>();
        var bucketHits = new int[Edges.Length - 1];
        var bucketFrames = new int[Edges.Length - 1];
        using var grey = new Mat();
        var sw = new Stopwatch();
        foreach (var f in frames)
        {
            Cv2.CvtColor(f.Image, grey, ColorConversionCodes.BGR2GRAY);
            sw.Restart();
            var found = recognise(grey);
            times.Add(sw.Elapsed.TotalMilliseconds);
            int b = Math.Clamp(Array.FindLastIndex(Edges, e => f.Scale >= e), 0, Edges.Length - 2);
            bucketFrames[b]++;
            double e = found == null ? double.NaN
                : found.Value.Target == f.Page ? VisibleError(found.Value.H, f.Corners, active[f.Page], grey.Cols, grey.Rows) : double.PositiveInfinity;
            if (explain != null && !(e <= 20)) explain(grey, f.Page, Truth(active[f.Page], f.Corners), f.Scale, found);
            if (found == null) continue;
            if (e > 20) { falsePos++; continue; }
            hits++;
            bucketHits[b]++;
            errors.Add(e);
        }
        foreach (var f in frames) f.Image.Dispose();
        errors.Sort();
        times.Sort();
        double recall = hits / (double)Math.Max(1, frames.Count);
        var bucketRecall = Enumerable.Range(0, bucketHits.Length).Select(b => bucketFrames[b] == 0 ? double.NaN : bucketHits[b] / (double)bucketFrames[b]).ToArray();
        say(string.Create(CultureInfo.InvariantCulture,
            $"| {active.Count} | {recall * 100:F1}% | {falsePos * 100.0 / Math.Max(1, frames.Count):F2}% | {(errors.Count == 0 ? double.NaN : errors[errors.Count / 2]):F2} | {times[times.Count / 2]:F1} | ")
            + string.Join(" | ", Enumerable.Range(0, bucketHits.Length).Select(b => bucketFrames[b] == 0 ? "-" : string.Create(CultureInfo.InvariantCulture, $"{100.0 * bucketRecall[b]:F0}% ({bucketFrames[b]})")))
            + $" | {frames.Count} |");
        return (recall, bucketRecall);
    }

    public static void Header(Action<string> say)
    {
        say("Close-ups (a page held near the camera, seen larger than its reference; error and recall where the frame shows it):");
        say("");
        say("| targets | recall | false pos. | median err px | median ms | " + string.Join(" | ", Enumerable.Range(0, Edges.Length - 1).Select(b => string.Create(CultureInfo.InvariantCulture, $"{Edges[b]:0.0}-{Edges[b + 1]:0.0}x"))) + " | frames |");
        say("|---|---|---|---|---|" + string.Concat(Enumerable.Range(0, Edges.Length - 1).Select(_ => "---|")) + "---|");
    }

    private static List<Frame> Build(List<Mat> pages, IReadOnlyList<TargetData> active, int n, int count, int seed)
    {
        var rng = new Random(seed * 13 + 5);
        var frames = new List<Frame>(count);
        for (int i = 0; i < count; i++)
        {
            int page = i % n;
            var t = active[page];
            double scale = Edges[0] + rng.NextDouble() * (Edges[^1] - Edges[0]);
            var c = FrameConditions.Random(rng, 70000 + i, 0.85, 0) with { Tilt = rng.NextDouble() * 40, HeightFraction = 1, CentreX = 0.5, CentreY = 0.5 };
            var corners = SyntheticFrames.Corners(c, pages[page].Rows / (double)pages[page].Cols);
            // Grown about the frame's middle to the scale wanted (by area, against the reference), then moved
            // so that the frame shows another part of the page each time, never beyond its edge.
            double now = Math.Sqrt(Math.Abs(Homography.Area(corners)) / ((double)t.RefWidth * t.RefHeight));
            double k = scale / now;
            var grown = corners.Select(p => new Point2f((float)(320 + (p.X - 320) * k), (float)(240 + (p.Y - 240) * k))).ToArray();
            float spanX = grown.Max(p => p.X) - grown.Min(p => p.X), spanY = grown.Max(p => p.Y) - grown.Min(p => p.Y);
            float dx = (float)((rng.NextDouble() - 0.5) * Math.Max(0, spanX - 640) * 0.6), dy = (float)((rng.NextDouble() - 0.5) * Math.Max(0, spanY - 480) * 0.6);
            grown = grown.Select(p => new Point2f(p.X + dx, p.Y + dy)).ToArray();
            frames.Add(new Frame(SyntheticFrames.Render(pages[page], grown, c), page, grown, scale));
        }
        return frames;
    }

    private static double[] Truth(TargetData t, Point2f[] corners)
    {
        var src = new[] { new Point2f(0, 0), new Point2f(t.RefWidth, 0), new Point2f(t.RefWidth, t.RefHeight), new Point2f(0, t.RefHeight) };
        using var hm = Cv2.GetPerspectiveTransform(src, corners);
        return Homography.FromMat(hm);
    }

    /// <summary>Mean distance, over a grid of frame points that lie on the page, between where the found and the true pose put them.</summary>
    private static double VisibleError(double[] found, Point2f[] corners, TargetData t, int width, int height)
    {
        var src = new[] { new Point2f(0, 0), new Point2f(t.RefWidth, 0), new Point2f(t.RefWidth, t.RefHeight), new Point2f(0, t.RefHeight) };
        using var hm = Cv2.GetPerspectiveTransform(src, corners);
        var truth = Homography.FromMat(hm);
        var back = Homography.Invert(truth);
        if (back == null) return double.PositiveInfinity;
        double sum = 0;
        int n = 0;
        for (int gy = 0; gy < 5; gy++)
            for (int gx = 0; gx < 5; gx++)
            {
                float x = width * (gx + 0.5f) / 5, y = height * (gy + 0.5f) / 5;
                var r = Homography.Apply(back, x, y);
                if (r.X < 0 || r.Y < 0 || r.X > t.RefWidth || r.Y > t.RefHeight) continue;
                var p = Homography.Apply(found, r.X, r.Y);
                sum += Math.Sqrt((p.X - x) * (p.X - x) + (p.Y - y) * (p.Y - y));
                n++;
            }
        return n == 0 ? double.PositiveInfinity : sum / n;
    }
}
