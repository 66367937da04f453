using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Kovra.Tracking.Database;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Locality-sensitive hashing over the 256-bit ORB descriptors of every active target: each
/// table keys a descriptor by a subset of its bits, so a camera descriptor is only compared with
/// the few reference descriptors that agree on those bits in some table.
/// Immutable once built; <see cref="Match"/> uses no heap and is for one thread.
/// </summary>
internal sealed class LshIndex
{
    private readonly int[] _target;
    private readonly int[] _feature;
    private readonly float[] _x, _y;
    private readonly int _tables;
    private readonly int _bits;
    private readonly int _probe;
    private readonly int[][] _bitPos;
    private readonly int[][] _offsets;
    private readonly int[][] _entries;
    private readonly ulong[][] _slots;

    /// <summary>The longest key the index picks by itself (see the constructor).</summary>
    internal const int MaxKeyBits = 17;

    public int Count => _target.Length;
    public int KeyBits => _bits;

    /// <summary>Bytes held by the index itself (descriptors, tables and per-entry data).</summary>
    public long MemoryBytes { get; }

    /// <summary>
    /// Random key bits, in as many tables as the index affords (<see cref="TablesFor"/>). Chosen key
    /// bits and probing neighbouring keys stay opt-in for tuning: measured on the page suite, they
    /// lose correct matches.
    /// </summary>
    public LshIndex(IReadOnlyList<TargetData> targets) : this(targets, TablesFor(targets.Sum(t => t.Count)), 0, 0, false) { }

    /// <summary>
    /// Sixteen tables for a small index, down to four for a large one. The index only ranks the
    /// pages (the best few are then matched whole), so with many pages four tables find enough right
    /// votes for the right page at a quarter of the cost and memory of sixteen; a small index has
    /// small buckets, and more tables there find the few votes a far or steeply tilted page gets.
    /// </summary>
    internal static int TablesFor(int entries) => Math.Clamp(16 * 32768 / Math.Max(1, entries), 4, 16);

    /// <param name="bits">Key length; 0 picks one from the index size.</param>
    /// <param name="probe">1 also scans every bucket whose key is one bit off the query's.</param>
    internal LshIndex(IReadOnlyList<TargetData> targets, int tables, int bits, int probe, bool chooseBits)
    {
        int n = targets.Sum(t => t.Count);
        _tables = tables;
        _probe = probe;
        // The descriptors end to end, for building the tables only: each table keeps its own copy, in bucket order.
        var desc = new ulong[n * 4];
        _target = new int[n];
        _feature = new int[n];
        _x = new float[n];
        _y = new float[n];
        int e = 0;
        for (int ti = 0; ti < targets.Count; ti++)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(targets[ti].Descriptors.AsSpan());
            words.CopyTo(desc.AsSpan(e * 4));
            for (int f = 0; f < targets[ti].Count; f++, e++)
            {
                _target[e] = ti;
                _feature[e] = f;
                _x[e] = targets[ti].Points[f].X;
                _y[e] = targets[ti].Points[f].Y;
            }
        }
        // About four entries per key: shorter keys fill the buckets every lookup scans, longer ones
        // split a descriptor from its slightly noisy copy in the frame more often. The key stops
        // growing at 17 bits (some 300 pages), and the buckets grow instead: a far or steep page's
        // blurred descriptor lies 40-60 bits off its stored copy, every key bit more lowers by a fifth
        // the chance that the two share a key, and such a page got too few votes. With a thousand
        // pages, 17 bits instead of 19 found 0.3-1.6 points more of the tracker suites' pages, for
        // about 3 ms a frame.
        _bits = bits > 0 ? bits : Math.Clamp((int)Math.Round(Math.Log2(Math.Max(2, n))) - 2, 10, MaxKeyBits);
        var rng = new Random(12345);
        _bitPos = new int[tables][];
        _offsets = new int[tables][];
        _entries = new int[tables][];
        _slots = new ulong[tables][];
        var use = new int[256];
        var keys = new int[n];
        long bytes = (long)n * 16;
        for (int t = 0; t < tables; t++)
        {
            _bitPos[t] = chooseBits ? ChooseBits(desc, rng, use) : Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(_bits).ToArray();
            int buckets = 1 << _bits;
            var offsets = new int[buckets + 1];
            for (int i = 0; i < n; i++)
            {
                keys[i] = Key(desc.AsSpan(i * 4, 4), _bitPos[t]);
                offsets[keys[i] + 1]++;
            }
            for (int b = 0; b < buckets; b++) offsets[b + 1] += offsets[b];
            var fill = (int[])offsets.Clone();
            var entries = new int[n];
            var slots = new ulong[(n + 7) / 8 * 32];
            for (int i = 0; i < n; i++)
            {
                int at = fill[keys[i]]++;
                entries[at] = i;
                for (int w = 0; w < 4; w++) slots[(at >> 3) * 32 + w * 8 + (at & 7)] = desc[i * 4 + w];
            }
            _offsets[t] = offsets;
            _entries[t] = entries;
            _slots[t] = slots;
            bytes += offsets.Length * 4L + entries.Length * 4L + slots.Length * 8L;
        }
        MemoryBytes = bytes;
    }

    /// <summary>
    /// Key bits that split the stored descriptors evenly: ORB bits are biased and correlated, and
    /// random ones crowd the entries into a few big buckets, which every lookup then scans. Each
    /// step takes, of a random handful of bits, the one that leaves the fewest colliding pairs in a
    /// sample; bits other tables already use count against it, so the tables stay unlike.
    /// </summary>
    private int[] ChooseBits(ulong[] desc, Random rng, int[] use)
    {
        int n = _target.Length;
        int m = Math.Min(n, 4096);
        var sample = new int[m];
        for (int i = 0; i < m; i++) sample[i] = (int)((long)i * n / m);
        var group = new int[m];
        int groups = 1;
        var chosen = new List<int>(_bits);
        var ones = new int[m * 64];
        var size = new int[m];
        var next = new int[m * 2];
        for (int step = 0; step < _bits; step++)
        {
            // A random handful of bits not yet in this table; counted per group for each.
            var cand = Enumerable.Range(0, 256).Where(b => !chosen.Contains(b)).OrderBy(_ => rng.Next()).Take(64).ToArray();
            Array.Clear(ones, 0, groups * 64);
            Array.Clear(size, 0, groups);
            for (int s = 0; s < m; s++)
            {
                int g = group[s];
                size[g]++;
                int d = sample[s] * 4;
                for (int c = 0; c < cand.Length; c++)
                {
                    int p = cand[c];
                    ones[g * 64 + c] += (int)((desc[d + (p >> 6)] >> (p & 63)) & 1);
                }
            }
            double bestCost = double.MaxValue;
            int bestC = 0;
            for (int c = 0; c < cand.Length; c++)
            {
                long pairs = 0;
                for (int g = 0; g < groups; g++)
                {
                    long a = ones[g * 64 + c], b = size[g] - a;
                    pairs += a * a + b * b;
                }
                double cost = pairs * (1 + 0.15 * use[cand[c]]);
                if (cost < bestCost) { bestCost = cost; bestC = c; }
            }
            int bit = cand[bestC];
            chosen.Add(bit);
            use[bit]++;
            Array.Fill(next, -1, 0, groups * 2);
            int made = 0;
            for (int s = 0; s < m; s++)
            {
                int half = group[s] * 2 + (int)((desc[sample[s] * 4 + (bit >> 6)] >> (bit & 63)) & 1);
                if (next[half] < 0) next[half] = made++;
                group[s] = next[half];
            }
            groups = made;
        }
        return [.. chosen];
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

    /// <summary>The descriptor bits a table keys on, most significant first.</summary>
    internal ReadOnlySpan<int> KeyPositions(int table) => _bitPos[table];

    public int TargetOf(int entry) => _target[entry];
    public int FeatureOf(int entry) => _feature[entry];

    private const int Kept = 6;
    private const int PrefetchLines = 32;

    /// <summary>
    /// Whether kept match <paramref name="at"/> is clearly better than the next one on its own page
    /// away from its spot: a lookalike on another page is left to voting and geometry (printed
    /// pages share letters), and the same spot seen in a tilted view is no rival.
    /// </summary>
    private bool PassesRatio(Span<int> keptE, Span<int> keptD, int kept, int at, float ratio)
    {
        int b = keptE[at];
        for (int k = at + 1; k < kept; k++)
        {
            int e = keptE[k];
            if (_target[e] != _target[b]) continue;
            float dx = _x[e] - _x[b], dy = _y[e] - _y[b];
            if (dx * dx + dy * dy < 64) continue;
            return keptD[at] < ratio * keptD[k];
        }
        return true;
    }

    /// <summary>
    /// Best reference entry for each query descriptor (32 bytes each), or -1 when the best is not
    /// close enough or not clearly better than the runner-up. The runner-up is looked for on the
    /// same page and away from the best's spot: a lookalike on another page is left to voting and
    /// geometry (printed pages share letters), and the same spot seen in a tilted view is no rival.
    /// </summary>
    public void Match(ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio, Span<int> bestEntry, Span<int> bestDistance) =>
        Match(queries, count, maxDistance, ratio, bestEntry, bestDistance, [], []);

    /// <summary>
    /// As above, and also the best entry on another page than the best one's, under the same
    /// tests (-1 when there is none): with many pages the nearest descriptor is often a lookalike
    /// on the wrong page, and the right page would lose that vote.
    /// </summary>
    public unsafe void Match(ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio, Span<int> bestEntry, Span<int> bestDistance,
        Span<int> otherEntry, Span<int> otherDistance)
    {
        bool others = otherEntry.Length >= count;
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        Span<int> keptD = stackalloc int[Kept];
        Span<int> keptE = stackalloc int[Kept];
        // Entries farther than the ratio allows from any best within reach never matter.
        int cutoff = (int)(maxDistance / ratio) + 1;
        int probes = _probe > 0 ? _bits + 1 : 1;
        int ranges = _tables * probes;
        // A lookup waits on memory, not on arithmetic: the buckets of a query lie in far-apart
        // places of big tables. So the work runs as a pipeline over the queries: the keys of the
        // query two ahead are computed and their bucket bounds asked for, the buckets of the
        // next query are asked for, and only then is this query's buckets scanned, by which time
        // their memory has mostly arrived.
        Span<int> keys = stackalloc int[3 * ranges];
        Span<int> from = stackalloc int[2 * ranges];
        Span<int> to = stackalloc int[2 * ranges];
        var offsets = _offsets;
        var slotsOf = _slots;
        for (int i = -2; i < count; i++)
        {
            if (i + 2 < count)
            {
                var kq = keys.Slice((i + 2) % 3 * ranges, ranges);
                var qa = q.Slice((i + 2) * 4, 4);
                for (int t = 0; t < _tables; t++)
                {
                    int key0 = Key(qa, _bitPos[t]);
                    fixed (int* off = offsets[t])
                    for (int pr = 0; pr < probes; pr++)
                    {
                        int key = pr == 0 ? key0 : key0 ^ (1 << (pr - 1));
                        kq[t * probes + pr] = key;
                        if (Sse.IsSupported) Sse.Prefetch0(off + key);
                    }
                }
            }
            if (i + 1 >= 0 && i + 1 < count)
            {
                var kq = keys.Slice((i + 1) % 3 * ranges, ranges);
                var fq = from.Slice((i + 1) % 2 * ranges, ranges);
                var tq = to.Slice((i + 1) % 2 * ranges, ranges);
                for (int t = 0; t < _tables; t++)
                {
                    var off = offsets[t];
                    fixed (ulong* slots = slotsOf[t])
                    for (int pr = 0; pr < probes; pr++)
                    {
                        int r = t * probes + pr, key = kq[r];
                        int f = off[key], e = off[key + 1];
                        fq[r] = f;
                        tq[r] = e;
                        if (!Sse.IsSupported) continue;
                        int lines = Math.Min(PrefetchLines, ((e + 7) >> 3) - (f >> 3)) * 4;
                        byte* line = (byte*)(slots + (f >> 3) * 32);
                        for (int l = 0; l < lines; l++) Sse.Prefetch0(line + l * 64);
                    }
                }
            }
            if (i < 0) continue;
            var hb = new HammingBlock(q.Slice(i * 4, 4));
            var fi = from.Slice(i % 2 * ranges, ranges);
            var ti = to.Slice(i % 2 * ranges, ranges);
            int kept = 0;
            for (int t = 0; t < _tables; t++)
            {
                fixed (int* entries = _entries[t])
                fixed (ulong* slots = slotsOf[t])
                for (int pr = 0; pr < probes; pr++)
                {
                    int r = t * probes + pr;
                    int f = fi[r], end = ti[r];
                    if (f == end) continue;
                    for (int blk = f >> 3, last = (end - 1) >> 3; blk <= last; blk++)
                    {
                        ulong* blockAt = slots + blk * 32;
                        uint near = hb.Near(blockAt, cutoff);
                        // Lanes of the block outside this bucket belong to its neighbours.
                        int lo = blk * 8;
                        if (lo < f) near &= ~0u << (f - lo);
                        if (lo + 8 > end) near &= (1u << (end - lo)) - 1;
                        while (near != 0)
                        {
                            int l = BitOperations.TrailingZeroCount(near);
                            near &= near - 1;
                            int dist = hb.Distance(blockAt, l);
                            if (kept == Kept && dist >= keptD[Kept - 1]) continue;
                            int e = entries[lo + l];
                            // The same entry turns up in several tables: keep it once.
                            bool seen = false;
                            for (int j = 0; j < kept; j++) if (keptE[j] == e) { seen = true; break; }
                            if (seen) continue;
                            int at = kept < Kept ? kept++ : Kept - 1;
                            while (at > 0 && keptD[at - 1] > dist) { keptD[at] = keptD[at - 1]; keptE[at] = keptE[at - 1]; at--; }
                            keptD[at] = dist;
                            keptE[at] = e;
                        }
                    }
                }
            }
            if (kept == 0 || keptD[0] > maxDistance)
            {
                bestEntry[i] = -1;
                bestDistance[i] = kept == 0 ? int.MaxValue : keptD[0];
                if (others) { otherEntry[i] = -1; otherDistance[i] = int.MaxValue; }
                continue;
            }
            bestEntry[i] = PassesRatio(keptE, keptD, kept, 0, ratio) ? keptE[0] : -1;
            bestDistance[i] = keptD[0];
            if (!others) continue;
            otherEntry[i] = -1;
            otherDistance[i] = int.MaxValue;
            for (int k = 1; k < kept && keptD[k] <= maxDistance; k++)
            {
                if (_target[keptE[k]] == _target[keptE[0]]) continue;
                if (PassesRatio(keptE, keptD, kept, k, ratio)) { otherEntry[i] = keptE[k]; otherDistance[i] = keptD[k]; }
                break;
            }
        }
    }
}
