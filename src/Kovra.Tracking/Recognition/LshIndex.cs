using System.Numerics;
using System.Runtime.InteropServices;
using Kovra.Tracking.Database;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Locality-sensitive hashing over the 256-bit ORB descriptors of every active target: each
/// table keys a descriptor by a fixed random subset of its bits, so a camera descriptor is only
/// compared with the few reference descriptors that agree on those bits in some table.
/// Immutable once built; <see cref="Match"/> uses a scratch buffer and is for one thread.
/// </summary>
internal sealed class LshIndex
{
    public const int Tables = 10;
    private readonly ulong[] _desc;
    private readonly int[] _target;
    private readonly int[] _feature;
    private readonly int _bits;
    private readonly int[][] _bitPos;
    private readonly int[][] _offsets;
    private readonly int[][] _entries;
    private readonly int[] _stamp;
    private int _stampValue;

    public int Count => _target.Length;
    public int KeyBits => _bits;

    public LshIndex(IReadOnlyList<TargetData> targets)
    {
        int n = targets.Sum(t => t.Count);
        _desc = new ulong[n * 4];
        _target = new int[n];
        _feature = new int[n];
        int e = 0;
        for (int ti = 0; ti < targets.Count; ti++)
        {
            var words = MemoryMarshal.Cast<byte, ulong>(targets[ti].Descriptors.AsSpan());
            words.CopyTo(_desc.AsSpan(e * 4));
            for (int f = 0; f < targets[ti].Count; f++, e++)
            {
                _target[e] = ti;
                _feature[e] = f;
            }
        }
        // Longer keys keep buckets small as the index grows; shorter keys find more true matches.
        _bits = Math.Clamp((int)Math.Round(Math.Log2(Math.Max(2, n))) - 6, 10, 14);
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

    /// <summary>
    /// Best reference entry for each query descriptor (32 bytes each), or -1 when the best is not
    /// close enough or not clearly better than the runner-up (ratio test).
    /// </summary>
    public void Match(ReadOnlySpan<byte> queries, int count, int maxDistance, float ratio, Span<int> bestEntry, Span<int> bestDistance)
    {
        var q = MemoryMarshal.Cast<byte, ulong>(queries);
        var desc = _desc.AsSpan();
        for (int i = 0; i < count; i++)
        {
            if (++_stampValue == int.MaxValue) { Array.Clear(_stamp); _stampValue = 1; }
            int stamp = _stampValue;
            var qd = q.Slice(i * 4, 4);
            ulong q0 = qd[0], q1 = qd[1], q2 = qd[2], q3 = qd[3];
            int best = int.MaxValue, second = int.MaxValue, bestE = -1;
            for (int t = 0; t < Tables; t++)
            {
                int key = Key(qd, _bitPos[t]);
                int from = _offsets[t][key], to = _offsets[t][key + 1];
                var entries = _entries[t];
                for (int k = from; k < to; k++)
                {
                    int e = entries[k];
                    if (_stamp[e] == stamp) continue;
                    _stamp[e] = stamp;
                    var d = desc.Slice(e * 4, 4);
                    int dist = BitOperations.PopCount(d[0] ^ q0) + BitOperations.PopCount(d[1] ^ q1)
                             + BitOperations.PopCount(d[2] ^ q2) + BitOperations.PopCount(d[3] ^ q3);
                    if (dist < best) { second = best; best = dist; bestE = e; }
                    else if (dist < second) second = dist;
                }
            }
            bool ok = bestE >= 0 && best <= maxDistance && (second == int.MaxValue || best < ratio * second);
            bestEntry[i] = ok ? bestE : -1;
            bestDistance[i] = best;
        }
    }
}
