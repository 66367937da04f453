/*
 * Recognises a page in a grey frame by comparing its ORB descriptors with every reference
 * descriptor. The constructor stacks all targets' descriptors into one matrix and records which
 * target and feature each row came from. Recognize uses those records to turn row matches into
 * votes for a target, then fits a homography to the strongest candidates. The object owns native
 * OpenCV memory, so it must be disposed after use.
 */
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Bench.Tracking;

/// <summary>
/// The textbook recogniser the indexed one is measured against: ORB, a brute-force Hamming
/// matcher over every reference descriptor, ratio test, votes, RANSAC and the same plausibility check.
/// </summary>
internal sealed class BruteForceBaseline : IDisposable
{
    private readonly TargetData[] _targets;
    private readonly Mat _all;
    /// <summary>
    /// Runs parallel to the rows of _all: row to index in _targets, while _feature gives the index
    /// in that target's Points.
    /// </summary>
    private readonly int[] _owner;
    private readonly int[] _feature;
    // Pinned at the 1,200 features it has always had, so speed-ups over it compare across rounds.
    private readonly ORB _orb = ORB.Create(1200, 1.2f, 6, 19, 0, 2, ORBScoreType.Harris, 31, 10);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);

    public BruteForceBaseline(TargetData[] targets)
    {
        _targets = targets;
        int n = targets.Sum(t => t.Count);
        _all = new Mat(n, 32, MatType.CV_8UC1);
        _owner = new int[n];
        _feature = new int[n];
        int row = 0;
        foreach (var (t, ti) in targets.Select((t, i) => (t, i)))
        {
            // A newly created Mat has no gaps between rows, so a target's block goes in with one
            // copy. Descriptors must hold 32 bytes per feature: after a first target of 500
            // features, the second starts at byte 16000.
            System.Runtime.InteropServices.Marshal.Copy(t.Descriptors, 0, _all.Data + row * 32, t.Descriptors.Length);
            for (int f = 0; f < t.Count; f++, row++) { _owner[row] = ti; _feature[row] = f; }
        }
    }

    /// <summary>
    /// Returns the target's index and the homography from reference to frame coordinates, or null
    /// when no candidate passes.
    /// </summary>
    public (int Target, double[] H)? Recognize(Mat grey)
    {
        using var desc = new Mat();
        _orb.DetectAndCompute(grey, null, out KeyPoint[] kps, desc);
        if (kps.Length < 12) return null;
        // OpenCV's matcher takes at most 2^18 train rows at once, so large sets go in slices.
        var matches = new List<DMatch>[kps.Length];
        for (int i = 0; i < matches.Length; i++) matches[i] = [];
        const int slice = 250_000;
        int rows = _all.Rows;
        for (int start = 0; start < rows; start += slice)
        {
            using var part = _all.RowRange(start, Math.Min(rows, start + slice));
            // TrainIdx counts from the start of the slice, so start is added back: row 5 of the
            // second slice becomes 250005.
            foreach (var m in _matcher.KnnMatch(desc, part, 2))
                foreach (var d in m)
                    matches[d.QueryIdx].Add(new DMatch(d.QueryIdx, d.TrainIdx + start, d.Distance));
        }
        // The overall best two are among the slices' own best two, so merging and sorting those
        // gives the same pair as one full search.
        var best = matches.Select(l => l.OrderBy(d => d.Distance).Take(2).ToArray());
        var votes = new Dictionary<int, List<(Point2d Ref, Point2d Frame)>>();
        foreach (var m in best)
        {
            if (m.Length == 0 || m[0].Distance > 64) continue;
            // With a runner-up at 50, a best distance of 39 passes and 41 does not.
            if (m.Length > 1 && m[0].Distance >= 0.8f * m[1].Distance) continue;
            int t = _owner[m[0].TrainIdx];
            var rp = _targets[t].Points[_feature[m[0].TrainIdx]];
            if (!votes.TryGetValue(t, out var list)) votes[t] = list = [];
            list.Add((new Point2d(rp.X, rp.Y), new Point2d(kps[m[0].QueryIdx].Pt.X, kps[m[0].QueryIdx].Pt.Y)));
        }
        // Candidates are tried from most votes down, and the first to pass both checks is returned
        // without comparing the rest.
        foreach (var (t, list) in votes.Where(v => v.Value.Count >= 10).OrderByDescending(v => v.Value.Count).Take(4))
        {
            using var mask = new Mat();
            using var hm = Cv2.FindHomography(list.Select(p => p.Ref), list.Select(p => p.Frame), HomographyMethods.Ransac, 5, mask, 2000, 0.995);
            if (hm.Empty() || Cv2.CountNonZero(mask) < 12) continue;
            var h = Homography.FromMat(hm);
            if (Homography.IsPlausible(h, _targets[t].RefWidth, _targets[t].RefHeight, grey.Cols, grey.Rows)) return (t, h);
        }
        return null;
    }

    public void Dispose()
    {
        _all.Dispose();
        _orb.Dispose();
        _matcher.Dispose();
    }
}
