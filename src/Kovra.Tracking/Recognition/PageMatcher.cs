using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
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
    /// <summary>Queries run past the page together where AVX-512 is there: each block of the page is read once for all of them.</summary>
    internal const int Group = 4;

    /// <summary>
    /// The nearest feature of <paramref name="target"/> for each query (32 bytes each), or -1 when it
    /// is farther than <paramref name="maxDistance"/> or not clearly nearer than the next feature
    /// away from its spot (the same spot seen in a stored tilted view is no rival).
    /// </summary>
    public static void Match(TargetData target, ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio,
        Span<int> bestFeature, Span<int> bestDistance)
    {
        if (Avx512BW.IsSupported) MatchGrouped(target, queries, count, maxDistance, ratio, bestFeature, bestDistance);
        else MatchEach(target, queries, count, maxDistance, ratio, bestFeature, bestDistance);
    }

    /// <summary>
    /// <see cref="Match"/> one query at a time through <see cref="HammingBlock"/>: where AVX-512 is not there,
    /// and the measure the grouped kernel is held to.
    /// </summary>
    internal static unsafe void MatchEach(TargetData target, ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio,
        Span<int> bestFeature, Span<int> bestDistance)
    {
        var blocks = target.DescriptorBlocks;
        int features = target.Count;
        int lastBlock = (features - 1) / HammingBlock.Lanes;
        uint lastLanes = LastLanes(features);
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
                    int l = BitOperations.TrailingZeroCount(near);
                    near &= near - 1;
                    Keep(hb.Distance(at, l), blk * HammingBlock.Lanes + l, keptD, keptF, ref kept, ref limit);
                }
            }
            Decide(target, keptD, keptF, kept, maxDistance, ratio, out bestFeature[i], out bestDistance[i]);
        }
    }

    /// <summary>
    /// <see cref="Match"/> for <see cref="Group"/> queries at a time: each block of eight page descriptors is loaded
    /// once and compared with every query of the group, and only a block with a lane under some query's limit
    /// leaves the vector registers. Each query sees the blocks and lanes in the same order as one at a time, so the
    /// kept features, ties included, are the same.
    /// </summary>
    private static unsafe void MatchGrouped(TargetData target, ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio,
        Span<int> bestFeature, Span<int> bestDistance)
    {
        var blocks = target.DescriptorBlocks;
        int features = target.Count;
        if (features == 0)
        {
            bestFeature[..count].Fill(-1);
            bestDistance[..count].Fill(int.MaxValue);
            return;
        }
        int lastBlock = (features - 1) / HammingBlock.Lanes;
        uint lastLanes = LastLanes(features);
        int cutoff = (int)(maxDistance / ratio) + 1;
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        Span<int> keptD = stackalloc int[Group * Kept];
        Span<int> keptF = stackalloc int[Group * Kept];
        Span<int> kept = stackalloc int[Group];
        Span<int> limit = stackalloc int[Group];
        ulong* dist = stackalloc ulong[HammingBlock.Lanes];
        fixed (ulong* start = blocks)
        for (int i0 = 0; i0 < count; i0 += Group)
        {
            int g = Math.Min(Group, count - i0);
            kept.Clear();
            limit.Fill(cutoff);
            // A short last group repeats its last query in the spare places and keeps nothing from them.
            int i1 = i0 + Math.Min(1, g - 1), i2 = i0 + Math.Min(2, g - 1), i3 = i0 + Math.Min(3, g - 1);
            var a0 = Vector512.Create(q[i0 * 4]); var a1 = Vector512.Create(q[i0 * 4 + 1]); var a2 = Vector512.Create(q[i0 * 4 + 2]); var a3 = Vector512.Create(q[i0 * 4 + 3]);
            var b0 = Vector512.Create(q[i1 * 4]); var b1 = Vector512.Create(q[i1 * 4 + 1]); var b2 = Vector512.Create(q[i1 * 4 + 2]); var b3 = Vector512.Create(q[i1 * 4 + 3]);
            var c0 = Vector512.Create(q[i2 * 4]); var c1 = Vector512.Create(q[i2 * 4 + 1]); var c2 = Vector512.Create(q[i2 * 4 + 2]); var c3 = Vector512.Create(q[i2 * 4 + 3]);
            var d0 = Vector512.Create(q[i3 * 4]); var d1 = Vector512.Create(q[i3 * 4 + 1]); var d2 = Vector512.Create(q[i3 * 4 + 2]); var d3 = Vector512.Create(q[i3 * 4 + 3]);
            var la = Vector512.Create((ulong)cutoff);
            var lb = la;
            var lc = la;
            var ld = la;
            for (int blk = 0; blk <= lastBlock; blk++)
            {
                ulong* at = start + blk * HammingBlock.Words;
                var p0 = Vector512.Load(at);
                var p1 = Vector512.Load(at + 8);
                var p2 = Vector512.Load(at + 16);
                var p3 = Vector512.Load(at + 24);
                var da = Distances(p0, p1, p2, p3, a0, a1, a2, a3);
                var db = Distances(p0, p1, p2, p3, b0, b1, b2, b3);
                var dc = Distances(p0, p1, p2, p3, c0, c1, c2, c3);
                var dd = Distances(p0, p1, p2, p3, d0, d1, d2, d3);
                var any = Vector512.LessThan(da, la) | Vector512.LessThan(db, lb) | Vector512.LessThan(dc, lc) | Vector512.LessThan(dd, ld);
                if (any == Vector512<ulong>.Zero) continue;
                uint lanes = blk == lastBlock ? lastLanes : 0xFFu;
                for (int j = 0; j < g; j++)
                {
                    var dj = j == 0 ? da : j == 1 ? db : j == 2 ? dc : dd;
                    var lj = j == 0 ? la : j == 1 ? lb : j == 2 ? lc : ld;
                    uint near = (uint)Vector512.LessThan(dj, lj).ExtractMostSignificantBits() & lanes;
                    if (near == 0) continue;
                    dj.Store(dist);
                    int before = limit[j];
                    var kd = keptD.Slice(j * Kept, Kept);
                    var kf = keptF.Slice(j * Kept, Kept);
                    while (near != 0)
                    {
                        int l = BitOperations.TrailingZeroCount(near);
                        near &= near - 1;
                        Keep((int)dist[l], blk * HammingBlock.Lanes + l, kd, kf, ref kept[j], ref limit[j]);
                    }
                    if (limit[j] == before) continue;
                    var now = Vector512.Create((ulong)limit[j]);
                    if (j == 0) la = now;
                    else if (j == 1) lb = now;
                    else if (j == 2) lc = now;
                    else ld = now;
                }
            }
            for (int j = 0; j < g; j++)
                Decide(target, keptD.Slice(j * Kept, Kept), keptF.Slice(j * Kept, Kept), kept[j], maxDistance, ratio,
                    out bestFeature[i0 + j], out bestDistance[i0 + j]);
        }
    }

    /// <summary>The distances of one query (its four words broadcast) to a block's eight descriptors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Distances(Vector512<ulong> p0, Vector512<ulong> p1, Vector512<ulong> p2, Vector512<ulong> p3,
        Vector512<ulong> q0, Vector512<ulong> q1, Vector512<ulong> q2, Vector512<ulong> q3)
    {
        if (!Avx512Vbmi.IsSupported)
        {
            var sum = HammingBlock.Count512(p0 ^ q0) + HammingBlock.Count512(p1 ^ q1) + HammingBlock.Count512(p2 ^ q2) + HammingBlock.Count512(p3 ^ q3);
            return Avx512BW.SumAbsoluteDifferences(sum, Vector512<byte>.Zero).AsUInt64();
        }
        // Each byte's low seven bits are counted by one lookup in a 128-entry table; the top bits of the four
        // words, each 0 or 128, are averaged pairwise into 32 times their count.
        var x0 = (p0 ^ q0).AsByte();
        var x1 = (p1 ^ q1).AsByte();
        var x2 = (p2 ^ q2).AsByte();
        var x3 = (p3 ^ q3).AsByte();
        var low = Avx512Vbmi.PermuteVar64x8x2(Bits7Low, x0, Bits7High) + Avx512Vbmi.PermuteVar64x8x2(Bits7Low, x1, Bits7High)
            + Avx512Vbmi.PermuteVar64x8x2(Bits7Low, x2, Bits7High) + Avx512Vbmi.PermuteVar64x8x2(Bits7Low, x3, Bits7High);
        var top = Avx512BW.Average(Avx512BW.Average(x0 & Top, x1 & Top), Avx512BW.Average(x2 & Top, x3 & Top));
        var bytes = low + Vector512.ShiftRightLogical(top.AsUInt16(), 5).AsByte();
        return Avx512BW.SumAbsoluteDifferences(bytes, Vector512<byte>.Zero).AsUInt64();
    }

    private static readonly Vector512<byte> Bits7Low = BitsTable(0), Bits7High = BitsTable(64);
    private static readonly Vector512<byte> Top = Vector512.Create((byte)0x80);

    private static Vector512<byte> BitsTable(int from)
    {
        Span<byte> bits = stackalloc byte[64];
        for (int i = 0; i < 64; i++) bits[i] = (byte)BitOperations.PopCount((uint)(from + i));
        return Vector512.Create((ReadOnlySpan<byte>)bits);
    }

    /// <summary>The lanes of the last block that hold features (the rest is padding).</summary>
    private static uint LastLanes(int features) => features % HammingBlock.Lanes == 0 ? 0xFFu : (1u << (features % HammingBlock.Lanes)) - 1;

    /// <summary>Feature <paramref name="f"/> at <paramref name="dist"/> among the nearest few, nearest first (the earlier of equals first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Keep(int dist, int f, Span<int> keptD, Span<int> keptF, ref int kept, ref int limit)
    {
        if (dist >= limit) return;
        int k = kept < Kept ? kept++ : Kept - 1;
        while (k > 0 && keptD[k - 1] > dist) { keptD[k] = keptD[k - 1]; keptF[k] = keptF[k - 1]; k--; }
        keptD[k] = dist;
        keptF[k] = f;
        if (kept == Kept) limit = keptD[Kept - 1];
    }

    /// <summary>The nearest kept feature when it is near enough and clearly nearer than the next one away from its spot.</summary>
    private static void Decide(TargetData target, Span<int> keptD, Span<int> keptF, int kept, int maxDistance, float ratio, out int best, out int distance)
    {
        best = -1;
        distance = int.MaxValue;
        if (kept == 0) return;
        distance = keptD[0];
        if (keptD[0] > maxDistance) return;
        var points = target.Points;
        var spot = points[keptF[0]];
        for (int k = 1; k < kept; k++)
        {
            var p = points[keptF[k]];
            float dx = p.X - spot.X, dy = p.Y - spot.Y;
            if (dx * dx + dy * dy < 64) continue;
            if (!(keptD[0] < ratio * keptD[k])) return;
            break;
        }
        best = keptF[0];
    }
}
