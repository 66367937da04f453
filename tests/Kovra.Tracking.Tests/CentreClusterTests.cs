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
    private static (List<int> Consistent, KeyPoint[] Kps, int[] Feature, int OnSpot) MatchFrame(Mat frame, Point2f[]? corners)
    {
        var target = Page.Value;
        using var grey = OrbFeatures.ToGrey(frame);
        using var orb = OrbFeatures.CreateFrame();
        using var desc = new Mat();
        orb.DetectAndCompute(grey, null, out KeyPoint[] kps, desc);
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
            using var h = Cv2.GetPerspectiveTransform(
                [new Point2f(0, 0), new Point2f(target.RefWidth, 0), new Point2f(target.RefWidth, target.RefHeight), new Point2f(0, target.RefHeight)], corners);
            var hd = Homography.FromMat(h);
            foreach (int q in Recognizer.Distinct(consistent, kps, n, feature))
            {
                var p = Homography.Apply(hd, target.Points[feature[q]].X, target.Points[feature[q]].Y);
                if (Math.Abs(p.X - kps[q].Pt.X) < 4 && Math.Abs(p.Y - kps[q].Pt.Y) < 4) onSpot++;
            }
        }
        return (consistent, kps, feature, onSpot);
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
