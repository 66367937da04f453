using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Processing;

/// <summary>
/// Refines a page's homography against its own reference image: small patches of the reference
/// around its track points are compared with the frame seen through the current estimate, each
/// patch's leftover shift is measured (Lucas-Kanade), and a homography fitted to the shifted points
/// replaces the estimate. Because every frame is compared with the reference (not with the previous
/// frame) tracking does not drift, and the corners come out far more precisely than from feature
/// matching alone.
/// </summary>
/// <remarks>
/// The frame is sampled through the homography at the patch pixels only, never warped as a whole:
/// a hundred 11x11 patches are a few percent of a page's pixels. A coarse pass on a halved frame
/// and a halved reference first takes up shifts of several pixels; it also rejects most wrong pages
/// and wrong places at a fraction of the cost of the fine pass. One instance per thread: the
/// buffers are reused from call to call.
/// </remarks>
internal sealed class TemplateRefiner : IDisposable
{
    /// <summary>Half size of the window the coarse passes compare (and the fine pass at the larger levels).</summary>
    private const int R = TargetData.PatchRadius;
    private const int MaxWindow = (2 * TargetData.WidePatchRadius + 1) * (2 * TargetData.WidePatchRadius + 1);
    /// <summary>Frame levels above the compared one that the coarse passes of a fresh proposal use.</summary>
    private const int CoarseLevels = 2;
    /// <summary>The widest search, tried only when the narrower ones failed.</summary>
    private const int MaxCoarseLevels = 3;
    /// <summary>Points a coarse pass follows.</summary>
    private const int CoarsePoints = 50;
    /// <summary>Points the fine pass follows (the best spread first).</summary>
    private const int FinePoints = 80;
    private const int MinPoints = 12;
    /// <summary>Share of the page in the frame below which it is followed by the denser track points (<see cref="TargetData.CloseTrackAt"/>).</summary>
    private const double PartVisible = 0.5;
    /// <summary>A followed patch this unlike the reference is left out of the fit altogether.</summary>
    private const float MinFitCorrelation = 0.3f;
    /// <summary>Fit residual, in pixels of the frame level, beyond which a patch is left out of the fit.</summary>
    private const double FitDistance = 1.5;
    /// <summary>A share of agreeing patches below which the page's regions are checked as well.</summary>
    private const double CheckRegionsBelow = 0.6;
    /// <summary>Regions across and down the page for that check.</summary>
    private const int RegionGrid = 3;
    /// <summary>
    /// From this reference level on (a page under about a quarter of the frame's height) a region is a
    /// few dozen pixels and noise alone moves its best match now and then: one more region must
    /// disagree before the pose is rejected.
    /// </summary>
    private const int SmallLevel = 2;


    /// <summary>The frame halved, again and again (entry 0 unused: that level is the caller's frame).</summary>
    private readonly Mat[] _pyramid = [.. Enumerable.Range(0, MaxCoarseLevels + 1).Select(_ => new Mat())];
    /// <summary>
    /// Levels of <see cref="_pyramid"/> made from the frame of the current <see cref="Refine(Mat, TargetData, double[], int, bool)"/>:
    /// a proposal the narrower search turns down is searched again wider on the same frame, which needs the same levels and one more.
    /// </summary>
    private int _pyramidLevels;
    private readonly Mat _rect = new();
    private readonly Mat _scores = new();
    private readonly float[] _t = new float[MaxWindow];
    private readonly float[] _gx = new float[MaxWindow];
    private readonly float[] _gy = new float[MaxWindow];
    private readonly float[] _i = new float[MaxWindow];
    private readonly double[] _ax = new double[TargetData.MaxTrackPoints];
    private readonly double[] _ay = new double[TargetData.MaxTrackPoints];
    private readonly double[] _bx = new double[TargetData.MaxTrackPoints];
    private readonly double[] _by = new double[TargetData.MaxTrackPoints];
    private readonly float[] _ncc = new float[TargetData.MaxTrackPoints];
    private readonly bool[] _use = new bool[TargetData.MaxTrackPoints];
    private readonly double[] _res = new double[TargetData.MaxTrackPoints];
    private readonly double[] _sorted = new double[TargetData.MaxTrackPoints];
    private readonly double[] _normal = new double[8 * 9];

    public sealed record Result(double[] H, int Inliers, int Tried);

    private readonly record struct PassResult(double[] H, int Agreeing, int Inside)
    {
        public double Share => Inside == 0 ? 0 : Agreeing / (double)Inside;
    }

    /// <summary>
    /// A proposal made from a page's outline alone has no feature matches behind it, and the patches
    /// are fooled now and then: they find lookalikes on another page of the same kind of print, most
    /// often one placed on an inner block of the page really there. Such a page is accepted when this
    /// share of its followed patches agree, which no lookalike has come near; otherwise what lies under
    /// it must also look like the page's layout (<see cref="OutlineLayoutRules"/>). Either way no other
    /// page may look as much like it (<see cref="RivalShareLead"/>).
    /// </summary>
    public const double OutlineCertainShare = 0.9;
    /// <summary>The least share of agreeing patches for an outline proposal, however like its page it looks.</summary>
    public const double OutlineMinShare = 0.25;
    /// <summary>How much less like an outline proposal every other page's layout must be for the layout alone to tell them apart.</summary>
    public const float OutlineLayoutMargin = 0.04f;

    /// <summary>
    /// When an outline proposal whose patches are not certain holds (any one rule): at least this share
    /// of its patches agree, what lies under it is at least this like the page's layout
    /// (<see cref="PageOutlines.FineMatch"/>), and every other active page's layout is less like it by at
    /// least this margin. A steep or far page is coarse along its tilt and its layout less like its own,
    /// so a lower likeness needs more patches or a clearer margin over every other page; lookalikes reach
    /// a likeness of 0.94 only when some other page is about as like the square as they are.
    /// </summary>
    public static readonly (double Share, float Likeness, float Margin)[] OutlineLayoutRules =
    [
        (0.65, 0.94f, float.NegativeInfinity),
        (OutlineMinShare, 0.94f, OutlineLayoutMargin),
        (0.65, 0.92f, OutlineLayoutMargin),
        (OutlineMinShare, 0.90f, 0.10f),
    ];

    /// <summary>
    /// When another page's layout comes within <see cref="OutlineLayoutMargin"/> of an outline proposal's,
    /// the layout cannot tell the two apart, however many patches agree: two pages of the same layout and
    /// different print look alike from afar. That page is then checked at the same place, and the proposal
    /// holds when this much more of its own patches agree than of the other page's. So a page whose layout
    /// is at least <see cref="RivalLikeness"/> like its own and the best there is given when its print is
    /// seen to be its own, and two pages the camera cannot tell apart are given neither.
    /// </summary>
    public const double RivalShareLead = 0.2;
    /// <summary>See <see cref="RivalShareLead"/>.</summary>
    public const float RivalLikeness = 0.94f;

    /// <summary>Whether an outline proposal with this share of agreeing patches, likeness and margin of its layout holds.</summary>
    internal static bool OutlineLayoutHolds(double share, float likeness, float margin) =>
        OutlineLayoutRules.Any(rule => share >= rule.Share && likeness >= rule.Likeness && margin >= rule.Margin);

    /// <summary>
    /// A recogniser's proposal of one of <paramref name="targets"/> checked and sharpened (see
    /// <see cref="Refine(Mat, TargetData, double[], int, bool)"/>), or null.
    /// </summary>
    public Detection? Confirm(Mat frameGrey, IReadOnlyList<TargetData> targets, Detection d)
    {
        var target = targets[d.Target];
        if (Refine(frameGrey, target, d.H, 2) is { } r)
            return (d.FromOutline ? OutlineHolds(frameGrey, targets, d.Target, r) : SmallPageHolds(frameGrey, targets, d, r)) && !SlidAlongRepeat(frameGrey, target, r.H) ? d with { H = r.H } : null;
        // The regions' check is there for a pose the patches slid along the text; a pose that many
        // features agree on cannot slide, and a covered or blurred region is all it would find wrong.
        if (d.FromOutline || d.Inliers < FirmInliers) return null;
        return Refine(frameGrey, target, d.H, 2, checkRegions: false) is { } firm && SeenShift(d.H, firm.H, target, frameGrey.Cols, frameGrey.Rows) <= FirmShift
            && !SlidAlongRepeat(frameGrey, target, firm.H) ? d with { H = firm.H } : null;
    }

    /// <summary>
    /// How much better the page must fit one of its repeats away (<see cref="TargetData.RepeatShifts"/>) than
    /// where the pose puts it for the pose to count as slid: at the true place the page fits best where it is,
    /// and a repeat away only as well as the page looks like itself shifted.
    /// </summary>
    public const float RepeatLead = 0.02f;

    /// <summary>
    /// Whether the page under <paramref name="h"/> fits the frame better one of its own repeats away: the patches
    /// of a page of lines, bricks or cells can all settle one line, brick or cell off, and agree there, where the
    /// page as a whole (its words, its bricks' shades) lines up only at its true place.
    /// </summary>
    /// <remarks>
    /// Compared at the quarter reference (or the page's own level when smaller), where a text line is four
    /// pixels; the page is warped once, and only the few shifts the page repeats by are scored.
    /// </remarks>
    internal bool SlidAlongRepeat(Mat frameGrey, TargetData target, double[] h)
    {
        int lv = Math.Clamp(LevelFor(h, target), RepeatLevel, TargetData.Levels - 2);
        var shifts = target.RepeatShifts(lv);
        if (shifts.Length == 0) return false;
        var reference = target.ReferenceAt(lv);
        int m = TargetData.RepeatReach;
        double f = 1 << lv;
        double[] g = Homography.Multiply(h, [f, 0, 0, 0, f, 0, 0, 0, 1]);
        using (var hm = Homography.ToMat(g))
            Cv2.WarpPerspective(frameGrey, _rect, hm, reference.Size(),
                InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        using var middle = new Mat(reference, new Rect(m, m, reference.Cols - 2 * m, reference.Rows - 2 * m));
        // The page's middle against what the pose shows around where it should be: the score at (m + dx, m + dy)
        // is how well the page fits dx, dy further along than the pose puts it.
        Cv2.MatchTemplate(_rect, middle, _scores, TemplateMatchModes.CCoeffNormed);
        int cols = _scores.Cols, rows = _scores.Rows;
        float Near(int dx, int dy)
        {
            float best = float.NegativeInfinity;
            for (int y = -1; y <= 1; y++)
                for (int x = -1; x <= 1; x++)
                {
                    int u = m + dx + x, v = m + dy + y;
                    if (u >= 0 && v >= 0 && u < cols && v < rows) best = Math.Max(best, _scores.At<float>(v, u));
                }
            return best;
        }
        float here = Near(0, 0);
        foreach (var s in shifts)
            if (Near(s.X, s.Y) > here + RepeatLead) return true;
        return false;
    }

    /// <summary>The finest level <see cref="SlidAlongRepeat"/> compares at.</summary>
    private const int RepeatLevel = 2;

    /// <summary>
    /// Feature matches a proposal's homography holds (RANSAC inliers) from which its place is taken as
    /// firm: no frame without the page has come near (chance homographies hold up to about 20).
    /// A page filling the frame in heavy blur and noise, part of it covered, is followed by too few
    /// patches at full size, and the regions that are covered or washed out find better matches
    /// elsewhere; its features still place it to a pixel or two.
    /// </summary>
    public const int FirmInliers = 40;
    /// <summary>How far (frame pixels) the patches may move a firm proposal's corners; a slid pose moves them by a text line.</summary>
    private const double FirmShift = 3;

    /// <summary>
    /// A feature proposal of a small page (the frame shows it at a quarter of the reference's size or
    /// less) that fewer than this share of its patches confirm, and that not as many features as
    /// <see cref="FirmInliers"/> hold, must also look like its page from afar. Among many pages of the
    /// same print, a far page's blurred letters match another page's letters now and then, a few dozen
    /// of them under one homography that puts the other page on its text; the patches there half agree.
    /// </summary>
    public const double SmallPageShare = 0.5;
    /// <summary>
    /// How like its page's layout what lies under such a proposal must be (<see cref="PageOutlines.FineMatch"/>):
    /// at least <see cref="SmallPageClearLikeness"/>, or at least this with no other page's layout more
    /// like it. On the tracker suite the right pages held 0.66 or more (nearly all 0.85 or more), the wrong
    /// ones went down to 0.39, and a third of them had another page's layout more like what lay there.
    /// A page of a book's many pages of one layout looks clearly like itself and is not held to the
    /// margin, which its sister pages would decide by chance.
    /// </summary>
    public const float SmallPageLikeness = 0.6f;
    /// <summary>See <see cref="SmallPageLikeness"/>.</summary>
    public const float SmallPageClearLikeness = 0.85f;

    private static bool SmallPageHolds(Mat frameGrey, IReadOnlyList<TargetData> targets, Detection d, Result r)
    {
        if (d.Inliers >= FirmInliers || r.Inliers >= SmallPageShare * r.Tried || LevelFor(r.H, targets[d.Target]) < SmallLevel) return true;
        var (own, margin, _) = PageOutlines.FineMatch(frameGrey, targets, d.Target, r.H);
        return own >= SmallPageClearLikeness || own >= SmallPageLikeness && margin >= 0;
    }

    /// <summary>
    /// A page whose layout is this like its own half turn (<see cref="PageOutlines.HalfTurnLikeness"/>) is a lit
    /// blob in its middle, a photograph of a disk on black, and any round thing on the desk looks like it in
    /// some turn, its patches on the disk's rim half agreeing with any round edge: an outline proposal of such
    /// a page holds only when at least <see cref="PlainLayoutShare"/> of its patches agree. On the
    /// real-photograph suite such a page (0.90 like its half turn; the other pages up to 0.43, the generated
    /// ones up to 0.24) was given on one empty desk in thirty, at 35-46% of its patches, its layout 0.91 like it.
    /// </summary>
    public const float PlainLayout = 0.7f;
    /// <summary>See <see cref="PlainLayout"/>.</summary>
    public const double PlainLayoutShare = 0.65;

    private bool OutlineHolds(Mat frameGrey, IReadOnlyList<TargetData> targets, int target, Result r)
    {
        double share = r.Inliers / (double)r.Tried;
        if (share < OutlineMinShare) return false;
        if (share < PlainLayoutShare && PageOutlines.HalfTurnLikeness(targets[target].FineLayout) >= PlainLayout) return false;
        var (own, margin, rival) = PageOutlines.FineMatch(frameGrey, targets, target, r.H);
        bool layout = share >= OutlineCertainShare || OutlineLayoutHolds(share, own, margin) || own >= RivalLikeness && margin > 0;
        if (!layout) return false;
        if (rival < 0) return true;
        // A small page held by a likeness under RivalLikeness is held to the wider margin (see SmallRivalMargin).
        bool unclear = own < RivalLikeness && LevelFor(r.H, targets[target]) >= SmallLevel;
        if (margin >= (unclear ? SmallRivalMargin : OutlineLayoutMargin)) return true;
        // Another page's layout is about as like what lies here: the print must tell them apart.
        var other = Refine(frameGrey, targets[rival], r.H, 2);
        double lead = share - (other == null ? 0 : other.Inliers / (double)other.Tried);
        return margin < OutlineLayoutMargin ? lead >= RivalShareLead : lead > 0;
    }

    /// <summary>
    /// How much less like a small page's outline proposal (compared at <see cref="SmallLevel"/> or coarser)
    /// every other page's layout must be for the rival's patches to be left unasked, when the proposal's own
    /// likeness is under <see cref="RivalLikeness"/>. There a text block is a grey band, and a generated page
    /// of the same kind placed on another's text has two thirds of its patches agree and a layout 0.93 like
    /// it, a twentieth more than the page really there; that page's own patches agree more at the same place.
    /// Between this margin and <see cref="OutlineLayoutMargin"/> the proposal holds only when more of its
    /// patches agree than of its rival's. A page at least <see cref="RivalLikeness"/> like itself is not
    /// asked: steep and far, its own patches may agree less than a rival's (0.41 against 0.46 on the
    /// generated suite, its layout 0.95 like it).
    /// </summary>
    public const float SmallRivalMargin = 0.1f;

    /// <summary>The refined homography, or null when the page is not really at <paramref name="h"/>.</summary>
    /// <param name="iterations">Fine passes after the coarse ones: two for a fresh proposal (which also searches
    /// wider), one for a page tracked from the last frame.</param>
    /// <param name="checkRegions">Whether a pose few patches agree with must also have the page's regions where it puts them.</param>
    /// <remarks>
    /// The comparison runs at the reference level nearest the page's size in the frame: a far page
    /// compared with the full reference is a blur that no longer matches its sharp reference, and
    /// the smaller level is cheaper too.
    /// </remarks>
    public Result? Refine(Mat frameGrey, TargetData target, double[] h, int iterations = 1, bool checkRegions = true)
    {
        if (frameGrey.Type() != MatType.CV_8UC1) throw new ArgumentException("The frame must be 8-bit grey.", nameof(frameGrey));
        int level = LevelFor(h, target);
        // A new call may bring another frame, or new pixels in the same one.
        _pyramidLevels = 0;
        // A tracked page's guess is close, and the halved frame is enough to take up what is left; a
        // fresh proposal may be several pixels off and searches from the quarter frame. When that
        // fails the search widens (a jerked page, a proposal ten or twenty pixels off): the cost falls
        // on those frames alone, and most wrong pages have already failed cheaply at the first pass.
        int first = iterations >= 2 ? CoarseLevels : 1;
        for (int depth = first; depth <= MaxCoarseLevels; depth++)
            if (Refine(frameGrey, target, h, level, depth, iterations, depth > first, checkRegions) is { } r) return r;
        // A tracked page that jumped further than the patches reach (a jerk of the hand) is looked for
        // once more with whole-image optical flow, dear but rare; a fresh proposal that failed is
        // far more often a wrong page, and is not worth it.
        return iterations < 2 ? WideRefine(frameGrey, target, h, level) : null;
    }

    /// <summary>
    /// The frame warped into the reference level as a whole and followed by pyramidal optical flow with
    /// large windows: reaches pages tens of pixels away from the guess.
    /// </summary>
    private Result? WideRefine(Mat frameGrey, TargetData target, double[] h, int level)
    {
        var reference = target.ReferenceAt(level);
        var pts = target.TrackAt(level).Points;
        if (pts.Length < MinPoints) return null;
        double f = 1 << level;
        double[] current = Homography.Multiply(h, [f, 0, 0, 0, f, 0, 0, 0, 1]);
        using (var hm = Homography.ToMat(current))
            Cv2.WarpPerspective(frameGrey, _rect, hm, reference.Size(),
                InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant, Scalar.All(0));
        var next = (Point2f[])pts.Clone();
        Cv2.CalcOpticalFlowPyrLK(reference, _rect, pts, ref next, out byte[] status, out float[] err, new Size(21, 21), Math.Max(1, 4 - level),
            new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03), OpticalFlowFlags.UseInitialFlow, 1e-3);
        var src = new List<Point2d>(pts.Length);
        var dst = new List<Point2d>(pts.Length);
        for (int i = 0; i < pts.Length; i++)
        {
            if (status[i] == 0 || err[i] > 30) continue;
            if (next[i].X < 0 || next[i].Y < 0 || next[i].X >= reference.Cols || next[i].Y >= reference.Rows) continue;
            src.Add(new Point2d(pts[i].X, pts[i].Y));
            dst.Add(new Point2d(next[i].X, next[i].Y));
        }
        if (src.Count < MinPoints) return null;
        using var mask = new Mat();
        using var c = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 1.5, mask, 500, 0.995);
        if (c.Empty()) return null;
        int inliers = Cv2.CountNonZero(mask);
        if (inliers < MinPoints || inliers < src.Count * 0.5) return null;
        current = Homography.Multiply(Homography.Multiply(current, Homography.FromMat(c)), [1 / f, 0, 0, 0, 1 / f, 0, 0, 0, 1]);
        if (!Homography.IsPlausible(current, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows)) return null;
        // Found roughly; the patches now reach it and sharpen it (and confirm it is the page).
        return Refine(frameGrey, target, current, LevelFor(current, target), 1, 1, false, true);
    }

    private Result? Refine(Mat frameGrey, TargetData target, double[] h, int level, int coarseLevels, int iterations, bool widening, bool checkRegions)
    {
        int fw = frameGrey.Cols, fh = frameGrey.Rows;
        // A page the frame shows less than half of (held close to the camera) is followed by the denser
        // points, those the frame shows taken first.
        bool part = Homography.VisibleFraction(h, target.RefWidth, target.RefHeight, fw, fh) < PartVisible;
        TargetData.TrackLevel Track(int at) => part ? target.CloseTrackAt(at) : target.TrackAt(at);
        bool near = level == 0 && Scale(h, target) > 1.25;
        int top = 0;
        for (int k = 1; k <= coarseLevels && level + k < TargetData.Levels; k++)
        {
            // A page seen larger than the reference shows few of a coarse level's points in the frame's
            // coarse levels; the fine pass alone reaches far there (a pixel of the reference spans several of the frame).
            if (part || near ? SeenPoints(Track(level + k), h, level + k, k, fw >> k, fh >> k) < 2 * MinPoints : Track(level + k).Points.Length < MinPoints) break;
            // Nor where the page's pattern is too fine for the level: it would find nothing even at the true place.
            if (!target.HoldsCoarseDetail(level + k)) break;
            top = k;
        }
        // A wider search than the reference has levels for would only repeat the last one.
        if (widening && top < coarseLevels) return null;
        for (int k = _pyramidLevels + 1; k <= top; k++) Cv2.PyrDown(k == 1 ? frameGrey : _pyramid[k - 1], _pyramid[k]);
        _pyramidLevels = Math.Max(_pyramidLevels, top);

        double[] current = h;
        double coarseShare = -1;
        for (int k = top; k >= 1; k--)
        {
            var c = Pass(_pyramid[k], k, Track(level + k), level + k, R, CoarsePoints, current, 0.7f, 1.0, part);
            // Most wrong pages and wrong places end here, before the dearer fine pass.
            if (c == null || c.Value.Share < (k == 1 ? 0.15 : 0.1)) return null;
            current = c.Value.H;
            coarseShare = c.Value.Share;
        }
        var fine = Track(level);
        PassResult? r = null;
        for (int it = 0; it < Math.Max(1, iterations); it++)
        {
            r = Pass(frameGrey, 0, fine, level, fine.Radius, FinePoints, current, 0.6f, 1.25, part);
            if (r == null) return null;
            double moved = CornerShift(current, r.Value.H, target);
            current = r.Value.H;
            if (!Homography.IsPlausible(current, target.RefWidth, target.RefHeight, fw, fh)) return null;
            // Another pass re-centres the patches; once the corners barely move it would only cost.
            if (moved < 0.5) break;
        }
        double fineShare = r!.Value.Share;
        // The page must be found at both scales. A page of the same layout can look right when halved
        // (text lines are grey bands), so the sharp level weighs more.
        double evidence = fineShare + 0.5 * (coarseShare >= 0 ? coarseShare : fineShare);
        if (r.Value.Agreeing < MinPoints || evidence < 0.42) return null;
        // Few patches agreeing is what a blurred, noisy or half-hidden page gives, but also a pose that
        // slid a line or a word along the text: the patches on the lines found lookalikes there and
        // outvoted the rest. Whole regions of the page tell the two apart; a page that most patches
        // confirm needs no more.
        if (checkRegions && fineShare < CheckRegionsBelow && RegionsDisagree(frameGrey, target, current, level) >= (level >= SmallLevel ? 3 : 2)) return null;
        return new Result(current, r.Value.Agreeing, r.Value.Inside);
    }

    /// <summary>
    /// Follows the level's patches in one frame level (the frame reduced by 2^<paramref name="frameLevel"/>)
    /// and fits the correction of the homography; null when too few patches could be followed.
    /// </summary>
    /// <param name="agreeCorrelation">How like the reference a patch must be to count for the page.</param>
    /// <param name="agreeDistance">How near the fit, in pixels of the frame level, a patch must be to count for the page.</param>
    /// <param name="inFrame">Take the first <paramref name="count"/> points the frame shows, rather than the first <paramref name="count"/> points.</param>
    private unsafe PassResult? Pass(Mat image, int frameLevel, TargetData.TrackLevel track, int level, int radius, int count, double[] h,
        float agreeCorrelation, double agreeDistance, bool inFrame = false)
    {
        // Reference pixels of this level to pixels of this frame level.
        double s = 1 << level, f = 1.0 / (1 << frameLevel);
        double[] g = Homography.Multiply([f, 0, 0, 0, f, 0, 0, 0, 1], Homography.Multiply(h, [s, 0, 0, 0, s, 0, 0, 0, 1]));
        int w = image.Cols, ht = image.Rows;
        long stride = image.Step();
        byte* px = (byte*)image.Data;
        int wanted = count;
        count = inFrame ? track.Points.Length : Math.Min(count, track.Points.Length);
        int side = track.Side;
        int inside = 0, n = 0;
        float eps = frameLevel == 0 ? 0.02f : 0.05f;
        for (int k = 0; k < count && inside < wanted; k++)
        {
            var p = track.Points[k];
            if (!WindowInside(g, p.X, p.Y, radius, w, ht)) continue;
            inside++;
            if (!Follow(px, w, ht, stride, g, p.X, p.Y, track.Patches.AsSpan(k * side * side, side * side), side, radius, eps, out float dx, out float dy, out float ncc)
                || ncc < MinFitCorrelation) continue;
            var a = Homography.Apply(g, p.X, p.Y);
            var b = Homography.Apply(g, p.X + dx, p.Y + dy);
            _ax[n] = a.X; _ay[n] = a.Y; _bx[n] = b.X; _by[n] = b.Y; _ncc[n] = ncc;
            n++;
        }
        if (n < MinPoints) return null;
        var c = FitCorrection(n);
        if (c == null) return null;
        int agreeing = 0;
        for (int k = 0; k < n; k++)
            if (_res[k] <= agreeDistance && _ncc[k] >= agreeCorrelation) agreeing++;
        // The correction was measured in this frame level's pixels: carry it back to the frame.
        var full = Homography.Multiply(Homography.Multiply([1 / f, 0, 0, 0, 1 / f, 0, 0, 0, 1], c), Homography.Multiply([f, 0, 0, 0, f, 0, 0, 0, 1], h));
        return new PassResult(full, agreeing, inside);
    }

    /// <summary>
    /// The homography taking the first <paramref name="n"/> predicted points (a) to where their patches
    /// were found (b), by least squares trimmed of the points it does not explain; <see cref="_res"/>
    /// holds every point's residual under it.
    /// </summary>
    /// <remarks>
    /// The correction is close to the identity (the patches move a few pixels at most), so the
    /// algebraic error that the linear solve minimises is the distance in pixels, and a least-squares
    /// fit after trimming does what a RANSAC would at a fraction of its cost.
    /// </remarks>
    private double[]? FitCorrection(int n)
    {
        for (int k = 0; k < n; k++) _use[k] = true;
        double[]? c = null;
        for (int round = 0; round < 3; round++)
        {
            c = SolveHomography(n);
            if (c == null) return null;
            for (int k = 0; k < n; k++)
            {
                var q = Homography.Apply(c, _ax[k], _ay[k]);
                _res[k] = Math.Sqrt((q.X - _bx[k]) * (q.X - _bx[k]) + (q.Y - _by[k]) * (q.Y - _by[k]));
            }
            if (round == 2) break;
            // First drop what is far off the bulk, then everything that does not agree.
            double limit = FitDistance;
            if (round == 0)
            {
                Array.Copy(_res, _sorted, n);
                Array.Sort(_sorted, 0, n);
                limit = Math.Max(FitDistance, 3 * _sorted[n / 2]);
            }
            int kept = 0;
            for (int k = 0; k < n; k++) if (_use[k] = _res[k] <= limit) kept++;
            if (kept < MinPoints) return null;
        }
        return c;
    }

    /// <summary>Least-squares homography (last entry fixed to 1) through the pairs marked in <see cref="_use"/>.</summary>
    private double[]? SolveHomography(int n)
    {
        // Centre and scale both point sets alike, so the normal equations are well conditioned.
        double mx = 0, my = 0; int m = 0;
        for (int k = 0; k < n; k++) if (_use[k]) { mx += _ax[k]; my += _ay[k]; m++; }
        if (m < 4) return null;
        mx /= m; my /= m;
        double spread = 0;
        for (int k = 0; k < n; k++) if (_use[k]) spread += Math.Abs(_ax[k] - mx) + Math.Abs(_ay[k] - my);
        double sc = spread > 0 ? 2 * m / spread : 1;
        var a = _normal;
        Array.Clear(a);
        Span<double> row = stackalloc double[9];
        for (int k = 0; k < n; k++)
        {
            if (!_use[k]) continue;
            double x = (_ax[k] - mx) * sc, y = (_ay[k] - my) * sc, u = (_bx[k] - mx) * sc, v = (_by[k] - my) * sc;
            for (int eq = 0; eq < 2; eq++)
            {
                row.Clear();
                if (eq == 0) { row[0] = x; row[1] = y; row[2] = 1; row[6] = -x * u; row[7] = -y * u; row[8] = u; }
                else { row[3] = x; row[4] = y; row[5] = 1; row[6] = -x * v; row[7] = -y * v; row[8] = v; }
                for (int i = 0; i < 8; i++)
                {
                    if (row[i] == 0) continue;
                    for (int j = 0; j < 9; j++) a[i * 9 + j] += row[i] * row[j];
                }
            }
        }
        // Gaussian elimination with partial pivoting on the 8x8 system (augmented column 8).
        for (int col = 0; col < 8; col++)
        {
            int piv = col;
            for (int i = col + 1; i < 8; i++) if (Math.Abs(a[i * 9 + col]) > Math.Abs(a[piv * 9 + col])) piv = i;
            if (Math.Abs(a[piv * 9 + col]) < 1e-12) return null;
            if (piv != col) for (int j = 0; j < 9; j++) (a[col * 9 + j], a[piv * 9 + j]) = (a[piv * 9 + j], a[col * 9 + j]);
            for (int i = col + 1; i < 8; i++)
            {
                double fct = a[i * 9 + col] / a[col * 9 + col];
                if (fct == 0) continue;
                for (int j = col; j < 9; j++) a[i * 9 + j] -= fct * a[col * 9 + j];
            }
        }
        Span<double> hn = stackalloc double[9];
        for (int i = 7; i >= 0; i--)
        {
            double sum = a[i * 9 + 8];
            for (int j = i + 1; j < 8; j++) sum -= a[i * 9 + j] * hn[j];
            hn[i] = sum / a[i * 9 + i];
        }
        hn[8] = 1;
        // Undo the normalisation: H = T^-1 Hn T with T = scale about the centre.
        double[] t = [sc, 0, -sc * mx, 0, sc, -sc * my, 0, 0, 1];
        double[] ti = [1 / sc, 0, mx, 0, 1 / sc, my, 0, 0, 1];
        var r = Homography.Multiply(ti, Homography.Multiply(hn.ToArray(), t));
        foreach (double v in r) if (!double.IsFinite(v)) return null;
        return r;
    }

    /// <summary>
    /// Regions of the page (a 3x3 grid of the reference) that line up better with the frame somewhere
    /// else than where <paramref name="h"/> puts them. Each region of the reference, less a margin,
    /// is slid over the frame seen through the pose; at the right pose every region's best match is
    /// where it is, at a pose a line or a word off the regions away from the ones it was fitted to
    /// find themselves displaced.
    /// </summary>
    /// <remarks>
    /// The regions are compared one level coarser than the patches (to at most the quarter
    /// reference): a region's best place is found to a pixel or two there, a pose that slid by a
    /// text line is several pixels off, and a quarter of the pixels costs a quarter.
    /// </remarks>
    private int RegionsDisagree(Mat frameGrey, TargetData target, double[] h, int level)
    {
        int lv = Math.Min(TargetData.Levels - 1, Math.Max(level, Math.Min(level + 1, 2)));
        var reference = target.ReferenceAt(lv);
        int rw = reference.Cols, rh = reference.Rows;
        int cw = rw / RegionGrid, ch = rh / RegionGrid;
        int m = Math.Min(12, Math.Min(cw, ch) / 4);
        if (m < 2) return 0;
        double f = 1 << lv;
        double[] g = Homography.Multiply(h, [f, 0, 0, 0, f, 0, 0, 0, 1]);
        using (var hm = Homography.ToMat(g))
            Cv2.WarpPerspective(frameGrey, _rect, hm, reference.Size(),
                InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Replicate);
        int fw = frameGrey.Cols, fh = frameGrey.Rows, disagree = 0;
        for (int gy = 0; gy < RegionGrid; gy++)
            for (int gx = 0; gx < RegionGrid; gx++)
            {
                var outer = new Rect(gx * cw, gy * ch, cw, ch);
                // Only regions wholly in the picture: the rest of the page is not there to be compared.
                bool inside = true;
                for (int k = 0; k < 4 && inside; k++)
                {
                    var q = Homography.Apply(g, outer.X + ((k & 1) == 0 ? 0 : cw), outer.Y + ((k & 2) == 0 ? 0 : ch));
                    inside = q.X >= 0 && q.Y >= 0 && q.X < fw && q.Y < fh;
                }
                if (!inside) continue;
                using var templ = new Mat(reference, new Rect(outer.X + m, outer.Y + m, cw - 2 * m, ch - 2 * m));
                Cv2.MeanStdDev(templ, out _, out var spread);
                // Bare paper matches anywhere.
                if (spread.Val0 < 10) continue;
                using var seen = new Mat(_rect, outer);
                Cv2.MatchTemplate(seen, templ, _scores, TemplateMatchModes.CCoeffNormed);
                Cv2.MinMaxLoc(_scores, out _, out double best, out _, out Point at);
                double here = _scores.At<float>(m, m);
                // A pixel of leeway for the pose's own error at this level (two on a far page's small
                // level, where the frame's blur spans pixels and a text line is still four away); a
                // clearly better match elsewhere, not one of several equal ones along a blurred line.
                int leeway = lv >= SmallLevel ? 2 : 1;
                if (Math.Max(Math.Abs(at.X - m), Math.Abs(at.Y - m)) > leeway && best > here + 0.03) disagree++;
            }
        return disagree;
    }

    /// <summary>
    /// How far (in frame pixels) the page lies apart under two homographies where the frame shows it: its
    /// corners, or for a page seen only in part (its corners far outside the frame, where a small turn moves
    /// them far) the points of a grid over it that the frame shows.
    /// </summary>
    private static double SeenShift(double[] a, double[] b, TargetData target, int frameWidth, int frameHeight)
    {
        if (Homography.VisibleFraction(a, target.RefWidth, target.RefHeight, frameWidth, frameHeight) >= PartVisible) return CornerShift(a, b, target);
        double most = 0;
        for (int i = 0; i <= 8; i++)
            for (int j = 0; j <= 8; j++)
            {
                double x = i * target.RefWidth / 8.0, y = j * target.RefHeight / 8.0;
                var p = Homography.Apply(a, x, y);
                if (p.X < 0 || p.Y < 0 || p.X >= frameWidth || p.Y >= frameHeight) continue;
                var q = Homography.Apply(b, x, y);
                most = Math.Max(most, Math.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y)));
            }
        return most;
    }

    /// <summary>How far (in frame pixels) the page's corners lie apart under two homographies.</summary>
    private static double CornerShift(double[] a, double[] b, TargetData target)
    {
        var ca = Homography.Corners(a, target.RefWidth, target.RefHeight);
        var cb = Homography.Corners(b, target.RefWidth, target.RefHeight);
        double most = 0;
        for (int k = 0; k < 4; k++) most = Math.Max(most, Math.Sqrt((ca[k].X - cb[k].X) * (ca[k].X - cb[k].X) + (ca[k].Y - cb[k].Y) * (ca[k].Y - cb[k].Y)));
        return most;
    }

    /// <summary>How many of the level's points have their compared window inside the frame level under <paramref name="h"/>.</summary>
    private static int SeenPoints(TargetData.TrackLevel track, double[] h, int level, int frameLevel, int w, int ht)
    {
        double s = 1 << level, f = 1.0 / (1 << frameLevel);
        double[] g = Homography.Multiply([f, 0, 0, 0, f, 0, 0, 0, 1], Homography.Multiply(h, [s, 0, 0, 0, s, 0, 0, 0, 1]));
        int seen = 0;
        foreach (var p in track.Points)
            if (WindowInside(g, p.X, p.Y, R, w, ht)) seen++;
        return seen;
    }

    /// <summary>Whether the whole compared window around (x, y), with room to move, lands inside the frame level.</summary>
    private static bool WindowInside(double[] g, double x, double y, int radius, int w, int h)
    {
        int m = radius + 3;
        for (int k = 0; k < 4; k++)
        {
            var q = Homography.Apply(g, x + ((k & 1) == 0 ? -m : m), y + ((k & 2) == 0 ? -m : m));
            if (!(q.X >= 0 && q.Y >= 0 && q.X < w - 1 && q.Y < h - 1)) return false;
        }
        return true;
    }

    /// <summary>
    /// Lucas-Kanade on one patch (inverse compositional, translation only): the shift (dx, dy) of the
    /// reference point whose surroundings, seen in the frame through <paramref name="g"/>, look like the
    /// patch, and how alike they then are (normalised correlation). Brightness and contrast are matched
    /// per patch, since paper under a lamp is neither as bright nor as contrasted as its reference.
    /// </summary>
    /// <remarks>Over a patch the homography is affine to well under a hundredth of a pixel, so it is
    /// sampled as one: no division per pixel.</remarks>
    private unsafe bool Follow(byte* image, int w, int h, long stride, double[] g, float x0, float y0, ReadOnlySpan<byte> patch,
        int side, int radius, float eps, out float dx, out float dy, out float correlation)
    {
        // The compared window is the middle of the stored patch, which may be wider.
        int n = 2 * radius + 1, window = n * n, off = (side - n) / 2, P = side, R = radius;
        dx = dy = 0;
        correlation = 0;
        // Template, its gradients (Scharr) and their moments; all fixed while the shift is searched.
        float sxx = 0, sxy = 0, syy = 0, meanT = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int o = (y + off) * P + x + off, j = y * n + x;
                float gx = (3 * (patch[o - P + 1] + patch[o + P + 1] - patch[o - P - 1] - patch[o + P - 1]) + 10 * (patch[o + 1] - patch[o - 1])) / 32f;
                float gy = (3 * (patch[o + P - 1] + patch[o + P + 1] - patch[o - P - 1] - patch[o - P + 1]) + 10 * (patch[o + P] - patch[o - P])) / 32f;
                _t[j] = patch[o]; _gx[j] = gx; _gy[j] = gy;
                meanT += patch[o];
                sxx += gx * gx; sxy += gx * gy; syy += gy * gy;
            }
        meanT /= window;
        float varT = 0;
        for (int j = 0; j < window; j++) { _t[j] -= meanT; varT += _t[j] * _t[j]; }
        double det = (double)sxx * syy - (double)sxy * sxy;
        // Too flat, or an edge that only says where it is across itself.
        double minEig = (sxx + syy) / 2.0 - Math.Sqrt((sxx - syy) * (double)(sxx - syy) / 4 + (double)sxy * sxy);
        if (varT < window * 4 || minEig < window || det <= 0) return false;
        float i00 = (float)(syy / det), i01 = (float)(-sxy / det), i11 = (float)(sxx / det);

        double ncc = 0;
        for (int iter = 0; iter < 10; iter++)
        {
            // Where the window centre lands and how the homography stretches around it.
            double cx = x0 + dx, cy = y0 + dy;
            double q = g[6] * cx + g[7] * cy + g[8];
            double u0 = (g[0] * cx + g[1] * cy + g[2]) / q, v0 = (g[3] * cx + g[4] * cy + g[5]) / q;
            float jux = (float)((g[0] - u0 * g[6]) / q), juy = (float)((g[1] - u0 * g[7]) / q);
            float jvx = (float)((g[3] - v0 * g[6]) / q), jvy = (float)((g[4] - v0 * g[7]) / q);
            float ru = R * (Math.Abs(jux) + Math.Abs(juy)), rv = R * (Math.Abs(jvx) + Math.Abs(jvy));
            if (!(u0 - ru >= 0 && v0 - rv >= 0 && u0 + ru < w - 1 && v0 + rv < h - 1)) return false;
            float sum = 0, sum2 = 0;
            for (int y = 0; y < n; y++)
            {
                float u = (float)u0 + jux * -R + juy * (y - R), v = (float)v0 + jvx * -R + jvy * (y - R);
                for (int x = 0; x < n; x++, u += jux, v += jvx)
                {
                    int iu = (int)u, iv = (int)v;
                    float au = u - iu, av = v - iv;
                    byte* r0 = image + iv * stride + iu;
                    float top = r0[0] + au * (r0[1] - r0[0]);
                    float bottom = r0[stride] + au * (r0[stride + 1] - r0[stride]);
                    float val = top + av * (bottom - top);
                    _i[y * n + x] = val;
                    sum += val; sum2 += val * val;
                }
            }
            float meanI = sum / window, varI = sum2 - sum * meanI;
            if (varI < window) return false;
            float gain = MathF.Sqrt(varT / varI);
            float bx = 0, by = 0, cross = 0;
            for (int j = 0; j < window; j++)
            {
                float ic = _i[j] - meanI;
                float e = ic * gain - _t[j];
                bx += _gx[j] * e; by += _gy[j] * e;
                cross += ic * _t[j];
            }
            ncc = cross / Math.Sqrt((double)varI * varT);
            float ddx = i00 * bx + i01 * by, ddy = i01 * bx + i11 * by;
            dx -= ddx; dy -= ddy;
            if (dx * dx + dy * dy > 4 * R * R) return false;
            if (ddx * ddx + ddy * ddy < eps * eps) break;
        }
        correlation = (float)ncc;
        return true;
    }

    /// <summary>
    /// The reference level whose pixels are about as large as the page's pixels in the frame
    /// (by area, so a tilted page counts by its mean scale); never one the frame would have to shrink to.
    /// </summary>
    internal static int LevelFor(double[] h, TargetData target)
    {
        double scale = Scale(h, target);
        if (!double.IsFinite(scale) || scale <= 0) return 0;
        return Math.Clamp((int)Math.Floor(Math.Log2(1 / scale) + LevelSlack), 0, FinestLevel);
    }

    /// <summary>The page's size in the frame over the reference's, by area.</summary>
    private static double Scale(double[] h, TargetData target) =>
        Math.Sqrt(Math.Abs(Homography.Area(Homography.Corners(h, target.RefWidth, target.RefHeight))) / ((double)target.RefWidth * target.RefHeight));

    /// <summary>
    /// How far past a level's own size a page may shrink in the frame before the next smaller level is
    /// taken (in octaves): a level much larger than the page is compared through a frame that cannot show its
    /// detail, so few patches still look like the reference; a level slightly smaller than the page is
    /// sampled a little sparsely, which the camera's own blur covers.
    /// </summary>
    private const double LevelSlack = 0.25;

    /// <summary>The smallest level a page is compared at; the coarse pass may look one further.</summary>
    internal const int FinestLevel = 3;

    public void Dispose()
    {
        foreach (var m in _pyramid) m.Dispose();
        _rect.Dispose();
        _scores.Dispose();
    }
}
