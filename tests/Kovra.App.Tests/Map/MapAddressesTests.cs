/*
 * Checks how MapAddresses turns texts of the place list into web addresses: pictures and icons
 * stay under the map site, and a place's page is an http or https address or null. Each test
 * creates a TestWorld on Site before asking, because the addresses are built on that base. The
 * last test follows the result through PlaceLink to the addresses actually opened.
 */
using Kovra.App.Map;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;

namespace Kovra.App.Tests.Map;

/// <summary>Texts of the place list become parts of web addresses only, on the map site's own host, and pages open only over http or https.</summary>
public sealed class MapAddressesTests
{
    private const string Site = "http://127.0.0.1:8787";

    private static TestWorld World() => new(Site);

    [Theory]
    [InlineData("/map/prod/img/preview/p.jpg", Site + "/map/prod/img/preview/p.jpg")]
    [InlineData("map/p.jpg", Site + "/map/p.jpg")]
    [InlineData("@evil.example/x.jpg", Site + "/@evil.example/x.jpg")]
    [InlineData(":9999/x.jpg", Site + "/:9999/x.jpg")]
    [InlineData("//evil.example/x.jpg", Site + "//evil.example/x.jpg")]
    public void A_preview_path_stays_on_the_map_site(string previewImg, string expected)
    {
        using var w = World();
        var address = MapAddresses.Preview(previewImg);
        Assert.Equal(expected, address);
        // Parsing shows the host and port a client would connect to, which the text alone does
        // not.
        var uri = new Uri(address);
        Assert.Equal(("127.0.0.1", 8787), (uri.Host, uri.Port));
    }

    /// <summary>
    /// Slash, question mark and hash are escaped, so the name stays one path segment and cannot
    /// climb folders or start a query.
    /// </summary>
    [Theory]
    [InlineData("museums", Site + "/map/prod/img/64/museums.png")]
    [InlineData("../../etc/passwd", Site + "/map/prod/img/64/..%2F..%2Fetc%2Fpasswd.png")]
    [InlineData("a?b#c", Site + "/map/prod/img/64/a%3Fb%23c.png")]
    public void An_icon_name_is_one_escaped_name_under_the_icon_folder(string name, string expected)
    {
        using var w = World();
        Assert.Equal(expected, MapAddresses.Icon(name));
        Assert.StartsWith(AppConfig.MapIconBase, new Uri(MapAddresses.Icon(name)).AbsoluteUri);
    }

    /// <summary>
    /// url is tried first, and site only when url gives no usable address, as in the javascript row
    /// with a museum site. A path with one slash goes on the map site; two slashes would name
    /// another host and give null.
    /// </summary>
    [Theory]
    [InlineData("/map/place/7", "", Site + "/map/place/7")]
    [InlineData("https://city.example/place/7", "", "https://city.example/place/7")]
    [InlineData("", "https://museum.example/", "https://museum.example/")]
    [InlineData("javascript:alert(1)", "", null)]
    [InlineData("file:///etc/passwd", "mailto:someone@example.org", null)]
    [InlineData("//evil.example/x", "", null)]
    [InlineData("javascript:alert(1)", "http://museum.example/", "http://museum.example/")]
    [InlineData("", "", null)]
    public void A_place_page_opens_only_as_an_http_or_https_address(string url, string site, string? expected)
    {
        using var w = World();
        Assert.Equal(expected, MapAddresses.Page(new MapItem { url = url, site = site }));
    }

    /// <summary>
    /// The same link is used twice, and only the second address may arrive, so the refused one
    /// neither opens nor throws.
    /// </summary>
    [Fact]
    public void A_card_of_a_place_without_a_web_page_opens_nothing()
    {
        using var w = World();
        w.Runtime.MakeCurrent();
        var link = new Kovra.Engine.GameObject("card").AddComponent<PlaceLink>();
        link.item = new MapItem { name = "Ратуша", url = "javascript:alert(1)" };
        link.OpenPlace();
        link.item = new MapItem { name = "Музей", url = "/map/place/2" };
        link.OpenPlace();
        Assert.Equal([Site + "/map/place/2"], w.Urls.Opened);
    }
}
