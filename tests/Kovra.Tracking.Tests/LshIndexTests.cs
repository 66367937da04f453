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
