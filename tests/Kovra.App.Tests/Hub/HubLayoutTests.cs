/*
 * Opens one hub screen per case at a given window size and measures the buttons under that
 * screen's panel in window pixels. A hub with four books, one of them already downloaded, is
 * sized, opened and led to the screen mostly by presses, as a reader would do it. Each usable
 * button must then lie inside the window, and a raycast at its middle must reach it, apart from
 * the exceptions made for scrolled-off cards and the download control. The grid and the how-to
 * pages get a further check of their own at the end.
 */
using System.Numerics;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>
/// Every hub screen in portrait and in landscape, at a phone-sized and a desktop-sized window:
/// each control that shows lies inside the window and is the thing a click at its middle reaches.
/// </summary>
public sealed class HubLayoutTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each case and awaits InitializeAsync before the test body, so
    /// the field is set by then and no case shares a server with another.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Ten screens at four sizes give 40 cases. A name added here needs its own case in the test's
    /// switch, or the panel stays null and the test fails.
    /// </summary>
    public static TheoryData<string, int, int> Screens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "grid", "menu", "info", "help", "howto", "storage", "clear", "delete", "opened", "search" })
            foreach (var (w, h) in new[] { (540, 960), (960, 540), (1080, 1920), (1920, 1080) })
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_control_of_a_hub_screen_is_on_the_window_and_takes_its_click(string screen, int width, int height)
    {
        using var data = new TempDir();
        var done = Books.Book("Космос для детей", "kosmos", effects: Books.Effect("a", size: 0.3f));
        done.text = "Планеты, ракеты и звёзды.";
        var books = new[] { done, Books.Book("Лесные звери", "forest"), Books.Book("Свет акіяна", "akiyan"), Books.Book("Море", "sea") };
        Books.LayDown(data.Path, done);
        var cat = Books.Catalogue(books);
        cat.isSupport = true;
        cat.Info.urlSupport = cat.Info.urlBuy = cat.Info.urlTest = "https://kovra.app/";
        using var h = new HubWorld(_server, cat, data.Path);
        h.World.Runtime.Prefs.SetString("kosmos", BookRecord.Format(done));
        // The window gets its size before the hub opens, so the first layout is already made for
        // it.
        h.World.SizeScreen(width, height);
        h.Open();
        h.Frames(3);

        GameObject? panel = null;
        // These panels are reached through the menu, so the menu is opened first and its item
        // pressed after.
        void Menu(string item)
        {
            h.Press(h.World.Object("MenuButton"));
            h.Press(h.World.Object(item));
        }
        switch (screen)
        {
            case "grid": panel = h.World.Object("ScrollView"); break;
            case "menu": h.Press(h.World.Object("MenuButton")); panel = h.World.Object("bookMenu"); break;
            case "info": Menu("OnInfoBook"); panel = h.World.Object("infoPanel"); break;
            case "help": Menu("OnHelpBook"); panel = h.World.Object("helpPanel"); break;
            case "howto": Menu("OnHowToUse"); panel = h.World.Object("howToUsePanel"); break;
            case "storage": Menu("OnShowAndHidePopup"); panel = h.World.Object("popupStorage"); break;
            case "clear": Menu("OnShowClearAll"); panel = h.World.Object("panelClear"); break;
            case "delete": h.Press(h.Card("kosmos").btnDelete!.gameObject); panel = h.World.Object("panelMessage"); break;
            case "opened":
                h.Card("kosmos").OpenUILoader();
                // The opened book's list fills over later frames; without this wait the search for
                // buttons could find none.
                Assert.True(h.RunUntil(() => h.Hub.journalListOpened!.activeSelf && h.Hub.journalListOpened.transform.childCount > 0));
                panel = h.Hub.journalListOpened;
                break;
            case "search": h.Press(h.World.Object("searthBtn")); panel = h.World.Object("Header"); break;
        }
        h.Frames(3);
        Assert.NotNull(panel);
        // Hidden and disabled buttons are left out, as they take no click. The check for an empty
        // list keeps the loop below from passing without having tested anything.
        var buttons = panel!.GetComponentsInChildren<Button>().Where(b => b.isActiveAndEnabled && b.IsInteractable()).ToList();
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var c = b.gameObject.rectTransform.GetScreenCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            // The grid scrolls: its cards below the fold are reached by scrolling, the rest must be inside.
            if (screen == "grid" && max.Y < 0) continue;
            // One pixel of slack on each side: at 540x960 a button may span -1 to 541 across. In
            // the grid only controls wholly below the window were skipped, so one cut by the
            // bottom edge by more than that pixel still fails.
            Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= width + 1 && max.Y <= height + 1,
                $"{b.gameObject.name} lies outside the {width}x{height} window: {min} .. {max}");
            var centre = (c[0] + c[2]) / 2;
            if (screen == "grid" && (centre.Y < 0 || centre.Y > height)) continue;
            var hit = h.World.Runtime.Events.Raycast(centre);
            // A card's download control covers its row of controls on purpose while it shows.
            if (hit?.name == "btnLoad" && hit.transform.parent == b.transform.parent) continue;
            // The hit may be a child of the button, such as its label, or a parent that holds it.
            // A hit on nothing fails too.
            Assert.True(hit is not null && (hit.transform.IsChildOf(b.transform) || b.transform.IsChildOf(hit.transform)),
                $"{b.gameObject.name} is covered by {hit?.name ?? "nothing"} in the {width}x{height} window");
        }
        if (screen == "grid")
        {
            var grid = h.World.Object("journalList")!.GetComponent<GridLayoutGroup>()!;
            // 960x540 must give three columns, 540x960 two.
            Assert.Equal(width > height ? 3 : 2, grid.columns);
        }
        if (screen == "howto")
        {
            // Only the current page shows: the next one is a page width away, off the window.
            var next = h.World.Object("Page2")!.rectTransform.GetScreenCorners();
            // Corner 0 is the left edge here, so in a 540 pixel window the next page must begin at
            // 539 or beyond.
            Assert.True(next[0].X >= width - 1, "the next how-to page shows beside the current one");
            var title = h.World.Object("howToUsePanel")!.transform.Find("Title")!.gameObject.rectTransform.GetScreenCorners();
            var card = h.World.Object("Page1")!.transform.Find("Card")!.gameObject.rectTransform.GetScreenCorners();
            // Y grows upwards: the card's top edge may be at most one pixel above the title's
            // bottom edge.
            Assert.True(card[1].Y <= title[0].Y + 1, "the page card covers the title");
        }
    }
}
