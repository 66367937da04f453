using System.Numerics;
using Kovra.Tracking.Cameras;
using OpenCvSharp;

namespace Kovra.Tracking.Processing;

/// <summary>Pose of a flat page from its four image corners (solvePnP on the page rectangle).</summary>
internal static class PoseSolver
{
    private static readonly double[] NoDistortion = [0, 0, 0, 0, 0];

    public static bool TrySolve(Vector2[] corners, float width, float height, CameraIntrinsics camera, out Quaternion rotation, out Vector3 translation)
    {
        float w = width / 2, h = height / 2;
        // Page frame: x right, y up, z out of the printed face; corners TL, TR, BR, BL.
        var obj = new[] { new Point3f(-w, h, 0), new Point3f(w, h, 0), new Point3f(w, -h, 0), new Point3f(-w, -h, 0) };
        var img = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var rvec = new double[3];
        var tvec = new double[3];
        rotation = Quaternion.Identity;
        translation = Vector3.Zero;
        // The planar solver now and then returns NaN for a plain, well-shaped page; the iterative
        // one (started from the page's homography) takes over then.
        if (!Solve(obj, img, camera, SolvePnPMethod.IPPE, ref rvec, ref tvec) && !Solve(obj, img, camera, SolvePnPMethod.Iterative, ref rvec, ref tvec))
            return false;
        Cv2.Rodrigues(rvec, out double[,] r, out _);
        rotation = FromMatrix(r);
        translation = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        return true;
    }

    private static bool Solve(Point3f[] obj, Point2f[] img, CameraIntrinsics camera, SolvePnPMethod method, ref double[] rvec, ref double[] tvec)
    {
        try
        {
            Cv2.SolvePnP(obj, img, camera.Matrix, NoDistortion, ref rvec, ref tvec, false, method);
        }
        catch (OpenCVException)
        {
            return false;
        }
        return rvec.Concat(tvec).All(double.IsFinite) && tvec[2] > 0;
    }

    /// <summary>Quaternion of a rotation matrix that acts on column vectors (p' = R p).</summary>
    internal static Quaternion FromMatrix(double[,] r)
    {
        // System.Numerics matrices act on row vectors, so the transpose goes in.
        var m = new Matrix4x4(
            (float)r[0, 0], (float)r[1, 0], (float)r[2, 0], 0,
            (float)r[0, 1], (float)r[1, 1], (float)r[2, 1], 0,
            (float)r[0, 2], (float)r[1, 2], (float)r[2, 2], 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
