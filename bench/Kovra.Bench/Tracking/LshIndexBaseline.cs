using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Kovra.Tracking.Database;

namespace Kovra.Bench.Tracking;

/// <summary>
/// The index as it was before the bucket-ordered rewrite (16 tables of random key bits, every
/// candidate's descriptor fetched from wherever it lies), kept so the lookup benchmark can show
/// the new index's speed and matches against it in the same run.
/// </summary>
internal sealed class LshIndexBaseline
{
    /// <summary>
    /// Sixteen tables with keys two bits longer than the old ten: each lookup scans far fewer
    /// entries (ORB keys crowd into a few big buckets) and the extra tables win back the matches
    /// the longer keys would miss.
    /// </summary>
    public const int Tables = 16;
    private readonly ulong[] _desc;
    private readonly int[] _target;
    private readonly int[] _feature;
    private readonly float[] _x, _y;
    private readonly int _bits;
    private readonly int[][] _bitPos;
    private readonly int[][] _offsets;
    private readonly int[][] _entries;
    private readonly int[] _stamp;
    private int _stampValue;

    public int Count => _target.Length;
    public int KeyBits => _bits;

    public LshIndexBaseline(IReadOnlyList<TargetData> targets)
    {
        int n = targets.Sum(t => t.Count);
        _desc = new ulong[n * 4];
        _target = new int[n];
        _feature = new int[n];
        _x = new float[n];
        _y = new float[n];
        int e = 0;
        for (int ti = 0; ti < targets.Count; ti++)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(targets[ti].Descriptors.AsSpan());
            words.CopyTo(_desc.AsSpan(e * 4));
            for (int f = 0; f < targets[ti].Count; f++, e++)
            {
                _target[e] = ti;
                _feature[e] = f;
                _x[e] = targets[ti].Points[f].X;
                _y[e] = targets[ti].Points[f].Y;
            }
        }
        // Longer keys keep buckets small as the index grows; shorter keys find more true matches.
        _bits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(2, n))) - 3, 10, 18);
        var rng = new Random(12345);
        _bitPos = new int[Tables][];
        _offsets = new int[Tables][];
        _entries = new int[Tables][];
        var keys = new int[n];
        for (int t = 0; t < Tables; t++)
        {
            _bitPos[t] = Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(_bits).ToArray();
            int buckets = 1 << _bits;
            var offsets = new int[buckets + 1];
            for (int i = 0; i < n; i++)
            {
                keys[i] = Key(_desc.AsSpan(i * 4, 4), _bitPos[t]);
                offsets[keys[i] + 1]++;
            }
            for (int b = 0; b < buckets; b++) offsets[b + 1] += offsets[b];
            var fill = (int[])offsets.Clone();
            var entries = new int[n];
            for (int i = 0; i < n; i++) entries[fill[keys[i]]++] = i;
            _offsets[t] = offsets;
            _entries[t] = entries;
        }
        _stamp = new int[n];
    }

    private static int Key(ReadOnlySpan<ulong> d, int[] positions)
    {
        int key = 0;
        for (int i = 0; i < positions.Length; i++)
        {
            int p = positions[i];
            key = (key << 1) | (int)((d[p >> 6] >> (p & 63)) & 1);
        }
        return key;
    }

    public int TargetOf(int entry) => _target[entry];
    public int FeatureOf(int entry) => _feature[entry];

    private const int Kept = 6;
    private const int PrefetchAhead = 8;

    /// <summary>
    /// Best reference entry for each query descriptor (32 bytes each), or -1 when the best is not
    /// close enough or not clearly better than the runner-up. The runner-up is looked for on the
    /// same page and away from the best's spot: a lookalike on another page is left to voting and
    /// geometry (printed pages share letters), and the same spot seen in a tilted view is no rival.
    /// </summary>
    public unsafe void Match(ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio, Span<int> bestEntry, Span<int> bestDistance)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        Span<int> keptD = stackalloc int[Kept];
        Span<int> keptE = stackalloc int[Kept];
        Span<int> keys = stackalloc int[Tables];
        // Entries farther than the ratio allows from any best within reach never matter.
        int cutoff = (int)(maxDistance / ratio) + 1;
        fixed (ulong* desc = _desc)
        fixed (int* stamps = _stamp)
        for (int i = 0; i < count; i++)
        {
            if (++_stampValue == int.MaxValue) { Array.Clear(_stamp); _stampValue = 1; }
            int stamp = _stampValue;
            var qd = q.Slice(i * 4, 4);
            ulong q0 = qd[0], q1 = qd[1], q2 = qd[2], q3 = qd[3];
            int kept = 0;
            for (int t = 0; t < Tables; t++) keys[t] = Key(qd, _bitPos[t]);
            for (int t = 0; t < Tables; t++)
            {
                int from = _offsets[t][keys[t]], to = _offsets[t][keys[t] + 1];
                fixed (int* entries = _entries[t])
                for (int k = from; k < to; k++)
                {
                    // The descriptors of a bucket lie all over the index: ask for the ones a few
                    // steps ahead now, so the memory wait overlaps the work on this one.
                    if (Sse.IsSupported && k + PrefetchAhead < to)
                    {
                        int ahead = entries[k + PrefetchAhead];
                        Sse.Prefetch0(desc + ahead * 4);
                        Sse.Prefetch0(stamps + ahead);
                    }
                    int e = entries[k];
                    if (stamps[e] == stamp) continue;
                    stamps[e] = stamp;
                    ulong* d = desc + e * 4;
                    int dist = BitOperations.PopCount(d[0] ^ q0) + BitOperations.PopCount(d[1] ^ q1)
                             + BitOperations.PopCount(d[2] ^ q2) + BitOperations.PopCount(d[3] ^ q3);
                    if (dist >= cutoff || (kept == Kept && dist >= keptD[Kept - 1])) continue;
                    int at = kept < Kept ? kept++ : Kept - 1;
                    while (at > 0 && keptD[at - 1] > dist) { keptD[at] = keptD[at - 1]; keptE[at] = keptE[at - 1]; at--; }
                    keptD[at] = dist;
                    keptE[at] = e;
                }
            }
            if (kept == 0 || keptD[0] > maxDistance) { bestEntry[i] = -1; bestDistance[i] = kept == 0 ? int.MaxValue : keptD[0]; continue; }
            int b = keptE[0];
            int second = int.MaxValue;
            for (int k = 1; k < kept; k++)
            {
                int e = keptE[k];
                if (_target[e] != _target[b]) continue;
                float dx = _x[e] - _x[b], dy = _y[e] - _y[b];
                if (dx * dx + dy * dy < 64) continue;
                second = keptD[k];
                break;
            }
            bool ok = second == int.MaxValue || keptD[0] < ratio * second;
            bestEntry[i] = ok ? b : -1;
            bestDistance[i] = keptD[0];
        }
    }
}
