/*
 * Walks through the start menu as a user would, pressing named buttons and stepping frames so that
 * slides and scene loads can finish. The side menu, the help form and the parent gate lie in
 * layers, and the tests check which layer is showing and in which order the back key takes them
 * away. The clear-cache test works on a prepared data folder and compares what is left with what
 * had to stay. It then opens a second world on the same folder to see what the next start makes of
 * it.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Map;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Menu;

/// <summary>The start menu's side menu, help switch, portal screen, clear-cache action and cached pictures.</summary>
public sealed class StartMenuTests
{
    [Fact]
    public async Task Side_menu_is_seven_tenths_of_the_screen_and_slides_in_and_out()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        var side = m.Find<ButtonContainer>();
        var panel = side.menuContainer!;
        // On a screen 1440 wide this comes to about 1008, cut to a whole number. The panel's width
        // is a float, hence the tolerance on the next check.
        Assert.Equal((int)(1440 * 0.7f), side.scrollOffset);
        Assert.Equal(side.scrollOffset, panel.rect.Width, 0.5f);

        m.Press("Menu");
        // The slide runs over several frames. Sixty are enough for it to come to rest: at 0 when
        // open, at minus its own width when closed.
        m.Frames(60);
        Assert.Equal(0, panel.anchoredPosition.X, 1f);

        // The same call opens and closes, so it slides the open menu back out.
        side.Menu();
        m.Frames(60);
        Assert.Equal(-panel.rect.Width, panel.anchoredPosition.X, 1f);
    }

    [Fact]
    public async Task Help_switch_shows_the_form_in_place_of_the_side_menu_and_back()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Press("Menu");
        m.Press("SupportOn");
        Assert.True(m.Object("help").activeSelf);
        Assert.False(m.Object("menuContainer").activeSelf);

        m.Press("SupportOff");
        Assert.False(m.Object("help").activeSelf);
        Assert.True(m.Object("menuContainer").activeSelf);
        // The side menu was only hidden behind the form, so it returns still open and does not
        // have to slide in again.
        Assert.True(m.Find<ButtonContainer>().menuBool);
    }

    [Fact]
    public async Task Portal_button_is_hidden_and_its_screen_says_what_it_is_and_leads_back()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        var portal = m.Object("buttonAR");
        Assert.False(portal.activeSelf);

        // The button is hidden in the menu, so the test shows it first in order to reach the
        // portal screen.
        portal.SetActive(true);
        m.Press("buttonAR");
        m.Frames(2);
        Assert.Equal(ARPortalScene.Name, m.World.Runtime.Scenes.ActiveScene.name);
        Assert.Contains("AR-портал", EngineObject.FindObjectsOfType<Text>().Select(t => t.text));

        m.World.Runtime.Input.Enqueue(i => i.PressKey(Key.Escape));
        m.Frames(3);
        Assert.Equal(MenuScene.Name, m.World.Runtime.Scenes.ActiveScene.name);
    }

    [Fact]
    public async Task Back_key_closes_the_open_layers_one_by_one_then_leads_to_the_hub()
    {
        await using var m = await MenuWorld.StartAsync();
        m.Open();
        m.Press("Menu");
        m.Press("SupportOn");
        m.Press("OpenSite");
        Assert.True(m.Object("parentBG").activeSelf);
        // The key has to be released before the next press, as a key that stays down counts as one
        // press. The press gets a frame of its own, and the two frames after the release leave
        // time for a scene change.
        void Escape()
        {
            m.World.Runtime.Input.Enqueue(i => i.PressKey(Key.Escape));
            m.Frames(1);
            m.World.Runtime.Input.Enqueue(i => i.ReleaseKey(Key.Escape));
            m.Frames(2);
        }

        // The gate was opened last and goes first, then the help form, then the side menu. Only
        // with all of them closed does the key leave the scene.
        Escape();
        Assert.False(m.Object("parentBG").activeSelf);
        Assert.True(m.Object("help").activeSelf);
        Escape();
        Assert.False(m.Object("help").activeSelf);
        Assert.True(m.Find<ButtonContainer>().menuBool);
        Escape();
        Assert.False(m.Find<ButtonContainer>().menuBool);
        Assert.Equal(MenuScene.Name, m.World.Runtime.Scenes.ActiveScene.name);
        // Closing the gate with the back key must not count as a right answer.
        Assert.Empty(m.World.Urls.Opened);
        Escape();
        Assert.Equal(SceneCatalog.HubJournal, m.World.Runtime.Scenes.ActiveScene.name);
    }

    [Fact]
    public async Task Clear_cache_asks_first_then_deletes_only_inside_the_book_folders()
    {
        var book = Books.Book("Космос", "kosmos", 1, 1, 0.5f, Books.Effect("page1"), Books.Effect("page2"));
        book.Bundles[0].typeContent = "3d";
        book.Bundles[0].contenturl = "kosmos/page1.glb";
        // Seen from journal/kosmos, this name leads two folders up, to the file x in the data
        // folder.
        book.Bundles[0].formatModel = "../../x";
        book.Bundles[1].typeContent = "video";
        book.Bundles[1].contenturl = "kosmos/page2.mp4";
        // A book whose folder name and marker name would climb out of the data directory.
        var climber = Books.Book("Чужая", "..", 1, 1, 0.5f, Books.Effect("../../victim"));
        climber.Marker.name = "../../victim";
        var catalogue = Books.Catalogue(book, climber);
        catalogue.Info = MenuWorld.DefaultCatalogue().Info;
        using var data = new TempDir();
        // Only the first book gets files; the second is in the catalogue for its names alone.
        Books.LayDown(data.Path, book);
        var folder = Path.Combine(data.Path, "journal", "kosmos");
        File.WriteAllBytes(Path.Combine(folder, "page2.mp4"), [1]);
        // A file called x is put at each level, in the book's folder, in the data folder and in
        // journal. All three must survive, however the name \"../../x\" is shortened or resolved.
        File.WriteAllBytes(Path.Combine(folder, "x"), [1]);
        File.WriteAllBytes(data.File("x"), [1]);
        File.WriteAllBytes(Path.Combine(data.Path, "journal", "x"), [1]);
        Directory.CreateDirectory(data.File("ui_cache"));
        // Of the cached pictures the numbered one has to go and the icon has to stay. In the same
        // way aiv_android.xml goes and android.json stays.
        File.WriteAllBytes(data.File("ui_cache/123.jpg"), [1]);
        File.WriteAllBytes(data.File("ui_cache/icon.png"), [1]);
        File.WriteAllBytes(data.File("aiv_android.xml"), [1]);
        File.WriteAllText(data.File("android.json"), "{}");
        using var outside = new TempDir();
        File.WriteAllBytes(Path.Combine(outside.Path, "victim.pack3d"), [1]);
        File.WriteAllBytes(Path.Combine(data.Path, "journal", "victim.xml"), [1]);

        // The block ends this world before the next one is started on the same data folder.
        await using (var m = await MenuWorld.StartAsync(catalogue, dataDir: data.Path))
        {
            // These two entries mark the first start as done and the book as downloaded. Clearing
            // has to remove both, or the app would go on believing in files that are gone.
            m.World.Runtime.Prefs.SetInt("NewGame", 1);
            m.World.Runtime.Prefs.SetString("kosmos", BookRecord.Format(book));
            m.Open();
            m.Press("Menu");
            m.Press("AskClearChache");
            Assert.True(m.Object("panelClearCache").activeSelf);
            // Asking deletes nothing, and neither does cancelling.
            Assert.True(File.Exists(Path.Combine(folder, "page1.pack3d")));
            m.Press("CancelClearChache");
            Assert.True(File.Exists(Path.Combine(folder, "page1.pack3d")));

            m.Press("Menu");
            m.Press("AskClearChache");
            m.Press("OnClearChache");

            Assert.False(m.Object("panelClearCache").activeSelf);
            // The content, the video and the marker files are gone. Only x is left, as it belongs
            // to no valid name in the catalogue.
            Assert.Equal(["x"], Directory.GetFiles(folder).Select(Path.GetFileName));
            Assert.True(File.Exists(data.File("x")));
            Assert.True(File.Exists(Path.Combine(data.Path, "journal", "x")));
            Assert.True(File.Exists(Path.Combine(outside.Path, "victim.pack3d")));
            Assert.True(File.Exists(Path.Combine(data.Path, "journal", "victim.xml")));
            Assert.False(File.Exists(data.File("ui_cache/123.jpg")));
            Assert.True(File.Exists(data.File("ui_cache/icon.png")));
            Assert.False(File.Exists(data.File("aiv_android.xml")));
            Assert.True(File.Exists(data.File("android.json")));
            Assert.False(m.World.Runtime.Prefs.HasKey("NewGame"));
            Assert.False(m.World.Runtime.Prefs.HasKey("kosmos"));
            Assert.True(m.World.Log.Contains("\"../../x\" is not a plain file name"));

            // The library offers the download again.
            m.World.Runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
            m.Frames(5);
            // Single also fails if the book has no card or more than one.
            var card = HubManager.Instance!.journalContainers.Single(c => c.journalSerialized!.namePath == "kosmos");
            Assert.True(card.btnLoad!.gameObject.activeSelf);
            Assert.Equal("Скачать", card.progressBarText!.text);
            Assert.False(card.isComplete);
        }

        // The next start asks for the privacy notice again.
        using var next = new TestWorld("http://127.0.0.1:9", data.Path);
        next.Launch();
        Assert.True(next.Find<Kovra.App.Startup.PreLoaderHelper>()!.imagePrivacyNotice!.activeSelf);
    }
}
