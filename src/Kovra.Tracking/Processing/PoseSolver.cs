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
        try
        {
            Cv2.SolvePnP(obj, img, camera.Matrix, NoDistortion, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCVException)
        {
            return false;
        }
        if (rvec.Concat(tvec).Any(v => !double.IsFinite(v)) || tvec[2] <= 0) return false;
        Cv2.Rodrigues(rvec, out double[,] r, out _);
        rotation = FromMatrix(r);
        translation = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        return true;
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
