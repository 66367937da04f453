using Kovra.App.Map;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;
using Kovra.Server;
using static Kovra.App.Tests.Support.Artifacts;

namespace Kovra.App.Tests.Map;

/// <summary>
/// The whole app in a real window (under Xvfb when there is no desktop), run by a script as a
/// reader would: through the start-up screen and the library to the start menu's side menu, on
/// to the map; the categories and places are there, a category is picked, its strip scrolled,
/// and the window turned. The screenshots are kept beside the test binaries as "artifacts/map-*.png".
/// </summary>
[Collection("window")]
public sealed class MapWindowTests : IAsyncLifetime
{
    private readonly TempDir _data = new();
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync(new ContentServerOptions { Root = GeneratedSample.Root });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    [WindowFact]
    public void A_reader_reaches_the_map_from_the_start_menu_picks_a_category_and_scrolls_in_both_orientations()
    {
        string portrait = Artifact("map-portrait.png"), museums = Artifact("map-museums.png"), landscape = Artifact("map-landscape.png");
        var script = $"""
            wait-object AcceptedPrivacyNotice 30
            click AcceptedPrivacyNotice
            wait-scene HubJournal 60
            click MenuButton
            click OnBackMenu
            wait-scene Menu 10
            click Menu
            wait 1
            click OpenMap
            wait-scene Map 10
            wait-text "Ратуша" 15
            wait-text "Музеи" 5
            wait 1
            screenshot {portrait}
            click button_Музеи
            wait-text "Музей космоса" 5
            wait-no-text "Ратуша" 5
            wait 1
            screenshot {museums}
            click button_Все
            wait-text "Ратуша" 5
            drag 0.8 0.72 0.1 0.72
            wait 2
            key F7
            wait 2
            screenshot {landscape}
            """;
        WindowThread.Run(() =>
        {
            using var world = new TestWorld(_server.PublishedAddress, _data.Path);
            using var host = new DesktopHost(world.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra map test" });
            host.Open();
            AppWorld.Start(world.Runtime);
            var report = new List<string>();
            var driver = ScriptDriver.Attach(world.Runtime, ScriptParser.Parse(script), report.Add);
            var until = DateTime.UtcNow.AddSeconds(150);
            while (!driver.Finished && host.Step())
                Assert.True(DateTime.UtcNow < until, "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
            Assert.True(driver.Failure is null, driver.Failure);

            // The row was scrolled: its first cards went, later ones came.
            var row = world.Runtime.AllObjects(false).Single(g => g.name == "scroll_All_0").GetComponent<HorizontalScrollScript>()!;
            Assert.DoesNotContain(row.buttons, b => b.button.name.StartsWith("button_0_", StringComparison.Ordinal));
            Assert.Contains(row.buttons, b => b.button.name.StartsWith("button_6_", StringComparison.Ordinal));
        });

        var p = Texture2D.LoadFile(portrait)!;
        Assert.Equal((540, 960), (p.width, p.height));
        Shows(p, "portrait", previewRow: 0.65f);
        var m = Texture2D.LoadFile(museums)!;
        // The museums' cards are two, each half the window wide: the second begins near the middle.
        Assert.True(Differs(m.GetPixel(300, Row(m, 0.66f)), Look.Paper), "no second museum card in the middle");
        var l = Texture2D.LoadFile(landscape)!;
        Assert.True(l.width > l.height, $"the window did not turn: {l.width}x{l.height}");
        Shows(l, "landscape", previewRow: 0.75f);
    }

    /// <summary>What every orientation shows: the amber back button at the top left, the white sheet at the bottom, the map between.</summary>
    private static void Shows(Texture2D shot, string what, float previewRow)
    {
        // The header keeps its size in pixels whichever way the window stands.
        var amber = shot.GetPixel(30, 52);
        Assert.True(amber.r > 0.8f && amber.g > 0.5f && amber.b < 0.4f, $"{what}: no amber back button: {amber}");
        Assert.True(Near(shot.GetPixel(shot.width / 2, shot.height - 6), Look.Paper), $"{what}: no sheet at the bottom");
        // A preview picture is drawn on the cards (sky and houses, not the card's grey).
        var preview = shot.GetPixel(shot.width / 8, Row(shot, previewRow));
        Assert.True(Differs(preview, Look.PaperDim) && Differs(preview, Look.Paper), $"{what}: no preview on the first card: {preview}");
    }

    /// <summary>The pixel row at a share of the height from the top (a screenshot's rows count from the top).</summary>
    private static int Row(Texture2D t, float fromTop) => (int)(t.height * fromTop);

    private static bool Near(Color a, Color b) => Math.Abs(a.r - b.r) + Math.Abs(a.g - b.g) + Math.Abs(a.b - b.b) < 0.12f;

    private static bool Differs(Color a, Color b) => !Near(a, b);
}
