using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Compiler;

/// <summary>
/// The compiled page tried on made-up camera views before it is printed: far, near, steep, covered,
/// blurred and noisy, each on a cluttered desk, through the recogniser and the template check the app
/// uses. What the page's own features say (count, spread, repeats) does not tell a page of fur or of
/// small print from a good one; how often it is found in these views does.
/// </summary>
internal static class PageTrial
{
    /// <summary>The views, from the conditions the app meets: the share of them found predicts the page's recall.</summary>
    internal static readonly FrameConditions[] Views = MakeViews(32);

    /// <summary>Views drawn as the tracker bench draws its frames (a fixed seed, so a page is always rated alike).</summary>
    private static FrameConditions[] MakeViews(int count)
    {
        var rng = new Random(4242);
        return [.. Enumerable.Range(0, count).Select(i => FrameConditions.Random(rng, 7000 + i, 0.85, 0.4))];
    }

    /// <summary>Which of <see cref="Views"/> are far (the page's height a third of the picture's or less).</summary>
    internal static bool IsFar(FrameConditions c) => c.HeightFraction < 1 / 3.0;

    /// <summary>
    /// Far views, laid out rather than drawn: the page at three heights from a sixth to a third of the picture's, each at three tilts up to
    /// 65 degrees, with cover, noise, blur and JPEG spread over them. A page is lost mostly there, and among many pages
    /// more often (its few votes must stand out from theirs); of <see cref="Views"/> only one in six is that far, too
    /// few to tell a page found in 96% of frames from one found in 100% or one in 85% from one in 92%. They take part in
    /// the score, not in the warning, which <see cref="Views"/> alone decide.
    /// </summary>
    internal static readonly FrameConditions[] DistantViews = MakeDistantViews(3, 3);

    private static FrameConditions[] MakeDistantViews(int heights, int tilts)
    {
        var views = new FrameConditions[heights * tilts];
        // A share of a range, in n steps taken in an order that does not follow the heights and tilts (k times a number prime to n).
        static double Spread(int k, int step, int n, int offset = 0) => ((k * step + offset) % n + 0.5) / n;
        for (int i = 0; i < heights; i++)
            for (int j = 0; j < tilts; j++)
            {
                int k = i * tilts + j;
                views[k] = FrameConditions.Frontal(0.15 + 0.2 * (i + 0.5) / heights) with
                {
                    Tilt = 65 * (j + 0.5) / tilts, TiltAxis = k * 137.5 % 360, Rotation = (k * 222.5 + 40) % 360,
                    CentreX = 0.3 + 0.4 * Spread(k, 5, 8), CentreY = 0.3 + 0.4 * Spread(k, 3, 8),
                    Occlusion = k % 2 == 1 ? 0.4 * Spread(k, 7, 8) : 0,
                    NoiseSigma = 8 * Spread(k, 5, 16, 2), BlurSigma = 1.5 * Spread(k, 11, 16, 5), JpegQuality = 60 + (k * 13 + 3) % 36,
                    LightStrength = 0.5 * Spread(k, 9, 16, 1), BackgroundSeed = 7100 + k,
                };
            }
        return views;
    }

    /// <summary>
    /// For each of <see cref="Views"/> and then of <see cref="DistantViews"/>: how surely the page was found there, 0
    /// (missed, or more than 20 px off) to 1 (found with 40 or more agreeing features, or by its outline and template
    /// alone at half that).
    /// </summary>
    public static (double[] Views, double[] Distant) Run(TargetData target, Mat image)
    {
        FrameConditions[] views = [.. Views, .. DistantViews];
        var strengths = new double[views.Length];
        TargetData[] targets = [target];
        using var page = image.Channels() == 3 ? image.Clone() : new Mat();
        if (image.Channels() != 3) Cv2.CvtColor(image, page, image.Channels() == 4 ? ColorConversionCodes.BGRA2BGR : ColorConversionCodes.GRAY2BGR);
        // The views are tried side by side, each worker with a recogniser and a template check of its own.
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            // Without the rectified-outline and zoomed looks: alone in its index, a page is found by them in views
            // where among a hundred pages it is not (on the real photographs, with the rectified look the grass rated 91,
            // no warning, and was found in 88% of 50 frames at 100 pages; with the zoom the rocket rated 91, no warning,
            // and was found in 87% of 140 frames at 10 pages; without them both were warned, as before the looks).
            using var recognizer = new Recognizer(targets, new LshIndex(targets)) { RectifiedOutlines = 0, ZoomCandidates = 0 };
            using var refiner = new TemplateRefiner();
            using var grey = new Mat();
            for (int v = w; v < views.Length; v += workers)
            {
                var c = views[v];
                var corners = SyntheticFrames.Corners(c, page.Rows / (double)page.Cols);
                using var frame = SyntheticFrames.Render(page, corners, c);
                Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
                var found = recognizer.Recognize(grey, null, d => refiner.Confirm(grey, targets, d));
                if (found.Count == 0) continue;
                var at = Homography.Corners(found[0].H, target.RefWidth, target.RefHeight);
                double error = 0;
                for (int k = 0; k < 4; k++) error += Math.Sqrt(Math.Pow(at[k].X - corners[k].X, 2) + Math.Pow(at[k].Y - corners[k].Y, 2)) / 4;
                if (error <= 20) strengths[v] = found[0].FromOutline ? 0.5 : Math.Min(1.0, 0.5 + found[0].Inliers / 80.0);
            }
        });
        return (strengths[..Views.Length], strengths[Views.Length..]);
    }
}
