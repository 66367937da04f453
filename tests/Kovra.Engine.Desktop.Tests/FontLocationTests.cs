/*
 * Checks which font file is chosen and which characters the atlas must hold, without a window or
 * real font files: Locate asks a delegate whether a path exists, here a lookup in the given array.
 */
namespace Kovra.Engine.Desktop.Tests;

public sealed class FontLocationTests
{
    private const string System = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Setting = "/opt/fonts/MyDejaVu.ttf";

    /// <summary>
    /// A setting counts only if its file exists, and an empty one counts as none.
    /// </summary>
    [Theory]
    [InlineData(new[] { System, Setting }, Setting, System)]
    [InlineData(new[] { Setting }, Setting, Setting)]
    [InlineData(new[] { "/usr/share/fonts/TTF/DejaVuSans.ttf" }, null, "/usr/share/fonts/TTF/DejaVuSans.ttf")]
    [InlineData(new string[0], Setting, null)]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { Setting }, "", null)]
    public void TheSystemFontComesFirstThenTheSetting(string[] existing, string? setting, string? expected)
        => Assert.Equal(expected, UiFonts.Locate("DejaVuSans.ttf", setting, existing.Contains));

    [Fact]
    public void TheAtlasHoldsEveryCharacterTheTextsUse()
    {
        var cps = UiFonts.Codepoints().ToHashSet();
        foreach (char c in "Политика конфиденциальности ЁёЇїІіЎў № ₽ — – … « » ‘’ “” é ß")
            Assert.Contains((int)c, cps);
    }
}
