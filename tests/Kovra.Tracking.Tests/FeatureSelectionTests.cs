using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

public sealed class FeatureSelectionTests
{
    private static KeyPoint[] Level(int octave, int count, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, count)
            .Select(_ => new KeyPoint(rng.Next(400), rng.Next(300), 31, 0, (float)rng.NextDouble(), octave))
            .ToArray();
    }

    /// <summary>
    /// Every level gets an equal share; a level with fewer features than its share gives the rest
    /// to the others, so the total is what was asked for whenever there are enough features.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1000, 1000, 1000, 1000 }, 400, new[] { 100, 100, 100, 100 })]
    [InlineData(new[] { 2000, 300, 40, 5 }, 600, new[] { 278, 277, 40, 5 })]
    [InlineData(new[] { 50, 30 }, 500, new[] { 50, 30 })]
    public void Each_level_gets_its_share(int[] perLevel, int wanted, int[] expected)
    {
        var kps = perLevel.SelectMany((n, level) => Level(level, n, level)).ToArray();
        var chosen = OrbFeatures.SelectAcrossScales(kps, 400, 300, wanted);
        Assert.Equal(chosen.Length, chosen.Distinct().Count());
        var counts = Enumerable.Range(0, perLevel.Length).Select(l => chosen.Count(i => kps[i].Octave == l)).ToArray();
        Assert.Equal(expected.Sum(), counts.Sum());
        // The split of a level's spare share may fall either way by one.
        for (int l = 0; l < expected.Length; l++) Assert.InRange(counts[l], expected[l] - 1, expected[l] + 1);
    }

    [Fact]
    public void Within_a_level_the_strongest_are_kept()
    {
        var kps = Level(0, 500, 1).Concat(Level(1, 500, 2)).ToArray();
        var chosen = OrbFeatures.SelectAcrossScales(kps, 400, 300, 100);
        foreach (int level in new[] { 0, 1 })
        {
            var mine = chosen.Where(i => kps[i].Octave == level).Select(i => kps[i].Response).ToArray();
            var median = kps.Where(k => k.Octave == level).Select(k => k.Response).OrderBy(r => r).ElementAt(250);
            // Spread over the picture costs a few strong ones, but most chosen are above the median.
            Assert.True(mine.Count(r => r > median) > mine.Length * 0.8, $"level {level}");
        }
    }
}
