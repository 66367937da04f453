using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>Steep pages found inside their outline warped face on, and the rectangle a quad is the picture of.</summary>
public sealed class RectifiedLookTests
{
    /// <summary>
    /// The corners of a <paramref name="aspect"/> (width over height) rectangle turned <paramref name="rotation"/> in its
    /// plane, tilted <paramref name="tilt"/> degrees about the axis at <paramref name="axis"/>, lying at (dx, dy) beside the
    /// optical axis, 3 widths from a camera of focal length <paramref name="f"/> with its principal point at (320, 240).
    /// </summary>
    private static Point2f[] Pinhole(double aspect, double tilt, double axis, double rotation, double dx, double dy, double f)
    {
        double t = tilt * Math.PI / 180, a = axis * Math.PI / 180, r = rotation * Math.PI / 180;
        double ax = Math.Cos(a), ay = Math.Sin(a);
        var corners = new Point2f[4];
        (double X, double Y)[] rect = [(-0.5, -0.5 / aspect), (0.5, -0.5 / aspect), (0.5, 0.5 / aspect), (-0.5, 0.5 / aspect)];
        for (int i = 0; i < 4; i++)
        {
            double x = rect[i].X * Math.Cos(r) - rect[i].Y * Math.Sin(r), y = rect[i].X * Math.Sin(r) + rect[i].Y * Math.Cos(r);
            // Rodrigues' rotation about the in-plane axis (ax, ay, 0).
            double dot = x * ax + y * ay, cz = ax * y - ay * x;
            double X = x * Math.Cos(t) + ax * dot * (1 - Math.Cos(t)) + dx;
            double Y = y * Math.Cos(t) + ay * dot * (1 - Math.Cos(t)) + dy;
            double Z = cz * Math.Sin(t) + 3;
            corners[i] = new Point2f((float)(320 + f * X / Z), (float)(240 + f * Y / Z));
        }
        return corners;
    }

    [Theory]
    // Steep and shallow; wide and tall; beside the optical axis; a long and a wide lens, whose focal length the
    // perspective tells; tilted about a side, when only the camera's own focal length (554) tells the aspect.
    [InlineData(0.75, 63, 20, 10, 0, 0, 554)]
    [InlineData(1.5, 60, 130, 200, 0.4, -0.3, 554)]
    [InlineData(1.0, 45, 75, 40, -0.6, 0.2, 400)]
    [InlineData(0.5, 30, 250, 300, 0.2, 0.5, 900)]
    [InlineData(2.0, 65, 20, 90, 0.0, 0.6, 1200)]
    [InlineData(2.0, 65, 0, 90, 0.0, 0.6, 554)]
    public void A_tilted_rectangle_s_aspect_is_told_from_its_picture(double aspect, double tilt, double axis, double rotation, double dx, double dy, double f)
    {
        var quad = Pinhole(aspect, tilt, axis, rotation, dx, dy, f);
        double told = Recognizer.RectangleAspect(quad, 320, 240, 554);
        Assert.True(told / aspect is > 0.98 and < 1.02, $"told {told:F3} of {aspect:F2}");
        // Taken at its mean sides, a steep page's aspect is far off: what the perspective says is what counts.
        double meanSides = (quad[0].DistanceTo(quad[1]) + quad[2].DistanceTo(quad[3])) / (quad[1].DistanceTo(quad[2]) + quad[3].DistanceTo(quad[0]));
        if (tilt >= 60) Assert.True(Math.Abs(Math.Log(meanSides / aspect)) > 0.15, $"mean sides {meanSides:F2} of {aspect:F2}");
    }

    [Fact]
    public void A_quad_without_perspective_is_taken_at_its_mean_sides_and_a_crossed_one_is_none()
    {
        Point2f[] parallelogram = [new(100, 100), new(300, 140), new(340, 240), new(140, 200)];
        double meanSides = parallelogram[0].DistanceTo(parallelogram[1]) / parallelogram[1].DistanceTo(parallelogram[2]);
        Assert.Equal(meanSides, Recognizer.RectangleAspect(parallelogram, 320, 240, 554), 3);
        Point2f[] crossed = [new(100, 100), new(300, 100), new(100, 250), new(300, 250)];
        Assert.Equal(0, Recognizer.RectangleAspect(crossed, 320, 240, 554));
    }

    private static TargetData[] Targets => Frames.GeneratedTargets(40);

    /// <summary>A recogniser of the 40 pages with neither the outline proposals nor the stretched looks, which find steep pages too.</summary>
    private static Recognizer Steep(TargetData[] targets, int rectifiedOutlines = 5, Action<int, int, int, int, int>? trace = null) =>
        new(targets, new LshIndex(targets)) { SearchOutlines = false, StretchDirections = 0, RectifiedOutlines = rectifiedOutlines, Trace = trace };

    private static Mat Grey(Mat frame)
    {
        var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        return grey;
    }

    [Theory]
    // Tilted 60-64 degrees, a quarter to 40% of the frame's height, blurred, noisy and coarsely compressed: among 40
    // pages the frame's own and enlarged looks find too few of its features.
    [InlineData(64, 100, 0.25, 40)]
    [InlineData(64, 200, 0.4, 120)]
    [InlineData(64, 200, 0.25, 120)]
    [InlineData(60, 200, 0.25, 120)]
    public void A_steep_page_among_many_is_found_inside_its_outline_warped_face_on(double tilt, double rotation, double height, double axis)
    {
        var targets = Targets;
        using var page = SyntheticPage.Generate(12, 600, 800);
        var c = Frames.Mild(tilt, rotation, height, background: 23) with { TiltAxis = axis, NoiseSigma = 6, BlurSigma = 1.2, JpegQuality = 70 };
        var (frame, truth) = Frames.Of(page, c);
        using var grey = Grey(frame);
        using var refiner = new TemplateRefiner();
        Func<Detection, Detection?> confirm = d => refiner.Confirm(grey, targets, d);
        using (var without = Steep(targets, rectifiedOutlines: 0))
            Assert.Empty(without.Recognize(grey, null, confirm));
        var fitted = new HashSet<int>();
        using var recognizer = Steep(targets, trace: (look, target, _, _, inliers) => { if (target == 1 && inliers >= 0) fitted.Add(look); });
        // The last of the costly looks, as a caller on a budget takes it alone.
        var d = Assert.Single(recognizer.RecognizeFar(grey, recognizer.FarLookCount - 1, null, confirm));
        Assert.Equal(1, d.Target);
        Assert.Equal([5], fitted);
        double error = Frames.MaxCornerError(d.H, targets[1], truth);
        Assert.True(error < 2.0, $"corner error {error:F2} px");
    }

    [Theory]
    [InlineData(31)]
    [InlineData(57)]
    [InlineData(99)]
    public void A_frame_without_a_page_gives_none_from_its_outlines(int background)
    {
        var targets = Targets;
        using var grey = Grey(Frames.Empty(background));
        using var refiner = new TemplateRefiner();
        using var recognizer = Steep(targets);
        Assert.NotEmpty(PageOutlines.FindLargest(grey, recognizer.RectifiedOutlines, recognizer.MinRectifiedArea));
        Assert.Empty(recognizer.RecognizeFar(grey, recognizer.FarLookCount - 1, null, d => refiner.Confirm(grey, targets, d)));
    }
}
