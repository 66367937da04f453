using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;

namespace Kovra.Tracking.Tests;

[Collection("pages")]
public sealed class LshIndexTests(PageFixture pages)
{
    /// <summary>
    /// Every stored descriptor of book A, looked up as it is and with some bits flipped: the lookup
    /// must land on the same page at the same spot (a tilted view of the spot counts), and a
    /// descriptor unlike anything stored must find nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0.99)]
    [InlineData(12, 0.9)]
    public void Stored_features_are_found_on_their_own_page_and_spot(int flippedBits, double wantedShare)
    {
        var targets = MarkerDatabaseIo.Read(pages.BookA);
        try
        {
            var index = new LshIndex(targets);
            var rng = new Random(7);
            int total = 0, right = 0;
            for (int t = 0; t < targets.Count; t++)
            {
                var data = targets[t];
                var queries = (byte[])data.Descriptors.Clone();
                for (int f = 0; f < data.Count; f++)
                    foreach (int bit in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(flippedBits))
                        queries[f * 32 + bit / 8] ^= (byte)(1 << (bit % 8));
                var best = new int[data.Count];
                var dist = new int[data.Count];
                index.Match(queries, data.Count, 64, 0.8f, best, dist);
                for (int f = 0; f < data.Count; f++)
                {
                    total++;
                    // Distance 0 for an unchanged descriptor: its own entry is in every bucket it keys.
                    if (flippedBits == 0) Assert.Equal(0, dist[f]);
                    if (best[f] < 0 || index.TargetOf(best[f]) != t) continue;
                    var p = data.Points[index.FeatureOf(best[f])];
                    if (Math.Abs(p.X - data.Points[f].X) <= 3 && Math.Abs(p.Y - data.Points[f].Y) <= 3) right++;
                }
            }
            Assert.True(right >= total * wantedShare, $"{right} of {total} found at their spot");

            var noise = new byte[32 * 200];
            rng.NextBytes(noise);
            var none = new int[200];
            index.Match(noise, 200, 64, 0.8f, none, new int[200]);
            Assert.All(none, e => Assert.Equal(-1, e));
        }
        finally
        {
            foreach (var t in targets) t.DisposeImages();
        }
    }

    /// <summary>
    /// A spot printed on two pages: the nearer copy is the best match, and the copy on the other
    /// page comes back as the other-page match, so that page keeps its vote.
    /// </summary>
    [Fact]
    public void The_best_match_on_another_page_is_reported_too()
    {
        var targets = MarkerDatabaseIo.Read(pages.BookA);
        try
        {
            var a = targets[0];
            var b = targets[1];
            int fa = 5;
            var shared = a.Descriptors.AsSpan(fa * 32, 32).ToArray();
            // Page B's feature 7 becomes the same spot, three bits away.
            var bDesc = b.Descriptors;
            shared.CopyTo(bDesc, 7 * 32);
            foreach (int bit in new[] { 3, 77, 200 }) bDesc[7 * 32 + bit / 8] ^= (byte)(1 << (bit % 8));
            var index = new LshIndex(targets);
            var best = new int[1];
            var dist = new int[1];
            var other = new int[1];
            var otherDist = new int[1];
            index.Match(shared, 1, 64, 0.8f, best, dist, other, otherDist);
            Assert.Equal((0, fa, 0), (index.TargetOf(best[0]), index.FeatureOf(best[0]), dist[0]));
            Assert.True(other[0] >= 0, "no other-page match");
            Assert.Equal((1, 7, 3), (index.TargetOf(other[0]), index.FeatureOf(other[0]), otherDist[0]));

            var noise = new byte[32];
            new Random(3).NextBytes(noise);
            index.Match(noise, 1, 64, 0.8f, best, dist, other, otherDist);
            Assert.Equal((-1, -1), (best[0], other[0]));
        }
        finally
        {
            foreach (var t in targets) t.DisposeImages();
        }
    }

    /// <summary>
    /// Every way the index can be laid out finds each stored descriptor, unchanged, at distance 0:
    /// buckets start and end inside the eight-entry blocks the scan reads at once, so a lane mask
    /// that is one off loses or invents entries at bucket edges.
    /// </summary>
    [Theory]
    [InlineData(16, 0, 0, true)]
    [InlineData(16, 0, 0, false)]
    [InlineData(4, 11, 1, true)]
    [InlineData(1, 10, 0, false)]
    [InlineData(3, 20, 1, true)]
    public void Every_layout_finds_stored_descriptors_exactly(int tables, int bits, int probe, bool chooseBits)
    {
        var targets = MarkerDatabaseIo.Read(pages.BookA);
        try
        {
            var index = new LshIndex(targets, tables, bits, probe, chooseBits);
            for (int t = 0; t < targets.Count; t++)
            {
                var data = targets[t];
                var best = new int[data.Count];
                var dist = new int[data.Count];
                index.Match(data.Descriptors, data.Count, 64, 0.8f, best, dist);
                Assert.All(dist, d => Assert.Equal(0, d));
            }
        }
        finally
        {
            foreach (var t in targets) t.DisposeImages();
        }
    }

    /// <summary>
    /// The index's answers (best and other-page match, with distances) are those of a plain scan that
    /// walks each table's bucket of the query entry by entry in page and feature order and keeps the six
    /// nearest: the one stored copy of the descriptors, the row numbers of the later tables and the
    /// pipelined reads must change what is compared with what in no way. Batches shorter than the pipeline
    /// is deep, and pages of uneven feature counts, included.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0)]
    [InlineData(16, 0, 0)]
    [InlineData(3, 12, 1)]
    public void Lookups_answer_as_a_plain_scan_of_every_tables_bucket(int tables, int bits, int probe)
    {
        var targets = MarkerDatabaseIo.Read(pages.BookA);
        try
        {
            // A short page as well, so pages differ in feature count.
            var shortPage = SingleTarget(targets[1].Descriptors.AsSpan(0, 32 * 37).ToArray(), 37);
            var all = targets.Append(shortPage).ToList();
            var index = new LshIndex(all, tables, bits, probe, false);
            var rng = new Random(11);
            foreach (int count in new[] { 1, 2, 3, 5, 400 })
            {
                var queries = new byte[count * 32];
                for (int i = 0; i < count; i++)
                {
                    var from = all[rng.Next(all.Count)];
                    from.Descriptors.AsSpan(rng.Next(from.Count) * 32, 32).CopyTo(queries.AsSpan(i * 32));
                    foreach (int bit in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(rng.Next(0, 30)))
                        queries[i * 32 + bit / 8] ^= (byte)(1 << (bit % 8));
                }
                int[] best = new int[count], dist = new int[count], other = new int[count], otherDist = new int[count];
                index.Match(queries, count, 64, 0.8f, best, dist, other, otherDist);
                for (int i = 0; i < count; i++)
                {
                    var want = PlainScan(all, index, tables, probe, queries.AsSpan(i * 32, 32), 64, 0.8f);
                    (int, int) Where(int e) => e < 0 ? (-1, -1) : (index.TargetOf(e), index.FeatureOf(e));
                    Assert.Equal((want.Best, want.Dist, want.Other, want.OtherDist), (Where(best[i]), dist[i], Where(other[i]), otherDist[i]));
                }
            }
            shortPage.DisposeImages();
        }
        finally
        {
            foreach (var t in targets) t.DisposeImages();
        }
    }

    /// <summary>The lookup done the long way, from the pages' own descriptors and the index's key bits.</summary>
    private static ((int, int) Best, int Dist, (int, int) Other, int OtherDist) PlainScan(
        List<TargetData> targets, LshIndex index, int tables, int probe, ReadOnlySpan<byte> query, int maxDistance, float ratio)
    {
        static int Key(ReadOnlySpan<byte> d, ReadOnlySpan<int> bits)
        {
            int key = 0;
            foreach (int p in bits) key = (key << 1) | ((d[p / 64 * 8 + p % 64 / 8] >> (p % 8)) & 1);
            return key;
        }
        static int Distance(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
        {
            int d = 0;
            for (int i = 0; i < 32; i++) d += System.Numerics.BitOperations.PopCount((uint)(a[i] ^ b[i]));
            return d;
        }
        int cutoff = (int)(maxDistance / ratio) + 1;
        var kept = new List<(int Dist, int T, int F)>();
        for (int t = 0; t < tables; t++)
        {
            var bits = index.KeyPositions(t);
            int key0 = Key(query, bits);
            for (int pr = 0; pr < (probe > 0 ? bits.Length + 1 : 1); pr++)
            {
                int key = pr == 0 ? key0 : key0 ^ (1 << (pr - 1));
                for (int ti = 0; ti < targets.Count; ti++)
                {
                    var desc = targets[ti].Descriptors;
                    for (int f = 0; f < targets[ti].Count; f++)
                    {
                        var d = desc.AsSpan(f * 32, 32);
                        if (Key(d, bits) != key) continue;
                        int dist = Distance(query, d);
                        if (dist >= cutoff || (kept.Count == 6 && dist >= kept[^1].Dist) || kept.Contains((dist, ti, f))) continue;
                        int at = kept.FindIndex(k => k.Dist > dist);
                        kept.Insert(at < 0 ? kept.Count : at, (dist, ti, f));
                        if (kept.Count > 6) kept.RemoveAt(6);
                    }
                }
            }
        }
        bool Passes(int at)
        {
            for (int k = at + 1; k < kept.Count; k++)
            {
                if (kept[k].T != kept[at].T) continue;
                var p = targets[kept[k].T].Points[kept[k].F];
                var q = targets[kept[at].T].Points[kept[at].F];
                if ((p.X - q.X) * (p.X - q.X) + (p.Y - q.Y) * (p.Y - q.Y) < 64) continue;
                return kept[at].Dist < ratio * kept[k].Dist;
            }
            return true;
        }
        if (kept.Count == 0 || kept[0].Dist > maxDistance) return ((-1, -1), kept.Count == 0 ? int.MaxValue : kept[0].Dist, (-1, -1), int.MaxValue);
        var best = Passes(0) ? (kept[0].T, kept[0].F) : (-1, -1);
        for (int k = 1; k < kept.Count && kept[k].Dist <= maxDistance; k++)
        {
            if (kept[k].T == kept[0].T) continue;
            if (Passes(k)) return (best, kept[0].Dist, (kept[k].T, kept[k].F), kept[k].Dist);
            break;
        }
        return (best, kept[0].Dist, (-1, -1), int.MaxValue);
    }

    /// <summary>
    /// With one table, a query that differs from a stored descriptor in one key bit lands in the
    /// neighbouring bucket: plain lookup cannot see the stored one there, the probe of neighbouring
    /// keys must.
    /// </summary>
    [Fact]
    public void Probing_neighbouring_keys_finds_a_descriptor_one_key_bit_off()
    {
        var rng = new Random(3);
        var stored = new byte[32 * 50];
        rng.NextBytes(stored);
        var target = SingleTarget(stored, 50);
        using var reference = target.Reference;
        var plain = new LshIndex([target], 1, 16, 0, false);
        var probing = new LshIndex([target], 1, 16, 1, false);
        int missedPlain = 0;
        for (int f = 0; f < 50; f++)
        {
            var query = stored.AsSpan(f * 32, 32).ToArray();
            int bit = probing.KeyPositions(0)[f % 16];
            query[bit / 8] ^= (byte)(1 << (bit % 8));
            var best = new int[1];
            var dist = new int[1];
            probing.Match(query, 1, 64, 0.8f, best, dist);
            Assert.Equal(f, probing.FeatureOf(best[0]));
            Assert.Equal(1, dist[0]);
            Assert.Equal(bit, plain.KeyPositions(0)[f % 16]);
            plain.Match(query, 1, 64, 0.8f, best, dist);
            if (best[0] < 0) missedPlain++;
        }
        // Fifty random descriptors in 65,536 buckets: the one-off key is almost always empty.
        Assert.True(missedPlain >= 45, $"plain lookup found {50 - missedPlain} of 50 one-key-bit-off queries");
    }

    [Fact]
    public void An_empty_index_finds_nothing()
    {
        var index = new LshIndex([]);
        var queries = new byte[32 * 3];
        new Random(1).NextBytes(queries);
        var best = new int[3];
        index.Match(queries, 3, 64, 0.8f, best, new int[3]);
        Assert.All(best, e => Assert.Equal(-1, e));
    }

    private static TargetData SingleTarget(byte[] descriptors, int count) => new()
    {
        Name = "t",
        PhysicalWidth = 1,
        PhysicalHeight = 1,
        ImageWidth = 10,
        ImageHeight = 10,
        Reference = new OpenCvSharp.Mat(10, 10, OpenCvSharp.MatType.CV_8UC1),
        ReferenceEncoded = [],
        Points = Enumerable.Range(0, count).Select(i => new OpenCvSharp.Point2f(i * 20, 0)).ToArray(),
        Sizes = new float[count],
        Angles = new float[count],
        Responses = new float[count],
        Octaves = new int[count],
        Descriptors = descriptors,
    };
}
