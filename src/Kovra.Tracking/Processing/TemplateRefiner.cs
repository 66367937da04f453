using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Processing;

/// <summary>
/// Refines a page's homography against its own reference image: the frame is warped back into
/// the reference's pixels with the current estimate, optical flow measures what is left over,
/// and the residual homography corrects the estimate. Because every frame is compared with the
/// reference (not with the previous frame) tracking does not drift, and the corners come out
/// far more precisely than from feature matching alone.
/// </summary>
internal sealed class TemplateRefiner : IDisposable
{
    private readonly Mat _rect = new();
    private readonly Size _win = new(21, 21);
    private readonly TermCriteria _criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    public sealed record Result(double[] H, int Inliers, int Tried);

    /// <summary>The refined homography, or null when the page is not really at <paramref name="h"/>.</summary>
    /// <remarks>
    /// The comparison runs at the reference level nearest the page's size in the frame: a far page
    /// warped up to the full reference is a blur that no longer matches its sharp reference, and
    /// the smaller level is cheaper too.
    /// </remarks>
    public Result? Refine(Mat frameGrey, TargetData target, double[] h, int iterations = 1)
    {
        int level = LevelFor(h, target);
        var reference = target.ReferenceAt(level);
        var pts = target.TrackPointsAt(level);
        if (pts.Length < 12) return null;
        double f = 1 << level;
        double[] current = Homography.Multiply(h, [f, 0, 0, 0, f, 0, 0, 0, 1]);
        int inliers = 0;
        for (int it = 0; it < iterations; it++)
        {
            using (var hm = Homography.ToMat(current))
                Cv2.WarpPerspective(frameGrey, _rect, hm, reference.Size(),
                    InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
            var next = (Point2f[])pts.Clone();
            Cv2.CalcOpticalFlowPyrLK(reference, _rect, pts, ref next, out byte[] status, out float[] err, _win, 4 - level, _criteria,
                OpticalFlowFlags.UseInitialFlow, 1e-3);
            var src = new List<Point2d>(pts.Length);
            var dst = new List<Point2d>(pts.Length);
            for (int i = 0; i < pts.Length; i++)
            {
                if (status[i] == 0 || err[i] > 30) continue;
                if (next[i].X < 0 || next[i].Y < 0 || next[i].X >= reference.Cols || next[i].Y >= reference.Rows) continue;
                src.Add(new Point2d(pts[i].X, pts[i].Y));
                dst.Add(new Point2d(next[i].X, next[i].Y));
            }
            if (src.Count < 12) return null;
            using var mask = new Mat();
            using var c = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 1.5, mask, 500, 0.995);
            if (c.Empty()) return null;
            inliers = Cv2.CountNonZero(mask);
            if (inliers < 12 || inliers < src.Count * 0.5) return null;
            current = Homography.Multiply(current, Homography.FromMat(c));
            if (!Homography.IsPlausible(current, reference.Cols, reference.Rows, frameGrey.Cols, frameGrey.Rows)) return null;
        }
        return new Result(Homography.Multiply(current, [1 / f, 0, 0, 0, 1 / f, 0, 0, 0, 1]), inliers, pts.Length);
    }

    /// <summary>
    /// The reference level whose pixels are about as large as the page's pixels in the frame
    /// (by area, so a tilted page counts by its mean scale); never one the frame would have to shrink to.
    /// </summary>
    internal static int LevelFor(double[] h, TargetData target)
    {
        double area = Math.Abs(Homography.Area(Homography.Corners(h, target.RefWidth, target.RefHeight)));
        double scale = Math.Sqrt(area / ((double)target.RefWidth * target.RefHeight));
        if (!double.IsFinite(scale) || scale <= 0) return 0;
        return Math.Clamp((int)Math.Floor(Math.Log2(1 / scale)), 0, TargetData.Levels - 1);
    }

    public void Dispose() => _rect.Dispose();
}
