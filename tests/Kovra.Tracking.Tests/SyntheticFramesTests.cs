using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

public sealed class SyntheticFramesTests
{
    /// <summary>
    /// A test's frame must not depend on which tests drew random numbers before it on the thread:
    /// the same seed and conditions draw the same page and frame, and other conditions another one.
    /// </summary>
    [Fact]
    public void The_same_seed_and_conditions_draw_the_same_page_and_frame_whatever_was_drawn_before()
    {
        var c = Frames.Mild() with { NoiseSigma = 5 };
        Mat Draw()
        {
            using var page = SyntheticPage.Generate(21, 300, 400);
            var corners = SyntheticFrames.Corners(c, 400 / 300.0);
            return SyntheticFrames.Render(page, corners, c);
        }
        using var first = Draw();
        using (var other = new Mat(50, 50, MatType.CV_8UC1)) Cv2.Randu(other, Scalar.All(0), Scalar.All(255));
        using var second = Draw();
        Assert.Equal(0, Cv2.Norm(first, second, NormTypes.L1));

        using var page2 = SyntheticPage.Generate(21, 300, 400);
        using var noisier = SyntheticFrames.Render(page2, SyntheticFrames.Corners(c, 400 / 300.0), c with { BackgroundSeed = c.BackgroundSeed + 1 });
        Assert.NotEqual(0, Cv2.Norm(first, noisier, NormTypes.L1));
    }
}
