using Kovra.Tracking.Database;
using Kovra.Tracking.Processing;
using Kovra.Tracking.Recognition;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>Steeply tilted pages among many, found by looking at the frame stretched along their tilt.</summary>
public sealed class StretchedLookTests
{
    private static TargetData[] Targets => Frames.GeneratedTargets(40);

    [Theory]
    // Tilted 65 degrees, 40% of the frame's height, blurred, noisy and coarsely compressed: among 40
    // pages the frame's own and enlarged looks find too few of its features.
    [InlineData(20)]
    [InlineData(100)]
    public void A_steep_page_among_many_is_found_stretched_with_its_corners_in_place(double rotation)
    {
        var targets = Targets;
        using var page = SyntheticPage.Generate(12, 600, 800);
        var c = Frames.Mild(65, rotation, 0.4, background: 23) with { NoiseSigma = 7, BlurSigma = 1.2, JpegQuality = 70 };
        var (frame, truth) = Frames.Of(page, c);
        using var grey = new Mat();
        using (frame) Cv2.CvtColor(frame, grey, ColorConversionCodes.BGR2GRAY);
        var fitted = new HashSet<int>();
        using var recognizer = new Recognizer(targets, new LshIndex(targets))
        {
            SearchOutlines = false,
            Trace = (look, target, _, _, inliers) => { if (target == 1 && inliers >= 0) fitted.Add(look); },
        };
        using var refiner = new TemplateRefiner();
        var d = Assert.Single(recognizer.Recognize(grey, null, p => refiner.Confirm(grey, targets, p)));
        Assert.Equal(1, d.Target);
        Assert.Contains(3, fitted);
        double error = Frames.MaxCornerError(d.H, targets[1], truth);
        Assert.True(error < 2.0, $"corner error {error:F2} px");
    }
}
