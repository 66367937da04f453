using Kovra.Engine.UI;

namespace Kovra.Engine.Desktop.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every character half the size wide, so widths are easy to reckon: 10 px text, 5 px a character.</summary>
    private sealed class HalfWidth : ITextMetrics
    {
        public float Advance(int codepoint, float size) => size / 2;
    }

    private static readonly HalfWidth Metrics = new();

    private static string[] Lines(TextLayout l, string text)
    {
        var cps = TextLayout.ToCodepoints(text);
        return l.Lines.Select(x => string.Concat(cps.Skip(x.Start).Take(x.Length).Select(char.ConvertFromUtf32))).ToArray();
    }

    public static TheoryData<string, float, bool, string[]> Wrapping => new()
    {
        // 10 px font, 5 px a character; 60 px holds 12 characters.
        { "one two three four", 60, true, ["one two", "three four"] },
        { "one two three four", 60, false, ["one two three four"] },
        { "line one\nline two", 200, true, ["line one", "line two"] },
        { "a\r\nb", 200, true, ["a", "b"] },
        // A word longer than the width is cut rather than left running out of the box.
        { "abcdefghijklmnopqrstuvwxyz", 60, true, ["abcdefghijkl", "mnopqrstuvwx", "yz"] },
        { "ab abcdefghijklmnop", 60, true, ["ab", "abcdefghijkl", "mnop"] },
        // Spaces at a break belong to no line.
        { "aaaaaa     bbbbbb", 60, true, ["aaaaaa", "bbbbbb"] },
        { "Политика конфиденциальности", 80, true, ["Политика", "конфиденциальнос", "ти"] },
        { "", 60, true, [""] },
        { "a\n\nb", 60, true, ["a", "", "b"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void TextWrapsAtTheWidthAndHardBreaks(string text, float width, bool wrap, string[] expected)
    {
        var layout = TextLayout.Build(text, 10, width, 1000, wrap, false, 1, 1, TextAnchor.UpperLeft, Metrics);
        Assert.Equal(expected, Lines(layout, text));
        Assert.All(layout.Lines.Where(l => wrap), l => Assert.True(l.Width <= width + 0.01f));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 20, 40, 0)]
    [InlineData(TextAnchor.UpperRight, 40, 80, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 0, 30)]
    [InlineData(TextAnchor.MiddleCenter, 20, 40, 30)]
    [InlineData(TextAnchor.LowerCenter, 20, 40, 60)]
    [InlineData(TextAnchor.LowerRight, 40, 80, 60)]
    public void LinesAreAlignedInsideTheBox(TextAnchor anchor, float firstX, float secondX, float top)
    {
        // At size 20 a character is 10 px: "abcdef" is 60 px and "ab" 20 px wide, the block 40 px high, in a 100x100 box.
        var layout = TextLayout.Build("abcdef\nab", 20, 100, 100, true, false, 1, 1, anchor, Metrics);
        Assert.Equal(2, layout.Lines.Count);
        Assert.Equal(40, layout.BlockHeight, 3);
        Assert.Equal(firstX, layout.Lines[0].X, 3);
        Assert.Equal(secondX, layout.Lines[1].X, 3);
        Assert.Equal(top, layout.Lines[0].Top, 3);
        Assert.Equal(top + 20, layout.Lines[1].Top, 3);
    }

    [Fact]
    public void LineSpacingSpreadsTheLines()
    {
        var layout = TextLayout.Build("a\nb\nc", 10, 100, 100, true, false, 1, 1.5f, TextAnchor.UpperLeft, Metrics);
        Assert.Equal([0f, 15f, 30f], layout.Lines.Select(l => l.Top).ToArray());
        Assert.Equal(40, layout.BlockHeight, 3);
    }

    [Theory]
    // Fits as asked: stays.
    [InlineData("short", 40, 200, 100, 10, 40)]
    // 20 characters on one line need size 20 for 200 px; wrapping lets it stay bigger, limited by the height.
    [InlineData("aaaaaaaaaaaaaaaaaaaa", 80, 200, 40, 10, 20)]
    // Cannot fit even at the smallest size: the smallest size, never below it.
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 80, 100, 10, 12, 12)]
    public void BestFitShrinksToTheLargestSizeThatFits(string text, float size, float width, float height, float min, float expected)
    {
        var layout = TextLayout.Build(text, size, width, height, true, true, min, 1, TextAnchor.UpperLeft, Metrics);
        Assert.Equal(expected, layout.Size);
    }

    [Fact]
    public void WithoutBestFitTheSizeIsKeptEvenWhenItOverflows()
    {
        var layout = TextLayout.Build("aaaa aaaa aaaa aaaa", 40, 100, 20, true, false, 10, 1, TextAnchor.UpperLeft, Metrics);
        Assert.Equal(40, layout.Size);
        Assert.True(layout.Lines.Count > 1);
    }
}
