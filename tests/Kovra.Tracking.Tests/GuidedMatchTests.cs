using System.Numerics;
using System.Runtime.InteropServices;
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

public sealed class GuidedMatchTests
{
    /// <summary>
    /// The guided match's search by grid cell against every pair of page and frame features: the page projected by a
    /// turned, shrunk homography onto a frame whose features lie near some projected page features (their descriptors a
    /// few to many bits off), near cell edges, near the frame features' far edge, and anywhere; some page descriptors
    /// stored twice a few pixels apart, so which of equals is kept counts.
    /// </summary>
    [Theory]
    [InlineData(1, 8f, 70)]
    [InlineData(2, 8f, 70)]
    [InlineData(3, 12f, 60)]
    public void The_grid_search_finds_what_every_pair_finds(int seed, float radius, int maxDistance)
    {
        var rng = new Random(seed);
        const int features = 600;
        var desc = new byte[features * 32];
        rng.NextBytes(desc);
        var points = new Point2f[features];
        for (int f = 0; f < features; f++) points[f] = new Point2f(rng.Next(0, 480), rng.Next(0, 640));
        for (int f = 10; f < features; f += 37)
        {
            desc.AsSpan((f - 1) * 32, 32).CopyTo(desc.AsSpan(f * 32, 32));
            points[f] = points[f - 1] + new Point2f(3, 2);
        }
        var page = new TargetData
        {
            Name = "p", PhysicalWidth = 1, PhysicalHeight = 1, ImageWidth = 480, ImageHeight = 640,
            Reference = new Mat(10, 10, MatType.CV_8UC1, Scalar.All(0)), ReferenceEncoded = [],
            Points = points, Sizes = new float[features], Angles = new float[features], Responses = new float[features], Octaves = new int[features],
            Descriptors = desc,
        };
        double c = Math.Cos(0.4) * 0.8, s = Math.Sin(0.4) * 0.8;
        double[] h = [c, -s, 250, s, c, -40, 0.00005, 0.00002, 1];
        var kps = new List<KeyPoint>();
        var frameDesc = new List<byte>();
        for (int f = 0; f < features; f += 2)
        {
            var p = Homography.Apply(h, points[f].X, points[f].Y);
            float x = p.X + (float)(rng.NextDouble() * 24 - 12), y = p.Y + (float)(rng.NextDouble() * 24 - 12);
            if (x < 0 || y < 0 || x > 620 || y > 460) continue;
            kps.Add(new KeyPoint(x, y, 31));
            var d = desc.AsSpan(f * 32, 32).ToArray();
            foreach (int bit in Enumerable.Range(0, 256).OrderBy(_ => rng.Next()).Take(rng.Next(0, 90))) d[bit / 8] ^= (byte)(1 << (bit % 8));
            frameDesc.AddRange(d);
        }
        // On cell edges.
        foreach (var (x, y) in new[] { (8f, 8f), (16f, 15.99f), (24.01f, 40f) })
        {
            kps.Add(new KeyPoint(x, y, 31));
            var d = new byte[32];
            rng.NextBytes(d);
            frameDesc.AddRange(d);
        }
        // The frame features farthest right and down, with page features 0 and 1 landing just beyond them, past their
        // extent rounded up to 8 pixels but within it rounded up to 16.
        var back = Homography.Invert(h)!;
        foreach (var (f, x, y, px, py) in new[] { (0, 625f, 300f, 632.5f, 300f), (1, 300f, 465f, 300f, 472.5f) })
        {
            var at = Homography.Apply(back, px, py);
            points[f] = at;
            kps.Add(new KeyPoint(x, y, 31));
            frameDesc.AddRange(desc.AsSpan(f * 32, 32).ToArray());
        }
        int n = kps.Count;
        var words = MemoryMarshal.Cast<byte, ulong>(frameDesc.ToArray().AsSpan()).ToArray();
        var frame = kps.ToArray();

        var best = Recognizer.NearestNear(page, h, frame, words, n, radius, maxDistance, out var bestD);

        // Every pair: a page feature is looked for where it lands within the frame features' extent rounded up to 16 pixels.
        float extentX = MathF.Floor(frame.Max(k => k.Pt.X) / 16 + 1) * 16, extentY = MathF.Floor(frame.Max(k => k.Pt.Y) / 16 + 1) * 16;
        int found = 0;
        for (int q = 0; q < n; q++)
        {
            int want = -1, wantD = int.MaxValue;
            for (int f = 0; f < features; f++)
            {
                var p = Homography.Apply(h, points[f].X, points[f].Y);
                if (!(p.X >= 0 && p.Y >= 0) || p.X >= extentX || p.Y >= extentY) continue;
                float dx = frame[q].Pt.X - p.X, dy = frame[q].Pt.Y - p.Y;
                if (dx * dx + dy * dy > radius * radius) continue;
                int d = 0;
                for (int w = 0; w < 4; w++) d += BitOperations.PopCount(words[q * 4 + w] ^ BitConverter.ToUInt64(desc, f * 32 + w * 8));
                if (d <= maxDistance && d < wantD) { want = f; wantD = d; }
            }
            Assert.Equal(want, best[q]);
            Assert.Equal(want < 0 ? int.MaxValue : wantD, bestD[q]);
            if (want >= 0) found++;
        }
        Assert.InRange(found, n / 4, n - 1);
    }
}
