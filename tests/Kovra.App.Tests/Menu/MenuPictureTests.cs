/*
 * Loads pictures into a menu slot from a local server and checks when the disk cache is used,
 * replaced or left empty. xUnit creates the class anew for each test, so InitializeAsync gives
 * every case its own server with request counts starting at zero. Slot builds a world with one
 * RawImage and its script, and its LoadAndWait runs frames until the load has ended. The pictures
 * differ in size, so the width of the shown texture tells where it came from.
 */
using ArLib;
using Kovra.App.Map;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Menu;

/// <summary>The picture slot with its 168-hour disk cache, against a real server.</summary>
public sealed class MenuPictureTests : IAsyncLifetime
{
    private TestServer _server = null!;
    /// <summary>
    /// 8 pixels wide when it comes from the server, against 4 for the cached one below; the slot's
    /// default is 2 and the placeholder 3.
    /// </summary>
    private static readonly byte[] Fresh = Texture2D.Solid(8, 6, new Color(0.9f, 0.1f, 0.1f)).EncodeToPNG();
    private static readonly byte[] Cached = Texture2D.Solid(4, 4, new Color(0.1f, 0.9f, 0.1f)).EncodeToPNG();

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _server.Bytes("/pic.jpg", Fresh, "image/png");
        // Answers with a success status but a body that is no picture, so the load can fail only
        // when the bytes are decoded.
        _server.Bytes("/notapicture.jpg", "<html>error page</html>"u8.ToArray(), "text/html");
        _server.Status("/missing.jpg", 404);
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private sealed class Slot : IDisposable
    {
        /// <summary>
        /// Without a GameManager there is no placeholder to fall back on; that case is asked for
        /// with gameManager set to false.
        /// </summary>
        public Slot(TestServer server, bool gameManager = true)
        {
            World = new TestWorld(server.Address);
            World.Runtime.MakeCurrent();
            if (gameManager)
            {
                // Woken (it holds the placeholder) but not started: it would load the start-up screen.
                var gm = new GameObject("GameManager").AddComponent<GameManager>();
                gm.enabled = false;
                gm.texureTemp = Placeholder;
            }
            Default = Texture2D.Solid(2, 2, Color.white);
            var go = GameObject.CreateUI("slot");
            Raw = go.AddComponent<RawImage>();
            Raw.texture = Default;
            Script = go.AddComponent<AllMenuItemScript>();
            Script.ri = Raw;
            // One frame lets the new components start before a test calls Load.
            World.Host.RunFrames(1);
        }

        public TestWorld World { get; }
        public RawImage Raw { get; }
        public AllMenuItemScript Script { get; }
        public Texture2D Default { get; }
        /// <summary>
        /// Set by an initializer, which runs before the constructor body, so it is ready when the
        /// GameManager is given it there.
        /// </summary>
        public Texture2D Placeholder { get; } = Texture2D.Solid(3, 3, Color.black);

        public void LoadAndWait(string url)
        {
            Script.Load(url);
            // The state alone is not enough: a picture from the cache leaves load_state at 1, and
            // only the changed texture shows that the load has ended. A failed load without a
            // GameManager changes the state and not the texture.
            Assert.True(World.RunUntil(() => Script.load_state != 1 || Raw.texture != Default, 10));
            World.Host.RunFrames(2);
        }

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(167, false)]
    [InlineData(169, true)]
    public void Cached_picture_is_used_until_168_hours_then_fetched_again(int hoursOld, bool fetched)
    {
        using var s = new Slot(_server);
        var url = _server.Address + "/pic.jpg";
        var file = AllMenuItemScript.CachePath(url);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Cached);
        // The age is set against the world's clock and not the system's. 167 and 169 hours lie one
        // hour to either side of the limit.
        File.SetLastWriteTimeUtc(file, s.World.Clock.UtcNow - TimeSpan.FromHours(hoursOld));

        s.LoadAndWait(url);

        Assert.Equal(fetched ? 1 : 0, _server.RequestCount("/pic.jpg"));
        Assert.Equal(fetched ? 8 : 4, s.Raw.texture!.width);
        // 2 stands for a picture that was downloaded, while one read from the cache stays at 1.
        Assert.Equal(fetched ? 2 : 1, s.Script.load_state);
        Assert.Equal(fetched ? Fresh : Cached, File.ReadAllBytes(file));
        // No partly written file may remain next to the finished one.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.part"));
    }

    [Theory]
    [InlineData("/missing.jpg", true)]
    [InlineData("/notapicture.jpg", true)]
    [InlineData("/missing.jpg", false)]
    public void Failed_download_shows_the_placeholder_and_keeps_no_file(string path, bool gameManager)
    {
        using var s = new Slot(_server, gameManager);
        var url = _server.Address + path;

        s.LoadAndWait(url);

        Assert.Equal(-1, s.Script.load_state);
        // With a GameManager the slot shows its placeholder; without one it keeps the texture it
        // had.
        Assert.Same(gameManager ? s.Placeholder : s.Default, s.Raw.texture);
        Assert.False(File.Exists(AllMenuItemScript.CachePath(url)));
    }

    [Fact]
    public void Corrupt_cache_file_is_fetched_again()
    {
        using var s = new Slot(_server);
        var url = _server.Address + "/pic.jpg";
        var file = AllMenuItemScript.CachePath(url);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [1, 2, 3]);
        // The file is given the current time, so its age cannot be the reason for the new
        // download; only the unreadable bytes can.
        File.SetLastWriteTimeUtc(file, s.World.Clock.UtcNow);

        s.LoadAndWait(url);

        Assert.Equal(2, s.Script.load_state);
        Assert.Equal(Fresh, File.ReadAllBytes(file));
    }

    [Fact]
    public void Load_twice_loads_once_and_again_after_unload()
    {
        using var s = new Slot(_server);
        var url = _server.Address + "/pic.jpg";
        s.Script.Load(url);
        // Called while the first load is still under way, and must not start a second request.
        s.Script.Load(url);
        Assert.True(s.World.RunUntil(() => s.Script.load_state == 2));
        s.World.Host.RunFrames(3);
        Assert.Equal(1, _server.RequestCount("/pic.jpg"));

        s.Script.Unload();
        // 200 hours is past the limit, so the load after Unload has to ask the server again, and
        // the request count can show that it ran.
        File.SetLastWriteTimeUtc(AllMenuItemScript.CachePath(url), s.World.Clock.UtcNow - TimeSpan.FromHours(200));
        s.Script.Load(url);
        // Both conditions are needed: the count rises as soon as the request arrives, before the
        // picture has been taken over.
        Assert.True(s.World.RunUntil(() => _server.RequestCount("/pic.jpg") == 2 && s.Script.load_state == 2));
    }

    [Fact]
    public void Cache_name_is_the_address_hash_in_the_ui_cache_folder()
    {
        // The slot itself is not used. Creating it makes a runtime current before the static path
        // helpers are called.
        using var s = new Slot(_server);
        var url = "https://kovra.app/menu/banner.jpg";
        // The hash is written with the invariant culture, so the same address gives the same file
        // name under any regional settings.
        Assert.Equal(ContentStore.Root + "/ui_cache/" + ContentStore.GetInt64HashCode(url).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg",
            AllMenuItemScript.CachePath(url));
    }
}
