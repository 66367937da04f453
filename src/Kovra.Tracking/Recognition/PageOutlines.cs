using System.Numerics;
using Kovra.Tracking.Database;
using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// A page too far away for its features is still a four-sided patch of the frame: its outline is
/// found from the regions that are brighter than a threshold (paper) or finely textured (print),
/// whose hull is close to a quadrilateral, with each side then fitted to the frame's edge. What lies
/// inside, squeezed into a small square, is the page's layout: compared by correlation with the
/// same squeeze of each page, it tells which page it is and, with the outline, where.
/// </summary>
/// <remarks>
/// A page's outline in the frame need not be its edge: a dark band along an edge is not bright and a
/// plain margin is not textured. The pages' own outlines are therefore found the same way, on the
/// page reduced to the size of a far page, and each one is a template of its own.
/// </remarks>
internal static class PageOutlines
{
    /// <summary>Side of the layout square.</summary>
    public const int Side = 24;
    private static readonly int[] BrightLevels = [90, 120, 150, 180, 210];
    private static readonly int[] TextureLevels = [6, 10, 16, 24];
    /// <summary>A square this flat (grey level deviation) holds no layout worth comparing.</summary>
    private const double MinDeviation = 4;

    /// <summary>Candidate page outlines in the frame, corners clockwise on screen.</summary>
    public static List<Point2f[]> Find(Mat grey, double minArea = 600, double maxAreaShare = 0.8)
    {
        var quads = new List<Point2f[]>();
        foreach (var (_, rough) in RoughQuads(grey, minArea, maxAreaShare))
            if (Fit(grey, rough) is { } q && IsNew(quads, q)) quads.Add(q);
        return quads;
    }

    /// <summary>
    /// The <paramref name="count"/> largest outlines <see cref="Find"/> would give (by their regions' area), largest first:
    /// only those are fitted to the frame's edges, which is most of the search's time.
    /// </summary>
    public static List<Point2f[]> FindLargest(Mat grey, int count, double minArea = 600, double maxAreaShare = 0.8)
    {
        var quads = new List<Point2f[]>(count);
        foreach (var (_, rough) in RoughQuads(grey, minArea, maxAreaShare).OrderByDescending(c => c.Area))
        {
            if (quads.Count == count) break;
            if (Fit(grey, rough) is { } q && IsNew(quads, q)) quads.Add(q);
        }
        return quads;
    }

    /// <summary>The regions of the frame whose hull is near enough a quadrilateral, with their area and that quadrilateral.</summary>
    private static IEnumerable<(double Area, Point2f[] Rough)> RoughQuads(Mat grey, double minArea, double maxAreaShare)
    {
        double maxArea = grey.Rows * grey.Cols * maxAreaShare;
        foreach (var contour in Regions(grey, grey))
        {
            double area = Cv2.ContourArea(contour);
            if (area < minArea || area > maxArea) continue;
            var hull = Cv2.ConvexHull(contour);
            double hullArea = Cv2.ContourArea(hull);
            if (area < hullArea * 0.6 || ToQuad(hull) is not { } rough) continue;
            double qa = Math.Abs(Homography.Area(rough));
            if (qa < hullArea * 0.85 || qa > hullArea * 1.3) continue;
            yield return (area, rough);
        }
    }

    /// <summary>
    /// The outlines the search finds on the page itself, in reference pixels from the corner nearest the
    /// page's top left, with their layout squares; the page's own edge is always one of them.
    /// </summary>
    public static List<(Point2f[] Quad, float[] Layout)> ReferenceOutlines(Mat reference)
    {
        double scale = Math.Min(1, 128.0 / Math.Max(reference.Cols, reference.Rows));
        using var small = new Mat();
        Cv2.Resize(reference, small, new Size(Math.Max(8, (int)Math.Round(reference.Cols * scale)), Math.Max(8, (int)Math.Round(reference.Rows * scale))), 0, 0, InterpolationFlags.Area);
        // On a dark ground, and softened for the texture as a camera softens a far page.
        const int pad = 8;
        using var padded = new Mat();
        Cv2.CopyMakeBorder(small, padded, pad, pad, pad, pad, BorderTypes.Constant, Scalar.All(0));
        using var soft = new Mat();
        Cv2.GaussianBlur(padded, soft, new Size(0, 0), 0.8);
        double sx = reference.Cols / (double)small.Cols, sy = reference.Rows / (double)small.Rows;
        var quads = new List<Point2f[]> { new Point2f[] { new(0, 0), new(reference.Cols, 0), new(reference.Cols, reference.Rows), new(0, reference.Rows) } };
        foreach (var contour in Regions(padded, soft))
        {
            if (Cv2.ContourArea(contour) < small.Cols * small.Rows * 0.4) continue;
            if (ToQuad(Cv2.ConvexHull(contour)) is not { } rough || Fit(padded, rough) is not { } fitted) continue;
            var q = fitted.Select(p => new Point2f((float)((p.X - pad) * sx), (float)((p.Y - pad) * sy))).ToArray();
            int first = 0;
            for (int i = 1; i < 4; i++) if (q[i].X + q[i].Y < q[first].X + q[first].Y) first = i;
            q = [.. Enumerable.Range(0, 4).Select(i => q[(first + i) % 4])];
            if (IsNew(quads, q)) quads.Add(q);
        }
        var result = new List<(Point2f[], float[])>(quads.Count);
        foreach (var q in quads)
            if (Layout(reference, q) is { } layout) result.Add((q, layout));
        return result;
    }

    /// <summary>Outer contours of the bright regions of <paramref name="grey"/> at each level, then of the textured regions of <paramref name="forTexture"/>.</summary>
    private static IEnumerable<Point[]> Regions(Mat grey, Mat forTexture)
    {
        using var bin = new Mat();
        foreach (int level in BrightLevels)
        {
            Cv2.Threshold(grey, bin, level, 255, ThresholdTypes.Binary);
            foreach (var c in Contours(bin)) yield return c;
        }
        using var energy = new Mat();
        using (var lap = new Mat())
        {
            Cv2.Laplacian(forTexture, lap, MatType.CV_16S, 1);
            Cv2.ConvertScaleAbs(lap, energy);
        }
        Cv2.Blur(energy, energy, new Size(5, 5));
        using var open = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(3, 3));
        using var close = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(5, 5));
        foreach (int level in TextureLevels)
        {
            // Thin lines and specks of the background go; the print's gaps close.
            Cv2.Threshold(energy, bin, level, 255, ThresholdTypes.Binary);
            Cv2.MorphologyEx(bin, bin, MorphTypes.Open, open);
            Cv2.MorphologyEx(bin, bin, MorphTypes.Close, close);
            foreach (var c in Contours(bin)) yield return c;
        }
    }

    private static Point[][] Contours(Mat bin)
    {
        Cv2.FindContours(bin, out Point[][] contours, out _, RetrievalModes.External, ContourApproximationModes.ApproxSimple);
        return [.. contours.Where(c => c.Length >= 8)];
    }

    /// <summary>
    /// The quad's content squeezed into a <paramref name="side"/> x <paramref name="side"/> square, softened, zero mean and unit length; null
    /// when it is flat. <paramref name="corners"/> are the square's top left, top right, bottom right, bottom left.
    /// </summary>
    public static float[]? Layout(Mat grey, Point2f[] corners, int side = Side)
    {
        int big = 4 * side;
        double longest = 0;
        for (int i = 0; i < 4; i++) longest = Math.Max(longest, corners[i].DistanceTo(corners[(i + 1) % 4]));
        var src = grey;
        Mat? reduced = null;
        float shrink = 1;
        try
        {
            // Sampled from a level near the square's size, so the squeeze averages rather than skips.
            while (longest / shrink > 2 * big)
            {
                var next = new Mat();
                Cv2.PyrDown(src, next);
                reduced?.Dispose();
                src = reduced = next;
                shrink *= 2;
            }
            var square = new[] { new Point2f(0, 0), new Point2f(big, 0), new Point2f(big, big), new Point2f(0, big) };
            using var h = Cv2.GetPerspectiveTransform(square, corners.Select(p => new Point2f(p.X / shrink, p.Y / shrink)).ToArray());
            using var warped = new Mat();
            Cv2.WarpPerspective(src, warped, h, new Size(big, big), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
            using var small = new Mat();
            Cv2.Resize(warped, small, new Size(side, side), 0, 0, InterpolationFlags.Area);
            using var f = new Mat();
            small.ConvertTo(f, MatType.CV_32FC1);
            Cv2.GaussianBlur(f, f, new Size(0, 0), 1.0);
            f.GetArray(out float[] v);
            float mean = v.Average();
            double norm = 0;
            for (int i = 0; i < v.Length; i++) { v[i] -= mean; norm += v[i] * v[i]; }
            if (norm < MinDeviation * MinDeviation * v.Length) return null;
            float inv = (float)(1 / Math.Sqrt(norm));
            for (int i = 0; i < v.Length; i++) v[i] *= inv;
            return v;
        }
        finally { reduced?.Dispose(); }
    }

    /// <summary>
    /// Side of the finer square a page placed from its outline is compared at, once the template check
    /// has brought its corners to within a pixel or two: at 24 the blocks of text of two far pages are much alike.
    /// </summary>
    public const int FineSide = 64;
    /// <summary>
    /// How like page <paramref name="target"/>'s layout, in the finer square, is what lies under it placed by
    /// <paramref name="h"/> (Own), by how much that beats the likeness of every other page (Margin), and the
    /// page that comes nearest (Rival, -1 when there is none).
    /// </summary>
    public static (float Own, float Margin, int Rival) FineMatch(Mat grey, IReadOnlyList<TargetData> targets, int target, double[] h)
    {
        var page = targets[target];
        if (page.FineLayout.Length == 0 || Layout(grey, Homography.Corners(h, page.RefWidth, page.RefHeight), FineSide) is not { } seen) return (-1, -1, -1);
        float own = Correlation(seen, page.FineLayout), other = -1;
        int rival = -1;
        for (int t = 0; t < targets.Count; t++)
        {
            if (t == target || targets[t].FineLayout.Length == 0) continue;
            float c = Correlation(seen, targets[t].FineLayout);
            if (c > other) { other = c; rival = t; }
        }
        return (own, own - other, rival);
    }

    /// <summary>The whole page's layout in the finer square; empty when the page is flat.</summary>
    public static float[] FineLayout(Mat reference) =>
        Layout(reference, [new(0, 0), new(reference.Cols, 0), new(reference.Cols, reference.Rows), new(0, reference.Rows)], FineSide) ?? [];

    /// <summary>
    /// How like its own half turn a layout is: near 1 for a page whose picture is a round or plain blob in
    /// its middle (a lit disk on black), which a blob on the desk matches as well in any turn.
    /// </summary>
    public static float HalfTurnLikeness(float[] layout)
    {
        if (layout.Length == 0) return 0;
        var turned = (float[])layout.Clone();
        Array.Reverse(turned);
        return Correlation(layout, turned);
    }

    public static float Correlation(float[] a, float[] b) => Correlation(a, (ReadOnlySpan<float>)b);

    /// <summary>
    /// The correlation of <paramref name="a"/> with each of the layouts laid end to end in <paramref name="rows"/>
    /// (as <see cref="Correlation"/>), four rows at a time so each stretch of <paramref name="a"/> is loaded once for four.
    /// </summary>
    public static void Correlations(float[] a, float[] rows, Span<float> scores)
    {
        int len = a.Length, count = rows.Length / len, w = Vector<float>.Count, r = 0;
        var va = new ReadOnlySpan<float>(a);
        var vr = new ReadOnlySpan<float>(rows);
        for (; r + 4 <= count; r += 4)
        {
            var s0 = Vector<float>.Zero; var s1 = s0; var s2 = s0; var s3 = s0;
            int o0 = r * len, o1 = o0 + len, o2 = o1 + len, o3 = o2 + len, i = 0;
            for (; i <= len - w; i += w)
            {
                var x = new Vector<float>(va[i..]);
                s0 += x * new Vector<float>(vr[(o0 + i)..]);
                s1 += x * new Vector<float>(vr[(o1 + i)..]);
                s2 += x * new Vector<float>(vr[(o2 + i)..]);
                s3 += x * new Vector<float>(vr[(o3 + i)..]);
            }
            float t0 = Vector.Sum(s0), t1 = Vector.Sum(s1), t2 = Vector.Sum(s2), t3 = Vector.Sum(s3);
            for (; i < len; i++) { t0 += a[i] * rows[o0 + i]; t1 += a[i] * rows[o1 + i]; t2 += a[i] * rows[o2 + i]; t3 += a[i] * rows[o3 + i]; }
            scores[r] = t0; scores[r + 1] = t1; scores[r + 2] = t2; scores[r + 3] = t3;
        }
        for (; r < count; r++) scores[r] = Correlation(a, rows.AsSpan(r * len, len));
    }

    private static float Correlation(float[] a, ReadOnlySpan<float> b)
    {
        var s = Vector<float>.Zero;
        int i = 0, w = Vector<float>.Count;
        for (; i <= a.Length - w; i += w) s += new Vector<float>(a.AsSpan(i)) * new Vector<float>(b[i..]);
        float sum = Vector.Sum(s);
        for (; i < a.Length; i++) sum += a[i] * b[i];
        return sum;
    }

    /// <summary>The hull cut down to four sides: the shortest side goes, its neighbours meeting where their lines cross.</summary>
    internal static Point2f[]? ToQuad(Point[] hull)
    {
        double perimeter = Cv2.ArcLength(hull, true);
        var poly = Cv2.ApproxPolyDP(hull, perimeter * 0.02, true).Select(p => new Point2d(p.X, p.Y)).ToList();
        if (poly.Count < 4) return null;
        while (poly.Count > 4)
        {
            int k = poly.Count, shortest = 0;
            double best = double.MaxValue;
            for (int i = 0; i < k; i++)
            {
                double d = poly[i].DistanceTo(poly[(i + 1) % k]);
                if (d < best) { best = d; shortest = i; }
            }
            var a0 = poly[(shortest - 1 + k) % k]; var a1 = poly[shortest];
            var b0 = poly[(shortest + 1) % k]; var b1 = poly[(shortest + 2) % k];
            if (Intersect(a0, a1, b0, b1) is not { } x) return null;
            poly[shortest] = x;
            poly.RemoveAt((shortest + 1) % k);
        }
        var q = poly.Select(p => new Point2f((float)p.X, (float)p.Y)).ToArray();
        // Clockwise on screen (y down), as the reference's corners run.
        if (Homography.Area(q) < 0) Array.Reverse(q);
        return q;
    }

    /// <summary>
    /// Each side of the rough quad moved onto the strongest edge within a few pixels of it, then fitted
    /// as a line to the edge's place at points along it, so its angle comes from the frame, not the hull.
    /// </summary>
    private static unsafe Point2f[]? Fit(Mat grey, Point2f[] q)
    {
        byte* data = (byte*)grey.Data;
        int stride = (int)grey.Step(), w = grey.Cols, h = grey.Rows;
        double At(double x, double y)
        {
            x = Math.Clamp(x, 0, w - 1.001);
            y = Math.Clamp(y, 0, h - 1.001);
            int x0 = (int)x, y0 = (int)y;
            double fx = x - x0, fy = y - y0;
            byte* r0 = data + y0 * stride + x0, r1 = r0 + stride;
            return (r0[0] * (1 - fx) + r0[1] * fx) * (1 - fy) + (r1[0] * (1 - fx) + r1[1] * fx) * fy;
        }
        // Edge strength across the direction n at p, shifted by d.
        double Across(Point2d p, Point2d n, double d) =>
            Math.Abs(At(p.X + n.X * (d + 1), p.Y + n.Y * (d + 1)) - At(p.X + n.X * (d - 1), p.Y + n.Y * (d - 1)));
        float cx = q.Average(p => p.X), cy = q.Average(p => p.Y);
        var lines = new (Point2d P, Point2d U)[4];
        Span<double> prof = stackalloc double[17];
        for (int i = 0; i < 4; i++)
        {
            var a = q[i]; var b = q[(i + 1) % 4];
            double len = Math.Max(1e-3, a.DistanceTo(b));
            var u = new Point2d((b.X - a.X) / len, (b.Y - a.Y) / len);
            var n = new Point2d(u.Y, -u.X);
            if (n.X * ((a.X + b.X) / 2 - cx) + n.Y * ((a.Y + b.Y) / 2 - cy) < 0) n = new Point2d(-n.X, -n.Y);
            int m = Math.Max(8, (int)(len / 3));
            var along = new Point2d[m];
            for (int j = 0; j < m; j++)
            {
                double t = (0.1 + 0.8 * j / (m - 1)) * len;
                along[j] = new Point2d(a.X + u.X * t, a.Y + u.Y * t);
            }
            // The whole side's shift first (half-pixel steps within 3 px), then each point's own.
            double d0 = 0, s0 = -1;
            for (int k = -6; k <= 6; k++)
            {
                double s = 0;
                foreach (var p in along) s += Across(p, n, k * 0.5);
                if (s > s0) { s0 = s; d0 = k * 0.5; }
            }
            var found = new List<Point2f>(m);
            foreach (var p in along)
            {
                int kb = 0;
                for (int k = 0; k < 17; k++)
                {
                    prof[k] = Across(p, n, d0 + (k - 8) * 0.25);
                    if (prof[k] > prof[kb]) kb = k;
                }
                if (prof[kb] < 4) continue;
                double d = d0 + (Peak(prof, kb) - 8) * 0.25;
                found.Add(new Point2f((float)(p.X + n.X * d), (float)(p.Y + n.Y * d)));
            }
            lines[i] = found.Count < 5 ? (new Point2d(a.X + n.X * d0, a.Y + n.Y * d0), u) : FitLine(found);
        }
        var c = new Point2f[4];
        for (int i = 0; i < 4; i++)
        {
            var (p0, u0) = lines[(i + 3) % 4];
            var (p1, u1) = lines[i];
            if (Intersect(p0, new Point2d(p0.X + u0.X, p0.Y + u0.Y), p1, new Point2d(p1.X + u1.X, p1.Y + u1.Y)) is not { } x) return null;
            c[i] = new Point2f((float)x.X, (float)x.Y);
        }
        return c;
    }

    /// <summary>A least-squares line through the points, refitted once without those more than 0.8 px off it.</summary>
    private static (Point2d P, Point2d U) FitLine(List<Point2f> points)
    {
        var line = Cv2.FitLine(points, DistanceTypes.L2, 0, 0.01, 0.01);
        var kept = points.Where(x => Math.Abs((x.X - line.X1) * line.Vy - (x.Y - line.Y1) * line.Vx) < 0.8).ToList();
        if (kept.Count >= 5) line = Cv2.FitLine(kept, DistanceTypes.L2, 0, 0.01, 0.01);
        return (new Point2d(line.X1, line.Y1), new Point2d(line.Vx, line.Vy));
    }

    /// <summary>The sub-sample place of the peak at <paramref name="k"/> (a parabola through it and its neighbours).</summary>
    private static double Peak(ReadOnlySpan<double> p, int k)
    {
        if (k <= 0 || k >= p.Length - 1) return k;
        double den = p[k - 1] - 2 * p[k] + p[k + 1];
        return Math.Abs(den) < 1e-9 ? k : k + Math.Clamp(0.5 * (p[k - 1] - p[k + 1]) / den, -0.5, 0.5);
    }

    private static Point2d? Intersect(Point2d a0, Point2d a1, Point2d b0, Point2d b1)
    {
        double dax = a1.X - a0.X, day = a1.Y - a0.Y, dbx = b1.X - b0.X, dby = b1.Y - b0.Y;
        double den = dax * dby - day * dbx;
        if (Math.Abs(den) < 1e-9) return null;
        double t = ((b0.X - a0.X) * dby - (b0.Y - a0.Y) * dbx) / den;
        return new Point2d(a0.X + t * dax, a0.Y + t * day);
    }

    /// <summary>False when a kept quad has about the same corners (in any turn).</summary>
    private static bool IsNew(List<Point2f[]> quads, Point2f[] q)
    {
        foreach (var o in quads)
            for (int r = 0; r < 4; r++)
            {
                double e = 0;
                for (int i = 0; i < 4; i++) e += Math.Abs(o[(i + r) % 4].X - q[i].X) + Math.Abs(o[(i + r) % 4].Y - q[i].Y);
                if (e < 8) return false;
            }
        return true;
    }
}
