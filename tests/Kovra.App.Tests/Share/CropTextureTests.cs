using Kovra.App.Share;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Share;

/// <summary>
/// The six placements of a crop on real pixels, rows counted from the bottom as the placements
/// count them: every pixel of the source tells its column and its row from the bottom.
/// </summary>
public sealed class CropTextureTests
{
    /// <summary>Red = column, green = row from the bottom, blue = 9.</summary>
    private static Texture2D Numbered(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int top = 0; top < h; top++)
            for (int x = 0; x < w; x++)
            {
                int i = (top * w + x) * 4;
                (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = ((byte)x, (byte)(h - 1 - top), 9, 255);
            }
        return t;
    }

    /// <summary>The crop is the source's block whose bottom-left pixel is (x, y), pixel for pixel.</summary>
    private static void AssertBlock(Texture2D crop, Texture2D source, int x, int y, int w, int h)
    {
        Assert.NotSame(source, crop);
        Assert.Equal((w, h), (crop.width, crop.height));
        for (int top = 0; top < h; top++)
            for (int col = 0; col < w; col++)
            {
                int i = (top * w + col) * 4;
                int fromBottom = h - 1 - top;
                Assert.Equal(((byte)(x + col), (byte)(y + fromBottom), (byte)9), (crop.Pixels[i], crop.Pixels[i + 1], crop.Pixels[i + 2]));
            }
    }

    public static TheoryData<int, float, float, float, float, int, int, int, int> Placements => new()
    {
        // placement, rect x, y, width, height, xMod, yMod, expected left and bottom
        { (int)RectOptions.Center, 0, 0, 50, 40, 0, 0, 25, 20 },
        { (int)RectOptions.Center, 0, 0, 51, 41, 0, 0, 24, 19 },
        { (int)RectOptions.BottomRight, 0, 10, 30, 20, 0, 0, 70, 10 },
        { (int)RectOptions.TopRight, 0, 0, 30, 20, 0, 0, 70, 60 },
        { (int)RectOptions.BottomLeft, 5, 10, 30, 20, 0, 0, 5, 10 },
        { (int)RectOptions.TopLeft, 5, 0, 30, 20, 0, 0, 5, 60 },
        { (int)RectOptions.Custom, 0, 0, 30, 20, 0, 0, 70, 60 },
        { (int)RectOptions.Custom, 0, 0, 30, 20, 10, 5, 60, 55 },
        // An offset that puts the bottom edge above the picture starts it at the bottom.
        { (int)RectOptions.Custom, 0, 0, 30, 20, 0, -100, 70, 0 },
        // Values without a member place the crop as BottomLeft does.
        { 6, 5, 10, 30, 20, 0, 0, 5, 10 },
        { 8, 0, 3, 30, 20, 0, 0, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Each_placement_copies_its_block(int placement, float rx, float ry, float rw, float rh, int xMod, int yMod, int x, int y)
    {
        var source = Numbered(100, 80);
        var crop = CropTexture.CropWithRect((RectOptions)placement, source, new Rect(rx, ry, rw, rh), xMod, yMod);
        AssertBlock(crop, source, x, y, (int)rw, (int)rh);
    }

    public static TheoryData<int, float, float, float, float, int, int> Refused => new()
    {
        { (int)RectOptions.Center, 0, 0, 120, 20, 0, 0 },
        { (int)RectOptions.TopLeft, 0, 0, 30, 81, 0, 0 },
        { (int)RectOptions.BottomLeft, 80, 0, 30, 20, 0, 0 },
        { (int)RectOptions.BottomLeft, 0, 70, 30, 20, 0, 0 },
        { (int)RectOptions.Custom, 0, 0, 30, 20, 80, 0 },
        { (int)RectOptions.Custom, 0, 0, 30, 20, 0, 70 },
        { (int)RectOptions.Center, 0, 0, -1, 20, 0, 0 },
        { (int)RectOptions.Center, 0, 0, 20, -0.5f, 0, 0 },
        // Offsets that would carry the block past the right or the top edge.
        { (int)RectOptions.Custom, 0, 0, 30, 20, -20, 0 },
        { (int)RectOptions.Custom, 0, 0, 30, 20, 0, -10 },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_crop_that_does_not_fit_gives_the_source_itself(int placement, float rx, float ry, float rw, float rh, int xMod, int yMod)
    {
        var source = Numbered(100, 80);
        var before = (byte[])source.Pixels.Clone();
        Assert.Same(source, CropTexture.CropWithRect((RectOptions)placement, source, new Rect(rx, ry, rw, rh), xMod, yMod));
        Assert.Equal(before, source.Pixels);
    }

    [Fact]
    public void A_rectangle_without_width_or_height_gives_a_new_empty_picture()
    {
        var source = Numbered(100, 80);
        foreach (var r in new[] { new Rect(0, 0, 0, 20), new Rect(0, 0, 30, 0.7f) })
        {
            var crop = CropTexture.CropWithRect(RectOptions.Center, source, r, 0, 0);
            Assert.NotSame(source, crop);
            Assert.True(crop.IsEmpty);
            Assert.Equal(((int)r.Width, (int)r.Height), (crop.width, crop.height));
        }
    }

    [Fact]
    public void The_component_crops_the_screen_shares_and_keeps_custom_offsets_without_moving_the_crop()
    {
        using var world = new TestWorld("http://127.0.0.1:9");
        world.Runtime.MakeCurrent();
        var crop = new GameObject("CropTexture").AddComponent<CropTexture>();
        crop.RectInput = new Rect(0, 0, 1, 1);
        world.Host.RunFrames(1);
        Assert.Equal((540, 480), (crop.widthCrop, crop.heightCrop));
        Assert.True(world.Log.Contains("480heightCrop"));

        // Custom: the offsets are clamped and kept, the crop stands at the top right all the same.
        var square = Numbered(200, 200);
        var custom = crop.CropTexture2D(RectOptions.Custom, square, 500, -3, 100, 100);
        Assert.Equal((100, 0), (crop.xMod, crop.yMod));
        AssertBlock(custom, square, 100, 100, 100, 100);
        Assert.Equal(new Rect(0, 0, 100, 100), crop.RectInput);
        Assert.True(world.Log.Contains("crop"));

        // Framed portrait: the upper three quarters; framed landscape: the left three quarters.
        var portrait = Numbered(108, 216);
        AssertBlock(crop.CropTexture2D(RectOptions.TopLeft, portrait, 0, 0, 108, 162), portrait, 0, 54, 108, 162);
        var landscape = Numbered(216, 108);
        AssertBlock(crop.CropTexture2D(RectOptions.TopLeft, landscape, 0, 0, 162, 108), landscape, 0, 0, 162, 108);

        // The short form takes the component's own size.
        var screen = Numbered(240, 250);
        crop.widthCrop = 200;
        crop.heightCrop = 100;
        AssertBlock(crop.CropTexture2D(RectOptions.BottomLeft, screen, 0, 0), screen, 0, 0, 200, 100);
    }
}
