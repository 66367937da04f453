using OpenCvSharp;

namespace Kovra.Tracking.Synthetic;

/// <summary>
/// Camera frames with a page warped by a known homography onto a cluttered background, with the
/// distortions a real camera adds. The true page corners come back with the frame for scoring.
/// </summary>
internal static class SyntheticFrames
{
    /// <summary>Where the corners of a page of the given aspect (height / width) land under the conditions.</summary>
    public static Point2f[] Corners(FrameConditions c, double aspect, int width = 640, int height = 480)
    {
        // Tilt the page about an in-plane axis, turn it in its plane, look at it through a 60 degree pinhole.
        double f = width / 2.0 / Math.Tan(Math.PI / 6);
        double rot = c.Rotation * Math.PI / 180, tilt = c.Tilt * Math.PI / 180, axis = c.TiltAxis * Math.PI / 180;
        var pts = new (double X, double Y)[] { (-0.5, -aspect / 2), (0.5, -aspect / 2), (0.5, aspect / 2), (-0.5, aspect / 2) };
        var projected = new Point2d[4];
        double ax = Math.Cos(axis), ay = Math.Sin(axis);
        for (int i = 0; i < 4; i++)
        {
            double x = pts[i].X * Math.Cos(rot) - pts[i].Y * Math.Sin(rot);
            double y = pts[i].X * Math.Sin(rot) + pts[i].Y * Math.Cos(rot);
            // Rodrigues rotation about the axis (ax, ay, 0) by `tilt`.
            double dot = x * ax + y * ay;
            double cx = ay * 0 - 0 * y, cy = 0 * x - ax * 0, cz = ax * y - ay * x;
            double ct = Math.Cos(tilt), st = Math.Sin(tilt);
            double X = x * ct + cx * st + ax * dot * (1 - ct);
            double Y = y * ct + cy * st + ay * dot * (1 - ct);
            double Z = cz * st + 3.0;
            projected[i] = new Point2d(f * X / Z, f * Y / Z);
        }
        double minY = projected.Min(p => p.Y), maxY = projected.Max(p => p.Y);
        double minX = projected.Min(p => p.X), maxX = projected.Max(p => p.X);
        double s = c.HeightFraction * height / (maxY - minY);
        // Keep the page's box inside the frame where it fits.
        double bw = (maxX - minX) * s, bh = (maxY - minY) * s;
        double ox = bw <= width ? (width - bw) * Math.Clamp((c.CentreX - 0.3) / 0.4, 0, 1) : (width - bw) / 2;
        double oy = bh <= height ? (height - bh) * Math.Clamp((c.CentreY - 0.3) / 0.4, 0, 1) : (height - bh) / 2;
        return projected.Select(p => new Point2f((float)((p.X - minX) * s + ox), (float)((p.Y - minY) * s + oy))).ToArray();
    }

    /// <summary>A cluttered background with no page on it (also the distractor frames).</summary>
    public static Mat Background(int seed, int width = 640, int height = 480)
    {
        var rng = new Random(seed);
        var bg = new Mat(height, width, MatType.CV_8UC3);
        using (var noise = new Mat(height / 16, width / 16, MatType.CV_8UC3))
        {
            Fill(noise, seed, DistributionType.Uniform, 30, 200);
            Cv2.Resize(noise, bg, new Size(width, height), 0, 0, InterpolationFlags.Cubic);
        }
        for (int i = 0; i < 25; i++)
        {
            var colour = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            var p = new Point(rng.Next(width), rng.Next(height));
            switch (rng.Next(3))
            {
                case 0: Cv2.Circle(bg, p, 5 + rng.Next(50), colour, rng.Next(2) == 0 ? -1 : 2, LineTypes.AntiAlias); break;
                case 1: Cv2.Rectangle(bg, new Rect(p.X, p.Y, 10 + rng.Next(120), 10 + rng.Next(90)), colour, rng.Next(2) == 0 ? -1 : 3); break;
                default: Cv2.Line(bg, p, new Point(rng.Next(width), rng.Next(height)), colour, 1 + rng.Next(4), LineTypes.AntiAlias); break;
            }
        }
        for (int i = 0; i < 6; i++)
            Cv2.PutText(bg, "w" + rng.Next(100000), new Point(rng.Next(width), rng.Next(height)), HersheyFonts.HersheySimplex, 0.5 + rng.NextDouble(), Scalar.All(rng.Next(256)), 1 + rng.Next(2), LineTypes.AntiAlias);
        return bg;
    }

    /// <summary>Renders <paramref name="page"/> (BGR) with its corners at <paramref name="corners"/>; null page gives a distractor.</summary>
    public static Mat Render(Mat? page, Point2f[]? corners, FrameConditions c, int width = 640, int height = 480)
    {
        var frame = Background(c.BackgroundSeed, width, height);
        var rng = new Random(c.BackgroundSeed * 31 + 7);
        if (page != null && corners != null)
        {
            var src = new[] { new Point2f(0, 0), new Point2f(page.Cols, 0), new Point2f(page.Cols, page.Rows), new Point2f(0, page.Rows) };
            using var h = Cv2.GetPerspectiveTransform(src, corners);
            using var warped = new Mat();
            using var mask = new Mat();
            using var white = new Mat(page.Size(), MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpPerspective(page, warped, h, new Size(width, height), InterpolationFlags.Area, BorderTypes.Constant, Scalar.All(0));
            Cv2.WarpPerspective(white, mask, h, new Size(width, height), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
            Cv2.Threshold(mask, mask, 127, 255, ThresholdTypes.Binary);
            warped.CopyTo(frame, mask);
            if (c.Occlusion > 0)
            {
                // A hand or another sheet over part of the page: a blob covering the given share of its box.
                double area = Math.Abs(Recognition.Homography.Area(corners)) * c.Occlusion;
                int side = (int)Math.Sqrt(area);
                var centre = corners[rng.Next(4)];
                var rect = new Rect((int)(centre.X - side / 2.0), (int)(centre.Y - side / 2.0), side, side);
                Cv2.Rectangle(frame, rect, new Scalar(80 + rng.Next(100), 100 + rng.Next(60), 150 + rng.Next(80)), -1);
            }
        }
        using var f = new Mat();
        frame.ConvertTo(f, MatType.CV_32FC3);
        if (c.LightStrength > 0)
        {
            // Uneven light: a linear ramp in a random direction.
            double dir = rng.NextDouble() * Math.PI * 2, dx = Math.Cos(dir), dy = Math.Sin(dir);
            using var ramp = new Mat(height, width, MatType.CV_32FC1);
            var values = new float[width * height];
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                    values[y * width + x] = (float)(1 - c.LightStrength / 2 + c.LightStrength * (0.5 + ((x - width / 2.0) * dx + (y - height / 2.0) * dy) / width));
            System.Runtime.InteropServices.Marshal.Copy(values, 0, ramp.Data, values.Length);
            using var r3 = new Mat();
            Cv2.Merge([ramp, ramp, ramp], r3);
            Cv2.Multiply(f, r3, f);
        }
        if (c.NoiseSigma > 0)
        {
            using var n = new Mat(height, width, MatType.CV_32FC3);
            // Seeded by the frame's conditions: the same conditions give the same frame, whatever
            // was drawn before (OpenCV's own generator is shared per thread).
            Fill(n, c.BackgroundSeed * 7919 + 13, DistributionType.Normal, 0, c.NoiseSigma);
            Cv2.Add(f, n, f);
        }
        f.ConvertTo(frame, MatType.CV_8UC3);
        if (c.BlurSigma > 0.05) Cv2.GaussianBlur(frame, frame, new Size(0, 0), c.BlurSigma);
        if (c.JpegQuality < 100)
        {
            Cv2.ImEncode(".jpg", frame, out byte[] jpg, new ImageEncodingParam(ImwriteFlags.JpegQuality, c.JpegQuality));
            using var decoded = Cv2.ImDecode(jpg, ImreadModes.Color);
            decoded.CopyTo(frame);
        }
        return frame;
    }

    /// <summary>Fills <paramref name="m"/> with seeded random values (uniform in [a, b), or normal with mean a and deviation b).</summary>
    internal static void Fill(Mat m, int seed, DistributionType kind, double a, double b)
    {
        var rng = new RNG((ulong)(uint)seed * 2654435761UL + 1);
        using var lo = InputArray.Create(Scalar.All(a));
        using var hi = InputArray.Create(Scalar.All(b));
        rng.Fill(m, kind, lo, hi);
    }
}
