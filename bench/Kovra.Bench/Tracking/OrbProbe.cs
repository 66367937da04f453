/*
 * Compares the speed of ORB settings by running each over one shared set of synthetic grey frames.
 * Run renders the frames once from fixed seeds, then hands each setting to its local function Time
 * as a factory with an optional enlargement. Time makes the detector, measures every frame three
 * times and prints one line. Since the frames stay the same for the whole run, the printed lines
 * can be compared with each other.
 */
using System.Diagnostics;
using System.Globalization;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// Median time of ORB settings (features, levels, FAST threshold, enlargement) on 40 suite frames,
/// one OpenCV thread: what a recogniser setting costs before its recall is measured.
/// </summary>
internal static class OrbProbe
{
    public static int Run(string[] _)
    {
        Cv2.SetNumThreads(1);
        var rng = new Random(77);
        var frames = new List<Mat>();
        for (int i = 0; i < 40; i++)
        {
            var page = SyntheticPage.Generate(1000 + i, 600, 800);
            var c = FrameConditions.Random(rng, 5000 + i);
            // The ratio is height over width and has to agree with the 600 by 800 page generated
            // above.
            using var f = SyntheticFrames.Render(page, SyntheticFrames.Corners(c, 800 / 600.0), c);
            var g = new Mat();
            Cv2.CvtColor(f, g, ColorConversionCodes.BGR2GRAY);
            frames.Add(g);
        }
        // Takes a factory, not a detector, so that building it stays outside the stopwatch and its
        // disposal belongs here.
        void Time(string name, Func<ORB> make, double upscale = 1)
        {
            using var orb = make();
            using var desc = new Mat();
            using var big = new Mat();
            var sw = new Stopwatch();
            var t = new List<double>();
            int n = 0;
            // Three passes over 40 frames give 120 samples, and the median reads index 60 of the
            // sorted list, so a few slow first calls do not move it.
            for (int rep = 0; rep < 3; rep++)
                foreach (var g in frames)
                {
                    sw.Restart();
                    var img = g;
                    // The enlargement is inside the timed span because a setting that needs it
                    // pays for it on each frame.
                    if (upscale != 1) { Cv2.Resize(g, big, new Size(0, 0), upscale, upscale, InterpolationFlags.Linear); img = big; }
                    orb.DetectAndCompute(img, null, out KeyPoint[] k, desc);
                    t.Add(sw.Elapsed.TotalMilliseconds);
                    n += k.Length;
                }
            t.Sort();
            // The keypoint figure is a mean over the samples, cut to a whole number by integer
            // division.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}: median {t[t.Count / 2]:F2} ms, {n / t.Count} kps"));
        }
        Time("first look (800, 4 levels, FAST 15)", () => Kovra.Tracking.Recognition.OrbFeatures.CreateFrame());
        Time("second look (1600, 3 levels, 1.5x)", () => Kovra.Tracking.Recognition.OrbFeatures.CreateEnlarged(), Kovra.Tracking.Recognition.OrbFeatures.EnlargedScale);
        Time("harris 800 6L", () => ORB.Create(800, 1.2f, 6, 19, 0, 2, ORBScoreType.Harris, 31, 10));
        Time("harris 800 3L", () => ORB.Create(800, 1.2f, 3, 19, 0, 2, ORBScoreType.Harris, 31, 10));
        Time("harris 800 2L", () => ORB.Create(800, 1.2f, 2, 19, 0, 2, ORBScoreType.Harris, 31, 10));
        Time("harris 800 1L", () => ORB.Create(800, 1.2f, 1, 19, 0, 2, ORBScoreType.Harris, 31, 10));
        Time("harris 800 3L t15", () => ORB.Create(800, 1.2f, 3, 19, 0, 2, ORBScoreType.Harris, 31, 15));
        Time("harris 1000 3L x1.5", () => ORB.Create(1000, 1.2f, 3, 19, 0, 2, ORBScoreType.Harris, 31, 10), 1.5);
        Time("harris 1000 2L x1.5", () => ORB.Create(1000, 1.3f, 2, 19, 0, 2, ORBScoreType.Harris, 31, 10), 1.5);
        Time("harris 1200 2L x2", () => ORB.Create(1200, 1.2f, 2, 19, 0, 2, ORBScoreType.Harris, 31, 10), 2);
        Time("harris 1200 1L x2", () => ORB.Create(1200, 1.2f, 1, 19, 0, 2, ORBScoreType.Harris, 31, 10), 2);
        return 0;
    }
}
