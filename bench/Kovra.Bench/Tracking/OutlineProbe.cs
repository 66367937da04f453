using System.Globalization;
using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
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
        int n = TrackerDiagnosis.Arg(args, 0, 100), frames = TrackerDiagnosis.Arg(args, 1, 600);
        double heightSpan = (TrackerDiagnosis.Arg(args, 2, 100) - 15) / 100.0;
        int seed = TrackerDiagnosis.Arg(args, 3, 77), distractors = TrackerDiagnosis.Arg(args, 4, 100), minLayout = TrackerDiagnosis.Arg(args, 5, -1);
        Cv2.SetNumThreads(1);
        var (pages, targets) = TrackerDiagnosis.SuitePages(n);
        var index = new LshIndex(targets);
        using var defaults = new Recognizer(targets, index);
        using var recognizer = new Recognizer(targets, index) { MinLayoutCorrelation = minLayout < 0 ? defaults.MinLayoutCorrelation : minLayout / 100f };
        using var refiner = new TemplateRefiner();
        using var grey = new Mat();
        Console.WriteLine("frame right share likeness margin accepted");
        int i = -1;
        foreach (var (frame, p, corners, _) in TrackerBench.SuiteFrames(pages, n, frames, distractors, heightSpan, seed))
        {
            i++;
            using var image = frame;
            Cv2.CvtColor(image, grey, ColorConversionCodes.BGR2GRAY);
            recognizer.Recognize(grey, null, d =>
            {
                var accepted = refiner.Confirm(grey, targets, d);
                if (!d.FromOutline || refiner.Refine(grey, targets[d.Target], d.H, 2) is not { } r) return accepted;
                var t = targets[d.Target];
                bool right = d.Target == p && TrackerDiagnosis.CornerError(r.H, TrackerDiagnosis.TruthHomography(t, corners!), t) <= 20;
                var (own, margin, _) = PageOutlines.FineMatch(grey, targets, d.Target, r.H);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i} {right} {r.Inliers / (double)r.Tried:F2} {own:F3} {margin:F3} {accepted != null}"));
                return accepted;
            });
        }
        return 0;
    }
}
