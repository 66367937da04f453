using System.Text.RegularExpressions;

namespace Kovra.App.BugReport;

/// <summary>
/// Takes webhook addresses, their tokens and key-like query values out of a text before it is
/// logged or uploaded: the configured secrets by value, and any chat webhook address by its shape.
/// </summary>
public static partial class LogRedaction
{
    public const string Mark = "[redacted]";

    [GeneratedRegex(@"https?://[^\s""'<>]*?/api/webhooks/[^\s""'<>]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 1000)]
    private static partial Regex WebhookAddress();

    [GeneratedRegex(@"(?<=[?&](?:token|key|secret|access_token|api_key)=)[^&\s""'<>]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, 1000)]
    private static partial Regex KeyQuery();

    public static string Redact(string text, IEnumerable<string> secrets)
    {
        if (string.IsNullOrEmpty(text)) return text;
        foreach (var s in secrets)
        {
            if (s.Length < 8) continue;
            text = text.Replace(s, Mark, StringComparison.Ordinal);
            // The token alone (the last part of a webhook address) is as secret as the address.
            int slash = s.TrimEnd('/').LastIndexOf('/');
            if (slash > 0 && s.Length - slash > 16) text = text.Replace(s[(slash + 1)..].TrimEnd('/'), Mark, StringComparison.Ordinal);
        }
        try
        {
            text = WebhookAddress().Replace(text, Mark);
            text = KeyQuery().Replace(text, Mark);
        }
        catch (RegexMatchTimeoutException)
        {
            // A pathological text: better no upload of it than one with a secret left in.
            return Mark;
        }
        return text;
    }
}
