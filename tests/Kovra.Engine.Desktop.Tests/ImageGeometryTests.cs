using System.Numerics;
using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Tests;

public sealed class ImageGeometryTests
{
    private static readonly Rect Whole = new(0, 0, 1, 1);

    private static List<UiVertex> Build(float w, float h, ImageType type, FillMethod method = FillMethod.Horizontal, int origin = 0,
        float amount = 1, Vector2? texture = null, Vector4 border = default, float pixelScale = 1, bool preserveAspect = false)
    {
        var list = new List<UiVertex>();
        ImageGeometry.Build(list, w, h, texture, border, pixelScale, type, method, origin, amount, preserveAspect, Whole);
        return list;
    }

    /// <summary>Covered area: the quads' areas (each a convex polygon of four corners, maybe one repeated).</summary>
    private static float Area(List<UiVertex> quads)
    {
        Assert.Equal(0, quads.Count % 4);
        float a = 0;
        for (int i = 0; i < quads.Count; i += 4)
        {
            float twice = 0;
            for (int k = 0; k < 4; k++)
            {
                var p = quads[i + k].Position;
                var q = quads[i + (k + 1) % 4].Position;
                twice += p.X * q.Y - q.X * p.Y;
            }
            a += MathF.Abs(twice) / 2;
        }
        return a;
    }

    private static (Vector2 Min, Vector2 Max) Bounds(List<UiVertex> v)
        => (new Vector2(v.Min(x => x.Position.X), v.Min(x => x.Position.Y)), new Vector2(v.Max(x => x.Position.X), v.Max(x => x.Position.Y)));

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.5f, 0, 0, 100, 50)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150, 0, 200, 50)]
    [InlineData(FillMethod.Vertical, 0, 0.2f, 0, 0, 200, 10)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 25, 200, 50)]
    public void LinearFillsCropFromTheirOrigin(FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        var v = Build(200, 50, ImageType.Filled, method, origin, amount);
        var (min, max) = Bounds(v);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
        // The picture is cropped with the shape, not squeezed into it: v runs down on the GPU.
        foreach (var p in v) Assert.Equal(new Vector2(p.Position.X / 200, 1 - p.Position.Y / 50), p.Uv);
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(0.999f)]
    public void RadialFillCoversItsShareOfTheRectangle(float amount)
    {
        // Quarter turns from a side's middle cover exactly that share of any rectangle.
        var v = Build(300, 100, ImageType.Filled, FillMethod.Radial360, 0, amount);
        Assert.Equal(amount * 300 * 100, Area(v), amount < 0.99f ? 1f : 150f);
    }

    [Fact]
    public void RadialFillGoesClockwiseFromTheBottom()
    {
        var v = Build(100, 100, ImageType.Filled, FillMethod.Radial360, 0, 0.25f);
        // From the bottom's middle clockwise a quarter turn ends at the left's middle: the lower left quarter.
        var (min, max) = Bounds(v);
        Assert.True(Vector2.Distance(Vector2.Zero, min) < 1e-3f, $"starts at {min}");
        Assert.True(Vector2.Distance(new Vector2(50, 50), max) < 1e-3f, $"ends at {max}");
    }

    [Fact]
    public void EmptyFillDrawsNothingAndFullRadialIsTheWholeRectangle()
    {
        Assert.Empty(Build(100, 100, ImageType.Filled, FillMethod.Horizontal, 0, 0));
        Assert.Equal(100 * 100, Area(Build(100, 100, ImageType.Filled, FillMethod.Radial360, 2, 1)), 0.5f);
    }

    [Fact]
    public void SlicedImageKeepsBorderPixelsAndStretchesTheMiddle()
    {
        // A 40x40 picture with 10 px borders, drawn 200x100 at 2 window pixels per canvas unit: corners are 20x20.
        var v = Build(200, 100, ImageType.Sliced, texture: new Vector2(40, 40), border: new Vector4(10, 10, 10, 10), pixelScale: 2);
        Assert.Equal(9 * 4, v.Count);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        Assert.Equal([0f, 20f, 180f, 200f], xs);
        Assert.Equal([0f, 20f, 80f, 100f], ys);
        var us = v.Select(p => p.Uv.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.25f, 0.75f, 1f], us);
        Assert.Equal(200 * 100, Area(v), 0.5f);
    }

    [Fact]
    public void SlicedBordersShrinkTogetherWhenTheElementIsSmallerThanThem()
    {
        var v = Build(30, 100, ImageType.Sliced, texture: new Vector2(40, 40), border: new Vector4(10, 10, 30, 10), pixelScale: 1);
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        // 10 + 30 border pixels in 30: scaled by 3/4, the middle column vanishes.
        Assert.Equal([0f, 7.5f, 30f], xs);
        Assert.Equal(30 * 100, Area(v), 0.5f);
    }

    [Theory]
    [InlineData(200, 100, 50, 0, 150, 100)]   // square picture in a wide box: centred columns
    [InlineData(100, 200, 0, 50, 100, 150)]   // square picture in a tall box: centred rows
    public void PreserveAspectCentresThePicture(float w, float h, float x0, float y0, float x1, float y1)
    {
        var v = Build(w, h, ImageType.Simple, texture: new Vector2(64, 64), preserveAspect: true);
        var (min, max) = Bounds(v);
        Assert.Equal(new Vector2(x0, y0), min);
        Assert.Equal(new Vector2(x1, y1), max);
    }

    [Fact]
    public void WithoutAPictureABorderedSliceIsAPlainRectangle()
    {
        var v = Build(50, 50, ImageType.Sliced, border: new Vector4(5, 5, 5, 5));
        Assert.Equal(4, v.Count);
    }
}
