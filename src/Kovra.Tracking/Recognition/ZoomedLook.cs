using Kovra.Tracking.Database;
using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// A closer look at a far page the enlarged look voted for but could not place. Seen at 15-25% of the
/// frame's height, a page holds a few dozen of the look's features (the clutter around it takes the
/// rest), and most of its matches are its texture's repeats on that clutter: the homography through them
/// misses the page by hundreds of pixels although the page is there. Its few true matches are most often
/// the failed homography's inliers; around where they lie (or, without enough of them, where most of its
/// matches put the page, <see cref="PlaceOf"/>) a far page's size of the frame is cut out, enlarged, and
/// matched against that page's features alone: the page gets the crop's features to itself, and no other
/// page competes for them. One instance per thread: the buffers are reused from call to call.
/// </summary>
internal sealed class ZoomedLook : IDisposable
{
    /// <summary>Where a page's matches put it in the frame (frame pixels), and how many matches say so.</summary>
    public readonly record struct Place(int Target, float X, float Y, int Votes);

    /// <summary>The crop's side in frame pixels: a far page (15-25% of a 480-pixel frame's height) and a margin.</summary>
    public int CropSide { get; init; } = 240;
    /// <summary>How much the crop is enlarged: a far page becomes 180-300 pixels tall.</summary>
    public float Zoom { get; init; } = 2.5f;
    public int Features { get; init; } = 800;
    public int Levels { get; init; } = 5;
    public int FastThreshold { get; init; } = 10;
    /// <summary>RANSAC's reprojection threshold, in pixels of the enlarged crop.</summary>
    public double Reprojection { get; init; } = 8;

    public int MaxDistance { get; init; } = 64;
    public float PageRatio { get; init; } = 0.9f;
    public int MinVotes { get; init; } = 8;
    public int MinInliers { get; init; } = 9;

    private ORB? _orb;
    private readonly Mat _zoomed = new();
    private readonly Mat _desc = new();
    private int[] _feature = [];
    private int[] _dist = [];

    /// <summary>
    /// The centre of the page that most of <paramref name="matches"/> agree on (see
    /// <see cref="Recognizer.CentreCluster"/>): the median over the largest group of matches whose
    /// predicted centres lie within <paramref name="radius"/> of the page's size of one another. Null
    /// when fewer than <paramref name="minVotes"/> agree.
    /// </summary>
    internal static Place? PlaceOf(TargetData target, int t, List<int> matches, KeyPoint[] kps, int n, int[] feature, double radius, int minVotes)
    {
        int k = matches.Count;
        if (k < minVotes) return null;
        var cx = new float[k];
        var cy = new float[k];
        var side = new float[k];
        float mx = target.RefWidth / 2f, my = target.RefHeight / 2f, refSide = Math.Max(target.RefWidth, target.RefHeight);
        for (int i = 0; i < k; i++)
        {
            var kp = kps[matches[i] % n];
            int f = feature[matches[i]];
            float s = kp.Size / Math.Max(1e-3f, target.Sizes[f]);
            float a = (kp.Angle - target.Angles[f]) * MathF.PI / 180f;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float dx = mx - target.Points[f].X, dy = my - target.Points[f].Y;
            cx[i] = kp.Pt.X + s * (ca * dx - sa * dy);
            cy[i] = kp.Pt.Y + s * (sa * dx + ca * dy);
            side[i] = s * refSide;
        }
        int best = -1, bestCount = 0;
        for (int i = 0; i < k; i++)
        {
            float r = (float)(radius * side[i]), r2 = r * r;
            int c = 0;
            for (int j = 0; j < k; j++)
            {
                float dx = cx[j] - cx[i], dy = cy[j] - cy[i];
                if (dx * dx + dy * dy <= r2) c++;
            }
            if (c > bestCount) { bestCount = c; best = i; }
        }
        if (bestCount < minVotes) return null;
        var xs = new List<float>(bestCount);
        var ys = new List<float>(bestCount);
        float rb = (float)(radius * side[best]), rb2 = rb * rb;
        for (int j = 0; j < k; j++)
        {
            float dx = cx[j] - cx[best], dy = cy[j] - cy[best];
            if (dx * dx + dy * dy > rb2) continue;
            xs.Add(cx[j]);
            ys.Add(cy[j]);
        }
        return new Place(t, Median(xs), Median(ys), bestCount);
    }

    /// <summary>The centre of <paramref name="inliers"/> (frame keypoints matched to the page).</summary>
    internal static Place PlaceOfInliers(int t, List<int> inliers, KeyPoint[] kps)
    {
        float x = 0, y = 0;
        foreach (int q in inliers) { x += kps[q].Pt.X; y += kps[q].Pt.Y; }
        return new Place(t, x / inliers.Count, y / inliers.Count, inliers.Count);
    }

    private static float Median(List<float> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>
    /// The page at <paramref name="place"/> matched in the enlarged crop: its reference-to-frame homography
    /// as a proposal for the caller's check, or null when the page's matches there hold no homography. <paramref name="trace"/> hears the matches, those agreeing on turn and scale,
    /// and the inliers (-1 when none was fitted).
    /// </summary>
    public Detection? Look(Mat frameGrey, TargetData target, Place place, Action<int, int, int>? trace = null)
    {
        // The scales of a far page's few matches say little of its size (they agree within a factor of four),
        // so the crop is one far page's size around where they lie, whatever size they say.
        float zoom = Zoom, half = CropSide / 2f;
        int x0 = Math.Clamp((int)(place.X - half), 0, frameGrey.Cols - 1), y0 = Math.Clamp((int)(place.Y - half), 0, frameGrey.Rows - 1);
        int x1 = Math.Clamp((int)Math.Ceiling(place.X + half), x0 + 1, frameGrey.Cols), y1 = Math.Clamp((int)Math.Ceiling(place.Y + half), y0 + 1, frameGrey.Rows);
        // A place off the frame, or a sliver of it along an edge, holds too little of the page to look at.
        if (x1 - x0 < half || y1 - y0 < half) return null;
        int w = x1 - x0, h = y1 - y0, zw = (int)Math.Round(w * zoom), zh = (int)Math.Round(h * zoom);
        using (var crop = new Mat(frameGrey, new Rect(x0, y0, w, h)))
            Cv2.Resize(crop, _zoomed, new Size(zw, zh), 0, 0, InterpolationFlags.Linear);
        _orb ??= ORB.Create(Features, 1.2f, Levels, 19, 0, 2, ORBScoreType.Harris, 31, FastThreshold);
        _orb.DetectAndCompute(_zoomed, null, out KeyPoint[] kps, _desc);
        int n = kps.Length;
        if (n < MinInliers) return null;
        if (_feature.Length < n) { _feature = new int[n]; _dist = new int[n]; }
        unsafe
        {
            var span = new ReadOnlySpan<byte>((void*)_desc.Data, n * 32);
            PageMatcher.Match(target, span, n, MaxDistance, PageRatio, _feature.AsSpan(0, n), _dist.AsSpan(0, n));
        }
        var matched = new List<int>();
        for (int q = 0; q < n; q++) if (_feature[q] >= 0) matched.Add(q);
        var agreeing = matched.Count >= MinVotes ? Recognizer.Consistent(target, matched, kps, n, _feature) : matched;
        if (agreeing.Count < MinVotes) { trace?.Invoke(matched.Count, agreeing.Count, -1); return null; }
        using var mask = new Mat();
        using var hm = Recognizer.FitAgreeing(target, agreeing, kps, _feature, _dist, Reprojection, mask, out var src, out var dst);
        int inliers = hm.Empty() ? 0 : Cv2.CountNonZero(mask);
        trace?.Invoke(matched.Count, agreeing.Count, inliers);
        if (hm.Empty() || inliers < MinInliers) return null;
        // From the crop's pixels back to the frame's, pixel centres to pixel centres as the resize maps them.
        double sx = zw / (double)w, sy = zh / (double)h;
        double[] toFrame = [1 / sx, 0, x0 + 0.5 / sx - 0.5, 0, 1 / sy, y0 + 0.5 / sy - 0.5, 0, 0, 1];
        var pose = Homography.Multiply(toFrame, Homography.FromMat(hm));
        // Matches of one page alone, many of them in a crop full of its texture: the check holds the pose to a
        // small page's rules, never to the firm rules of a pose many features of the whole index agree on.
        int held = Math.Min(inliers, Processing.TemplateRefiner.FirmInliers - 1);
        // As in the other looks, the affine map through the inliers is the check's second start, or its only
        // one (held to the outline proposals' rules) when the homography is no page's: a far page's inliers
        // lie on its busiest part, and a homography fitted there may fold its far corners.
        var affine = Recognizer.AffineOfInliers(src, dst, mask, toFrame, MinInliers);
        if (affine != null && !Homography.IsPlausible(affine, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows)) affine = null;
        if (Homography.IsPlausible(pose, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows))
            return new Detection(place.Target, pose, held, agreeing.Count, Alternative: affine);
        return affine == null ? null : new Detection(place.Target, affine, held, agreeing.Count, FromOutline: true);
    }

    public void Dispose()
    {
        _orb?.Dispose();
        _zoomed.Dispose();
        _desc.Dispose();
    }
}
