/*
 * Writes a sample map site into a temporary folder, serves it with a content server and checks
 * that the app's configured addresses lead to it. InitializeAsync has to finish before a test
 * reads the published address, and xUnit's new instance for each test gives each its own folder
 * and server. One test follows the place list to the icons and preview pictures with real
 * requests, stepping the world until each is done. The other compares only the addresses that a
 * setting produces.
 */
using Kovra.App.Map;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Content.Sample;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.Web;
using Kovra.Server;

namespace Kovra.App.Tests.Map;

/// <summary>
/// The content kit's sample map site served by the content server, read through the app's own
/// default addresses: the map site is the content server unless a setting says otherwise.
/// </summary>
public sealed class SampleMapSiteTests : IAsyncLifetime
{
    private readonly TempDir _root = new();
    private ContentServer _server = null!;

    public async Task InitializeAsync()
    {
        // The site is on disk before the server starts, so no request can come ahead of its files.
        SampleMap.Write(_root.Path);
        _server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root.Path });
    }

    public async Task DisposeAsync()
    {
        // The server stops first, because it serves out of the folder that is disposed next.
        await _server.DisposeAsync();
        _root.Dispose();
    }

    [Fact]
    public void The_app_finds_the_sample_places_their_pictures_and_icons_on_the_content_server()
    {
        using var w = new TestWorld(_server.PublishedAddress);
        var gm = MapPlacesTests.Manager(w);
        Assert.Equal(_server.PublishedAddress + SampleMap.PlaceListPath, AppConfig.MapPlaceList);
        Assert.Equal(_server.PublishedAddress + SampleMap.IconPath, AppConfig.MapIconBase);

        var load = RoutineRunner.Run(gm.LoadDataJson(AppConfig.MapPlaceList, "", ""));
        Assert.True(w.RunUntil(() => load.IsDone));
        var places = gm.MapDataStore!.mapItems;
        Assert.InRange(places.Count, 6, 20);
        var categories = places.Select(p => p.objectType.alias).Distinct().ToList();
        Assert.InRange(categories.Count, 3, 4);
        Assert.All(places, p => Assert.False(string.IsNullOrEmpty(p.name) || string.IsNullOrEmpty(p.address) || string.IsNullOrEmpty(p.objectType.name)));

        foreach (var icon in categories.Append("default"))
        {
            // Stays null when the callback brings no texture; the size check then fails on two
            // nulls instead of throwing.
            Texture2D? got = null;
            var fetch = RoutineRunner.Run(gm.OnDownloadButtonComplete(AppConfig.MapIconBase + icon + ".png", t => got = t));
            Assert.True(w.RunUntil(() => fetch.IsDone));
            Assert.Equal((SampleMap.IconSize, SampleMap.IconSize), (got?.width, got?.height));
        }
        foreach (var place in places)
        {
            // The list gives preview paths relative to the site, so they are joined to MapSite by
            // plain concatenation.
            using var request = WebRequest.Get(AppConfig.MapSite + place.previewImg);
            request.Send();
            Assert.True(w.RunUntil(() => request.IsDone));
            Assert.NotNull(Texture2D.Decode(((DownloadHandlerBuffer)request.DownloadHandler).data));
        }
    }

    [Fact]
    public void A_map_site_setting_takes_the_place_of_the_content_server()
    {
        // The setting ends in a slash and the expected MapSite does not, so joining
        // "/map/api/places.json" gives no double slash.
        using var w = new TestWorld(_server.PublishedAddress, settings: new Dictionary<string, string?> { [AppConfig.MapSiteKey] = "https://map.example.org/" });
        Assert.Equal("https://map.example.org", AppConfig.MapSite);
        Assert.Equal("https://map.example.org/map/api/places.json", AppConfig.MapPlaceList);
        Assert.Equal("https://map.example.org/map/prod/img/64/", AppConfig.MapIconBase);
    }
}
