using Kovra.Engine.Services;

namespace Kovra.Engine.Tests.Services;

public sealed class UrlPolicyTests
{
    [Theory]
    [InlineData("https://example.com/", true)]
    [InlineData("http://127.0.0.1:8080/upload/kovra.json", true)]
    [InlineData("HTTPS://EXAMPLE.COM/Path?q=1#top", true)]
    [InlineData("mailto:support@example.com?subject=KOVRA_BUG", true)]
    [InlineData("mailto:", false)]
    [InlineData("http://", false)]
    [InlineData("https:///path-only", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JavaScript:alert(1)", false)]
    [InlineData("data:text/html,<b>x</b>", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("tel:+123456", false)]
    [InlineData("relative/path.html", false)]
    [InlineData("www.example.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    [InlineData("https://example.com/\nrm -rf /", false)]
    [InlineData("https://example.com/\u0000", false)]
    [InlineData("https://exa\tmple.com/", false)]
    [InlineData("--help", false)]
    public void OnlyAbsoluteWebAndMailAddressesAreHandedOn(string? url, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsAllowed(url));
        var opener = new RecordingUrlOpener();
        Assert.Equal(allowed, opener.Open(url!));
        Assert.Equal(allowed ? 1 : 0, opener.Opened.Count);
    }
}
