/*
 * Draws the hub in a real desktop window and checks the screenshots it writes. Each test lays
 * covers and one downloaded book into a temporary data folder, then runs all window work inside
 * WindowThread.Run. There a HubWorld supplies the runtime, a DesktopHost opens the window on it,
 * and the scene is loaded and stepped by hand until the covers are in. Captures finish during
 * later steps, so the host must keep stepping until the callback has answered. The written
 * pictures are loaded and checked after the window work is over.
 */
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;

namespace Kovra.App.Tests.Hub;

/// <summary>
/// The hub with the sample books drawn in a real window (under Xvfb when there is no desktop).
/// The screenshot is kept beside the test binaries as "artifacts/hub-journal.png".
/// </summary>
[Collection("window")]
public sealed class HubWindowTests : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync before each test; book addresses in the catalogues point at it.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [WindowFact]
    public void The_hub_with_the_sample_books_is_drawn_with_covers_names_and_controls()
    {
        var shotPath = Path.Combine(AppContext.BaseDirectory, "artifacts", "hub-journal.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shotPath)!);
        // A picture left by an earlier run would satisfy the checks below even if nothing was
        // drawn now.
        if (File.Exists(shotPath)) File.Delete(shotPath);
        using var data = new TempDir();
        var sample = GeneratedSample.Root;
        // The sample catalogue holds a placeholder where the server's address belongs, because the
        // address is known only once the server has started.
        var json = File.ReadAllText(Path.Combine(sample, "upload", "kovra.json")).Replace("${SERVER}", _server.Address, StringComparison.Ordinal);
        var catalogue = Kovra.Engine.JsonUtility.FromJson<MapJournal>(json)!;
        Directory.CreateDirectory(Path.Combine(data.Path, "img"));
        foreach (var b in catalogue.Journals)
            File.Copy(Path.Combine(sample, "content", b.urlImage), Path.Combine(data.Path, "img", "Image_" + b.namePath + ".jpg"));
        // One book downloaded, so both looks of a card are on the picture.
        var done = catalogue.Journals[0];
        // A downloaded book needs both halves: its files, laid down here, and its record in the
        // preferences, stored once the world exists.
        Books.LayDown(data.Path, done);

        WindowThread.Run(() =>
        {
            // HubWorld.Open is not used, because it would load the scene and run frames before the
            // window is there. The host is declared after the world and so is disposed before it.
            using var h = new HubWorld(_server, catalogue, data.Path);
            h.World.Runtime.Prefs.SetString(done.namePath, BookRecord.Format(done));
            using var host = new DesktopHost(h.World.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra hub test" });
            host.Open();
            h.World.Runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
            // Waits for three things: the hub exists, no cover is pending, and all three cards are
            // made. The hub is tested first, as it is null until the scene has loaded. The short
            // sleep gives background work time between steps, and the limit of 600 steps keeps a
            // stuck load from hanging the run.
            for (int i = 0; i < 600 && !(HubManager.Instance is { } hub && hub.Covers.Pending == 0 && hub.journalContainers.Count == 3); i++)
            {
                Assert.True(host.Step());
                Thread.Sleep(2);
            }
            for (int i = 0; i < 5; i++) Assert.True(host.Step());
            Assert.All(h.Cards, c => Assert.NotNull(c.ImageJournal!.sprite));
            // Three states: null while the capture is still under way, then true or false from the
            // callback. That is why the loop below waits on null and the assertion asks for true.
            bool? ok = null;
            h.World.Runtime.ScreenCapture!.Capture(shotPath, r => ok = r);
            for (int i = 0; i < 600 && ok is null; i++) Assert.True(host.Step());
            Assert.True(ok, "the screenshot was not written");
        });

        var shot = Texture2D.LoadFile(shotPath);
        Assert.NotNull(shot);
        Assert.Equal((540, 960), (shot!.width, shot.height));
        // Not blank: many distinct colours, and the header's night blue at the top left.
        var colours = new HashSet<int>();
        // Every fourth pixel in both directions is enough: 135 by 240 samples of a 540 by 960
        // picture.
        for (int y = 0; y < shot.height; y += 4)
            for (int x = 0; x < shot.width; x += 4)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                // Keeps the top five bits of each channel and packs them into one number, so
                // shades that differ only slightly count as one colour. For example (8, 16, 255)
                // becomes 1, 2 and 31, packed as 1024 + 64 + 31 = 1119.
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
        var corner = shot.GetPixel(6, 6);
        Assert.InRange(corner.b, 0.1f, 0.3f);
    }

    /// <summary>
    /// Every hub screen drawn in portrait and, after F7, in landscape; the pictures go to
    /// "artifacts/hub-SCREEN-ORIENTATION.png" for a reader to look at.
    /// </summary>
    [WindowFact]
    public void Each_hub_screen_is_drawn_in_both_orientations()
    {
        var artifacts = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(artifacts);
        using var data = new TempDir();
        var done = Books.Book("Космос для детей", "kosmos", effects: Books.Effect("a", size: 0.3f));
        done.text = "Планеты, ракеты и звёзды: книга о космосе для детей.";
        var books = new[] { done, Books.Book("Лесные звери", "forest"), Books.Book("Свет акіяна", "akiyan") };
        foreach (var b in books) Books.Cover(data.Path, b.namePath);
        Books.LayDown(data.Path, done);
        // Collects each picture's path with the screen size at the time of its capture, so the
        // files can be compared with it after the window is gone.
        var written = new List<(string Name, int W, int H)>();
        WindowThread.Run(() =>
        {
            using var h = new HubWorld(_server, Books.Catalogue(books), data.Path);
            h.World.Runtime.Prefs.SetString(done.namePath, BookRecord.Format(done));
            using var host = new DesktopHost(h.World.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra hub screens" });
            host.Open();
            h.World.Runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
            for (int i = 0; i < 600 && !(HubManager.Instance is { } hub && hub.Covers.Pending == 0 && hub.journalContainers.Count == 3); i++)
            {
                Assert.True(host.Step());
                Thread.Sleep(2);
            }
            void Steps(int n)
            {
                for (int i = 0; i < n; i++) Assert.True(host.Step());
            }
            void Key(Kovra.Engine.Devices.Key k)
            {
                // Press and release are queued on the input and take effect as the host steps. The
                // step between them lets the key be seen as down, and the three after it give the
                // screen time to react, for instance to turn.
                h.World.Runtime.Input.Enqueue(i => i.PressKey(k));
                Steps(1);
                h.World.Runtime.Input.Enqueue(i => i.ReleaseKey(k));
                Steps(3);
            }
            void Shot(string name)
            {
                // Lets whatever was just opened or turned be drawn before the picture is taken.
                Steps(3);
                var path = Path.Combine(artifacts, "hub-" + name + ".png");
                bool? ok = null;
                h.World.Runtime.ScreenCapture!.Capture(path, r => ok = r);
                for (int i = 0; i < 600 && ok is null; i++) Assert.True(host.Step());
                Assert.True(ok, "the screenshot " + name + " was not written");
                written.Add((path, h.World.Runtime.Screen.Width, h.World.Runtime.Screen.Height));
            }
            (string Name, Action Open)[] screens =
            [
                ("grid", () => { }),
                ("menu", () => h.Press(h.World.Object("MenuButton"))),
                ("howto", () => { h.Press(h.World.Object("MenuButton")); h.Press(h.World.Object("OnHowToUse")); }),
                ("opened", () => { h.Card("kosmos").OpenUILoader(); Assert.True(h.RunUntil(() => h.Hub.journalListOpened!.activeSelf)); }),
                ("delete", () => h.Press(h.Card("kosmos").btnDelete!.gameObject)),
                ("storage", () => { h.Press(h.World.Object("MenuButton")); h.Press(h.World.Object("OnShowAndHidePopup")); }),
            ];
            // Six screens in two orientations give twelve pictures. Each round has to end on the
            // bare grid in portrait, because the next action starts from there.
            foreach (var (name, open) in screens)
            {
                h.World.Runtime.MakeCurrent();
                open();
                Shot(name + "-portrait");
                Key(Kovra.Engine.Devices.Key.F7);
                // Makes sure the turn really happened, or the landscape picture would silently be
                // a second portrait one.
                Assert.True(h.World.Runtime.Screen.Width > h.World.Runtime.Screen.Height, "F7 did not turn the screen");
                Shot(name + "-landscape");
                Key(Kovra.Engine.Devices.Key.F8);
                // Closes what the action opened. Without it the next screen would be drawn with
                // the old panel still over the hub.
                Key(Kovra.Engine.Devices.Key.Escape);
            }
        });

        foreach (var (path, w, hgt) in written)
        {
            var shot = Texture2D.LoadFile(path);
            Assert.NotNull(shot);
            Assert.Equal((w, hgt), (shot!.width, shot.height));
        }
        // The sizes above are compared only with what the screen reported, so this also asks that
        // a landscape picture is among them.
        Assert.Contains(written, x => x.W > x.H);
    }
}
