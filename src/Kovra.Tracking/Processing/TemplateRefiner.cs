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
    public Result? Refine(Mat frameGrey, TargetData target, double[] h, int iterations = 1)
    {
        var pts = target.TrackPoints;
        if (pts.Length < 12) return null;
        double[] current = h;
        int inliers = 0;
        for (int it = 0; it < iterations; it++)
        {
            using (var hm = Homography.ToMat(current))
                Cv2.WarpPerspective(frameGrey, _rect, hm, new Size(target.RefWidth, target.RefHeight),
                    InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
            var next = (Point2f[])pts.Clone();
            Cv2.CalcOpticalFlowPyrLK(target.Reference, _rect, pts, ref next, out byte[] status, out float[] err, _win, 4, _criteria,
                OpticalFlowFlags.UseInitialFlow, 1e-3);
            var src = new List<Point2d>(pts.Length);
            var dst = new List<Point2d>(pts.Length);
            for (int i = 0; i < pts.Length; i++)
            {
                if (status[i] == 0 || err[i] > 30) continue;
                if (next[i].X < 0 || next[i].Y < 0 || next[i].X >= target.RefWidth || next[i].Y >= target.RefHeight) continue;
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
            if (!Homography.IsPlausible(current, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows)) return null;
        }
        return new Result(current, inliers, pts.Length);
    }

    public void Dispose() => _rect.Dispose();
}
