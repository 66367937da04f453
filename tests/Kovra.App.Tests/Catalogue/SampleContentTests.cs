/*
 * Checks the generated sample library from the outside, over HTTP, on disk and through a launched
 * app. Each test gets its own ContentServer, started in InitializeAsync on the shared
 * GeneratedSample folder and stopped in DisposeAsync. The main theory reads a catalogue, builds
 * the list of addresses a download would need with EffectFiles, then fetches each one and passes
 * its bytes to AssertRealMedia. Other tests follow the catalogue's links, limit the size of the
 * content folder and run start-up in a TestWorld. EffectFiles restates the download rules by hand,
 * so it has to change when those rules do.
 */
using System.Net;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Tests.Support;
using Kovra.Content.Sample;
using Kovra.Engine;
using Kovra.Server;

namespace Kovra.App.Tests.Catalogue;

/// <summary>
/// The generated sample library, built by the content kit and served by the real content server:
/// both catalogues parse, their <c>prod</c> points at the server, every file a start-up or a book
/// download would fetch is there, and the start-up screen gets through to the hub with it.
/// </summary>
public sealed class SampleContentTests : IAsyncLifetime
{
    private readonly string SampleRoot = GeneratedSample.Root;
    private readonly HttpClient http = new();
    private ContentServer server = null!;


    public async Task InitializeAsync()
    {
        server = await ContentServer.StartAsync(new ContentServerOptions { Root = SampleRoot });
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so its pooled connections are closed before the server is asked
        // to stop.
        http.Dispose();
        await server.DisposeAsync();
    }

    [Theory]
    [InlineData("kovra.json", 3)]
    [InlineData("testwin.json", 3)]
    public async Task Every_file_the_catalogue_names_is_served(string catalogue, int books)
    {
        var text = await http.GetStringAsync(new Uri(server.BaseAddress, $"upload/{catalogue}?r=1"));
        var doc = JsonUtility.FromJson<MapJournal>(text);

        // The content area is given relative to the catalogue, so any static server can serve it.
        Assert.Equal("../content/", doc.prod);
        // Prod resolves the relative area against the catalogue's own address:
        // "/upload/kovra.json" with "../content/" becomes "/content/". The trailing slash matters,
        // because the paths below are simply appended.
        var prod = ArLib.ContentAddress.Prod(server.PublishedAddress + "/upload/" + catalogue, doc.prod);
        Assert.Equal(server.PublishedAddress + "/content/", prod);
        Assert.Equal(books, doc.Journals.Count);
        // Names and namePaths must each be unique across the library. The start-up test below
        // finds covers by such a short name, as in Image_kosmos.jpg, so two books sharing one
        // would collide.
        Assert.Equal(doc.Journals.Count, doc.Journals.Select(j => j.name).Distinct().Count());
        Assert.Equal(doc.Journals.Count, doc.Journals.Select(j => j.namePath).Distinct().Count());
        // At least one book name must hold a Cyrillic letter, which shows that the text survives
        // the trip through the server.
        Assert.Contains(doc.Journals, j => j.name.Any(c => c is >= 'А' and <= 'я'));

        // Two bases are in play: covers and item media hang directly off prod, while marker files
        // and effect files sit under its android/ folder. Using the wrong one gives a 404.
        var baseUrl = prod + "android/";
        var wanted = new List<string>();
        foreach (var book in doc.Journals)
        {
            wanted.Add(prod + book.urlImage);
            wanted.Add(baseUrl + book.Marker.urlXmlMarker);
            wanted.Add(baseUrl + book.Marker.urlDataMarker);
            foreach (var effect in book.Bundles)
            {
                // An alias has to be unique only within its book; two books may use the same one.
                Assert.Equal(book.Bundles.Count, book.Bundles.Select(e => e.alias).Distinct().Count());
                // Items of other types, such as text, contribute no address.
                foreach (var item in effect.Item.Where(i => i.type is "video" or "photo" or "audio"))
                {
                    wanted.Add(prod + item.urlContent);
                }

                wanted.AddRange(EffectFiles(effect).Select(relative => baseUrl + relative));
            }
        }

        foreach (var url in wanted)
        {
            // The changing query means the server has to find the file by its path alone.
            using var response = await http.GetAsync(url + "?r=" + Random.Shared.Next(100000));
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{url}: {response.StatusCode}");
            var length = response.Content.Headers.ContentLength;
            var bytes = await response.Content.ReadAsByteArrayAsync();
            // An empty file fails here even when the status is 200.
            Assert.True(length > 0 && length == bytes.Length, $"{url}: Content-Length {length}, body {bytes.Length}");
            AssertRealMedia(url, bytes);
        }
    }

    [Fact]
    public async Task Every_link_of_the_catalogue_opens_a_page_of_the_server_that_says_what_it_is()
    {
        var doc = JsonUtility.FromJson<MapJournal>(await http.GetStringAsync(new Uri(server.BaseAddress, "upload/kovra.json?r=2")));
        // Checked before Resolve, which rewrites the links inside doc itself; afterwards the
        // relative form is gone.
        Assert.Equal("../site/buy.html", doc.Info.urlBuy);
        // The address carries its query on purpose: "../site/buy.html" must still come out as
        // "/site/buy.html" under the server, with no trace of "?r=2".
        CatalogueLinks.Resolve(doc, server.PublishedAddress + "/upload/kovra.json?r=2");
        var i = doc.Info;
        string[] links = [i.urlGoogleApp, i.urlIosApp, i.urlBuy, i.urlPolitic, i.urlTest, i.urlSite, i.urlShop, i.urlSupport, i.urlShare, i.urlCooperation];
        foreach (var link in links)
        {
            Assert.StartsWith(server.PublishedAddress + "/site/", link);
            using var response = await http.GetAsync(link);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{link}: {response.StatusCode}");
            Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
            // The heading needs at least five characters and no nested tag, so a blank page served
            // with status 200 doesn't pass.
            Assert.Matches("<h1>[^<]{5,}</h1>", await response.Content.ReadAsStringAsync());
        }
        // The test pages' page links the printable pages, which the server serves too.
        var tests = await http.GetStringAsync(i.urlTest);
        // Takes the first link into the print folder only. It is relative to the test page, hence
        // the Uri built on i.urlTest below.
        var sheet = System.Text.RegularExpressions.Regex.Match(tests, "href=\"(\\.\\./print/[^\"]+)\"").Groups[1].Value;
        using var png = await http.GetAsync(new Uri(new Uri(i.urlTest), sheet));
        Assert.Equal(HttpStatusCode.OK, png.StatusCode);
        Assert.Equal("image/png", png.Content.Headers.ContentType?.MediaType);
    }

    [Fact]
    public void What_the_app_downloads_stays_small()
    {
        // Counts the content folder with its subfolders, but not the catalogues or the site pages.
        // The total must stay under 16 MiB, which is 16,777,216 bytes.
        var total = new DirectoryInfo(Path.Combine(SampleRoot, "content")).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);
        Assert.True(total < 16 * 1024 * 1024, $"the content area holds {total} bytes");
    }

    [Fact]
    public void The_start_up_screen_reaches_the_hub_with_the_sample_library()
    {
        using var w = new TestWorld(server.PublishedAddress);
        // Set before Launch so that it is in place when start-up begins.
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        Assert.True(w.RunUntil(() => w.Runtime.Scenes.ActiveScene.name == "HubJournal"), "the hub did not open");
        // The app must arrive at the same android/ base that the catalogue test works out by hand.
        Assert.Equal(server.PublishedAddress + "/content/android/", AppManager.base_url);
        foreach (var book in new[] { "kosmos", "forest", "akiyan" })
            Assert.True(File.Exists(w.Data($"img/Image_{book}.jpg")), book);
        // Reaching the hub is not enough: content point media must already be on disk, under names
        // built from the kind, the book and the point.
        Assert.True(File.Exists(w.Data("content_points/Video_kosmos_rocket1.mp4")));
        Assert.True(File.Exists(w.Data("content_points/Audio_forest_owl2.mp3")));
        // The catalogue's links, relative to it, are whole addresses of the server once it is read.
        var info = w.Find<ManagerArLib>()!.xmlSet!.Info;
        Assert.Equal(server.PublishedAddress + "/site/buy.html", info.urlBuy);
        Assert.Equal(server.PublishedAddress + "/site/test-pages.html", info.urlTest);
    }

    [Fact]
    public async Task The_catalogue_has_effects_of_several_kinds()
    {
        var doc = JsonUtility.FromJson<MapJournal>(await File.ReadAllTextAsync(Path.Combine(SampleRoot, "upload", "kovra.json")));
        var kinds = doc.Journals.SelectMany(j => j.Bundles).Select(e => e.typeContent).ToHashSet();
        Assert.Superset(kinds, new HashSet<string> { "bundle", "bundlevideo", "video", "videoalpha", "img", "gif", "3d", "text", "none" });
    }

    /// <summary>The effect's files as a book download fetches them, by the effect's kind.</summary>
    private static IEnumerable<string> EffectFiles(BundleSerializedJson e)
    {
        // This comes first because the unconditional bundleurl at the end would otherwise be
        // returned for an effect that has no files.
        if (e.typeContent == "none")
        {
            yield break;
        }

        // Sound is fetched for any remaining kind, before the switch looks at the kind.
        if (e.urlAudio.Length > 0)
        {
            yield return e.urlAudio;
        }

        // Kinds without a case, such as "text" and "bundlevideo", fall through to bundleurl alone.
        switch (e.typeContent.ToLowerInvariant())
        {
            case "3d" or "gif" or "img":
                yield return e.contenturl;
                break;
            // The two conditions are independent. A local video that doesn't auto-play and has a
            // still gives contenturl, otherContent and bundleurl; the same video with auto-play
            // gives only contenturl and bundleurl.
            case "video" or "videoalpha":
                if (e.typeVideo == "localVideo")
                {
                    yield return e.contenturl;
                }

                if (!e.isAutoPlay && e.otherContent.Length > 0)
                {
                    yield return e.otherContent;
                }

                break;
            // The guard keeps an empty contenturl from turning into the address of the android/
            // folder itself.
            case "bundle" when e.contenturl.Length > 0:
                yield return e.contenturl;
                break;
        }

        yield return e.bundleurl;
    }

    private static void AssertRealMedia(string url, byte[] bytes)
    {
        // AbsolutePath drops any query, so the extension stays clean. Files with other extensions
        // are accepted without a look at their bytes.
        var path = new Uri(url).AbsolutePath;
        switch (Path.GetExtension(path))
        {
            case ".jpg":
                // A JPEG begins with FF D8 and ends with FF D9, so checking both ends also catches
                // a truncated file. The first pattern guarantees two bytes before the slice is
                // taken.
                Assert.True(bytes is [0xFF, 0xD8, ..] && bytes[^2..] is [0xFF, 0xD9], $"{url} is not a JPEG");
                break;
            case ".mp4":
                // The first four bytes of an MP4 are the size of its first box; the type "ftyp"
                // follows at offset 4.
                Assert.True(bytes.Length > 8 && bytes[4..8].SequenceEqual("ftyp"u8.ToArray()), $"{url} is not an MP4");
                break;
            case ".mp3":
                // An MPEG audio frame starts with eleven set bits: FF, then the top three bits of
                // the next byte. FB passes, since FB & E0 is E0. A file that opens with an ID3 tag
                // would fail.
                Assert.True(bytes is [0xFF, var sync, ..] && (sync & 0xE0) == 0xE0, $"{url} is not an MPEG audio stream");
                break;
        }
    }
}
