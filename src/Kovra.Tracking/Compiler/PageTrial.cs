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

    private static FrameConditions View(double height, double tilt, double occlusion, double noise, double blur, int jpeg) =>
        FrameConditions.Frontal(height) with
        {
            Tilt = tilt, TiltAxis = 25 + 40 * height, Rotation = 7 + 300 * height, Occlusion = occlusion,
            NoiseSigma = noise, BlurSigma = blur, JpegQuality = jpeg, LightStrength = 0.25, BackgroundSeed = 7000 + (int)(height * 100) + (int)tilt,
            CentreX = 0.45, CentreY = 0.55,
        };

    /// <summary>
    /// For each view: how surely the page was found there, 0 (missed, or more than 20 px off) to 1 (found with 40 or
    /// more agreeing features, or by its outline and template alone at half that).
    /// </summary>
    public static double[] Run(TargetData target, Mat image)
    {
        var strengths = new double[Views.Length];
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
            for (int v = w; v < Views.Length; v += workers)
            {
                var c = Views[v];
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
        return strengths;
    }
}
