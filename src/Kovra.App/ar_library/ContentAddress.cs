namespace ArLib;

/// <summary>
/// Addresses of the content area. A catalogue may give them relative to its own address (the
/// content area "../content/" beside "/upload/kovra.json") or absolute; they are resolved as a
/// web browser resolves a link, so a library folder works on any static web server.
/// </summary>
public static class ContentAddress
{
    /// <summary>
    /// <paramref name="address"/> resolved against <paramref name="baseAddress"/>: an absolute
    /// http(s) address stays as it is; a relative one is resolved the standard way when the base
    /// is an absolute address, and is joined to it as text otherwise. An empty address gives the base.
    /// </summary>
    public static string Resolve(string baseAddress, string? address)
    {
        address ??= "";
        if (IsAbsolute(address)) return address;
        if (address.Length == 0) return baseAddress;
        if (Uri.TryCreate(baseAddress, UriKind.Absolute, out var b) && IsWeb(b)
            && Uri.TryCreate(b, address, out var resolved))
            return resolved.AbsoluteUri;
        return baseAddress + address;
    }

    /// <summary>
    /// A catalogue's content area (its <c>prod</c>) as an absolute address, resolved against the
    /// address the catalogue was fetched from (query left out). An empty <c>prod</c> stays empty.
    /// </summary>
    public static string Prod(string catalogueAddress, string? prod)
    {
        if (string.IsNullOrEmpty(prod)) return "";
        int query = catalogueAddress.IndexOfAny(['?', '#']);
        var page = query >= 0 ? catalogueAddress[..query] : catalogueAddress;
        return Resolve(page, prod);
    }

    public static bool IsAbsolute(string address)
        => Uri.TryCreate(address, UriKind.Absolute, out var u) && IsWeb(u);

    private static bool IsWeb(Uri u) => u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps;
}
