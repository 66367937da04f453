using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Kovra.Tracking.Database;
using OpenCvSharp;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Locality-sensitive hashing over the 256-bit ORB descriptors of every active target: each
/// table keys a descriptor by a subset of its bits, so a camera descriptor is only compared with
/// the few reference descriptors that agree on those bits in some table. The first two tables keep a
/// copy of the descriptors each, in their own bucket order, and scan their buckets straight through;
/// the other tables hold where in the first copy their entries are (4 bytes an entry instead of a
/// copy each: a descriptor lies within one cache line, so reading it from there costs one access).
/// Immutable once built; <see cref="Match"/> uses no heap and is for one thread.
/// </summary>
internal sealed class LshIndex
{
    private readonly Point2f[][] _points;
    /// <summary>
    /// Per table with its own copy (<see cref="Copies"/>): the descriptors, 4 words each, in that table's bucket
    /// order from <see cref="_rowBase"/> on; in memory that never moves, the first row on a 32-byte boundary so
    /// that no row spans two cache lines.
    /// </summary>
    private readonly ulong[][] _rows;
    private readonly int[] _rowBase;
    /// <summary>Per copy, the entry number of each row.</summary>
    private readonly int[][] _entryAt;
    private readonly int _copies;

    /// <summary>
    /// Tables that keep their own copy. Scanning a copy reads memory in order; a table without reads its entries
    /// all over the first copy, and with four tables over a thousand pages a lookup took 2.7 times as long with
    /// one copy as with four (5.5 -> 15 us), and twice as long with two (11 us), which keep a 1,000-page set
    /// within three times its .dat.
    /// </summary>
    internal const int Copies = 2;
    private readonly int _count;
    /// <summary>An entry is its page's number shifted by this, or'ed with the feature's number on the page.</summary>
    private readonly int _shift;
    private readonly int _tables;
    private readonly int _bits;
    private readonly int _probe;
    private readonly int[][] _bitPos;
    private readonly int[][] _offsets;
    /// <summary>Per table without its own copy: its entries' rows in the first copy, bucket after bucket.</summary>
    private readonly int[][] _positions;

    /// <summary>The longest key the index picks by itself (see the constructor).</summary>
    internal const int MaxKeyBits = 17;

    public int Count => _count;
    public int KeyBits => _bits;

    /// <summary>Bytes held by the index itself (its descriptors and tables).</summary>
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
        _count = n;
        _tables = tables;
        _probe = probe;
        var blocks = targets.Select(t => t.DescriptorBlocks).ToArray();
        _points = targets.Select(t => t.Points).ToArray();
        int most = targets.Count == 0 ? 0 : targets.Max(t => t.Count);
        _shift = most <= 1 ? 1 : 32 - BitOperations.LeadingZeroCount((uint)(most - 1));
        if (targets.Count > 0 && (long)(targets.Count - 1) << _shift > int.MaxValue)
            throw new ArgumentException($"{targets.Count} pages of up to {most} features are more than one index numbers.", nameof(targets));
        // Entry numbers in page order, features in page order: the order of the buckets' entries.
        var numbers = new int[n];
        int e = 0;
        for (int ti = 0; ti < targets.Count; ti++)
            for (int f = 0; f < targets[ti].Count; f++) numbers[e++] = (ti << _shift) | f;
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
        _positions = new int[tables][];
        var use = new int[256];
        var keys = new int[n];
        var rowOf = new int[n];
        Span<ulong> d = stackalloc ulong[4];
        _copies = Math.Min(Copies, tables);
        _rows = new ulong[_copies][];
        _rowBase = new int[_copies];
        _entryAt = new int[_copies][];
        long bytes = 0;
        for (int t = 0; t < tables; t++)
        {
            _bitPos[t] = chooseBits ? ChooseBits(blocks, numbers, rng, use) : Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(_bits).ToArray();
            int buckets = 1 << _bits;
            var offsets = new int[buckets + 1];
            for (int i = 0; i < n; i++)
            {
                Descriptor(blocks, numbers[i], d);
                keys[i] = Key(d, _bitPos[t]);
                offsets[keys[i] + 1]++;
            }
            for (int b = 0; b < buckets; b++) offsets[b + 1] += offsets[b];
            var fill = (int[])offsets.Clone();
            if (t < _copies)
            {
                var rows = GC.AllocateUninitializedArray<ulong>(n * 4 + 4, pinned: true);
                int rowBase;
                unsafe
                {
                    fixed (ulong* start = rows) rowBase = (int)((32 - ((nint)start & 31)) & 31) / 8;
                }
                var entryAt = new int[n];
                for (int i = 0; i < n; i++)
                {
                    int at = fill[keys[i]]++;
                    if (t == 0) rowOf[i] = at;
                    entryAt[at] = numbers[i];
                    Descriptor(blocks, numbers[i], rows.AsSpan(rowBase + at * 4, 4));
                }
                (_rows[t], _rowBase[t], _entryAt[t]) = (rows, rowBase, entryAt);
                _positions[t] = [];
                bytes += rows.Length * 8L + entryAt.Length * 4L;
            }
            else
            {
                var positions = new int[n];
                for (int i = 0; i < n; i++) positions[fill[keys[i]]++] = rowOf[i];
                _positions[t] = positions;
                bytes += positions.Length * 4L;
            }
            _offsets[t] = offsets;
            bytes += offsets.Length * 4L;
        }
        MemoryBytes = bytes;
    }

    /// <summary>The four words of entry <paramref name="entry"/>'s descriptor.</summary>
    private void Descriptor(ulong[][] pages, int entry, Span<ulong> words)
    {
        var blocks = pages[entry >> _shift];
        int f = entry & ((1 << _shift) - 1);
        int at = (f >> 3) * HammingBlock.Words + (f & 7);
        for (int w = 0; w < 4; w++) words[w] = blocks[at + w * HammingBlock.Lanes];
    }

    /// <summary>
    /// Key bits that split the stored descriptors evenly: ORB bits are biased and correlated, and
    /// random ones crowd the entries into a few big buckets, which every lookup then scans. Each
    /// step takes, of a random handful of bits, the one that leaves the fewest colliding pairs in a
    /// sample; bits other tables already use count against it, so the tables stay unlike.
    /// </summary>
    private int[] ChooseBits(ulong[][] pages, int[] numbers, Random rng, int[] use)
    {
        int n = numbers.Length;
        int m = Math.Min(n, 4096);
        var sample = new int[m];
        for (int i = 0; i < m; i++) sample[i] = (int)((long)i * n / m);
        // The sampled descriptors end to end.
        var desc = new ulong[m * 4];
        for (int i = 0; i < m; i++) Descriptor(pages, numbers[sample[i]], desc.AsSpan(i * 4, 4));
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
                int d = s * 4;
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
                int half = group[s] * 2 + (int)((desc[s * 4 + (bit >> 6)] >> (bit & 63)) & 1);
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

    public int TargetOf(int entry) => entry >> _shift;
    public int FeatureOf(int entry) => entry & ((1 << _shift) - 1);

    private const int Kept = 6;
    private const int PrefetchLines = 32;
    /// <summary>How many queries ahead of the scan the later tables' rows are asked for.</summary>
    private const int Ahead = 2;

    /// <summary>
    /// Whether kept match <paramref name="at"/> is clearly better than the next one on its own page
    /// away from its spot: a lookalike on another page is left to voting and geometry (printed
    /// pages share letters), and the same spot seen in a tilted view is no rival.
    /// </summary>
    private bool PassesRatio(Span<int> keptE, Span<int> keptD, int kept, int at, float ratio)
    {
        int b = keptE[at];
        var spot = _points[TargetOf(b)][FeatureOf(b)];
        for (int k = at + 1; k < kept; k++)
        {
            int e = keptE[k];
            if (TargetOf(e) != TargetOf(b)) continue;
            var p = _points[TargetOf(e)][FeatureOf(e)];
            float dx = p.X - spot.X, dy = p.Y - spot.Y;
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
        int mask = (1 << _shift) - 1;
        // A lookup waits on memory, not on arithmetic: a query's buckets lie in far-apart places
        // of big tables, and the later tables' entries anywhere in the rows. So the work runs as a
        // pipeline over the queries: the keys of a query some way ahead are computed and their
        // bucket bounds asked for; at the next query those bounds are read, the copied tables' rows
        // and the later tables' row numbers asked for; at the next the row numbers are read and
        // those rows asked for; a couple of queries on, the buckets are scanned, by which time
        // their memory has mostly arrived.
        Span<int> keys = stackalloc int[5 * ranges];
        Span<int> from = stackalloc int[5 * ranges];
        Span<int> to = stackalloc int[5 * ranges];
        var offsets = _offsets;
        var positionsOf = _positions;
        var entryAtOf = _entryAt;
        // Pinned arrays: their addresses hold for the whole lookup.
        ulong** rowsOf = stackalloc ulong*[Math.Max(1, _copies)];
        for (int c = 0; c < _copies; c++) rowsOf[c] = (ulong*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(_rows[c])) + _rowBase[c];
        ulong* rows = rowsOf[0];
        for (int i = -Ahead - 2; i < count; i++)
        {
            if (i + Ahead + 2 < count)
            {
                var kq = keys.Slice((i + Ahead + 2) % 5 * ranges, ranges);
                var qa = q.Slice((i + Ahead + 2) * 4, 4);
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
            if (i + Ahead + 1 >= 0 && i + Ahead + 1 < count)
            {
                var kq = keys.Slice((i + Ahead + 1) % 5 * ranges, ranges);
                var fq = from.Slice((i + Ahead + 1) % 5 * ranges, ranges);
                var tq = to.Slice((i + Ahead + 1) % 5 * ranges, ranges);
                for (int t = 0; t < _tables; t++)
                {
                    var off = offsets[t];
                    fixed (int* positions = positionsOf[t])
                    for (int pr = 0; pr < probes; pr++)
                    {
                        int r = t * probes + pr, key = kq[r];
                        int f = off[key], e = off[key + 1];
                        fq[r] = f;
                        tq[r] = e;
                        if (!Sse.IsSupported || f == e) continue;
                        if (t < _copies)
                        {
                            byte* line = (byte*)(rowsOf[t] + f * 4);
                            int lines = Math.Min(PrefetchLines, (e - f + 1) / 2 + 1);
                            for (int l = 0; l < lines; l++) Sse.Prefetch0(line + l * 64);
                        }
                        else
                        {
                            for (int at = f & ~15; at < e && at < f + 16 * PrefetchLines; at += 16) Sse.Prefetch0(positions + at);
                        }
                    }
                }
            }
            if (i + Ahead >= 0 && i + Ahead < count && Sse.IsSupported)
            {
                var fq = from.Slice((i + Ahead) % 5 * ranges, ranges);
                var tq = to.Slice((i + Ahead) % 5 * ranges, ranges);
                for (int t = _copies; t < _tables; t++)
                {
                    var positions = positionsOf[t];
                    for (int pr = 0; pr < probes; pr++)
                    {
                        int r = t * probes + pr;
                        for (int at = fq[r], end = Math.Min(tq[r], fq[r] + 4 * PrefetchLines); at < end; at++)
                            Sse.Prefetch0(rows + positions[at] * 4);
                    }
                }
            }
            if (i < 0) continue;
            ulong q0 = q[i * 4], q1 = q[i * 4 + 1], q2 = q[i * 4 + 2], q3 = q[i * 4 + 3];
            var fi = from.Slice(i % 5 * ranges, ranges);
            var ti = to.Slice(i % 5 * ranges, ranges);
            int kept = 0;
            for (int t = 0; t < _tables; t++)
            {
                var positions = positionsOf[t];
                bool copy = t < _copies;
                ulong* tableRows = copy ? rowsOf[t] : rows;
                var entryAt = entryAtOf[copy ? t : 0];
                for (int pr = 0; pr < probes; pr++)
                {
                    int r = t * probes + pr;
                    for (int at = fi[r], end = ti[r]; at < end; at++)
                    {
                        int p = copy ? at : positions[at];
                        ulong* row = tableRows + p * 4;
                        int dist = BitOperations.PopCount(row[0] ^ q0) + BitOperations.PopCount(row[1] ^ q1)
                            + BitOperations.PopCount(row[2] ^ q2) + BitOperations.PopCount(row[3] ^ q3);
                        if (dist >= cutoff) continue;
                        if (kept == Kept && dist >= keptD[Kept - 1]) continue;
                        int e = entryAt[p];
                        // The same entry turns up in several tables: keep it once.
                        bool seen = false;
                        for (int j = 0; j < kept; j++) if (keptE[j] == e) { seen = true; break; }
                        if (seen) continue;
                        int k = kept < Kept ? kept++ : Kept - 1;
                        while (k > 0 && keptD[k - 1] > dist) { keptD[k] = keptD[k - 1]; keptE[k] = keptE[k - 1]; k--; }
                        keptD[k] = dist;
                        keptE[k] = e;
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
                if (TargetOf(keptE[k]) == TargetOf(keptE[0])) continue;
                if (PassesRatio(keptE, keptD, kept, k, ratio)) { otherEntry[i] = keptE[k]; otherDistance[i] = keptD[k]; }
                break;
            }
        }
    }
}
