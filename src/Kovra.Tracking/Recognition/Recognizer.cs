using Kovra.Tracking.Database;
using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Finds pages of the active targets in a camera frame: ORB features of the frame are matched
/// through the LSH index, votes are counted per target, and the best-voted targets are verified
/// with a RANSAC homography and geometric checks. One instance per thread.
/// </summary>
internal sealed class Recognizer : IDisposable
{
    private readonly IReadOnlyList<TargetData> _targets;
    private readonly LshIndex _index;
    private readonly ORB _orb = OrbFeatures.CreateFrame();
    private readonly ORB _orbLarge = OrbFeatures.CreateEnlarged();
    private readonly Mat _desc = new();
    // Matches of a look: id q is query q's best entry, id n + q its best entry on another page.
    private int[] _best = new int[2 * OrbFeatures.EnlargedFeatures];
    private int[] _dist = new int[2 * OrbFeatures.EnlargedFeatures];

    public int MaxDistance { get; init; } = 64;
    public float Ratio { get; init; } = 0.8f;
    public int MinVotes { get; init; } = 8;
    public int MinInliers { get; init; } = 9;
    public int MaxCandidates { get; init; } = 4;

    public Recognizer(IReadOnlyList<TargetData> targets, LshIndex index)
    {
        _targets = targets;
        _index = index;
    }

    /// <summary>
    /// Pages in the frame. When none is found at the frame's own size, the frame is looked at
    /// again enlarged: a page far from the camera has too few pixels for ORB otherwise.
    /// </summary>
    public List<Detection> Recognize(Mat frameGrey, Func<int, bool>? skip = null)
    {
        if (Times != null) Times.Frames++;
        var found = RecognizeAt(frameGrey, frameGrey, 1, skip);
        if (found.Count > 0 || !UpscaleWhenNothingFound) return found;
        if (Times != null) Times.SecondLooks++;
        const float up = OrbFeatures.EnlargedScale;
        Cv2.Resize(frameGrey, _large, new Size((int)(frameGrey.Cols * up), (int)(frameGrey.Rows * up)), 0, 0, InterpolationFlags.Linear);
        return RecognizeAt(_large, frameGrey, up, skip);
    }

    /// <summary>Look a second time, enlarged, when the first look finds nothing.</summary>
    public bool UpscaleWhenNothingFound { get; init; } = true;

    private readonly Mat _large = new();

    /// <summary>When set, hears of every voted target: (look, target, votes, agreeing votes, inliers or -1).</summary>
    public Action<int, int, int, int, int>? Trace { get; set; }

    /// <summary>When set, each stage's time is added to it.</summary>
    public StageTimes? Times { get; set; }

    private List<Detection> RecognizeAt(Mat image, Mat frameGrey, float upscale, Func<int, bool>? skip)
    {
        var found = new List<Detection>();
        if (_index.Count == 0) return found;
        int stage0 = upscale > 1 ? 4 : 0;
        int look = upscale > 1 ? 2 : 1;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var orb = upscale > 1 ? _orbLarge : _orb;
        orb.DetectAndCompute(image, null, out KeyPoint[] kps, _desc);
        if (upscale > 1)
            for (int i = 0; i < kps.Length; i++)
                kps[i] = new KeyPoint(kps[i].Pt.X / upscale, kps[i].Pt.Y / upscale, kps[i].Size / upscale, kps[i].Angle, kps[i].Response, kps[i].Octave, kps[i].ClassId);
        Times?.Add(stage0, t0);
        int n = kps.Length;
        if (n < MinInliers) return found;
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_best.Length < 2 * n) { _best = new int[2 * n]; _dist = new int[2 * n]; }
        unsafe
        {
            var span = new ReadOnlySpan<byte>((void*)_desc.Data, n * 32);
            _index.Match(span, n, MaxDistance, Ratio, _best.AsSpan(0, n), _dist.AsSpan(0, n), _best.AsSpan(n, n), _dist.AsSpan(n, n));
        }
        Times?.Add(stage0 + 1, t0);
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();

        var votes = new Dictionary<int, List<int>>();
        for (int i = 0; i < 2 * n; i++)
        {
            int e = _best[i];
            if (e < 0) continue;
            int t = _index.TargetOf(e);
            if (skip != null && skip(t)) continue;
            if (!votes.TryGetValue(t, out var list)) votes[t] = list = [];
            list.Add(i);
        }
        // Geometry before RANSAC: the matches of a real page agree on how much the page turned and
        // grew between reference and frame; keep the biggest agreeing group of each candidate, so
        // RANSAC sees mostly inliers and junk candidates fall out before it runs at all.
        var candidates = new List<(int Target, List<int> Queries)>();
        foreach (var (t, queries) in votes)
        {
            if (queries.Count < MinVotes) { Trace?.Invoke(look, t, queries.Count, -1, -1); continue; }
            var agreeing = Consistent(_targets[t], queries, kps, n, _best, _index);
            if (agreeing.Count >= MinVotes) candidates.Add((t, agreeing));
            else Trace?.Invoke(look, t, queries.Count, agreeing.Count, -1);
        }
        Times?.Add(stage0 + 2, t0);
        t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (t, queries) in candidates.OrderByDescending(c => c.Queries.Count).Take(MaxCandidates))
        {
            var target = _targets[t];
            // Closest descriptors first: PROSAC-style sampling in RHO tries the likeliest inliers early.
            queries.Sort((a, b) => _dist[a].CompareTo(_dist[b]));
            var src = new List<Point2d>(queries.Count);
            var dst = new List<Point2d>(queries.Count);
            foreach (int q in queries)
            {
                var rp = target.Points[_index.FeatureOf(_best[q])];
                src.Add(new Point2d(rp.X, rp.Y));
                dst.Add(new Point2d(kps[q % n].Pt.X, kps[q % n].Pt.Y));
            }
            using var mask = new Mat();
            // The agreeing group is mostly inliers, so the confidence bound ends the search early;
            // plain RANSAC ran to its iteration cap on weak candidates and cost more than all else.
            using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Rho, 5.0, mask, 1000, 0.995);
            if (hm.Empty()) continue;
            int inliers = Cv2.CountNonZero(mask);
            Trace?.Invoke(look, t, queries.Count, queries.Count, inliers);
            if (inliers < MinInliers || inliers < queries.Count * 0.25) continue;
            var h = Homography.FromMat(hm);
            if (!Homography.IsPlausible(h, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows)) continue;
            found.Add(new Detection(t, h, inliers, queries.Count));
        }
        Times?.Add(stage0 + 3, t0);
        return found;
    }

    private const int AngleBins = 8;
    private const int ScaleBins = 10;

    /// <summary>
    /// The matches in the fullest 2x2 window of a (turn, log2 scale) histogram: 90 degrees of turn
    /// and a factor of four in scale, wide enough for perspective across a tilted page.
    /// </summary>
    private static List<int> Consistent(TargetData target, List<int> queries, KeyPoint[] allKps, int n, int[] best, LshIndex index)
    {
        Span<int> hist = stackalloc int[AngleBins * ScaleBins];
        hist.Clear();
        var binA = new int[queries.Count];
        var binS = new int[queries.Count];
        for (int k = 0; k < queries.Count; k++)
        {
            int m = queries[k];
            var kp = allKps[m % n];
            int f = index.FeatureOf(best[m]);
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
        _orb.Dispose();
        _orbLarge.Dispose();
        _desc.Dispose();
        _large.Dispose();
    }
}
