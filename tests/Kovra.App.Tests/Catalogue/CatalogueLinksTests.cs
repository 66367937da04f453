/*
 * Pins how CatalogueLinks.Resolve rewrites the links in a catalogue's Info in place, taking the
 * catalogue's own address as the base. The theory covers the forms a link can take, and the fact
 * covers the full set of link fields and a null document.
 */
using Kovra.App.Catalogue;

namespace Kovra.App.Tests.Catalogue;

public sealed class CatalogueLinksTests
{
    /// <summary>
    /// The base is the catalogue's folder, without file name or query: ../site/buy.html against
    /// /upload/kovra.json?r=5 climbs out of upload and gives /site/buy.html, while a leading slash
    /// starts at the host. Links with a scheme of their own, mailto included, stay as they are, as
    /// do an empty link and any link when the catalogue address is empty.
    /// </summary>
    [Theory]
    [InlineData("../site/buy.html", "http://127.0.0.1:8000/upload/kovra.json?r=5", "http://127.0.0.1:8000/site/buy.html")]
    [InlineData("site/buy.html", "http://books.example/lib/upload/kovra.json", "http://books.example/lib/upload/site/buy.html")]
    [InlineData("/shop", "https://books.example/lib/upload/kovra.json", "https://books.example/shop")]
    [InlineData("https://shop.example/kovra", "http://127.0.0.1:8000/upload/kovra.json", "https://shop.example/kovra")]
    [InlineData("mailto:help@books.example", "http://127.0.0.1:8000/upload/kovra.json", "mailto:help@books.example")]
    [InlineData("", "http://127.0.0.1:8000/upload/kovra.json", "")]
    [InlineData("../site/buy.html", "", "../site/buy.html")]
    public void Links_relative_to_the_catalogue_become_whole_addresses(string link, string catalogue, string expected)
    {
        // textLoad holds something that looks like a relative link but is plain text, so resolving
        // must go by field and not by content.
        var doc = new MapJournal { Info = new InfoSerialized { urlBuy = link, urlCooperation = link, textLoad = "../not/a/link" } };
        CatalogueLinks.Resolve(doc, catalogue);
        Assert.Equal(expected, doc.Info.urlBuy);
        Assert.Equal(expected, doc.Info.urlCooperation);
        Assert.Equal("../not/a/link", doc.Info.textLoad);
    }

    [Fact]
    public void Every_link_of_the_info_is_resolved_and_a_missing_catalogue_is_passed_over()
    {
        // Each field gets its own letter, so a field left out would keep its bare letter and miss
        // the pattern below.
        var doc = new MapJournal
        {
            Info = new InfoSerialized
            {
                urlGoogleApp = "a", urlIosApp = "b", urlBuy = "c", urlPolitic = "d", urlTest = "e",
                urlSite = "f", urlShop = "g", urlSupport = "h", urlShare = "i", urlCooperation = "j",
            },
        };
        CatalogueLinks.Resolve(doc, "http://h/upload/kovra.json");
        var i = doc.Info;
        Assert.All(new[] { i.urlGoogleApp, i.urlIosApp, i.urlBuy, i.urlPolitic, i.urlTest, i.urlSite, i.urlShop, i.urlSupport, i.urlShare, i.urlCooperation },
            l => Assert.Matches("^http://h/upload/[a-j]$", l));
        // There is nothing to assert for null: the call only has to return, and an exception would
        // fail the test.
        CatalogueLinks.Resolve(null, "http://h/upload/kovra.json");
    }
}
