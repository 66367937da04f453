using OpenCvSharp;

namespace Kovra.Content.Sample;

/// <summary>
/// Drawing helpers of the sample pictures: colours given as red, green, blue (OpenCV keeps blue
/// first), gradients, shaded bodies and small shapes, all anti-aliased.
/// </summary>
internal static class Paint
{
    public const LineTypes Smooth = LineTypes.AntiAlias;

    public static Scalar Rgb(int r, int g, int b) => new(b, g, r);

    public static Scalar Lerp(Scalar a, Scalar b, double t) =>
        new(a.Val0 + (b.Val0 - a.Val0) * t, a.Val1 + (b.Val1 - a.Val1) * t, a.Val2 + (b.Val2 - a.Val2) * t);

    public static Scalar Shade(Scalar c, double k) => new(Math.Clamp(c.Val0 * k, 0, 255), Math.Clamp(c.Val1 * k, 0, 255), Math.Clamp(c.Val2 * k, 0, 255));

    /// <summary>A gradient from <paramref name="top"/> to <paramref name="bottom"/> over the rectangle.</summary>
    public static void VerticalGradient(Mat m, Rect r, Scalar top, Scalar bottom)
    {
        for (int y = 0; y < r.Height; y++)
            Cv2.Line(m, new Point(r.X, r.Y + y), new Point(r.Right - 1, r.Y + y), Lerp(top, bottom, y / (double)Math.Max(1, r.Height - 1)));
    }

    public static void HorizontalGradient(Mat m, Rect r, Scalar left, Scalar right)
    {
        for (int x = 0; x < r.Width; x++)
            Cv2.Line(m, new Point(r.X + x, r.Y), new Point(r.X + x, r.Bottom - 1), Lerp(left, right, x / (double)Math.Max(1, r.Width - 1)));
    }

    /// <summary>A glow: rings from <paramref name="outer"/> at the rim to <paramref name="inner"/> at the centre.</summary>
    public static void RadialGradient(Mat m, Point centre, int radius, Scalar inner, Scalar outer)
    {
        for (int r = radius; r > 0; r -= 2)
            Cv2.Circle(m, centre, r, Lerp(inner, outer, r / (double)radius), -1, Smooth);
    }

    /// <summary>
    /// A round body lit from one side: ellipses shrinking towards the lit spot, from
    /// <paramref name="dark"/> at the rim to <paramref name="light"/>; light comes from (lx, ly) in -1..1.
    /// </summary>
    public static void Body(Mat m, Point centre, Size axes, double angle, Scalar light, Scalar dark, double lx = -0.4, double ly = -0.4)
    {
        const int steps = 28;
        for (int i = 0; i < steps; i++)
        {
            double t = i / (double)steps;
            double k = 1 - t * 0.85;
            var c = new Point(centre.X + lx * axes.Width * t * 0.5, centre.Y + ly * axes.Height * t * 0.5);
            Cv2.Ellipse(m, c, new Size(Math.Max(1, axes.Width * k), Math.Max(1, axes.Height * k)), angle, 0, 360, Lerp(dark, light, Math.Pow(t, 0.7)), -1, Smooth);
        }
    }

    /// <summary>A star of <paramref name="points"/> points.</summary>
    public static void Star(Mat m, Point centre, double outer, double inner, int points, double turn, Scalar colour)
    {
        var pts = new Point[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            double a = Math.PI * i / points + turn - Math.PI / 2;
            double r = i % 2 == 0 ? outer : inner;
            pts[i] = new Point(centre.X + r * Math.Cos(a), centre.Y + r * Math.Sin(a));
        }
        Cv2.FillPoly(m, [pts], colour, Smooth);
    }

    /// <summary>A leaf: two arcs meeting at both ends, with a midrib and side veins.</summary>
    public static void Leaf(Mat m, Point centre, double length, double turn, Scalar colour, Scalar vein)
    {
        var pts = new List<Point>();
        double w = length * 0.32;
        for (int i = 0; i <= 16; i++)
        {
            double t = i / 16.0;
            pts.Add(Turn(centre, (t - 0.5) * length, Math.Sin(t * Math.PI) * w, turn));
        }
        for (int i = 15; i > 0; i--)
        {
            double t = i / 16.0;
            pts.Add(Turn(centre, (t - 0.5) * length, -Math.Sin(t * Math.PI) * w * 0.9, turn));
        }
        Cv2.FillPoly(m, [pts.ToArray()], colour, Smooth);
        int thick = Math.Max(1, (int)(length / 40));
        Cv2.Line(m, Turn(centre, -length * 0.62, 0, turn), Turn(centre, length * 0.45, 0, turn), vein, thick, Smooth);
        for (int k = 1; k <= 3; k++)
        {
            double along = -length * 0.3 + k * length * 0.17;
            Cv2.Line(m, Turn(centre, along, 0, turn), Turn(centre, along + length * 0.12, w * 0.6, turn), vein, thick, Smooth);
            Cv2.Line(m, Turn(centre, along, 0, turn), Turn(centre, along + length * 0.12, -w * 0.55, turn), vein, thick, Smooth);
        }
    }

    /// <summary>The point <paramref name="along"/>, <paramref name="across"/> from the centre in a frame turned by <paramref name="turn"/> radians.</summary>
    public static Point Turn(Point centre, double along, double across, double turn) =>
        new(centre.X + along * Math.Cos(turn) - across * Math.Sin(turn), centre.Y + along * Math.Sin(turn) + across * Math.Cos(turn));

    public static Point[] Polygon(params (double X, double Y)[] pts) => pts.Select(p => new Point(p.X, p.Y)).ToArray();

    /// <summary>Points of a closed smooth outline through the points given in a unit box, scaled into <paramref name="box"/>.</summary>
    public static Point[] Outline(Rect box, params (double X, double Y)[] unit)
    {
        var result = new List<Point>();
        int n = unit.Length;
        for (int i = 0; i < n; i++)
        {
            var p0 = unit[(i - 1 + n) % n];
            var p1 = unit[i];
            var p2 = unit[(i + 1) % n];
            var p3 = unit[(i + 2) % n];
            for (int s = 0; s < 8; s++)
            {
                double t = s / 8.0, t2 = t * t, t3 = t2 * t;
                // Catmull-Rom through the given points.
                double x = 0.5 * (2 * p1.X + (-p0.X + p2.X) * t + (2 * p0.X - 5 * p1.X + 4 * p2.X - p3.X) * t2 + (-p0.X + 3 * p1.X - 3 * p2.X + p3.X) * t3);
                double y = 0.5 * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3);
                result.Add(new Point(box.X + x * box.Width, box.Y + y * box.Height));
            }
        }
        return result.ToArray();
    }

    public static Rect Box(double x, double y, double width, double height) => new((int)Math.Round(x), (int)Math.Round(y), (int)Math.Round(width), (int)Math.Round(height));

    public static void Fill(Mat m, Point[] pts, Scalar colour) => Cv2.FillPoly(m, [pts], colour, Smooth);

    public static void Stroke(Mat m, Point[] pts, Scalar colour, int thickness, bool closed = true) =>
        Cv2.Polylines(m, [pts], closed, colour, thickness, Smooth);

    /// <summary>A rectangle with rounded corners, filled or outlined.</summary>
    public static void RoundedRect(Mat m, Rect r, int radius, Scalar colour, int thickness = -1)
    {
        if (thickness < 0)
        {
            Cv2.Rectangle(m, new Rect(r.X + radius, r.Y, r.Width - 2 * radius, r.Height), colour, -1);
            Cv2.Rectangle(m, new Rect(r.X, r.Y + radius, r.Width, r.Height - 2 * radius), colour, -1);
            foreach (var c in Corners(r, radius)) Cv2.Circle(m, c, radius, colour, -1, Smooth);
            return;
        }
        Cv2.Line(m, new Point(r.X + radius, r.Y), new Point(r.Right - radius, r.Y), colour, thickness, Smooth);
        Cv2.Line(m, new Point(r.X + radius, r.Bottom), new Point(r.Right - radius, r.Bottom), colour, thickness, Smooth);
        Cv2.Line(m, new Point(r.X, r.Y + radius), new Point(r.X, r.Bottom - radius), colour, thickness, Smooth);
        Cv2.Line(m, new Point(r.Right, r.Y + radius), new Point(r.Right, r.Bottom - radius), colour, thickness, Smooth);
        var cs = Corners(r, radius);
        double[] starts = [180, 270, 0, 90];
        for (int i = 0; i < 4; i++) Cv2.Ellipse(m, cs[i], new Size(radius, radius), 0, starts[i], starts[i] + 90, colour, thickness, Smooth);
    }

    private static Point[] Corners(Rect r, int radius) =>
    [
        new(r.X + radius, r.Y + radius), new(r.Right - radius, r.Y + radius),
        new(r.Right - radius, r.Bottom - radius), new(r.X + radius, r.Bottom - radius),
    ];

    /// <summary>Copies <paramref name="picture"/> into <paramref name="m"/> at <paramref name="at"/> inside a rounded frame.</summary>
    public static void Place(Mat m, Mat picture, Point at, int radius, Scalar frame, int frameWidth)
    {
        var r = new Rect(at.X, at.Y, picture.Cols, picture.Rows);
        using (var mask = new Mat(picture.Rows, picture.Cols, MatType.CV_8UC1, Scalar.All(0)))
        {
            RoundedRect(mask, new Rect(0, 0, picture.Cols, picture.Rows), radius, Scalar.All(255));
            using var roi = new Mat(m, r);
            picture.CopyTo(roi, mask);
        }
        RoundedRect(m, r, radius, frame, frameWidth);
    }
}
