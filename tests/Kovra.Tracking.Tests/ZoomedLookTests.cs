using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>Far pages among many, found by zooming in where the enlarged look's matches put them.</summary>
public sealed class ZoomedLookTests
{
    private static (Mat Grey, Point2f[] Truth) FrameOf(int page, FrameConditions c)
    {
        using var image = SyntheticPage.Generate(11 + page, 600, 800);
        var (frame, truth) = Frames.Of(image, c);
        var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        return (grey, truth);
    }

    [Theory]
    // Pages at 15-18% of the frame's height among 40: the enlarged look finds a few of their features
    // among the clutter's, and its homographies through them miss the page.
    [InlineData(8, 36.891, 305.964, 57.988, 0.1505, 0.4603, 0.6816, 0.0, 2.878, 0.474, 76, 0.418, 170)]
    [InlineData(21, 29.823, 267.429, 15.712, 0.1599, 0.6157, 0.349, 0.0, 5.511, 1.341, 93, 0.163, 205)]
    public void A_far_page_the_enlarged_look_cannot_place_is_found_zoomed_in_with_its_corners_in_place(
        int page, double tilt, double axis, double rotation, double height, double x, double y,
        double cover, double noise, double blur, int jpeg, double light, int background)
    {
        var targets = Frames.GeneratedTargets(40);
        var index = new LshIndex(targets);
        var c = new FrameConditions(tilt, axis, rotation, height, x, y, cover, noise, blur, jpeg, light, background);
        var (grey, truth) = FrameOf(page, c);
        using (grey)
        {
            using var refiner = new TemplateRefiner();
            Func<Detection, Detection?> confirm = d => refiner.Confirm(grey, targets, d);
            using (var without = new Recognizer(targets, index) { ZoomCandidates = 0, SearchOutlines = false, StretchDirections = 0, RectifiedOutlines = 0 })
                Assert.DoesNotContain(without.Recognize(grey, null, confirm), d => d.Target == page);
            var zoomedFits = new List<int>();
            using var recognizer = new Recognizer(targets, index)
            {
                SearchOutlines = false,
                StretchDirections = 0,
                RectifiedOutlines = 0,
                Trace = (look, target, _, _, inliers) => { if (look == 4 && target == page && inliers >= 0) zoomedFits.Add(inliers); },
            };
            var d = Assert.Single(recognizer.Recognize(grey, null, confirm));
            Assert.Equal(page, d.Target);
            Assert.Contains(zoomedFits, inliers => inliers >= recognizer.MinInliers);
            double error = Frames.MaxCornerError(d.H, targets[page], truth);
            Assert.True(error < 2.0, $"corner error {error:F2} px");
        }
    }

    [Theory]
    // Far pages, turned, tilted, blurred and noisy, zoomed in around a spot on the page off its centre
    // (where a far page's few matches lie, on its busiest part).
    [InlineData(3, 0.15, 0, 40, 0.5, 2, 0, 0)]
    [InlineData(12, 0.17, 35, 200, 1.0, 4, 25, -20)]
    [InlineData(27, 0.2, 55, 110, 0.8, 4, -30, 15)]
    [InlineData(33, 0.24, 20, 300, 1.4, 7, 10, 35)]
    public void A_far_page_zoomed_in_on_is_proposed_where_it_lies(int page, double height, double tilt, double rotation,
        double blur, double noise, float dx, float dy)
    {
        var targets = Frames.GeneratedTargets(40);
        var c = Frames.Mild(tilt, rotation, height, background: 40 + page) with { NoiseSigma = noise, BlurSigma = blur, JpegQuality = 75 };
        var (grey, truth) = FrameOf(page, c);
        using (grey)
        {
            using var look = new ZoomedLook();
            var centre = new Point2f(truth.Average(p => p.X) + dx, truth.Average(p => p.Y) + dy);
            var d = look.Look(grey, targets[page], new ZoomedLook.Place(page, centre.X, centre.Y, 9));
            Assert.NotNull(d);
            double proposed = Frames.MaxCornerError(d.H, targets[page], truth);
            // Within the template check's reach (its widest search); a crop mapped back to the frame wrongly misses by far more.
            Assert.True(proposed < 20.0, $"proposal's corner error {proposed:F2} px");
            using var refiner = new TemplateRefiner();
            var confirmed = refiner.Confirm(grey, targets, d);
            Assert.NotNull(confirmed);
            double error = Frames.MaxCornerError(confirmed.H, targets[page], truth);
            Assert.True(error < 1.5, $"corner error {error:F2} px (proposed {proposed:F2}, {d.Inliers} inliers)");
        }
    }

    [Fact]
    public void The_zoomed_look_proposes_no_page_the_check_takes_where_none_lies()
    {
        var targets = Frames.GeneratedTargets(40);
        using var refiner = new TemplateRefiner();
        using var look = new ZoomedLook();
        for (int background = 300; background < 304; background++)
        {
            using var empty = Frames.Empty(background);
            using var grey = new Mat();
            Cv2.CvtColor(empty, grey, ColorConversionCodes.BGR2GRAY);
            // Every page, zoomed in at the middle of the frame and at one of its corners.
            foreach (var (px, py) in new[] { (320f, 240f), (150f, 130f) })
                for (int t = 0; t < targets.Length; t++)
                    if (look.Look(grey, targets[t], new ZoomedLook.Place(t, px, py, 9)) is { } d)
                        Assert.Null(refiner.Confirm(grey, targets, d));
        }
    }
}
