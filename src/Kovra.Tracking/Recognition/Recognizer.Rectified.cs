using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// The rectified-outline look: a steep page is foreshortened along its tilt and its far side is narrower
/// than its near one, and ORB, which is not affine invariant, describes it unlike the page's own face-on
/// features. Its outline is often found all the same. What lies inside the few largest outlines is warped
/// to a face-on rectangle, where a page's features look as they do on the page, up to a turn and a scale,
/// which the index takes in its stride; a far page is enlarged there too.
/// </summary>
internal sealed partial class Recognizer
{
    /// <summary>Outlines of a frame the rectified look warps face on, largest first; 0 for no rectified look.</summary>
    public int RectifiedOutlines { get; init; } = 5;
    /// <summary>Longest side, in pixels, of the face-on picture an outline is warped to (the stored reference's is 480).</summary>
    public int RectifiedSide { get; init; } = 400;
    /// <summary>Shortest longer side of the face-on picture: the page's coarser levels must still reach the index's.</summary>
    private const int MinRectifiedSide = 200;
    /// <summary>The least area (frame pixels) of an outline worth warping: a page of 15% of the frame's height seen steeply.</summary>
    public double MinRectifiedArea { get; init; } = 1500;
    /// <summary>The face-on picture reaches this share of each side beyond the outline, for an outline a little inside the page.</summary>
    private const double RectifiedMargin = 0.1;

    /// <summary>The least change of depth (a share) along a quad's side for its vanishing point to be placed.</summary>
    private const double MinDepthChange = 0.01;

    private const int RectifiedLook = 5;
    private ORB? _orbRectified;
    private readonly Mat _rectified = new();

    /// <summary>Index of the rectified look among the costly looks (after the stretched ones); -1 when there is none.</summary>
    private int RectifiedLookIndex => RectifiedOutlines > 0 && UpscaleWhenNothingFound ? 2 + StretchDirections : -1;

    private int RectifiedLookCount => RectifiedOutlines > 0 ? 1 : 0;

    /// <summary>
    /// The pages found inside the frame's largest outlines, each warped face on: the first outline where the
    /// caller's check confirms a page ends the look.
    /// </summary>
    private List<Detection> RecognizeRectified(Mat frameGrey, Func<int, bool>? skip, Func<Detection, Detection?>? confirm)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var found = new List<Detection>();
        foreach (var quad in PageOutlines.FindLargest(frameGrey, RectifiedOutlines, MinRectifiedArea))
        {
            if (FaceOn(frameGrey, quad) is not { } toFrame) continue;
            // Held to the outline proposals' rules unless firm: the outline chose where to look, and among a thousand
            // pages of one print a few dozen features of a lookalike agree there now and then.
            var proposals = RecognizeAt(_rectified, frameGrey, RectifiedLook, skip, toFrame);
            found = Confirmed([.. proposals.Select(d => d.Inliers < Processing.TemplateRefiner.FirmInliers ? d with { FromOutline = true } : d)], confirm);
            if (found.Count > 0) break;
        }
        Times?.Add(StageTimes.Rectified, t0);
        return found;
    }

    /// <summary>
    /// What lies inside <paramref name="quad"/> (and a margin around it) warped into <see cref="_rectified"/> as the
    /// face-on rectangle <see cref="RectangleAspect"/> takes it for; returns the homography from that picture back to
    /// the frame, or null for a quad that is no rectangle's picture.
    /// </summary>
    private double[]? FaceOn(Mat frameGrey, Point2f[] quad)
    {
        // The camera's principal point at the frame's centre, and its focal length, where the quad does not say it, the
        // tracker's default camera's (a view 60 degrees wide).
        double aspect = RectangleAspect(quad, frameGrey.Cols / 2.0, frameGrey.Rows / 2.0, frameGrey.Cols / 2.0 / Math.Tan(Math.PI / 6));
        if (!(aspect > 0.2 && aspect < 5)) return null;
        // Twice the outline's longer side, so a far page is enlarged, and no more: the warp makes nothing sharper, and a
        // smaller picture costs less (on the real photographs as many pages were found as at a fixed 400 px).
        double longest = Math.Max(quad[0].DistanceTo(quad[1]) + quad[2].DistanceTo(quad[3]), quad[1].DistanceTo(quad[2]) + quad[3].DistanceTo(quad[0])) / 2;
        double side = Math.Clamp(2 * longest, MinRectifiedSide, RectifiedSide);
        double w = aspect >= 1 ? side : side * aspect, h = aspect >= 1 ? side / aspect : side;
        float mx = (float)(w * RectifiedMargin), my = (float)(h * RectifiedMargin);
        var rect = new[] { new Point2f(mx, my), new Point2f(mx + (float)w, my), new Point2f(mx + (float)w, my + (float)h), new Point2f(mx, my + (float)h) };
        using var toPicture = Cv2.GetPerspectiveTransform(quad, rect);
        Cv2.WarpPerspective(frameGrey, _rectified, toPicture, new Size((int)Math.Ceiling(w + 2 * mx), (int)Math.Ceiling(h + 2 * my)),
            InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        return Homography.Invert(Homography.FromMat(toPicture));
    }

    /// <summary>
    /// Width over height (first side over second) of the rectangle whose picture through a pinhole camera with
    /// its principal point at (<paramref name="u0"/>, <paramref name="v0"/>) is <paramref name="quad"/> (corners in
    /// order round it). The perspective of the quad says the focal length and with it how the rectangle is tilted
    /// (Zhang and He's whiteboard rectification); where it has too little perspective to say the focal length, or says
    /// one far from <paramref name="fallbackFocal"/>, that one is taken. 0 for a quad that is no rectangle's picture.
    /// </summary>
    internal static double RectangleAspect(Point2f[] quad, double u0, double v0, double fallbackFocal)
    {
        // Corners as the rectangle's (0,0), (w,0), (0,h), (w,h).
        var m1 = H(quad[0]); var m2 = H(quad[1]); var m3 = H(quad[3]); var m4 = H(quad[2]);
        double d2 = Dot(Cross(m2, m4), m3), d3 = Dot(Cross(m3, m4), m2);
        if (Math.Abs(d2) < 1e-9 || Math.Abs(d3) < 1e-9) return 0;
        // k2 and k3: the depths of the rectangle's second and third corners over its first's.
        double k2 = Dot(Cross(m1, m4), m3) / d2, k3 = Dot(Cross(m1, m4), m2) / d3;
        if (!(k2 > 0 && k3 > 0)) return 0;
        var n2 = (X: k2 * m2.X - m1.X, Y: k2 * m2.Y - m1.Y, Z: k2 - 1);
        var n3 = (X: k3 * m3.X - m1.X, Y: k3 * m3.Y - m1.Y, Z: k3 - 1);
        double f2 = fallbackFocal * fallbackFocal;
        // Both sides' depths must change for their vanishing points, and so the focal length, to be placed.
        if (Math.Abs(n2.Z) > MinDepthChange && Math.Abs(n3.Z) > MinDepthChange)
        {
            double seen = -((n2.X - u0 * n2.Z) * (n3.X - u0 * n3.Z) + (n2.Y - v0 * n2.Z) * (n3.Y - v0 * n3.Z)) / (n2.Z * n3.Z);
            // A focal length over three times off the camera's is the quad's error (a corner a few pixels off), not the camera's.
            if (seen > f2 / 9 && seen < f2 * 9) f2 = seen;
        }
        double Norm((double X, double Y, double Z) n) => ((n.X - u0 * n.Z) * (n.X - u0 * n.Z) + (n.Y - v0 * n.Z) * (n.Y - v0 * n.Z)) / f2 + n.Z * n.Z;
        return Math.Sqrt(Norm(n2) / Norm(n3));

        static (double X, double Y, double Z) H(Point2f p) => (p.X, p.Y, 1);
        static (double X, double Y, double Z) Cross((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
            (a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        static double Dot((double X, double Y, double Z) a, (double X, double Y, double Z) b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    }
}
