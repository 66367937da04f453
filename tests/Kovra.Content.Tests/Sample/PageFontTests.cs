/*
 * Checks the page font by measuring its text and by counting the pixels it draws with OpenCV. Ink
 * turns one drawn letter into a black and white mask, and the glyph test compares such masks; the
 * other tests call Wrap, Measure and Draw directly.
 */
using Kovra.Content.Sample;
using OpenCvSharp;

namespace Kovra.Content.Tests.Sample;

/// <summary>The sample pages' text: DejaVu Sans with Cyrillic, measured, wrapped and blended.</summary>
public sealed class PageFontTests
{
    [Theory]
    [InlineData("Ж")]
    [InlineData("ў")]
    [InlineData("і")]
    [InlineData("«")]
    [InlineData("—")]
    [InlineData("A")]
    public void Every_letter_the_books_use_has_its_own_glyph_not_the_missing_mark(string letter)
    {
        using var drawn = Ink(letter);
        using var missing = Ink("\u4e2d"); // a Chinese character: not in the baked range, drawn as "?"
        Assert.True(Cv2.CountNonZero(drawn) > 20, letter);
        using var diff = new Mat();
        // Both masks are drawn at the same place and size, so a letter replaced by the missing
        // mark would leave no difference at all.
        Cv2.Absdiff(drawn, missing, diff);
        Assert.True(Cv2.CountNonZero(diff) > 20, $"{letter} is drawn as the missing mark");
    }

    [Fact]
    public void Text_wraps_at_spaces_within_the_width_and_bold_is_wider()
    {
        const string text = "Сатурн — шестая планета от Солнца и вторая по величине в Солнечной системе.";
        var lines = PageFont.Wrap(text, 40, 400);
        Assert.True(lines.Count >= 3);
        Assert.All(lines, l => Assert.True(PageFont.Measure(l, 40) <= 400, l));
        // Joining the lines with single spaces must give the text back, which shows that no word
        // was split, lost or moved.
        Assert.Equal(text, string.Join(" ", lines));
        Assert.True(PageFont.Measure("Сатурн", 40, bold: true) > PageFont.Measure("Сатурн", 40));
        // Twice the size should give about twice the width; 1.8 leaves room for rounding.
        Assert.True(PageFont.Measure("Сатурн", 80) > 1.8 * PageFont.Measure("Сатурн", 40));
    }

    [Fact]
    public void Drawing_blends_the_colour_into_the_picture_and_stays_inside_it()
    {
        using var m = new Mat(60, 200, MatType.CV_8UC3, Scalar.All(255));
        int width = PageFont.Draw(m, "Луна", new Point(10, 5), 40, new Scalar(200, 0, 0));
        Assert.Equal(PageFont.Measure("Луна", 40), width);
        using var blue = new Mat();
        // OpenCV keeps channels as blue, green, red, so (200, 0, 0) is a blue. Fully covered
        // pixels fall within these bounds, and the white ground doesn't.
        Cv2.InRange(m, new Scalar(150, 0, 0), new Scalar(255, 100, 100), blue);
        Assert.True(Cv2.CountNonZero(blue) > 50);
        // Text running off the picture's edges is clipped, not an error.
        PageFont.Draw(m, "Луна Луна Луна", new Point(150, 40), 40, Scalar.All(0));
        PageFont.Draw(m, "Луна", new Point(-30, -20), 40, Scalar.All(0));
    }

    /// <summary>
    /// The caller owns the returned mask and must dispose of it.
    /// </summary>
    private static Mat Ink(string text)
    {
        using var m = new Mat(80, 80, MatType.CV_8UC3, Scalar.All(255));
        PageFont.Draw(m, text, new Point(10, 5), 56, Scalar.All(0));
        var grey = new Mat();
        Cv2.CvtColor(m, grey, ColorConversionCodes.BGR2GRAY);
        // The threshold is inverted, so dark letter pixels become 255 and the white ground 0,
        // which lets CountNonZero count the ink.
        Cv2.Threshold(grey, grey, 128, 255, ThresholdTypes.BinaryInv);
        return grey;
    }
}
