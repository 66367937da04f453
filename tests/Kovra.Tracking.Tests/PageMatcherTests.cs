/*
 * Checks how 256-bit binary descriptors are matched to a page's stored ones, using pages and
 * queries whose right answers are known beforehand. Page makes random descriptors, Flip turns one
 * into a query at a known distance, and Run calls the grouped matcher, which gives for each query
 * a feature index, or -1, and a distance. The results are held against those known answers, or
 * against MatchEach on the same input. The last test goes below the matcher and compares
 * HammingBlock with a bit count done word by word.
 */
using System.Numerics;
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

public sealed class PageMatcherTests
{
    /// <summary>A page of random descriptors at spots 20 px apart (13 of them: the last block is part-filled).</summary>
    private static TargetData Page(int features, int seed, Func<int, byte[]?>? descriptor = null)
    {
        var rng = new Random(seed);
        var desc = new byte[features * 32];
        rng.NextBytes(desc);
        // The random fill comes first and a null from the callback keeps it, so pages of one seed
        // differ only where the callback gives a descriptor.
        for (int f = 0; f < features; f++)
            if (descriptor?.Invoke(f) is { } d) d.CopyTo(desc, f * 32);
        // Twenty spots go to a row: feature 25 lies at (100, 20).
        return new TargetData
        {
            Name = "p", PhysicalWidth = 1, PhysicalHeight = 1, ImageWidth = 100, ImageHeight = 100,
            Reference = new Mat(100, 100, MatType.CV_8UC1, Scalar.All(0)), ReferenceEncoded = [],
            Points = [.. Enumerable.Range(0, features).Select(f => new Point2f(f * 20 % 400, f * 20 / 400 * 20))],
            Sizes = new float[features], Angles = new float[features], Responses = new float[features], Octaves = new int[features],
            Descriptors = desc,
        };
    }

    private static byte[] Flip(byte[] d, Random rng, int bits)
    {
        var c = (byte[])d.Clone();
        // Shuffling all 256 positions and taking the first few picks distinct bits, so the copy is
        // exactly that many bits from d. Positions drawn one by one could repeat and flip a bit
        // back.
        foreach (int bit in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(bits)) c[bit / 8] ^= (byte)(1 << (bit % 8));
        return c;
    }

    private static (int[] Best, int[] Dist) Run(TargetData page, byte[] queries, float ratio = 0.8f)
    {
        int n = queries.Length / 32;
        var best = new int[n];
        var dist = new int[n];
        PageMatcher.Match(page, queries, n, 64, ratio, best, dist);
        return (best, dist);
    }

    [Theory]
    [InlineData(13, 0)]
    [InlineData(13, 20)]
    [InlineData(1700, 30)]
    public void Every_feature_is_found_exactly_with_its_distance(int features, int flipped)
    {
        var page = Page(features, 3);
        var rng = new Random(5);
        var queries = new byte[features * 32];
        // Query f is at most 30 bits from feature f, while unrelated random descriptors differ in
        // about 128, so the nearest feature is not in doubt.
        for (int f = 0; f < features; f++) Flip(page.Descriptors.AsSpan(f * 32, 32).ToArray(), rng, flipped).CopyTo(queries, f * 32);
        var (best, dist) = Run(page, queries);
        for (int f = 0; f < features; f++)
        {
            Assert.Equal(f, best[f]);
            Assert.Equal(flipped, dist[f]);
        }
    }

    [Theory]
    [InlineData(13, 2)]
    [InlineData(50, 9)]
    [InlineData(13, 7)]
    [InlineData(800, 803)]
    [InlineData(1700, 1602)]
    public void Queries_taken_together_are_matched_as_one_at_a_time(int features, int queries)
    {
        // Near copies of the page's features, some stored twice, and random queries; counts that leave a short last group.
        var rng = new Random(21);
        var page = Page(features, 8);
        // With 13 features this stores no pair; with 50 it stores one, at 6 and 7.
        for (int f = 7; f + 40 < features; f += 41)
        {
            // The same spot stored twice alike (as a tilted view may): which of the two is best is the kept order's.
            page.Descriptors.AsSpan((f - 1) * 32, 32).CopyTo(page.Descriptors.AsSpan(f * 32, 32));
            page.Points[f] = page.Points[f - 1] + new Point2f(2, 1);
        }
        var bytes = new byte[queries * 32];
        rng.NextBytes(bytes);
        // Even queries are near copies, up to 79 bits off, so some lie beyond the limit of 64; odd
        // ones stay random. Query 0 is held at 10 bits so that even the run of two queries has a
        // match, as the last asserts need.
        for (int i = 0; i < queries; i += 2)
            Flip(page.Descriptors.AsSpan(rng.Next(features) * 32, 32).ToArray(), rng, i == 0 ? 10 : rng.Next(0, 80)).CopyTo(bytes, i * 32);
        var (best, dist) = Run(page, bytes, 0.9f);
        var eachBest = new int[queries];
        var eachDist = new int[queries];
        PageMatcher.MatchEach(page, bytes, queries, 64, 0.9f, eachBest, eachDist);
        Assert.Equal(eachBest, best);
        Assert.Equal(eachDist, dist);
        Assert.Contains(best, b => b >= 0);
        Assert.Contains(best, b => b < 0);
    }

    [Fact]
    public void The_padding_of_the_last_block_is_never_a_match()
    {
        // The padding lanes hold zeros: an all-zero query would be at distance 0 from them.
        var page = Page(13, 4);
        var (best, dist) = Run(page, new byte[32]);
        Assert.Equal(-1, best[0]);
        Assert.True(dist[0] > 64);
    }

    [Fact]
    public void A_spot_printed_twice_fails_the_ratio_test_but_a_tilted_view_of_the_same_spot_does_not()
    {
        var rng = new Random(9);
        var spot = new byte[32];
        rng.NextBytes(spot);
        var near = Flip(spot, rng, 4);
        // Features 2 and 9: one descriptor printed at two spots. Then feature 5: nearly 2's descriptor, at 2's spot.
        var page = Page(13, 6, f => f is 2 or 9 ? spot : null);
        // Features 2 and 9 are both 6 bits from this query and 140 px apart, so neither stands
        // out.
        var (best, _) = Run(page, Flip(spot, rng, 6));
        Assert.Equal(-1, best[0]);

        var views = Page(13, 6, f => f == 2 ? spot : f == 5 ? near : null);
        // Moves feature 5 from (100, 0) to (42, 1), right beside feature 2 at (40, 0).
        views.Points[5] = views.Points[2] + new Point2f(2, 1);
        var (viewBest, _) = Run(views, Flip(spot, rng, 3));
        Assert.Equal(2, viewBest[0]);
    }

    [Fact]
    public void Block_distances_agree_with_a_plain_bit_count()
    {
        var rng = new Random(11);
        var stored = new ulong[8 * 4];
        // NextInt64 is never negative, so its top bit is always clear; the shifted second number
        // makes that bit vary too.
        for (int i = 0; i < stored.Length; i++) stored[i] = (ulong)rng.NextInt64() ^ ((ulong)rng.Next() << 40);
        var blocks = HammingBlock.Layout(stored, 8);
        var query = new ulong[4];
        // Descriptor 3 with eight bits flipped: lane 3 is at distance 8, outside cutoff 7 and
        // inside 14.
        for (int i = 0; i < 4; i++) query[i] = stored[3 * 4 + i] ^ (i == 0 ? 0xFFUL : 0);
        var hb = new HammingBlock(query);
        for (int cutoff = 0; cutoff <= 257; cutoff += 7)
            unsafe
            {
                fixed (ulong* b = blocks)
                {
                    uint near = hb.Near(b, cutoff);
                    for (int l = 0; l < 8; l++)
                    {
                        int plain = 0;
                        for (int w = 0; w < 4; w++) plain += BitOperations.PopCount(stored[l * 4 + w] ^ query[w]);
                        Assert.Equal(plain, hb.Distance(b, l));
                        // Bit l of the mask stands for lane l, and the comparison is strict: at
                        // cutoff 0 no bit may be set.
                        Assert.Equal(plain < cutoff, (near >> l & 1) == 1);
                    }
                }
            }
    }
}
