using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>
/// The shortlist's place check on real ORB features: a page's true matches put its centre at
/// one spot whatever its turn and size, while chance matches of a frame without the page do not.
/// </summary>
public sealed class CentreClusterTests
{
    private static readonly Lazy<Mat> SharedPage = new(() => Synthetic.SyntheticPage.Generate(21, 600, 800));
    private static readonly Lazy<TargetData> Page = new(() => new MarkerCompiler().CompilePage("p", SharedPage.Value).Target);

    /// <summary>
    /// Frame matches of the page: query ids agreeing on turn and scale, keypoints, feature per query,
    /// and how many distinct ones lie on their true spot.
    /// </summary>
    private static (List<int> Consistent, KeyPoint[] Kps, int[] Feature, int OnSpot) MatchFrame(Mat frame, Point2f[]? corners, bool enlarged = false)
    {
        var target = Page.Value;
        using var grey = OrbFeatures.ToGrey(frame);
        using var orb = enlarged ? OrbFeatures.CreateEnlarged() : OrbFeatures.CreateFrame();
        using var desc = new Mat();
        KeyPoint[] kps;
        if (enlarged)
        {
            // As the recogniser's second look: the frame 1.5 times as large, keypoints back in frame pixels.
            const float up = OrbFeatures.EnlargedScale;
            using var large = grey.Resize(new Size((int)(grey.Cols * up), (int)(grey.Rows * up)), 0, 0, InterpolationFlags.Linear);
            orb.DetectAndCompute(large, null, out kps, desc);
            kps = kps.Select(k => new KeyPoint(k.Pt.X / up, k.Pt.Y / up, k.Size / up, k.Angle, k.Response, k.Octave)).ToArray();
        }
        else orb.DetectAndCompute(grey, null, out kps, desc);
        int n = kps.Length;
        var bytes = new byte[n * 32];
        System.Runtime.InteropServices.Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
        var feature = new int[2 * n];
        Array.Fill(feature, -1);
        var dist = new int[n];
        PageMatcher.Match(target, bytes, n, 64, 0.9f, feature.AsSpan(0, n), dist);
        var matched = Enumerable.Range(0, n).Where(q => feature[q] >= 0).ToList();
        var consistent = Recognizer.Consistent(target, matched, kps, n, feature);
        int onSpot = 0;
        if (corners != null)
        {
            var truth = Truth(corners);
            onSpot = Recognizer.Distinct(consistent, kps, n, feature).Count(q => OnSpot(truth, kps[q], feature[q], 4));
        }
        return (consistent, kps, feature, onSpot);
    }

    /// <summary>The homography from the page's reference pixels to its true corners in the frame.</summary>
    private static double[] Truth(Point2f[] corners)
    {
        var t = Page.Value;
        using var h = Cv2.GetPerspectiveTransform(
            [new Point2f(0, 0), new Point2f(t.RefWidth, 0), new Point2f(t.RefWidth, t.RefHeight), new Point2f(0, t.RefHeight)], corners);
        return Homography.FromMat(h);
    }

    /// <summary>Whether page feature <paramref name="f"/> lands within <paramref name="r"/> px of the frame keypoint under the true pose.</summary>
    private static bool OnSpot(double[] truth, KeyPoint kp, int f, float r)
    {
        var p = Homography.Apply(truth, Page.Value.Points[f].X, Page.Value.Points[f].Y);
        return Math.Abs(p.X - kp.Pt.X) < r && Math.Abs(p.Y - kp.Pt.Y) < r;
    }

    [Theory]
    [InlineData(0, 0, 0.8)]
    [InlineData(0, 90, 0.6)]
    [InlineData(15, 200, 0.5)]
    [InlineData(40, 300, 0.7)]
    [InlineData(10, 135, 0.3)]
    public void A_pages_true_matches_agree_on_its_centre(double tilt, double rotation, double height)
    {
        var (frame, corners) = Frames.Of(SharedPage.Value, Frames.Mild(tilt, rotation, height));
        using (frame)
        {
            var (consistent, kps, feature, onSpot) = MatchFrame(frame, corners);
            Assert.True(onSpot >= 15, $"only {onSpot} matches on their spot");
            int cluster = Recognizer.CentreCluster(Page.Value, consistent, kps, kps.Length, feature, 0.2, 640);
            // The cluster holds (nearly) every true match, and never more than the agreeing set: far
            // above the few chance matches of a frame without the page.
            Assert.InRange(cluster, (int)(onSpot * 0.8), consistent.Count);
        }
    }

    /// <summary>
    /// The far views' features: where they lie on the page and how large they are must be stored in
    /// reference pixels, or their matches in a far frame would put the page's centre and size elsewhere.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.2)]
    [InlineData(20, 120, 0.18)]
    [InlineData(10, 250, 0.24)]
    public void A_far_pages_matches_to_its_far_views_lie_on_their_spot_at_its_scale(double tilt, double rotation, double height)
    {
        // The far views' features follow the face-on and tilted ones, and the close view's follow them.
        int nearCount = new MarkerCompiler { FarViews = [], CloseViews = [] }.CompilePage("p", SharedPage.Value).Target.Count;
        int farEnd = new MarkerCompiler { CloseViews = [] }.CompilePage("p", SharedPage.Value).Target.Count;
        Assert.True(farEnd > nearCount + 200, "the far views added too few features");
        var (frame, corners) = Frames.Of(SharedPage.Value, Frames.Mild(tilt, rotation, height));
        using (frame)
        {
            var (consistent, kps, feature, _) = MatchFrame(frame, corners, enlarged: true);
            var target = Page.Value;
            var truth = Truth(corners);
            double pageScale = (corners.Max(c => c.Y) - corners.Min(c => c.Y)) / target.RefHeight;
            var far = consistent.Where(q => feature[q] >= nearCount && feature[q] < farEnd).ToList();
            var onSpot = far.Where(q => OnSpot(truth, kps[q], feature[q], 3)).ToList();
            Assert.True(onSpot.Count >= 8, $"only {onSpot.Count} of {far.Count} far-view matches on their spot");
            // Keypoint sizes grow by 1.2 a level, so a true match's size ratio is the page's scale within a level or so.
            var ratios = onSpot.Select(q => kps[q].Size / target.Sizes[feature[q]] / pageScale).Order().ToList();
            Assert.InRange(ratios[ratios.Count / 2], 0.75, 1.33);
        }
    }

    [Fact]
    public void Chance_matches_on_a_frame_without_the_page_scatter()
    {
        for (int background = 300; background < 306; background++)
        {
            using var frame = Frames.Empty(background);
            var (consistent, kps, feature, _) = MatchFrame(frame, null);
            int cluster = Recognizer.CentreCluster(Page.Value, consistent, kps, kps.Length, feature, 0.2, 640);
            // ORB finds one coincidence at several pyramid levels; counted once, a few remain.
            Assert.True(cluster <= 6, $"background {background}: {cluster} of {consistent.Count} chance matches agree on a centre");
        }
    }
}
