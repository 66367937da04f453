using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>Small helpers on 3x3 homographies kept as row-major double[9] (reference to camera).</summary>
internal static class Homography
{
    public static Point2f Apply(double[] h, double x, double y)
    {
        double w = h[6] * x + h[7] * y + h[8];
        return new Point2f((float)((h[0] * x + h[1] * y + h[2]) / w), (float)((h[3] * x + h[4] * y + h[5]) / w));
    }

    public static Point2f[] Corners(double[] h, int refWidth, int refHeight) =>
    [
        Apply(h, 0, 0), Apply(h, refWidth, 0), Apply(h, refWidth, refHeight), Apply(h, 0, refHeight),
    ];

    public static double[] Multiply(double[] a, double[] b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[j] + a[i * 3 + 1] * b[3 + j] + a[i * 3 + 2] * b[6 + j];
        double s = r[8];
        if (Math.Abs(s) > 1e-12) for (int i = 0; i < 9; i++) r[i] /= s;
        return r;
    }

    public static double[]? Invert(double[] h)
    {
        double a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], k = h[7], i = h[8];
        double det = a * (e * i - f * k) - b * (d * i - f * g) + c * (d * k - e * g);
        if (Math.Abs(det) < 1e-12) return null;
        return
        [
            (e * i - f * k) / det, (c * k - b * i) / det, (b * f - c * e) / det,
            (f * g - d * i) / det, (a * i - c * g) / det, (c * d - a * f) / det,
            (d * k - e * g) / det, (b * g - a * k) / det, (a * e - b * d) / det,
        ];
    }

    public static double[] FromMat(Mat m)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = m.At<double>(i, j);
        return r;
    }

    public static Mat ToMat(double[] h)
    {
        var m = new Mat(3, 3, MatType.CV_64FC1);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                m.Set(i, j, h[i * 3 + j]);
        return m;
    }

    /// <summary>
    /// Rejects homographies that no printed page can produce: mirrored, non-convex, collapsed,
    /// absurdly small or large, or with extreme perspective.
    /// </summary>
    public static bool IsPlausible(double[] h, int refWidth, int refHeight, int frameWidth, int frameHeight)
    {
        foreach (double v in h) if (!double.IsFinite(v)) return false;
        var c = Corners(h, refWidth, refHeight);
        // All four points must lie in front of the camera: w keeps the sign of the page centre.
        double wc = h[6] * refWidth / 2 + h[7] * refHeight / 2 + h[8];
        foreach (var (x, y) in new (double, double)[] { (0, 0), (refWidth, 0), (refWidth, refHeight), (0, refHeight) })
            if ((h[6] * x + h[7] * y + h[8]) * wc <= 0) return false;
        // Convex with the reference's winding (no mirror image).
        for (int i = 0; i < 4; i++)
        {
            var a = c[i]; var b = c[(i + 1) % 4]; var d = c[(i + 2) % 4];
            double cross = (b.X - a.X) * (d.Y - b.Y) - (b.Y - a.Y) * (d.X - b.X);
            double la = Math.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Y - a.Y) * (b.Y - a.Y));
            double lb = Math.Sqrt((d.X - b.X) * (d.X - b.X) + (d.Y - b.Y) * (d.Y - b.Y));
            if (la < 8 || lb < 8) return false;
            // Positive cross product in image coordinates is the reference's clockwise winding;
            // a corner sharper than ~10 degrees is a degenerate fit.
            if (cross / (la * lb) < 0.17) return false;
        }
        double area = Math.Abs(Area(c));
        double frameArea = (double)frameWidth * frameHeight;
        // A page held near the camera, three times the reference's size, may be ten frames large.
        if (area < frameArea * 0.001 || area > frameArea * 12) return false;
        // Opposite sides: strong perspective only, not a sliver.
        double s0 = Dist(c[0], c[1]), s2 = Dist(c[2], c[3]), s1 = Dist(c[1], c[2]), s3 = Dist(c[3], c[0]);
        if (Math.Max(s0, s2) / Math.Min(s0, s2) > 6 || Math.Max(s1, s3) / Math.Min(s1, s3) > 6) return false;
        return true;
    }

    public static double Area(Point2f[] q)
    {
        double a = 0;
        for (int i = 0; i < q.Length; i++)
        {
            var p = q[i]; var n = q[(i + 1) % q.Length];
            a += p.X * n.Y - n.X * p.Y;
        }
        return a / 2;
    }

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>Share of the page (sampled on a 6x6 grid) that falls inside the camera frame.</summary>
    public static double VisibleFraction(double[] h, int refWidth, int refHeight, int frameWidth, int frameHeight)
    {
        int inside = 0;
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                var p = Apply(h, (i + 0.5) * refWidth / 6, (j + 0.5) * refHeight / 6);
                if (p.X >= 0 && p.Y >= 0 && p.X < frameWidth && p.Y < frameHeight) inside++;
            }
        return inside / 36.0;
    }
}
