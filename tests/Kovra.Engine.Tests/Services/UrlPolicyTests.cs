/*
 * Checks which addresses the engine passes to the system's opener and in what form. The first test
 * asks UrlPolicy directly and then a recording opener, so the rule and the place that applies it
 * cannot drift apart. The second checks how a mail link is cut down before it is opened.
 */
using Kovra.Engine.Services;

namespace Kovra.Engine.Tests.Services;

public sealed class UrlPolicyTests
{
    /// <summary>
    /// Accepted are http and https with a host, and mailto with an address, whatever the case of
    /// the scheme. Refused are other schemes, relative text, blanks and null, and addresses holding
    /// control characters, even inside an otherwise valid one.
    /// </summary>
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
        // A refused address must not only return false but also never reach the point where it is
        // recorded.
        Assert.Equal(allowed ? 1 : 0, opener.Opened.Count);
    }

    /// <summary>
    /// Fields other than subject and body are dropped and the rest keep their order and spelling.
    /// When none remains the question mark goes too, as in the second case. Web addresses keep
    /// their query as it is.
    /// </summary>
    [Theory]
    [InlineData("mailto:a@b.c?subject=KOVRA_BUG&attach=/home/u/.ssh/id_rsa&body=hi", "mailto:a@b.c?subject=KOVRA_BUG&body=hi")]
    [InlineData("mailto:a@b.c?cc=x@y.z&bcc=q@r.s&Attachment=%2Fetc%2Fpasswd", "mailto:a@b.c")]
    [InlineData("mailto:a@b.c?Subject=Hi", "mailto:a@b.c?Subject=Hi")]
    [InlineData("mailto:a@b.c", "mailto:a@b.c")]
    [InlineData("https://example.com/?attach=x", "https://example.com/?attach=x")]
    public void A_mail_link_keeps_only_its_subject_and_body(string url, string opened)
    {
        var opener = new RecordingUrlOpener();
        Assert.True(opener.Open(url));
        Assert.Equal([opened], opener.Opened);
    }
}
