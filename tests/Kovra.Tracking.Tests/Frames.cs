using Kovra.Tracking.Compiler;
using Kovra.Tracking.Database;
using Kovra.Tracking.Synthetic;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>Camera frames of a page at a known place, and the corner error of a result.</summary>
internal static class Frames
{
    private static readonly Lazy<TargetData[]> Generated = new(() =>
    {
        var compiler = new MarkerCompiler();
        return [.. Enumerable.Range(0, 40).Select(i =>
        {
            using var page = SyntheticPage.Generate(11 + i, 600, 800);
            return compiler.CompilePage("page" + i, page).Target;
        })];
    });

    /// <summary>Targets of generated pages (page i from seed 11 + i, 600x800), the first <paramref name="count"/> of 40 compiled once for all tests.</summary>
    public static TargetData[] GeneratedTargets(int count) => Generated.Value[..count];

    public static FrameConditions Mild(double tilt = 20, double rotation = 15, double height = 0.7, int background = 3) =>
        FrameConditions.Frontal(height) with { Tilt = tilt, TiltAxis = 40, Rotation = rotation, NoiseSigma = 3, BlurSigma = 0.5, JpegQuality = 90, BackgroundSeed = background };

    public static (Mat Frame, Point2f[] Corners) Of(Mat page, FrameConditions c)
    {
        var corners = SyntheticFrames.Corners(c, page.Rows / (double)page.Cols);
        return (SyntheticFrames.Render(page, corners, c), corners);
    }

    /// <summary>The same page shifted by (dx, dy) pixels, e.g. partly out of the picture.</summary>
    public static Mat Shifted(Mat page, Point2f[] corners, FrameConditions c, float dx, float dy) =>
        SyntheticFrames.Render(page, corners.Select(p => new Point2f(p.X + dx, p.Y + dy)).ToArray(), c);

    public static Mat Empty(int background = 99) => SyntheticFrames.Render(null, null, Mild(background: background));

    /// <summary>The homography that puts target <paramref name="t"/>'s reference on the page's true corners in the frame.</summary>
    public static double[] TruthHomography(TargetData t, Point2f[] truth)
    {
        Point2f[] pageCorners = [new(0, 0), new(t.RefWidth, 0), new(t.RefWidth, t.RefHeight), new(0, t.RefHeight)];
        using var toFrame = Cv2.GetPerspectiveTransform(pageCorners, truth);
        return Recognition.Homography.FromMat(toFrame);
    }

    /// <summary>The largest distance of target <paramref name="t"/>'s corners placed by <paramref name="h"/> from the true ones.</summary>
    public static double MaxCornerError(double[] h, TargetData t, Point2f[] truth) =>
        MaxCornerError(Recognition.Homography.Corners(h, t.RefWidth, t.RefHeight).Select(q => new System.Numerics.Vector2(q.X, q.Y)).ToArray(), truth);

    public static double MaxCornerError(System.Numerics.Vector2[] found, Point2f[] truth) =>
        Enumerable.Range(0, 4).Max(k => Math.Sqrt(Math.Pow(found[k].X - truth[k].X, 2) + Math.Pow(found[k].Y - truth[k].Y, 2)));
}
