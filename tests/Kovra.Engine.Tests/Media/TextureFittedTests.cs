using Kovra.Engine.Media;

namespace Kovra.Engine.Tests.Media;

/// <summary>A picture made smaller to fit a box: its shape kept, each new pixel the average of those it covers.</summary>
public sealed class TextureFittedTests
{
    [Theory]
    [InlineData(600, 840, 160, 230, 160, 224)]
    [InlineData(600, 840, 400, 230, 164, 230)]
    [InlineData(840, 600, 100, 100, 100, 71)]
    [InlineData(7, 1000, 50, 50, 1, 50)]
    public void A_larger_picture_keeps_its_shape_inside_the_box(int w, int h, int boxW, int boxH, int fitW, int fitH)
    {
        var fitted = new Texture2D(w, h).Fitted(boxW, boxH);
        Assert.Equal((fitW, fitH), (fitted.width, fitted.height));
        Assert.Equal(fitW * fitH * 4, fitted.Pixels.Length);
    }

    [Fact]
    public void A_picture_that_fits_is_kept_as_it_is()
    {
        var picture = new Texture2D(100, 140);
        Assert.Same(picture, picture.Fitted(100, 140));
        Assert.Same(picture, picture.Fitted(500, 500));
    }

    [Fact]
    public void Each_new_pixel_is_the_average_of_the_pixels_it_covers()
    {
        // 4x2 down to 2x1: the left pixel covers a black and a white column, the right one two reds.
        var picture = new Texture2D(4, 2);
        for (int y = 0; y < 2; y++)
        {
            picture.SetPixel(0, y, Color.black);
            picture.SetPixel(1, y, Color.white);
            picture.SetPixel(2, y, Color.red);
            picture.SetPixel(3, y, Color.red);
        }
        var fitted = picture.Fitted(2, 2);
        Assert.Equal((2, 1), (fitted.width, fitted.height));
        Assert.Equal(new byte[] { 128, 128, 128, 255, 255, 0, 0, 255 }, fitted.Pixels);
    }

    [Fact]
    public void A_box_without_room_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(4, 4).Fitted(0, 4));
    }
}
