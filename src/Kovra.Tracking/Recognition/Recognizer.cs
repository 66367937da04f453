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
    private readonly Mat _desc = new();
    private int[] _best = new int[OrbFeatures.FrameFeatures * 2];
    private int[] _dist = new int[OrbFeatures.FrameFeatures * 2];

    public int MaxDistance { get; init; } = 64;
    public float Ratio { get; init; } = 0.8f;
    public int MinVotes { get; init; } = 10;
    public int MinInliers { get; init; } = 12;
    public int MaxCandidates { get; init; } = 4;

    public Recognizer(IReadOnlyList<TargetData> targets, LshIndex index)
    {
        _targets = targets;
        _index = index;
    }

    public List<Detection> Recognize(Mat frameGrey, Func<int, bool>? skip = null)
    {
        var found = new List<Detection>();
        if (_index.Count == 0) return found;
        _orb.DetectAndCompute(frameGrey, null, out KeyPoint[] kps, _desc);
        int n = kps.Length;
        if (n < MinInliers) return found;
        if (_best.Length < n) { _best = new int[n]; _dist = new int[n]; }
        unsafe
        {
            var span = new ReadOnlySpan<byte>((void*)_desc.Data, n * 32);
            _index.Match(span, n, MaxDistance, Ratio, _best, _dist);
        }

        var votes = new Dictionary<int, List<int>>();
        for (int i = 0; i < n; i++)
        {
            int e = _best[i];
            if (e < 0) continue;
            int t = _index.TargetOf(e);
            if (skip != null && skip(t)) continue;
            if (!votes.TryGetValue(t, out var list)) votes[t] = list = [];
            list.Add(i);
        }
        foreach (var (t, queries) in votes.Where(v => v.Value.Count >= MinVotes).OrderByDescending(v => v.Value.Count).Take(MaxCandidates))
        {
            var target = _targets[t];
            var src = new List<Point2d>(queries.Count);
            var dst = new List<Point2d>(queries.Count);
            foreach (int q in queries)
            {
                var rp = target.Points[_index.FeatureOf(_best[q])];
                src.Add(new Point2d(rp.X, rp.Y));
                dst.Add(new Point2d(kps[q].Pt.X, kps[q].Pt.Y));
            }
            using var mask = new Mat();
            using var hm = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 5.0, mask, 2000, 0.995);
            if (hm.Empty()) continue;
            int inliers = Cv2.CountNonZero(mask);
            if (inliers < MinInliers || inliers < queries.Count * 0.25) continue;
            var h = Homography.FromMat(hm);
            if (!Homography.IsPlausible(h, target.RefWidth, target.RefHeight, frameGrey.Cols, frameGrey.Rows)) continue;
            found.Add(new Detection(t, h, inliers, queries.Count));
        }
        return found;
    }

    public void Dispose()
    {
        _orb.Dispose();
        _desc.Dispose();
    }
}
