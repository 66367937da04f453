using System.Globalization;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// Every outline proposal the template check lets through, on suite frames: whether it is the right
/// page, the share of its patches that agree and its layout's likeness and margin in the finer
/// square, and whether the tracker's check accepts it. For tuning that check: a rule is good when
/// the wrong lines fall outside it and the right ones in, on several seeds.
/// </summary>
internal static class OutlineProbe
{
    public static int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100;
        int frames = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        double heightSpan = ((args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 100) - 15) / 100.0;
        int seed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 77;
        int distractors = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 100;
        int minLayout = args.Length > 5 ? int.Parse(args[5], CultureInfo.InvariantCulture) : -1;
        Cv2.SetNumThreads(1);
        var (pages, targets) = TrackerDiagnosis.SuitePages(n);
        var index = new LshIndex(targets);
        using var defaults = new Recognizer(targets, index);
        using var recognizer = new Recognizer(targets, index) { MinLayoutCorrelation = minLayout < 0 ? defaults.MinLayoutCorrelation : minLayout / 100f };
        using var refiner = new TemplateRefiner();
        var rng = new Random(seed);
        using var grey = new Mat();
        Console.WriteLine("frame right share likeness margin accepted");
        for (int i = 0; i < frames + distractors; i++)
        {
            bool isPage = i < frames;
            int p = isPage ? i % n : -1;
            var c = isPage ? FrameConditions.Random(rng, 5000 + i, heightSpan) : FrameConditions.Random(rng, 90000 + i - frames);
            var corners = isPage ? SyntheticFrames.Corners(c, pages[p].Rows / (double)pages[p].Cols) : null;
            using var frame = SyntheticFrames.Render(isPage ? pages[p] : null, corners, c);
            Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
            recognizer.Recognize(grey, null, d =>
            {
                var accepted = refiner.Confirm(grey, targets, d);
                if (!d.FromOutline || refiner.Refine(grey, targets[d.Target], d.H, 2) is not { } r) return accepted;
                var t = targets[d.Target];
                bool right = d.Target == p && TrackerDiagnosis.CornerError(r.H, TrackerDiagnosis.TruthHomography(t, corners!), t) <= 20;
                var (own, margin) = PageOutlines.FineMatch(grey, targets, d.Target, r.H);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i} {right} {r.Inliers / (double)r.Tried:F2} {own:F3} {margin:F3} {accepted != null}"));
                return accepted;
            });
        }
        return 0;
    }
}
