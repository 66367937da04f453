using System.Runtime.InteropServices;
using Kovra.Tracking.Database;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Matches the frame's descriptors against every feature of one page. The index finds candidate
/// pages cheaply but misses many true matches (a key bit flipped by noise in every table, or the
/// nearest descriptor a lookalike on another page); a shortlisted page is then matched whole,
/// which finds several times as many of its features. A page's 2,600 descriptors are 83 KB and
/// stay in the core's cache while every query runs past them.
/// </summary>
internal static class PageMatcher
{
    private const int Kept = 6;

    /// <summary>
    /// The nearest feature of <paramref name="target"/> for each query (32 bytes each), or -1 when it
    /// is farther than <paramref name="maxDistance"/> or not clearly nearer than the next feature
    /// away from its spot (the same spot seen in a stored tilted view is no rival).
    /// </summary>
    public static unsafe void Match(TargetData target, ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio,
        Span<int> bestFeature, Span<int> bestDistance)
    {
        var blocks = target.DescriptorBlocks;
        var points = target.Points;
        int features = target.Count;
        int lastBlock = (features - 1) / HammingBlock.Lanes;
        uint lastLanes = features % HammingBlock.Lanes == 0 ? 0xFFu : (1u << (features % HammingBlock.Lanes)) - 1;
        int cutoff = (int)(maxDistance / ratio) + 1;
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        Span<int> keptD = stackalloc int[Kept];
        Span<int> keptF = stackalloc int[Kept];
        fixed (ulong* start = blocks)
        for (int i = 0; i < count; i++)
        {
            bestFeature[i] = -1;
            bestDistance[i] = int.MaxValue;
            if (features == 0) continue;
            var hb = new HammingBlock(q.Slice(i * 4, 4));
            int kept = 0, limit = cutoff;
            for (int blk = 0; blk <= lastBlock; blk++)
            {
                ulong* at = start + blk * HammingBlock.Words;
                uint near = hb.Near(at, limit);
                if (blk == lastBlock) near &= lastLanes;
                while (near != 0)
                {
                    int l = System.Numerics.BitOperations.TrailingZeroCount(near);
                    near &= near - 1;
                    int dist = hb.Distance(at, l);
                    if (dist >= limit) continue;
                    int k = kept < Kept ? kept++ : Kept - 1;
                    while (k > 0 && keptD[k - 1] > dist) { keptD[k] = keptD[k - 1]; keptF[k] = keptF[k - 1]; k--; }
                    keptD[k] = dist;
                    keptF[k] = blk * HammingBlock.Lanes + l;
                    if (kept == Kept) limit = keptD[Kept - 1];
                }
            }
            if (kept == 0) continue;
            bestDistance[i] = keptD[0];
            if (keptD[0] > maxDistance) continue;
            var spot = points[keptF[0]];
            bool clear = true;
            for (int k = 1; k < kept; k++)
            {
                var p = points[keptF[k]];
                float dx = p.X - spot.X, dy = p.Y - spot.Y;
                if (dx * dx + dy * dy < 64) continue;
                clear = keptD[0] < ratio * keptD[k];
                break;
            }
            if (clear) bestFeature[i] = keptF[0];
        }
    }
}
