/*
 * Checks how GameManager turns place-list JSON into a store and how it fetches and caches
 * pictures, using a local HTTP server. Both classes start that server and register its answers by
 * path before a test runs; each test then builds a TestWorld of its own on the server's address.
 * Loads and fetches are routines, so the helpers Load and Fetch start them and run the world until
 * they end, after which the tests look at the store, the cache files, the request counts and the
 * log. The icon tests borrow MapPlacesTests.Manager to get a disabled manager.
 */
using System.Text;
using Kovra.App.Map;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Map;

/// <summary>The place records read from JSON and the place list loaded from a real server.</summary>
public sealed class MapPlacesTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// of the class for each test case, so no case sees another's server.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// The first record has nested objects, a phone array and a member called "unknown"; the second
    /// has only an id and a name. One text thus covers full reading, skipping and defaults.
    /// </summary>
    private const string TwoPlaces = """
        [{"id":7,"name":"Ратуша","address":"пл. Свободы, 1","rating":4.5,"count_vote":12.5,"lat":53.9,"lon":27.55,
          "previewImg":"/map/p/7.jpg","object_type":1,"phone":["+375 1","+375 2"],"unknown":{"deep":[1,2]},
          "objectType":{"id":1,"alias":"sights","name":"Достопримечательности","mapIcone":{"url":"/i/sights.png","width":64,"height":64}}},
         {"id":8,"name":"Парк"}]
        """;

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _server.Text("/places.json", TwoPlaces);
        // The three bytes EF BB BF are the UTF-8 byte-order mark. They stand before a valid list
        // of one place, which must still load.
        _server.Bytes("/bom.json", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("[{\"id\":3}]")], "application/json");
        _server.Text("/object.json", "{\"mapItems\":[]}");
        _server.Text("/broken.json", "[{\"id\":1,");
        // A body of no bytes belongs with the failed loads below, unlike "[]", which is a valid
        // list of no places.
        _server.Bytes("/empty.json", [], "application/json");
        _server.Status("/down.json", 500, "oops");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void Records_keep_their_defaults_for_missing_members_and_skip_unknown_ones()
    {
        using var w = new TestWorld(_server.Address);
        var store = GameManager.LoadDataJson(TwoPlaces)!;

        Assert.Equal(2, store.mapItems.Count);
        var full = store.mapItems[0];
        // Tuples compare several members in one assertion. 4.5 and 12.5 are exact in binary, so
        // the float comparison needs no tolerance.
        Assert.Equal((7, "Ратуша", "пл. Свободы, 1", 4.5f, 12.5f), (full.id, full.name, full.address, full.rating, full.count_vote));
        Assert.Equal((53.9, 27.55, "/map/p/7.jpg", 1), (full.lat, full.lon, full.previewImg, full.object_type));
        Assert.Equal(["+375 1", "+375 2"], full.phone);
        Assert.Equal((1, "sights", "Достопримечательности"), (full.objectType.id, full.objectType.alias, full.objectType.name));
        Assert.Equal(("/i/sights.png", 64, 64), (full.objectType.mapIcone.url, full.objectType.mapIcone.width, full.objectType.mapIcone.height));

        // Missing members must come out as empty strings, zeros and empty lists, and missing
        // nested objects as objects: objectType.mapIcone.url is read here without any null check.
        var bare = store.mapItems[1];
        Assert.Equal((8, "Парк", "", 0), (bare.id, bare.name, bare.address, bare.status));
        Assert.Empty(bare.phone);
        Assert.Equal((0, ""), (bare.objectType.id, bare.objectType.mapIcone.url));
        Assert.Equal("", bare.mapIcone.url);
    }

    [Theory]
    [InlineData("[]", 0)]
    [InlineData("[{}]", 1)]
    [InlineData("[{\"id\":1},{\"id\":2},{\"id\":3}]", 3)]
    [InlineData("{\"mapItems\":[]}", -1)]
    [InlineData("[{\"id\":\"seven\"}]", -1)]
    [InlineData("not json", -1)]
    public void A_list_text_gives_a_store_or_none(string text, int count)
    {
        // In the cases above, -1 stands for a null store, which keeps "[]" (a store with 0 places)
        // apart from unreadable text. One id of the wrong type rejects the whole list, not just
        // its record.
        using var w = new TestWorld(_server.Address);
        var store = GameManager.LoadDataJson(text);
        Assert.Equal(count, store?.mapItems.Count ?? -1);
    }

    [Fact]
    public void A_list_file_is_read_and_a_missing_one_gives_none()
    {
        using var w = new TestWorld(_server.Address);
        var file = w.Data("places.json");
        File.WriteAllText(file, TwoPlaces);
        Assert.Equal(2, GameManager.LoadDataJsonPath(file)!.mapItems.Count);
        Assert.Contains(w.Log.Lines, l => l.Message == $"GameManager: place list from {file}, places: 2");
        // A path with no file gives null instead of throwing.
        Assert.Null(GameManager.LoadDataJsonPath(w.Data("none.json")));
    }

    [Theory]
    [InlineData("/places.json", 2, "", ", places: 2")]
    [InlineData("/bom.json", 1, "", ", places: 1")]
    // An object loses its first three bytes as a byte-order mark and then does not parse.
    [InlineData("/object.json", -1, "the place list is not readable", " is not readable: ")]
    [InlineData("/broken.json", -1, "the place list is not readable", " is not readable: ")]
    public void The_list_is_loaded_from_the_map_site_and_summed_up_in_one_log_line(string path, int count, string error, string said)
    {
        using var w = new TestWorld(_server.Address);
        var gm = Manager(w);
        // Four places are no case's expected count. A result of 2 or 1 therefore proves the store
        // was replaced, and -1 proves that an unreadable answer clears the old list.
        gm.MapDataStore = new MapDataStore { mapItems = [new MapItem(), new MapItem(), new MapItem(), new MapItem()] };

        // The query is added so that the summary check below can show it is cut off: the expected
        // text continues straight after the path.
        Load(w, gm, _server.Address + path + "?r=5");

        Assert.Equal(count, gm.MapDataStore?.mapItems.Count ?? -1);
        Assert.Equal(error, gm.LoadError);
        Assert.Equal(1f, gm.ratio);
        Assert.Contains(w.Log.Lines, l => l.Message == "Load Json map");
        // One line says how many places came from where (the address without its query); the list itself is not logged.
        var summary = Assert.Single(w.Log.Lines, l => l.Message.StartsWith("GameManager: place list from", StringComparison.Ordinal)
            || l.Message.StartsWith("GameManager: the place list from", StringComparison.Ordinal));
        Assert.Contains(_server.Address + path + said, summary.Message);
        Assert.DoesNotContain('\n', summary.Message);
        Assert.DoesNotContain(w.Log.Lines, l => l.Message.Contains("\"id\"", StringComparison.Ordinal) || l.Message.Contains("Ратуша", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/down.json")]
    [InlineData("/missing.json")]
    [InlineData("/empty.json")]
    [InlineData("closed port")]
    public void A_failed_load_keeps_the_list_loaded_before_and_says_why(string path)
    {
        using var w = new TestWorld(_server.Address);
        var gm = Manager(w);
        var before = new MapDataStore { mapItems = [new MapItem { name = "kept" }] };
        gm.MapDataStore = before;

        // "closed port" is a marker, not a path: it selects a loopback address where no server is
        // expected to answer, so the connection itself fails.
        Load(w, gm, path == "closed port" ? "http://127.0.0.1:9/places.json" : _server.Address + path);

        // The same instance must remain, not an equal copy. This differs from an answer that
        // arrives but does not parse, which leaves no store.
        Assert.Same(before, gm.MapDataStore);
        Assert.NotEqual("", gm.LoadError);
        // The flag must drop after a failure as well, or the manager would go on reporting a load
        // that has ended.
        Assert.False(gm.IsLoading);
    }

    /// <summary>A manager that holds state but does not start (it would load the start-up screen).</summary>
    internal static GameManager Manager(TestWorld w)
    {
        // The GameObject constructor takes no runtime, so this world's runtime has to be made
        // current before the object is created. The component is then disabled before any frame
        // runs.
        w.Runtime.MakeCurrent();
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.enabled = false;
        return gm;
    }

    private static void Load(TestWorld w, GameManager gm, string url)
    {
        // This overload takes an address and returns a routine, unlike the static one that parses
        // text. The world is run until the routine ends, and the limit makes a hanging load fail
        // with a message.
        var routine = RoutineRunner.Run(gm.LoadDataJson(url, "", ""));
        Assert.True(w.RunUntil(() => routine.IsDone, 10), "the load did not end");
    }
}

/// <summary>Map icons through the week-long "ui_cache", and the picture fetched once a run.</summary>
public sealed class MapIconCacheTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// Fresh is 8 by 6 and Cached is 4 by 4, so the width alone tells whether an icon came from the
    /// server or from the cache file.
    /// </summary>
    private static readonly byte[] Fresh = Texture2D.Solid(8, 6, new Color(0.9f, 0.1f, 0.1f)).EncodeToPNG();
    private static readonly byte[] Cached = Texture2D.Solid(4, 4, new Color(0.1f, 0.9f, 0.1f)).EncodeToPNG();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _server.Bytes("/icon.png", Fresh, "image/png");
        // The path ends in .png but the content is HTML, so a fetch that judged by the name or by
        // a successful answer would wrongly keep it.
        _server.Bytes("/page.png", "<html>error page</html>"u8.ToArray(), "text/html");
        _server.Status("/missing.png", 404);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_cache_file_is_named_by_the_address_hash()
    {
        using var w = new TestWorld(_server.Address);
        // An empty address hashes to 0 and so gives the file name 0.png. Hashes are signed, and a
        // negative one keeps its minus sign in the name, as with "abc" below.
        Assert.Equal(0, GameManager.GetInt64HashCode(""));
        Assert.Equal(-173450430466873266, GameManager.GetInt64HashCode("abc"));
        Assert.Equal(w.DataDir + "/ui_cache/0.png", GameManager.IconCachePath(""));
        Assert.Equal(w.DataDir + "/ui_cache/-173450430466873266.png", GameManager.IconCachePath("abc"));
        // Whatever the list names, the file stays in the cache.
        Assert.StartsWith(w.DataDir + "/ui_cache/", Path.GetFullPath(GameManager.IconCachePath("../../etc/passwd")));
    }

    [Fact]
    public void A_new_icon_is_fetched_kept_byte_for_byte_and_then_read_from_the_cache()
    {
        using var w = new TestWorld(_server.Address);
        var gm = MapPlacesTests.Manager(w);
        var url = _server.Address + "/icon.png";

        var first = Fetch(w, gm, url);
        Assert.Equal(8, first!.width);
        Assert.Equal(Fresh, File.ReadAllBytes(GameManager.IconCachePath(url)));
        // No .part file may remain beside the icon once the fetch is over.
        Assert.Empty(Directory.GetFiles(w.Data("ui_cache"), "*.part"));

        var second = Fetch(w, gm, url);
        Assert.Equal(8, second!.width);
        // The count is still 1 after two fetches, so the second was answered without a request.
        Assert.Equal(1, _server.RequestCount("/icon.png"));
        Assert.Contains(w.Log.Lines, l => l.Message == "Cached");
    }

    [Theory]
    [InlineData(167, false)]
    [InlineData(169, true)]
    public void A_cached_icon_is_used_for_a_week_then_fetched_again(int hoursOld, bool fetched)
    {
        using var w = new TestWorld(_server.Address);
        var gm = MapPlacesTests.Manager(w);
        var url = _server.Address + "/icon.png";
        var file = GameManager.IconCachePath(url);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Cached);
        // The icon's age is the file's last write time measured against the world's clock, so a
        // week passes here without waiting.
        File.SetLastWriteTimeUtc(file, w.Clock.UtcNow - TimeSpan.FromHours(hoursOld));

        var icon = Fetch(w, gm, url);

        Assert.Equal(fetched ? 1 : 0, _server.RequestCount("/icon.png"));
        Assert.Equal(fetched ? 8 : 4, icon!.width);
        // A refetch overwrites the old file under the same name, while a file still young enough
        // keeps its bytes.
        Assert.Equal(fetched ? Fresh : Cached, File.ReadAllBytes(file));
    }

    [Theory]
    [InlineData("/missing.png")]
    [InlineData("/page.png")]
    [InlineData("closed port")]
    public void A_failed_fetch_calls_nothing_and_keeps_no_file(string path)
    {
        using var w = new TestWorld(_server.Address);
        var gm = MapPlacesTests.Manager(w);
        var url = path == "closed port" ? "http://127.0.0.1:9/icon.png" : _server.Address + path;

        // A null result means the callback brought no texture. The missing file matters as much,
        // because a kept one would be served for the next week.
        Assert.Null(Fetch(w, gm, url));
        Assert.False(File.Exists(GameManager.IconCachePath(url)));
    }

    [Fact]
    public void The_web_picture_once_fetched_is_given_for_every_later_path()
    {
        using var w = new TestWorld(_server.Address);
        var gm = MapPlacesTests.Manager(w);
        var kept = Texture2D.Solid(5, 5, Color.white);
        gm.texureImage = kept;
        Texture2D? got = null;
        gm.GetWebImage(t => got = t, "//other.example/picture.png");
        // No frame is run between the call and this check, so the kept picture must be handed over
        // within GetWebImage itself. The path given plays no part.
        Assert.Same(kept, got);
        Assert.Same(kept, gm.texureImage);
    }

    [Theory]
    [InlineData("/local/file.png")]
    [InlineData("javascript:alert(1)")]
    public void A_web_picture_path_that_makes_no_web_address_is_not_fetched(string path)
    {
        using var w = new TestWorld(_server.Address);
        var gm = MapPlacesTests.Manager(w);
        Texture2D? got = null;
        var routine = RoutineRunner.Run(gm.DownloadImage(t => got = t, path));
        // A refused path still has to end the routine. It leaves texureImage null, which matters
        // because a picture set there would be given for later paths.
        Assert.True(w.RunUntil(() => routine.IsDone, 5));
        Assert.Null(got);
        Assert.Null(gm.texureImage);
        Assert.Contains(w.Log.Lines, l => l.Message.StartsWith("GameManager: not a web picture address", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs one icon fetch to its end and returns the texture passed to the callback, or null when
    /// none was. The routine must finish within the limit even when the fetch fails.
    /// </summary>
    private static Texture2D? Fetch(TestWorld w, GameManager gm, string url)
    {
        Texture2D? got = null;
        var routine = RoutineRunner.Run(gm.OnDownloadButtonComplete(url, t => got = t));
        Assert.True(w.RunUntil(() => routine.IsDone, 10), "the icon fetch did not end");
        return got;
    }
}
