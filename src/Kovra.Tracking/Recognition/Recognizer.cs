using Kovra.Tracking.Database;
using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Finds pages of the active targets in a camera frame: ORB features of the frame are looked up
/// in the LSH index, whose votes (those agreeing on turn, scale and where the page lies)
/// shortlist a few pages; each of those is matched whole against every frame feature, and
/// verified with a RANSAC homography and geometric checks. One instance per thread.
/// </summary>
internal sealed partial class Recognizer : IDisposable
{
    private readonly IReadOnlyList<TargetData> _targets;
    private readonly LshIndex _index;
    private ORB? _orb;
    private ORB? _orbLarge;
    private readonly Mat _desc = new();
    // Matches of a look: id q is query q's best entry, id n + q its best entry on another page.
    private int[] _best = [];
    private int[] _dist = [];
    private int[] _feature = [];

    public int MaxDistance { get; init; } = 64;
    public float Ratio { get; init; } = 0.8f;
    /// <summary>The ratio test of a page matched whole.</summary>
    public float PageRatio { get; init; } = 0.9f;
    public int MinVotes { get; init; } = 8;
    public int MinInliers { get; init; } = 9;
    /// <summary>Share of a candidate's agreeing matches the homography must hold.</summary>
    public double MinInlierShare { get; init; } = 0.25;
    /// <summary>Pages matched whole per look, best index votes first.</summary>
    public int MaxCandidates { get; init; } = 3;
    /// <summary>Pages matched whole per costly look (enlarged, stretched).</summary>
    public int FarCandidates { get; init; } = 3;
    /// <summary>ORB features and pyramid levels of the first look at a frame.</summary>
    public int FrameFeatures { get; init; } = OrbFeatures.FrameFeatures;
    public int FrameLevels { get; init; } = OrbFeatures.FrameLevels;
    /// <summary>ORB features and pyramid levels of the enlarged second look.</summary>
    public int EnlargedFeatures { get; init; } = OrbFeatures.EnlargedFeatures;
    public int EnlargedLevels { get; init; } = OrbFeatures.EnlargedLevels;
    /// <summary>Index votes (all, and agreeing on turn, scale and place) a page needs to be matched whole.</summary>
    public int ShortlistVotes { get; init; } = 3;
    /// <summary>How far apart two votes' predicted page centres may be and still agree, as a share of the page's longer side in the frame.</summary>
    public double ClusterRadius { get; init; } = 0.2;

    public Recognizer(IReadOnlyList<TargetData> targets, LshIndex index)
    {
        _targets = targets;
        _index = index;
        MaxOutlineProposals = OutlineProposalsFor(targets.Count);
    }

    /// <summary>
    /// Pages in the frame. When none is found at the frame's own size, the frame is looked at
    /// again enlarged: a page far from the camera has too few pixels for ORB otherwise. When that
    /// finds none either, page outlines are looked for, and then the frame is looked at stretched
    /// along a few directions, for a steeply tilted page.
    /// </summary>
    /// <param name="confirm">The caller's check of a proposal: the confirmed (possibly refined)
    /// detection, or null. A look whose proposals all fail it counts as finding nothing, so the
    /// enlarged look still runs: a far page's first proposal is often too rough to confirm.</param>
    /// <param name="quick">The frame's own look only, for a caller that must not be held up (a tracker
    /// following a page meanwhile): the enlarged look, the outline search and the stretched looks,
    /// for far and steep pages, together cost several times as much.</param>
    public List<Detection> Recognize(Mat frameGrey, Func<int, bool>? skip = null, Func<Detection, Detection?>? confirm = null, bool quick = false)
    {
        var found = RecognizeFirst(frameGrey, skip, confirm);
        if (found.Count > 0 || quick || !UpscaleWhenNothingFound) return found;
        if (Times != null) Times.SecondLooks++;
        for (int k = 0; k < FarLookCount && found.Count == 0; k++)
            found = RecognizeFar(frameGrey, k, skip, confirm);
        return found;
    }

    /// <summary>The frame's own look alone: the cheap one, which finds every page near and face on enough.</summary>
    public List<Detection> RecognizeFirst(Mat frameGrey, Func<int, bool>? skip = null, Func<Detection, Detection?>? confirm = null)
    {
        if (Times != null) Times.Frames++;
        return Confirmed(RecognizeAt(frameGrey, frameGrey, FirstLook, skip), confirm);
    }

    /// <summary>
    /// The costly looks for far and steep pages, in the order <see cref="Recognize"/> takes them: 0 the
    /// enlarged look, 1 the outline search, then one per stretched direction, then the rectified outlines.
    /// A caller on a budget takes them one at a time over several frames.
    /// </summary>
    public int FarLookCount => UpscaleWhenNothingFound ? 2 + StretchDirections + RectifiedLookCount : 0;

    /// <summary>One of the costly looks (see <see cref="FarLookCount"/>); none found when <paramref name="look"/> is out of range.</summary>
    public List<Detection> RecognizeFar(Mat frameGrey, int look, Func<int, bool>? skip = null, Func<Detection, Detection?>? confirm = null)
    {
        if (look == 0)
        {
            const float up = OrbFeatures.EnlargedScale;
            Cv2.Resize(frameGrey, _large, new Size((int)(frameGrey.Cols * up), (int)(frameGrey.Rows * up)), 0, 0, InterpolationFlags.Linear);
            var enlarged = Confirmed(RecognizeAt(_large, frameGrey, EnlargedLook, skip), confirm);
            return enlarged.Count > 0 || ZoomCandidates == 0 ? enlarged : Confirmed(RecognizeZoomed(frameGrey), confirm);
        }
        if (look == 1) return SearchOutlines ? OnePagePerPlace(frameGrey, Confirmed(RecognizeByOutline(frameGrey, skip), confirm)) : [];
        if (look >= 2 && look == RectifiedLookIndex) return RecognizeRectified(frameGrey, skip, confirm);
        if (look < 2 || look >= 2 + StretchDirections) return [];
        // A page tilted steeply away from the camera is foreshortened along its tilt, and ORB, which is not
        // affine invariant, describes its corners unlike the page's own; the tilted views stored beside the
        // page hold only a few hundred of its features, too few to stand out among a thousand pages. Seen
        // stretched along its tilt and shrunk across it, the page looks nearly face on again and its
        // face-on features match. The picture keeps the frame's number of pixels, so each direction costs
        // about what the first look does.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var toFrame = StretchFrame(frameGrey, Math.PI * (look - 2) / StretchDirections);
        var found = Confirmed(RecognizeAt(_stretched, frameGrey, StretchedLook, skip, toFrame), confirm);
        Times?.Add(StageTimes.Stretched, t0);
        return found;
    }

    private const int FirstLook = 1, EnlargedLook = 2, StretchedLook = 3;

    /// <summary>Directions (spread over half a turn) the frame is looked at stretched along when nothing else found a page; 0 for none.</summary>
    public int StretchDirections { get; init; } = 4;
    /// <summary>
    /// How much the frame is stretched along each direction and shrunk across it: 1.3 undoes a
    /// foreshortening to 0.6 (a tilt of about 54 degrees); what is left of a steeper or shallower tilt,
    /// and of a tilt up to 22 degrees off the nearest direction, ORB copes with. On the tracker suite
    /// 1.41 found fewer steep pages, 1.2 as many with a wrong one, six directions one more in 600 at
    /// half again the cost.
    /// </summary>
    public double Stretch { get; init; } = 1.3;

    private readonly Mat _stretched = new();

    /// <summary>
    /// The frame stretched by <see cref="Stretch"/> along the direction at <paramref name="angle"/> (radians)
    /// and shrunk as much across it, into <see cref="_stretched"/>; returns the homography from that
    /// picture back to the frame.
    /// </summary>
    private double[] StretchFrame(Mat frameGrey, double angle)
    {
        // R(angle) diag(stretch, 1 / stretch) R(-angle), moved so the whole frame lands inside the picture.
        double c = Math.Cos(angle), s = Math.Sin(angle), up = Stretch, down = 1 / Stretch;
        double a = c * c * up + s * s * down, b = c * s * (up - down), d = s * s * up + c * c * down;
        double w = frameGrey.Cols, h = frameGrey.Rows;
        double[] xs = [0, a * w, b * h, a * w + b * h], ys = [0, b * w, d * h, b * w + d * h];
        double ox = -xs.Min(), oy = -ys.Min();
        double[] toPicture = [a, b, ox, b, d, oy, 0, 0, 1];
        using (var m = Homography.ToMat(toPicture))
        using (var affine = m.RowRange(0, 2))
            Cv2.WarpAffine(frameGrey, _stretched, affine, new Size((int)Math.Ceiling(xs.Max() + ox), (int)Math.Ceiling(ys.Max() + oy)),
                InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        return Homography.Invert(toPicture)!;
    }

    /// <summary>When neither look finds a page, look for page outlines and compare what lies inside with each page's layout.</summary>
    public bool SearchOutlines { get; init; } = true;
    /// <summary>The least correlation of an outline's layout with a page's for the page to be proposed there.</summary>
    public float MinLayoutCorrelation { get; init; } = 0.85f;
    /// <summary>Pages proposed from outlines per frame, best correlation first (<see cref="OutlineProposalsFor"/> by default).</summary>
    public int MaxOutlineProposals { get; init; }

    /// <summary>
    /// Three pages a frame, and one more for every 300 active pages, up to six. Seen through an outline a
    /// few pixels off, a far page's layout correlates less with its own, and among many pages a few others
    /// often correlate as well; the template check tells them apart. With a thousand pages six proposals
    /// found 0.2-0.7 points more of the tracker suites' pages and no more wrong ones; with a hundred, more
    /// found none more on the mixed suites and one wrong page on a far one.
    /// </summary>
    internal static int OutlineProposalsFor(int targets) => Math.Clamp(3 + targets / 300, 3, 6);

    /// <summary>
    /// The least correlation for the one page that leads every other page at an outline by <see cref="LayoutLead"/>:
    /// a steep page is coarse along its tilt and its layout correlates less, but still best.
    /// </summary>
    public float LeadLayoutCorrelation { get; init; } = 0.75f;
    public float LayoutLead { get; init; } = 0.05f;

    /// <summary>
    /// Proposals from the frame's page outlines: for each outline, in each of its four turns, the pages
    /// whose layout correlates best with what lies inside, placed by the homography from the page's
    /// outline to the frame's. Only the caller's check tells a page from a lookalike here.
    /// </summary>
    private List<Detection> RecognizeByOutline(Mat frameGrey, Func<int, bool>? skip)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var best = new List<(float Score, int Target, Point2f[] From, Point2f[] To)>();
        var (layouts, quads, first) = PageLayouts();
        var scores = new float[quads.Length];
        foreach (var quad in PageOutlines.Find(frameGrey))
            for (int turn = 0; turn < 4; turn++)
            {
                var corners = new Point2f[4];
                for (int k = 0; k < 4; k++) corners[k] = quad[(k + turn) % 4];
                if (PageOutlines.Layout(frameGrey, corners) is not { } layout) continue;
                PageOutlines.Correlations(layout, layouts, scores);
                // The best page here and the best of the rest: one well ahead of every other is proposed at a lower correlation.
                float top = -1, second = -1;
                int topTarget = -1, topOutline = -1;
                for (int t = 0; t < _targets.Count; t++)
                {
                    if (skip != null && skip(t)) continue;
                    float mine = -1;
                    int mineOutline = -1;
                    for (int o = first[t]; o < first[t + 1]; o++)
                        if (scores[o] > mine) { mine = scores[o]; mineOutline = o; }
                    if (mine > top) { second = top; top = mine; topTarget = t; topOutline = mineOutline; }
                    else if (mine > second) second = mine;
                    if (mine >= MinLayoutCorrelation) Offer(best, mine, t, quads[mineOutline], corners);
                }
                if (topTarget >= 0 && top < MinLayoutCorrelation && top >= LeadLayoutCorrelation && top - second >= LayoutLead)
                    Offer(best, top, topTarget, quads[topOutline], corners);
            }
        var found = new List<Detection>(best.Count);
        foreach (var (_, t, from, to) in best)
        {
            using var hm = Cv2.GetPerspectiveTransform(from, to);
            var h = Homography.FromMat(hm);
            if (Homography.IsPlausible(h, _targets[t].RefWidth, _targets[t].RefHeight, frameGrey.Cols, frameGrey.Rows))
                found.Add(new Detection(t, h, 0, 0, FromOutline: true));
        }
        Times?.Add(StageTimes.Outlines, t0);
        return found;
    }

    private (float[] Layouts, Point2f[][] Quads, int[] First)? _pageLayouts;

    /// <summary>
    /// Every active page's outline layouts end to end (page t's are entries First[t] to First[t + 1] - 1, with
    /// their outlines in Quads), so one frame outline is compared with all of them in one pass; made on first use.
    /// </summary>
    private (float[] Layouts, Point2f[][] Quads, int[] First) PageLayouts()
    {
        if (_pageLayouts is { } made) return made;
        var first = new int[_targets.Count + 1];
        var quads = new List<Point2f[]>();
        var layouts = new List<float>();
        for (int t = 0; t < _targets.Count; t++)
        {
            foreach (var (outline, layout) in _targets[t].Outlines) { quads.Add(outline); layouts.AddRange(layout); }
            first[t + 1] = quads.Count;
        }
        return (_pageLayouts = ([.. layouts], [.. quads], first)).Value;
    }

    /// <summary>A page for the outline proposals, kept when it is among the best few (once per page, at its best).</summary>
    private void Offer(List<(float Score, int Target, Point2f[] From, Point2f[] To)> best, float score, int t, Point2f[] outline, Point2f[] corners)
    {
        if (best.Count == MaxOutlineProposals && score <= best[^1].Score) return;
        int same = best.FindIndex(b => b.Target == t);
        if (same >= 0 && best[same].Score >= score) return;
        if (same >= 0) best.RemoveAt(same);
        else if (best.Count == MaxOutlineProposals) best.RemoveAt(best.Count - 1);
        int at = best.FindIndex(b => b.Score < score);
        best.Insert(at < 0 ? best.Count : at, (score, t, outline, corners));
    }

    /// <summary>The proposals the caller's check confirms, each tried again from its <see cref="Detection.Alternative"/> start when the check turns it down.</summary>
    internal static List<Detection> Confirmed(List<Detection> proposals, Func<Detection, Detection?>? confirm)
    {
        if (confirm == null) return proposals;
        var confirmed = new List<Detection>(proposals.Count);
        foreach (var d in proposals)
        {
            var c = confirm(d);
            // The second start is held to the outline proposals' stricter rules: its features were not enough to place the page.
            if (c == null && d.Alternative is { } other) c = confirm(d with { H = other, Alternative = null, FromOutline = true });
            if (c != null) confirmed.Add(c with { Alternative = null, FromOutline = d.FromOutline });
        }
        return confirmed;
    }

    /// <summary>Look a second time, enlarged, when the first look finds nothing.</summary>
    public bool UpscaleWhenNothingFound { get; init; } = true;

    private readonly Mat _large = new();

    /// <summary>
    /// When set, hears of every voted target: (look: 1 first, 2 enlarged, 3 stretched, 4 zoomed, 5 rectified; target, votes, agreeing votes, inliers or -1), the
    /// agreeing votes of a page left off the shortlist agreeing on turn, scale and place; for a
    /// page matched whole, its matches and those agreeing on turn and scale.
    /// </summary>
    public Action<int, int, int, int, int>? Trace { get; set; }

    /// <summary>When set, each stage's time is added to it.</summary>
    public StageTimes? Times { get; set; }

    /// <summary>One look at <paramref name="image"/>: the frame itself, enlarged, or stretched (then <paramref name="toFrame"/>
    /// takes the stretched picture's pixels to the frame's; matching and voting run in the picture's own pixels, where the page
    /// looks face on).</summary>
    private List<Detection> RecognizeAt(Mat image, Mat frameGrey, int look, Func<int, bool>? skip, double[]? toFrame = null)
    {
        var found = new List<Detection>();
        if (_index.Count == 0) return found;
        bool enlarged = look == EnlargedLook;
        if (enlarged) _zoomPlaces.Clear();
        // The stretched and rectified looks are timed as one stage each by their callers.
        int stage0 = enlarged ? StageTimes.PerLook : 0;
        var times = look >= StretchedLook ? null : Times;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var orb = enlarged ? _orbLarge ??= OrbFeatures.CreateEnlarged(EnlargedFeatures, EnlargedLevels)
            : look == RectifiedLook ? _orbRectified ??= OrbFeatures.CreateRectified() : _orb ??= OrbFeatures.CreateFrame(FrameFeatures, FrameLevels);
        orb.DetectAndCompute(image, null, out KeyPoint[] kps, _desc);
        if (enlarged)
        {
            const float upscale = OrbFeatures.EnlargedScale;
            for (int i = 0; i < kps.Length; i++)
                kps[i] = new KeyPoint(kps[i].Pt.X / upscale, kps[i].Pt.Y / upscale, kps[i].Size / upscale, kps[i].Angle, kps[i].Response, kps[i].Octave, kps[i].ClassId);
        }
        times?.Add(stage0, t0);
        int n = kps.Length;
        if (n < MinInliers) return found;
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_best.Length < 2 * n) { _best = new int[2 * n]; _dist = new int[2 * n]; _feature = new int[2 * n]; }
        unsafe
        {
            var span = new ReadOnlySpan<byte>((void*)_desc.Data, n * 32);
            _index.Match(span, n, MaxDistance, Ratio, _best.AsSpan(0, n), _dist.AsSpan(0, n), _best.AsSpan(n, n), _dist.AsSpan(n, n));
        }
        times?.Add(stage0 + 1, t0);
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();

        // The index's matches rank the pages; the few best are then matched whole.
        int pictureSide = enlarged ? Math.Max(frameGrey.Cols, frameGrey.Rows) : Math.Max(image.Cols, image.Rows);
        var votes = new Dictionary<int, List<int>>();
        for (int i = 0; i < 2 * n; i++)
        {
            int e = _best[i];
            _feature[i] = e < 0 ? -1 : _index.FeatureOf(e);
            if (e < 0) continue;
            int t = _index.TargetOf(e);
            if (skip != null && skip(t)) continue;
            if (!votes.TryGetValue(t, out var list)) votes[t] = list = [];
            list.Add(i);
        }
        // A page is ranked by its votes that agree on turn and scale and put its centre at one
        // place: chance votes on clutter agree on turn and scale now and then, on place rarely.
        var shortlist = new List<(int Target, int Agreeing)>();
        foreach (var (t, queries) in votes)
        {
            if (queries.Count < ShortlistVotes) { Trace?.Invoke(look, t, queries.Count, -1, -1); continue; }
            var consistent = Consistent(_targets[t], queries, kps, n, _feature);
            int agreeing = consistent.Count < ShortlistVotes ? consistent.Count : CentreCluster(_targets[t], consistent, kps, n, _feature, ClusterRadius, pictureSide);
            if (agreeing >= ShortlistVotes) shortlist.Add((t, agreeing));
            else Trace?.Invoke(look, t, queries.Count, agreeing, -1);
        }
        shortlist.Sort((a, b) => b.Agreeing.CompareTo(a.Agreeing));
        times?.Add(stage0 + 2, t0);
        int candidates = look == FirstLook ? MaxCandidates : FarCandidates;
        for (int c = 0; c < shortlist.Count && c < candidates; c++)
        {
            // Once a page is confirmed, only pages the index voted for about as strongly may be
            // beside it in the frame; the weaker ones are the confirmed page's lookalikes.
            if (found.Count > 0 && shortlist[c].Agreeing * 2 < shortlist[0].Agreeing) break;
            int t = shortlist[c].Target;
            var target = _targets[t];
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            unsafe
            {
                var span = new ReadOnlySpan<byte>((void*)_desc.Data, n * 32);
                PageMatcher.Match(target, span, n, MaxDistance, PageRatio, _feature.AsSpan(0, n), _dist.AsSpan(0, n));
            }
            var matched = new List<int>();
            for (int q = 0; q < n; q++) if (_feature[q] >= 0) matched.Add(q);
            var agreeing = matched.Count >= MinVotes ? Consistent(target, matched, kps, n, _feature) : matched;
            times?.Add(stage0 + 3, t0);
            if (agreeing.Count < MinVotes) { Trace?.Invoke(look, t, matched.Count, agreeing.Count, -1); continue; }
            t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            using var mask = new Mat();
            using var hm = FitAgreeing(target, agreeing, kps, _feature, _dist, 5.0, mask, out var src, out var dst);
            int inliers = hm.Empty() ? 0 : Cv2.CountNonZero(mask);
            if (enlarged) NoteZoomPlace(target, t, agreeing, kps, mask, inliers);
            Trace?.Invoke(look, t, matched.Count, agreeing.Count, inliers);
            bool accepted = !hm.Empty() && inliers >= MinInliers && inliers >= agreeing.Count * MinInlierShare;
            var h = accepted ? Homography.FromMat(hm) : null;
            if (!accepted && !hm.Empty() && GuidedFrom > 0 && inliers >= GuidedFrom && Guided(target, Homography.FromMat(hm), kps, n) is { } guided)
            {
                h = guided.H;
                Trace?.Invoke(look, t, matched.Count, agreeing.Count, guided.Inliers);
                // Matches looked for where the first fit put them do not make a pose as firm as the template
                // check takes from many independent matches (TemplateRefiner.FirmInliers).
                inliers = Math.Min(guided.Inliers, Processing.TemplateRefiner.FirmInliers - 1);
            }
            if (h != null && toFrame != null) h = Homography.Multiply(toFrame, h);
            // A pose few features hold may be bent by their error where they lie together; the affine map through
            // them is the template check's second start, or its only one when the homography is not a page's (then
            // held to the outline proposals' stricter rules, as its features were not enough to place the page).
            double[]? affine = accepted && inliers < Processing.TemplateRefiner.FirmInliers ? AffineOfInliers(src, dst, mask, toFrame, MinInliers) : null;
            if (affine != null && !Homography.IsPlausible(affine, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows)) affine = null;
            if (h != null && Homography.IsPlausible(h, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows))
                found.Add(new Detection(t, h, inliers, agreeing.Count, Alternative: affine));
            else if (affine != null)
                found.Add(new Detection(t, affine, inliers, agreeing.Count, FromOutline: true));
            times?.Add(stage0 + 4, t0);
        }
        return found;
    }

    /// <summary>
    /// The affine map through a homography's inliers, for a page whose inliers lie on one part of it (the
    /// rocket on a photograph of sky): a homography fitted there may fold the page's far corners behind the
    /// camera, while a page that small in the frame has little perspective to lose; the template check then
    /// fits its perspective from the whole page. Null when the inliers do not hold an affine map either.
    /// </summary>
    internal static double[]? AffineOfInliers(List<Point2d> src, List<Point2d> dst, Mat mask, double[]? toFrame, int minInliers)
    {
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        for (int i = 0; i < src.Count; i++)
            if (mask.At<byte>(i) != 0) { from.Add(new Point2f((float)src[i].X, (float)src[i].Y)); to.Add(new Point2f((float)dst[i].X, (float)dst[i].Y)); }
        if (from.Count < minInliers) return null;
        using var fromPoints = InputArray.Create(from);
        using var toPoints = InputArray.Create(to);
        using var a = Cv2.EstimateAffine2D(fromPoints, toPoints, null, RobustEstimationAlgorithms.RANSAC, 5.0);
        if (a == null || a.Empty()) return null;
        double[] h = [a.At<double>(0, 0), a.At<double>(0, 1), a.At<double>(0, 2), a.At<double>(1, 0), a.At<double>(1, 1), a.At<double>(1, 2), 0, 0, 1];
        return toFrame != null ? Homography.Multiply(toFrame, h) : h;
    }

    /// <summary>
    /// Inliers a rejected candidate's homography must hold to be tried again by <see cref="Guided"/>; 0 for never.
    /// </summary>
    public int GuidedFrom { get; init; } = 6;
    /// <summary>How far (pixels of the look's picture) from where a rejected candidate's homography puts a page feature its match may lie.</summary>
    public float GuidedRadius { get; init; } = 8;
    /// <summary>Descriptor distance a guided match may have: looser than the whole-page match, which has no place to go by.</summary>
    public int GuidedDistance { get; init; } = 70;

    /// <summary>
    /// For each frame feature, the page feature nearest to it in description (at most <paramref name="maxDistance"/>, the
    /// first of equals) among those <paramref name="h"/> puts within <paramref name="radius"/> pixels of it, or -1; and
    /// that distance in <paramref name="bestD"/>.
    /// </summary>
    /// <summary>
    /// The homography through a candidate's agreeing matches (query q matched page feature <paramref name="feature"/>[q]
    /// at distance <paramref name="dist"/>[q]), fitted with RHO: closest descriptors first, so its PROSAC-style
    /// sampling tries the likeliest inliers early, and as the agreeing group is mostly inliers the confidence bound
    /// ends the search early (plain RANSAC ran to its iteration cap on weak candidates and cost more than all else).
    /// <paramref name="src"/> and <paramref name="dst"/> are the page's and the picture's points in the order fitted;
    /// <paramref name="mask"/> marks the inliers among them.
    /// </summary>
    internal static Mat FitAgreeing(TargetData target, List<int> agreeing, KeyPoint[] kps, int[] feature, int[] dist, double reprojection,
        Mat mask, out List<Point2d> src, out List<Point2d> dst)
    {
        agreeing.Sort((a, b) => dist[a].CompareTo(dist[b]));
        src = new List<Point2d>(agreeing.Count);
        dst = new List<Point2d>(agreeing.Count);
        foreach (int q in agreeing)
        {
            var rp = target.Points[feature[q]];
            src.Add(new Point2d(rp.X, rp.Y));
            dst.Add(new Point2d(kps[q].Pt.X, kps[q].Pt.Y));
        }
        return Cv2.FindHomography(src, dst, HomographyMethods.Rho, reprojection, mask, 1000, 0.995);
    }

    internal static int[] NearestNear(TargetData target, double[] h, KeyPoint[] kps, ReadOnlySpan<ulong> frameDesc, int n, float radius, int maxDistance, out int[] bestD)
    {
        // A projected page feature is looked for when it lands within the frame features' extent, rounded up to 16 pixels.
        const int reach = 16;
        // Frame features by cells of 8 pixels (a projected feature's circle of 8 pixels lies within 3x3 of them), cell
        // after cell, with their places beside them.
        const int cell = 8;
        int gw = 0, gh = 0, reachW = 0, reachH = 0;
        foreach (var kp in kps.AsSpan(0, n))
        {
            gw = Math.Max(gw, (int)(kp.Pt.X / cell) + 1); gh = Math.Max(gh, (int)(kp.Pt.Y / cell) + 1);
            reachW = Math.Max(reachW, (int)(kp.Pt.X / reach) + 1); reachH = Math.Max(reachH, (int)(kp.Pt.Y / reach) + 1);
        }
        var cellStart = new int[gw * gh + 1];
        for (int q = 0; q < n; q++) cellStart[(int)(kps[q].Pt.Y / cell) * gw + (int)(kps[q].Pt.X / cell) + 1]++;
        for (int c = 0; c < gw * gh; c++) cellStart[c + 1] += cellStart[c];
        var fill = (int[])cellStart.Clone();
        var inCell = new int[n];
        var xs = new float[n];
        var ys = new float[n];
        for (int q = 0; q < n; q++)
        {
            int at = fill[(int)(kps[q].Pt.Y / cell) * gw + (int)(kps[q].Pt.X / cell)]++;
            inCell[at] = q;
            xs[at] = kps[q].Pt.X;
            ys[at] = kps[q].Pt.Y;
        }
        var best = new int[n];
        bestD = new int[n];
        Array.Fill(best, -1);
        Array.Fill(bestD, int.MaxValue);
        // The page's descriptors in their comparison layout: word w of feature f at block f / 8, w * 8 + f % 8.
        var blocks = target.DescriptorBlocks;
        float r2 = radius * radius;
        // Each frame feature keeps the nearest-described page feature near it, the first of equals: page features are
        // taken in order, so the order in which cells and their features are visited decides nothing.
        for (int f = 0; f < target.Count; f++)
        {
            var p = Homography.Apply(h, target.Points[f].X, target.Points[f].Y);
            if (!(p.X >= 0 && p.Y >= 0) || p.X >= reachW * reach || p.Y >= reachH * reach) continue;
            int x0 = Math.Max(0, (int)((p.X - radius) / cell)), x1 = Math.Min(gw - 1, (int)((p.X + radius) / cell));
            int y0 = Math.Max(0, (int)((p.Y - radius) / cell)), y1 = Math.Min(gh - 1, (int)((p.Y + radius) / cell));
            int at = (f >> 3) * HammingBlock.Words + (f & 7);
            ulong p0 = blocks[at], p1 = blocks[at + HammingBlock.Lanes], p2 = blocks[at + 2 * HammingBlock.Lanes], p3 = blocks[at + 3 * HammingBlock.Lanes];
            for (int cy = y0; cy <= y1; cy++)
                for (int k = cellStart[cy * gw + x0], end = cellStart[cy * gw + x1 + 1]; k < end; k++)
                {
                    float dx = xs[k] - p.X, dy = ys[k] - p.Y;
                    if (dx * dx + dy * dy > r2) continue;
                    int q = inCell[k];
                    var fd = frameDesc.Slice(q * 4, 4);
                    int d = System.Numerics.BitOperations.PopCount(fd[0] ^ p0) + System.Numerics.BitOperations.PopCount(fd[1] ^ p1)
                        + System.Numerics.BitOperations.PopCount(fd[2] ^ p2) + System.Numerics.BitOperations.PopCount(fd[3] ^ p3);
                    if (d <= maxDistance && d < bestD[q]) { bestD[q] = d; best[q] = f; }
                }
        }
        return best;
    }

    /// <summary>
    /// A second chance for a candidate whose homography held too few of its matches (a page seen steeply,
    /// covered, far or blurred, where the ratio test of the whole-page match throws away most true matches):
    /// each page feature is projected through that homography and matched to the nearest-described frame
    /// feature near where it lands, and the homography fitted again to those matches. The homography and its
    /// inliers, or null when it still holds too few; a wrong page's chance homography finds few features
    /// where it puts them.
    /// </summary>
    private unsafe (double[] H, int Inliers)? Guided(TargetData target, double[] h, KeyPoint[] kps, int n)
    {
        var best = NearestNear(target, h, kps, new ReadOnlySpan<ulong>((void*)_desc.Data, n * 4), n, GuidedRadius, GuidedDistance, out var bestD);
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        var order = Enumerable.Range(0, n).Where(q => best[q] >= 0).OrderBy(q => bestD[q]).ToList();
        var used = new HashSet<int>();
        foreach (int q in order)
        {
            if (!used.Add(best[q])) continue;
            var rp = target.Points[best[q]];
            src.Add(new Point2d(rp.X, rp.Y));
            dst.Add(new Point2d(kps[q].Pt.X, kps[q].Pt.Y));
        }
        // A fit holds at most every match: with fewer than a guided fit must hold, it is not tried.
        if (src.Count < Math.Max(MinInliers, GuidedInliers)) return null;
        using var mask = new Mat();
        using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Rho, 3.0, mask, 1000, 0.995);
        if (hm.Empty()) return null;
        int inliers = Cv2.CountNonZero(mask);
        return inliers >= GuidedInliers && inliers >= src.Count * MinInlierShare ? (Homography.FromMat(hm), inliers) : null;
    }

    /// <summary>Inliers a guided fit (<see cref="Guided"/>) must hold: more than a first fit, since its matches were looked for where they should be.</summary>
    public int GuidedInliers { get; init; } = 15;

    /// <summary>
    /// The most matches that put the page's centre at about the same spot of the frame: a match
    /// (frame keypoint, page feature) with its turn and scale says where the page's centre lies.
    /// <paramref name="radius"/> is a share of the page's longer side at the match's scale (at most
    /// <paramref name="frameSide"/>), loose enough for the perspective of a tilted page and the noise
    /// of keypoint angles.
    /// </summary>
    internal static int CentreCluster(TargetData target, List<int> queries, KeyPoint[] allKps, int n, int[] feature, double radius, int frameSide)
    {
        queries = Distinct(queries, allKps, n, feature);
        int k = queries.Count;
        var cx = new float[k];
        var cy = new float[k];
        var r2 = new float[k];
        float mx = target.RefWidth / 2f, my = target.RefHeight / 2f, side = Math.Max(target.RefWidth, target.RefHeight);
        for (int i = 0; i < k; i++)
        {
            int m = queries[i];
            var kp = allKps[m % n];
            int f = feature[m];
            float s = kp.Size / Math.Max(1e-3f, target.Sizes[f]);
            // ORB angles grow the way image coordinates turn (y down), as does this rotation.
            float a = (kp.Angle - target.Angles[f]) * MathF.PI / 180f;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            float dx = mx - target.Points[f].X, dy = my - target.Points[f].Y;
            cx[i] = kp.Pt.X + s * (ca * dx - sa * dy);
            cy[i] = kp.Pt.Y + s * (sa * dx + ca * dy);
            // A page larger than the frame is seen only in part; beyond that the circle would take in everything.
            float r = (float)(radius * Math.Min(s * side, frameSide));
            r2[i] = r * r;
        }
        int best = 0;
        for (int i = 0; i < k; i++)
        {
            int c = 0;
            for (int j = 0; j < k; j++)
            {
                float dx = cx[j] - cx[i], dy = cy[j] - cy[i];
                if (dx * dx + dy * dy <= r2[i]) c++;
            }
            best = Math.Max(best, c);
        }
        return best;
    }

    /// <summary>
    /// The matches less those repeating one already kept: the same page feature, or the same spot
    /// of the frame (ORB finds a corner at several pyramid levels). One coincidence on clutter
    /// would otherwise count three or four times.
    /// </summary>
    internal static List<int> Distinct(List<int> queries, KeyPoint[] allKps, int n, int[] feature)
    {
        var kept = new List<int>(queries.Count);
        var features = new HashSet<int>();
        foreach (int m in queries)
        {
            if (!features.Add(feature[m])) continue;
            var p = allKps[m % n].Pt;
            bool repeat = false;
            foreach (int o in kept)
            {
                var q = allKps[o % n].Pt;
                if (Math.Abs(p.X - q.X) < 4 && Math.Abs(p.Y - q.Y) < 4) { repeat = true; break; }
            }
            if (!repeat) kept.Add(m);
        }
        return kept;
    }

    private const int AngleBins = 8;
    private const int ScaleBins = 10;

    /// <summary>
    /// The matches in the fullest 2x2 window of a (turn, log2 scale) histogram: 90 degrees of turn
    /// and a factor of four in scale, wide enough for perspective across a tilted page.
    /// </summary>
    internal static List<int> Consistent(TargetData target, List<int> queries, KeyPoint[] allKps, int n, int[] feature)
    {
        Span<int> hist = stackalloc int[AngleBins * ScaleBins];
        hist.Clear();
        var binA = new int[queries.Count];
        var binS = new int[queries.Count];
        for (int k = 0; k < queries.Count; k++)
        {
            int m = queries[k];
            var kp = allKps[m % n];
            int f = feature[m];
            float turn = kp.Angle - target.Angles[f];
            turn -= 360f * MathF.Floor(turn / 360f);
            double scale = Math.Log2(Math.Max(1e-3, kp.Size) / Math.Max(1e-3, target.Sizes[f]));
            binA[k] = Math.Min(AngleBins - 1, (int)(turn / (360f / AngleBins)));
            binS[k] = Math.Clamp((int)Math.Floor(scale) + ScaleBins / 2, 0, ScaleBins - 1);
            hist[binS[k] * AngleBins + binA[k]]++;
        }
        int bestCount = -1, bestA = 0, bestS = 0;
        for (int sb = 0; sb < ScaleBins - 1; sb++)
            for (int ab = 0; ab < AngleBins; ab++)
            {
                int an = (ab + 1) % AngleBins;
                int c = hist[sb * AngleBins + ab] + hist[sb * AngleBins + an] + hist[(sb + 1) * AngleBins + ab] + hist[(sb + 1) * AngleBins + an];
                if (c > bestCount) { bestCount = c; bestA = ab; bestS = sb; }
            }
        var kept = new List<int>(bestCount);
        int a2 = (bestA + 1) % AngleBins;
        for (int k = 0; k < queries.Count; k++)
            if ((binA[k] == bestA || binA[k] == a2) && (binS[k] == bestS || binS[k] == bestS + 1))
                kept.Add(queries[k]);
        return kept;
    }

    public void Dispose()
    {
        _orb?.Dispose();
        _orbLarge?.Dispose();
        _desc.Dispose();
        _large.Dispose();
        _stretched.Dispose();
        _zoom?.Dispose();
        _orbRectified?.Dispose();
        _rectified.Dispose();
    }
}
