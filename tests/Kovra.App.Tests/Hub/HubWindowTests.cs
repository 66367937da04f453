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
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [WindowFact]
    public void The_hub_with_the_sample_books_is_drawn_with_covers_names_and_controls()
    {
        var shotPath = Path.Combine(AppContext.BaseDirectory, "artifacts", "hub-journal.png");
        Directory.CreateDirectory(Path.GetDirectoryName(shotPath)!);
        if (File.Exists(shotPath)) File.Delete(shotPath);
        using var data = new TempDir();
        var sample = GeneratedSample.Root;
        var json = File.ReadAllText(Path.Combine(sample, "upload", "kovra.json")).Replace("${SERVER}", _server.Address, StringComparison.Ordinal);
        var catalogue = Kovra.Engine.JsonUtility.FromJson<MapJournal>(json)!;
        Directory.CreateDirectory(Path.Combine(data.Path, "img"));
        foreach (var b in catalogue.Journals)
            File.Copy(Path.Combine(sample, "content", b.urlImage), Path.Combine(data.Path, "img", "Image_" + b.namePath + ".jpg"));
        // One book downloaded, so both looks of a card are on the picture.
        var done = catalogue.Journals[0];
        Books.LayDown(data.Path, done);

        WindowThread.Run(() =>
        {
            using var h = new HubWorld(_server, catalogue, data.Path);
            h.World.Runtime.Prefs.SetString(done.namePath, BookRecord.Format(done));
            using var host = new DesktopHost(h.World.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra hub test" });
            host.Open();
            h.World.Runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
            for (int i = 0; i < 600 && !(HubManager.Instance is { } hub && hub.Covers.Pending == 0 && hub.journalContainers.Count == 3); i++)
            {
                Assert.True(host.Step());
                Thread.Sleep(2);
            }
            for (int i = 0; i < 5; i++) Assert.True(host.Step());
            Assert.All(h.Cards, c => Assert.NotNull(c.ImageJournal!.sprite));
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
        for (int y = 0; y < shot.height; y += 4)
            for (int x = 0; x < shot.width; x += 4)
            {
                var (r, g, b, _) = shot.GetPixel(x, y).ToBytes();
                colours.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3));
            }
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the picture looks blank");
        var corner = shot.GetPixel(6, 6);
        Assert.InRange(corner.b, 0.1f, 0.3f);
    }
}
