namespace Kovra.Engine.Services;

/// <summary>Which outside addresses the app hands to the desktop: absolute http, https and mailto only.</summary>
public static class UrlPolicy
{
    public static bool IsAllowed(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme switch
        {
            "http" or "https" => !string.IsNullOrEmpty(uri.Host),
            "mailto" => url.Length > "mailto:".Length,
            _ => false,
        };
    }

    /// <summary>
    /// The address as it is handed out: a "mailto:" link keeps its recipients and only its
    /// "subject" and "body" fields, so a link cannot ask the mail program to attach a local file
    /// ("attach=") or to copy someone in; other addresses are unchanged.
    /// </summary>
    public static string? ForOpening(string? url)
    {
        if (url is null || !url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase)) return url;
        int q = url.IndexOf('?');
        if (q < 0) return url;
        var kept = url[(q + 1)..].Split('&').Where(p =>
        {
            var key = p.Split('=')[0];
            return key.Equals("subject", StringComparison.OrdinalIgnoreCase) || key.Equals("body", StringComparison.OrdinalIgnoreCase);
        }).ToArray();
        return kept.Length == 0 ? url[..q] : url[..q] + "?" + string.Join("&", kept);
    }
}
