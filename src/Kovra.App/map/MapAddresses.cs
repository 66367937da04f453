using Kovra.App.Shell;

namespace Kovra.App.Map;

/// <summary>
/// The addresses the map's lists fetch, made from the settings and from texts of the place list.
/// A text of the list only ever becomes part of a web address (escaped where it is a name), and
/// a page is opened only when it is an http or https address.
/// </summary>
public static class MapAddresses
{
    /// <summary>A category icon: the icon base, the icon's name (escaped) and ".png".</summary>
    public static string Icon(string nameIcon) => AppConfig.MapIconBase + Uri.EscapeDataString(nameIcon) + ".png";

    /// <summary>
    /// A preview picture: the map site's address followed by the place's path. A path that does
    /// not begin with "/" gets one, so no text of the list can run into the site's host or port.
    /// </summary>
    public static string Preview(string previewImg) => AppConfig.MapSite + (previewImg.StartsWith('/') ? "" : "/") + previewImg;

    /// <summary>
    /// A place's page: its own page on the map site (a path from the site's root, or a whole
    /// address), else its own web site; none unless the result is an http or https address.
    /// </summary>
    public static string? Page(MapItem item)
    {
        foreach (var candidate in new[] { item.url, item.site })
        {
            if (string.IsNullOrWhiteSpace(candidate)) continue;
            var text = candidate.Trim();
            var address = text.StartsWith('/') && !text.StartsWith("//", StringComparison.Ordinal) ? AppConfig.MapSite + text : text;
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return uri.AbsoluteUri;
        }
        return null;
    }
}
