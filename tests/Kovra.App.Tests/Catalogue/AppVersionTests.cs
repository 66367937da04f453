/*
 * Pins AppVersion.IsOlder with a table of version pairs: both texts must have the same number of
 * parts, all plain decimal integers, and are then compared part by part from the left, while
 * anything else gives false and never an exception.
 */
using Kovra.App.Catalogue;

namespace Kovra.App.Tests.Catalogue;

public class AppVersionTests
{
    /// <summary>
    /// Parts compare as numbers, not as text: 1.9.9 is older than 1.10.0 because 9 is less than 10.
    /// Leading zeros carry no weight, so 01.2 against 1.10 is decided by 2 and 10. The 20-digit
    /// pair exceeds 64 bits, so parsing into a long would break that row.
    /// </summary>
    [Theory]
    [InlineData("1.9.9", "1.10.0", true)]
    [InlineData("1.10.0", "1.9.9", false)]
    [InlineData("1.9", "2.0", true)]
    [InlineData("2.0", "1.9", false)]
    [InlineData("1.4.1", "1.4.2", true)]
    [InlineData("1.4.2", "1.4.2", false)]
    [InlineData("1.2.0", "1.3.0", true)]
    [InlineData("0.9", "0.10", true)]
    [InlineData("01.2", "1.10", true)]
    [InlineData("1.02", "1.2", false)]
    [InlineData("7", "8", true)]
    [InlineData("99999999999999999999.0", "100000000000000000000.0", true)]
    // A different number of parts never counts as older.
    [InlineData("1.2", "1.2.0", false)]
    [InlineData("1.2.0", "1.2", false)]
    [InlineData("1.9", "1.9.1", false)]
    [InlineData("1.9.1", "1.9", false)]
    [InlineData("1.0", "2.0.0", false)]
    // Not a decimal integer somewhere: the comparison fails, which reads as not older.
    [InlineData("1.x", "1.2", false)]
    [InlineData("1.2", "1.a", false)]
    [InlineData("1.0", "2.x", false)]
    [InlineData("1..2", "1.1.2", false)]
    [InlineData("1.0", "-2.0", false)]
    [InlineData("1.0", "+2.0", false)]
    [InlineData("1.0", " 2.0", false)]
    [InlineData("1.0", "2.0 ", false)]
    [InlineData("1.0", "٢.0", false)]
    [InlineData("1.0", "2.0-beta", false)]
    [InlineData("", "1.0", false)]
    [InlineData("1.0", "", false)]
    [InlineData(null, "1.0", false)]
    [InlineData("1.0", null, false)]
    public void Decides_whether_the_running_app_is_older(string? running, string? published, bool older)
    {
        Assert.Equal(older, AppVersion.IsOlder(running, published));
    }
}
