using ArLib;

namespace Kovra.App.Catalogue;

/// <summary>
/// The catalogue's outside links (`Info`) may be given relative to the catalogue's own address, as
/// its content area may; they are resolved as a browser resolves a link when the catalogue is read,
/// so every screen that opens one gets a whole address. Absolute links stay as they are.
/// </summary>
public static class CatalogueLinks
{
    public static void Resolve(MapJournal? catalogue, string catalogueAddress)
    {
        if (catalogue?.Info is not { } info || string.IsNullOrEmpty(catalogueAddress)) return;
        int query = catalogueAddress.IndexOfAny(['?', '#']);
        var page = query >= 0 ? catalogueAddress[..query] : catalogueAddress;
        info.urlGoogleApp = Link(page, info.urlGoogleApp);
        info.urlIosApp = Link(page, info.urlIosApp);
        info.urlBuy = Link(page, info.urlBuy);
        info.urlPolitic = Link(page, info.urlPolitic);
        info.urlTest = Link(page, info.urlTest);
        info.urlSite = Link(page, info.urlSite);
        info.urlShop = Link(page, info.urlShop);
        info.urlSupport = Link(page, info.urlSupport);
        info.urlShare = Link(page, info.urlShare);
        info.urlCooperation = Link(page, info.urlCooperation);
    }

    private static string Link(string page, string link)
    {
        // "mailto:" and other whole addresses are kept; a path alone ("/site/") is a file address to
        // .NET on Linux, not a whole one, and is resolved like any relative link.
        if (string.IsNullOrEmpty(link) || (Uri.TryCreate(link, UriKind.Absolute, out var u) && !u.IsFile)) return link;
        return ContentAddress.Resolve(page, link);
    }
}
