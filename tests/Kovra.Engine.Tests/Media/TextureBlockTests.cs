/*
 * Checks the copying of a rectangle between pictures and the making of pictures with no pixels.
 * The copy tests take a source whose colours encode their own coordinates, copy part of it into a
 * plain black target and compare the target's bytes, so a wrong offset shows as a wrong number.
 * One theory covers blocks that fit, the other covers blocks that cross an edge, which must throw
 * before a byte is changed.
 */
using Kovra.Engine.Media;

namespace Kovra.Engine.Tests.Media;

/// <summary>A block of pixels copied from one picture into another, never past an edge of either.</summary>
public sealed class TextureBlockTests
{
    /// <summary>A picture whose every pixel tells where it stands: red = column, green = row.</summary>
    private static Texture2D Numbered(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Pixels are stored row by row, four bytes each, so in a picture 10 wide the pixel
                // (3, 2) starts at byte (2 * 10 + 3) * 4 = 92.
                int i = (y * w + x) * 4;
                (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]) = ((byte)x, (byte)y, 7, 255);
            }
        return t;
    }

    [Theory]
    [InlineData(0, 0, 10, 8, 0, 0)]
    [InlineData(3, 2, 4, 5, 0, 0)]
    [InlineData(6, 3, 4, 5, 1, 2)]
    [InlineData(9, 7, 1, 1, 5, 5)]
    public void The_block_lands_where_asked_and_the_rest_stays(int sx, int sy, int w, int h, int dx, int dy)
    {
        var source = Numbered(10, 8);
        // Six spare columns and rows leave room for the largest offset used, 5, and leave black
        // pixels around the block to show a stray write.
        var target = Texture2D.Solid(6 + w, 6 + h, Color.black);
        int version = target.Version;
        target.CopyBlock(source, sx, sy, w, h, dx, dy);
        Assert.True(target.Version > version);
        for (int y = 0; y < target.height; y++)
            for (int x = 0; x < target.width; x++)
            {
                int i = (y * target.width + x) * 4;
                bool inside = x >= dx && x < dx + w && y >= dy && y < dy + h;
                // For the case (6, 3, 4, 5, 1, 2), target pixel (1, 2) must read (6, 3, 7) and (4,
                // 6) must read (9, 7, 7), the source's last corner. The blue 7 tells a copied (0,
                // 0) pixel from untouched black.
                var expected = inside ? ((byte)(sx + x - dx), (byte)(sy + y - dy), (byte)7) : ((byte)0, (byte)0, (byte)0);
                Assert.Equal(expected, (target.Pixels[i], target.Pixels[i + 1], target.Pixels[i + 2]));
            }
    }

    /// <summary>
    /// In order: 7 + 4 passes the source's width of 10, 6 + 3 passes its height of 8, a negative
    /// source column, 5 + 2 passes the target's width of 6, a negative target row, and a negative
    /// width.
    /// </summary>
    [Theory]
    [InlineData(7, 0, 4, 2, 0, 0)]
    [InlineData(0, 6, 2, 3, 0, 0)]
    [InlineData(-1, 0, 2, 2, 0, 0)]
    [InlineData(0, 0, 2, 2, 5, 0)]
    [InlineData(0, 0, 2, 2, 0, -1)]
    [InlineData(0, 0, -2, 2, 0, 0)]
    public void A_block_past_an_edge_is_refused_and_nothing_is_written(int sx, int sy, int w, int h, int dx, int dy)
    {
        var source = Numbered(10, 8);
        var target = Texture2D.Solid(6, 6, Color.black);
        // A copy is needed here, because comparing the array with itself would pass whatever was
        // written.
        var before = (byte[])target.Pixels.Clone();
        Assert.Throws<ArgumentOutOfRangeException>(() => target.CopyBlock(source, sx, sy, w, h, dx, dy));
        Assert.Equal(before, target.Pixels);
    }

    [Fact]
    public void An_empty_picture_has_a_zero_side_and_no_pixels()
    {
        var empty = Texture2D.Empty(0, 40);
        Assert.True(empty.IsEmpty);
        Assert.Equal((0, 40), (empty.width, empty.height));
        Assert.Empty(empty.Pixels);
        Assert.False(new Texture2D(1, 1).IsEmpty);
        // An empty picture needs a zero side, so 3 by 4 is refused; a zero height does not excuse
        // the width of -1.
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.Empty(3, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.Empty(-1, 0));
    }
}
