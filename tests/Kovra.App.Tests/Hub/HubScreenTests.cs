/*
 * Drives the hub screen through a HubWorld built on a local TestServer and a small catalogue, then
 * reads the outcome from the cards, panels, preferences, recorded analytics and data folder. xUnit
 * makes a new instance for each case, so InitializeAsync and DisposeAsync start and stop a server
 * around every one. A test lays down files and preferences first, then calls Open, and after that
 * presses objects or calls card methods and steps frames until the effect shows. A TempDir is
 * declared before the world, so it is disposed after it.
 */
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>The hub's grid, search, opened-book panel and clear-all action.</summary>
public sealed class HubScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before the test body runs, so no test sees the null.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Names and paths differ by index, so no two books are taken for one another; n = 0 gives an
    /// empty array, the empty catalogue.
    /// </summary>
    private static Kovra.App.Catalogue.JournalSerialized[] Many(int n) =>
        Enumerable.Range(0, n).Select(i => Books.Book("Книга " + i, "b" + i, effects: Books.Effect("e" + i, size: 2.4f))).ToArray();

    /// <summary>
    /// Rows are books / 2 rounded up, times 1100: 3 books need 2 rows, so 2200, and an odd last
    /// book has a row to itself.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1100f)]
    [InlineData(2, 1100f)]
    [InlineData(3, 2200f)]
    [InlineData(4, 2200f)]
    public void The_grid_is_one_row_of_1100_for_every_two_books(int books, float height)
    {
        using var h = new HubWorld(_server, Books.Catalogue(Many(books))).Open();
        // The world's log is the failure message, so a wrong card count comes with what was logged
        // while opening.
        Assert.True(books == h.Cards.Count, string.Join("\n", h.World.Log.Lines.Select(l => l.Message)));
        Assert.Equal(height, h.Hub.journalList!.sizeDelta.Y);
        // The laid-out list and the static calculation are held to the same number, so they cannot
        // drift apart.
        Assert.Equal(height, HubManager.GridHeight(books));
        Assert.Contains(("HUB", "HubManager"), h.World.Analytics.Screens);
    }

    [Fact]
    public void Cards_show_name_size_and_cover_in_two_columns()
    {
        using var data = new TempDir();
        Books.Cover(data.Path, "kosmos");
        var cat = Books.Catalogue(
            Books.Book("Космос", "kosmos", effects: [Books.Effect("a", size: 12.4f), Books.Effect("b", size: 3.3f)]),
            Books.Book("Звери", "zveri", effects: Books.Effect("c", size: 0.4f)));
        using var h = new HubWorld(_server, cat, data.Path).Open();
        var k = h.Card("kosmos");
        Assert.Equal("Космос", k.nameBook!.text);
        // 12.4 + 3.3 = 15.7 is shown as 16, while the 0.4 of the other book keeps its decimal,
        // written with a comma.
        Assert.Equal("Эффекты / 16мб", k.sizeBook!.text);
        Assert.Equal("Эффекты / 0,4мб", h.Card("zveri").sizeBook!.text);
        Assert.True(h.RunUntil(() => k.ImageJournal!.sprite is not null, 5), "the cover was not set");
        // The 300x420 cover is decoded at the size its view shows it, keeping its shape.
        var shownAt = EngineObject.FindObjectOfType<CardGrid>()!.ViewOf(k)!.ImageJournal!.rectTransform.GetScreenCorners();
        // Corners 2 and 0 are diagonally opposite, so their difference is the shown width and
        // height; Abs drops the sign.
        var box = System.Numerics.Vector2.Abs(shownAt[2] - shownAt[0]);
        var picture = k.ImageJournal!.sprite!.texture;
        // The decoded width may pass the shown width by one SizeStep at most, and never the 300 of
        // the source, so a cover is not enlarged.
        Assert.InRange(picture.width, 1, Math.Min(300, (int)MathF.Ceiling(box.X) + CoverLoader.SizeStep));
        Assert.InRange(picture.height, 1, Math.Min(420, (int)MathF.Ceiling(box.Y) + CoverLoader.SizeStep));
        // Whole-pixel sizes cannot keep 300 / 420 exactly, hence the tolerance.
        Assert.Equal(300.0 / 420, (double)picture.width / picture.height, 0.02);
        Assert.True(k.ImageJournal.preserveAspect);
        // A missing cover leaves the placeholder and logs it.
        Assert.True(h.RunUntil(() => h.Hub.Covers.Pending == 0, 5));
        // Only the kosmos cover was written. With nothing pending any more, a null sprite is the
        // final result and not a load still running.
        Assert.Null(h.Card("zveri").ImageJournal!.sprite);
        h.Frames(1);
        var a = k.transform as RectTransform;
        var b = h.Card("zveri").transform as RectTransform;
        // Equal Y and a larger X put the second book to the right of the first in the same row.
        Assert.Equal(a!.anchoredPosition.Y, b!.anchoredPosition.Y);
        Assert.True(b.anchoredPosition.X > a.anchoredPosition.X);
        Assert.Equal("Скачать", k.progressBarText!.text);
    }

    [Fact]
    public void Search_ignores_case_keeps_order_and_clearing_shows_every_card()
    {
        var cat = Books.Catalogue(Books.Book("космос для детей", "k"), Books.Book("Звери леса", "z"), Books.Book("Океан", "o"));
        using var h = new HubWorld(_server, cat).Open();
        h.Press(h.World.Object("searthBtn"));
        var field = h.Hub.input!;
        Assert.True(field.gameObject.activeSelf);
        Assert.True(field.isFocused);
        Assert.Contains("glo_hub_searth_book", h.World.Analytics.Events);

        // The text goes through the input device, so the field has it only after a frame.
        // Upper-case КОС must match the lower-case космос.
        h.World.Runtime.Input.Type("КОС");
        h.Frames(1);
        Assert.Equal("КОС", field.text);
        Assert.Equal([true, false, false], h.Cards.Select(c => c.gameObject.activeSelf));

        // Backspace takes the С and the typed е makes КОе, which no name contains. The key is
        // released before typing so that it does not stay held.
        h.World.Runtime.Input.PressKey(Kovra.Engine.Devices.Key.Backspace);
        h.Frames(1);
        h.World.Runtime.Input.ReleaseKey(Kovra.Engine.Devices.Key.Backspace);
        h.World.Runtime.Input.Type("е");
        h.Frames(1);
        Assert.Equal("КОе", field.text);
        Assert.All(h.Cards, c => Assert.False(c.gameObject.activeSelf));

        // Setting the text from code filters at once, with no frame in between.
        field.text = "";
        Assert.All(h.Cards, c => Assert.True(c.gameObject.activeSelf));
        Assert.Equal(["k", "z", "o"], h.Cards.Select(c => c.journalSerialized!.namePath));

        // Closing and opening the search again clears what was typed.
        field.text = "оке";
        h.Press(h.World.Object("CloseSearch"));
        Assert.Contains("glo_hub_close_searth_book", h.World.Analytics.Events);
        h.Press(h.World.Object("searthBtn"));
        Assert.Equal("", field.text);
        // The filter must go together with the text: with оке still in force only Океан would be
        // active.
        Assert.All(h.Cards, c => Assert.True(c.gameObject.activeSelf));
    }

    [Fact]
    public void Opening_twice_leaves_one_card_of_the_first_book_with_that_name()
    {
        // Both books show the same name and differ only in namePath, so a lookup by name has to
        // settle on the first.
        var cat = Books.Catalogue(Books.Book("Одна", "first", effects: Books.Effect("a", size: 2.2f)), Books.Book("Одна", "second"));
        foreach (var b in cat.Journals) Books.Publish(_server, b);
        // Holding back first.xml keeps the download under way while the panel is inspected.
        _server.Stall("/c/android/first/first.xml", Books.Body("x"));
        using var h = new HubWorld(_server, cat).Open();
        var card = h.Cards[0];
        card.OpenUIBook();
        Assert.True(h.RunUntil(() => h.Hub.journalListOpened!.activeSelf, 5));
        // The second call comes while the panel is already open; the 20 frames after it give a
        // duplicate card time to appear.
        card.OpenUIBook();
        h.Frames(20);
        var panel = h.Hub.journalListOpened!;
        Assert.True(panel.activeSelf);
        Assert.Equal(1, panel.transform.childCount);
        var opened = panel.transform.Children.Last().GetComponent<JournalContainer>()!;
        Assert.Equal("first", opened.journalSerialized!.namePath);
        Assert.Equal("2,2мб", opened.sizeBook!.text);
        Assert.True(opened.isDonwloadStart);
        // The opened card starts the download of a book that was never downloaded by itself.
        Assert.Contains("glo_hub_first_upload", h.World.Analytics.Events);
        Assert.True(h.World.Object("LoadBook")!.GetComponent<Image>()!.enabled);

        opened.OnStopDonwload();
        opened.CloseUIBook();
        h.Frames(2);
        Assert.False(panel.activeSelf);
        // Passes both when LoadBook is no longer found and when it is there with its image
        // disabled.
        Assert.False(h.World.Object("LoadBook") is { } lb && lb.GetComponent<Image>()!.enabled);
        // After the panel closes, a never-downloaded grid card still offers the download.
        Assert.Equal("Скачать", card.progressBarText!.text);
    }

    [Fact]
    public void Clear_all_wipes_book_files_and_every_preference_and_starts_over()
    {
        using var data = new TempDir();
        var book = Books.Book("Космос", "kosmos", effects: [Books.Effect("planet", audio: "music"), Books.Effect("moon", type: "img")]);
        // This makes moon.jpg a file the catalogue names, while other.bin lies in the same folder
        // and belongs to no bundle.
        book.Bundles[1].contenturl = "kosmos/moon.jpg";
        Books.LayDown(data.Path, book);
        File.WriteAllBytes(Path.Combine(data.Path, "journal/kosmos/moon.jpg"), [1]);
        File.WriteAllBytes(Path.Combine(data.Path, "journal/kosmos/other.bin"), [1]);
        Books.Cover(data.Path, "kosmos");
        File.WriteAllText(Path.Combine(data.Path, "android.json"), "{}");
        using var h = new HubWorld(_server, Books.Catalogue(book), data.Path);
        h.World.Runtime.Prefs.SetString("kosmos", "1|1|moon%1%0%planet%1%0");
        h.World.Runtime.Prefs.SetInt("langName", 1);
        h.World.Runtime.Prefs.SetString("DateMagnet", "03/14/2026$2");
        h.Open();
        // Proves that the files and the preference were accepted as a finished book; otherwise the
        // wipe below could pass without having had anything to undo.
        Assert.True(h.Card("kosmos").isComplete);
        // The AR screen's tip panel outlives its screen, until clear-all.
        var tips = new GameObject("TipsHelper").AddComponent<Kovra.App.Ar.TipsHelper>();

        h.Hub.ClearBookContainer();
        Assert.False(h.World.Runtime.Prefs.HasKey("langName"));
        Assert.False(h.World.Runtime.Prefs.HasKey("kosmos"));
        Assert.False(h.World.Runtime.Prefs.HasKey("DateMagnet"));
        // Clearing goes by the files of the catalogue's books and does not empty the folder, so
        // other.bin stays, and so does the cover below.
        Assert.Equal(["other.bin"], h.FilesOf("kosmos"));
        Assert.True(File.Exists(Path.Combine(data.Path, "img/Image_kosmos.jpg")));
        Assert.False(File.Exists(Path.Combine(data.Path, "android.json")));
        // The language chosen before (langName 1) stays in force until the app starts over.
        Assert.Equal("Download", h.Card("kosmos").progressBarText!.text);
        // The wipe is done when ClearBookContainer returns, but the change to LaunchManager needs
        // this frame.
        h.Frames(1);
        Assert.Equal("LaunchManager", h.World.Runtime.Scenes.ActiveScene.name);
        // The C# reference is still set; a destroyed engine object converts to false.
        Assert.False(tips, "the tip panel was destroyed");
    }
}
