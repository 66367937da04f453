/*
 * Checks the hub's small parts one by one, some in a bare TestWorld and some in a HubWorld with
 * the whole hub scene open. The bare tests make their runtime current first, because game objects
 * are created without naming the runtime they belong to. The hub tests prepare the catalogue, the
 * book files and the stored records before Open, then press buttons by object name and read the
 * texts, events and opened links that follow. The Pager helper builds by hand the scroll view for
 * the tests that need a pager without the hub around it.
 */
using Kovra.App.SceneBuilders;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>The day counter of scans, the clear-all size, the popup's size total, the pager and the book menu.</summary>
public sealed class HubSmallPartsTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync before the test body runs. xUnit makes a new instance of the class
    /// for each test and each theory row, so no two of them share a server.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Columns: the stored value, the isdays argument, the expected events in order, and the value
    /// stored afterwards. A value is a month/day/year date, "$" and a count, and the world's today
    /// is 03/14/2026. The same day counts on, 4 to 5. An earlier day first reports a gap and then
    /// starts again at 1; with isdays the 11th gives 14 - 11 = 3. A date ahead of today also counts
    /// on, 2 to 3, but is rewritten as today. A date in another form, or one without "$", starts at
    /// 1 with no gap event.
    /// </summary>
    public static TheoryData<string?, bool, string[], string> Days => new()
    {
        { null, false, ["k_today_scan_1"], "03/14/2026$1" },
        { "03/14/2026$1", false, ["k_today_scan_2"], "03/14/2026$2" },
        { "03/14/2026$4", true, ["k_today_scan_5"], "03/14/2026$5" },
        { "03/13/2026$7", false, ["k_today_scan_howlong_0", "k_today_scan_1"], "03/14/2026$1" },
        { "03/11/2026$2", true, ["k_today_scan_howlong_3", "k_today_scan_1"], "03/14/2026$1" },
        { "03/15/2026$2", false, ["k_today_scan_3"], "03/14/2026$3" },
        { "14.03.2026$2", false, ["k_today_scan_1"], "03/14/2026$1" },
        { "03/14/2026", false, ["k_today_scan_1"], "03/14/2026$1" },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void The_scan_counter_counts_a_day_and_reports_the_gap(string? stored, bool isdays, string[] events, string after)
    {
        using var w = new TestWorld(_server.Address);
        w.Runtime.MakeCurrent();
        // CurrentCulture belongs to the running thread, so the old one is kept here and put back
        // in the finally block, even when an assertion fails. Otherwise a later test on this
        // thread could run under the Russian culture.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // A locale whose date separator is not "/" must not change the stored form.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
        try
        {
            // With null nothing is written, so that row covers the first scan ever, where the key
            // does not exist.
            if (stored is not null) w.Runtime.Prefs.SetString("DateMagnet", stored);
            var jm = new GameObject("JournalManager").AddComponent<JournalManager>();
            jm.CheckDateSaveInfo("DateMagnet", "k_today_scan", isdays);
            // The whole list is compared, so a missing, extra or reordered event fails: the gap
            // has to be reported before the new day's first scan.
            Assert.Equal(events, w.Analytics.Events);
            Assert.Equal(after, w.Runtime.Prefs.GetString("DateMagnet"));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void The_clear_all_panel_shows_the_downloaded_size_cut_to_whole_megabytes()
    {
        using var data = new TempDir();
        // Marker size and effect sizes add up per book: 0.5 + 10.2 + 2.5 = 13.2 here and 0.5 + 3.6
        // = 4.1 for the second, 17.3 together, which the panel shows as 17. The third book is in
        // the catalogue but not laid down on disk, so its 40.5 must stay out of the sum.
        var one = Books.Book("Один", "one", markerSize: 0.5f, effects: [Books.Effect("a", size: 10.2f), Books.Effect("b", size: 2.5f)]);
        var two = Books.Book("Два", "two", markerSize: 0.5f, effects: Books.Effect("c", size: 3.6f));
        var three = Books.Book("Три", "three", markerSize: 0.5f, effects: Books.Effect("d", size: 40f));
        Books.LayDown(data.Path, one);
        Books.LayDown(data.Path, two);
        using var h = new HubWorld(_server, Books.Catalogue(one, two, three), data.Path).Open();
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnShowClearAll"));
        Assert.True(h.World.Object("panelClear")!.activeSelf);
        Assert.Equal("(17мб)", h.World.Object("panelClear")!.transform.Find("Card/textSize")!.GetComponent<Text>()!.text);
        h.Press(h.World.Object("ClosePanelClear"));
        // The pattern accepts both outcomes of closing: the lookup finds no object, or it finds
        // one that is inactive.
        Assert.False(h.World.Object("panelClear") is { activeSelf: true });
    }

    [Fact]
    public void The_storage_popup_adds_up_what_is_on_disk()
    {
        using var data = new TempDir();
        // Expected sum: 0.5 + 1.2 = 1.7 for the first book, and 0.5 + 3.3 = 3.8 for the second,
        // whose effect "e" of 2 is missing from disk. Together that is the 5.5 of the popup. The
        // third book has neither files nor a record and adds nothing.
        var one = Books.Book("Один", "one", markerSize: 0.5f, effects: Books.Effect("a", size: 1.2f));
        var two = Books.Book("Два", "two", markerSize: 0.5f, effects: [Books.Effect("c", size: 3.3f), Books.Effect("e", size: 2f)]);
        var three = Books.Book("Три", "three", effects: Books.Effect("d", size: 40f));
        Books.LayDown(data.Path, one);
        // Half of book two is on disk: its record is there, one bundle is not.
        Books.LayDown(data.Path, two, skip: ["e.pack3d"]);
        using var h = new HubWorld(_server, Books.Catalogue(one, two, three), data.Path);
        // The records are stored before Open, so the hub finds both books already recorded when
        // its scene loads. The second record describes the complete book, which is why a sum taken
        // from records alone would give 7.5.
        h.World.Runtime.Prefs.SetString("one", BookRecord.Format(one));
        h.World.Runtime.Prefs.SetString("two", BookRecord.Format(two));
        h.Open();
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnShowAndHidePopup"));
        Assert.Equal("5,5Мб", h.World.Object("popupStorage")!.transform.Find("Card/size")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData(0.28, false, "0,3")]
    [InlineData(0.02, false, "0,1")]
    [InlineData(0.0, false, "0")]
    [InlineData(9.96, false, "10")]
    [InlineData(9.96, true, "9,9")]
    [InlineData(12.4, false, "12")]
    [InlineData(17.8, true, "17")]
    [InlineData(17.8, false, "18")]
    public void Sizes_under_ten_megabytes_show_one_decimal(double megabytes, bool truncate, string expected)
    {
        // The rows fix the edges of the format. A size above zero never drops below 0.1 in the
        // 0.02 row, while exactly zero is a plain "0". Rounding 9.96 gives 10, which is shown
        // without a decimal; truncating it stays under ten and keeps one, 9.9. From ten on only
        // whole megabytes remain, so 17.8 is 18 rounded and 17 truncated.
        using var w = new TestWorld("http://127.0.0.1:9");
        w.Runtime.MakeCurrent();
        Assert.Equal(expected, SizeText.Megabytes(megabytes, truncate));
        // The language index decides the decimal separator: with 1 stored, the same numbers come
        // out with a point instead of a comma. The preference is read at each call, since the text
        // changes without anything being rebuilt.
        w.Runtime.Prefs.SetInt("langName", 1);
        Assert.Equal(expected.Replace(',', '.'), SizeText.Megabytes(megabytes, truncate));
    }

    [Fact]
    public void Seven_pages_give_dots_of_two_one_one_one_two_and_the_third_page_lights_the_second_dot()
    {
        using var w = new TestWorld(_server.Address);
        w.Runtime.MakeCurrent();
        var pager = Pager(w, 7, out var dots, isCircle: true);
        // Each entry is the number of pages that one dot stands for, so the five entries add up to
        // the page count. Seven pages give one to each dot, and the two left over go to the ends.
        Assert.Equal([2, 1, 1, 1, 2], pager.CircleMass);
        // Indexes count from 0. The first dot covers pages 0 and 1, so page 2 is the first one
        // past it and belongs to dot 1.
        pager.index = 2;
        pager.UpdateCircle();
        Assert.Equal(1, pager.CurrentDot());
        var lit = dots.Children.Select(c => c.GetComponent<Image>()!.sprite!.name).ToArray();
        Assert.Equal(["dot", "lit", "dot", "dot", "dot"], lit);
        // The lit dot takes the size of its sprite: Pager makes "lit" 40 pixels wide and "dot" 20.
        Assert.Equal(40f, dots.GetChild(1).gameObject.rectTransform.sizeDelta.X);
    }

    [Theory]
    [InlineData(1, new[] { 0, 0, 1, 0, 0 })]
    [InlineData(2, new[] { 1, 0, 0, 0, 1 })]
    [InlineData(3, new[] { 1, 0, 1, 0, 1 })]
    [InlineData(4, new[] { 1, 1, 0, 1, 1 })]
    [InlineData(10, new[] { 2, 2, 2, 2, 2 })]
    public void The_dot_table_spreads_the_remainder_over_the_middle_and_the_ends(int pages, int[] mass)
    {
        // Every dot gets pages / 5, and the remainder is laid out symmetrically: one goes to the
        // middle, two to the ends, three to the ends and the middle, four to all but the middle.
        // Ten divides evenly and leaves nothing to spread. With fewer than five pages some dots
        // stand for no page at all.
        using var w = new TestWorld(_server.Address);
        w.Runtime.MakeCurrent();
        Assert.Equal(mass, Pager(w, pages, out _, isCircle: true).CircleMass);
    }

    [Fact]
    public void The_pager_clamps_at_both_ends_and_reports_it()
    {
        using var w = new TestWorld(_server.Address);
        w.Runtime.MakeCurrent();
        var pager = Pager(w, 3, out _, isCircle: true);
        // The counter is read only after a frame has run, so the pager has had its first update.
        w.Host.RunFrames(1);
        Assert.Equal("1/3", pager.scrollCountText!.text);
        // False steps back and true steps forward. On the first page a step back leaves the index
        // at 0 but still logs an event.
        pager.OnClickButtonScroll(false);
        w.Host.RunFrames(2);
        Assert.Equal(0, pager.index);
        Assert.Contains("glo_photoAlbum_0", w.Analytics.Events);
        // Three pages need only two steps forward. The other two presses push against the end, and
        // the index has to stay at 2.
        for (int i = 0; i < 4; i++)
        {
            pager.OnClickButtonScroll(true);
            w.Host.RunFrames(2);
        }
        Assert.Equal(2, pager.index);
        Assert.Equal("3/3", pager.scrollCountText.text);
        // The name for the last page has no underscore before its number, unlike the one for the
        // first page. Both are compared as exact strings.
        Assert.Contains("glo_photoAlbum2", w.Analytics.Events);
        // The container glides to its page over several frames, so the position is read after 120
        // of them and with a tolerance of 1. Page 2 lies two page widths of 1440 to the left, and
        // a page that is not current is pushed back to depth 200.
        w.Host.RunFrames(120);
        Assert.Equal(-2 * 1440f, pager.menuContainer!.anchoredPosition.X, 1f);
        Assert.Equal(0f, pager.pages[2].anchoredZ, 1f);
        Assert.Equal(200f, pager.pages[0].anchoredZ, 1f);
    }

    [Fact]
    public void A_counter_without_dots_never_changes_and_a_flick_moves_one_page()
    {
        using var w = new TestWorld(_server.Address);
        w.Runtime.MakeCurrent();
        var pager = Pager(w, 4, out _, isCircle: false);
        // The marker text shows whether the pager writes to the counter: with isCircle false it
        // has to survive the page change below.
        pager.scrollCountText!.text = "keep";
        var input = w.Runtime.Input;
        // Press, move and release each get a frame of their own, so the pager sees a drag and not
        // only its end state. The pointer goes 40 to the left, from 400 to 360, and that is enough
        // to turn to the next page.
        input.SetPointer(new System.Numerics.Vector2(400, 400));
        input.PressButton(0);
        w.Host.RunFrames(1);
        input.SetPointer(new System.Numerics.Vector2(360, 400));
        w.Host.RunFrames(1);
        input.ReleaseButton(0);
        w.Host.RunFrames(1);
        Assert.Equal(1, pager.index);
        Assert.Equal("keep", pager.scrollCountText.text);

        // On the first page the press limits the drag to the page itself: dragging towards a
        // page before it never moves the target.
        pager.index = 0;
        // The index is set by hand, so the container has to be sent back too, and the 120 frames
        // let it come to rest before the next press.
        pager.NavigateTo(0, false, true);
        w.Host.RunFrames(120);
        input.PressButton(0);
        w.Host.RunFrames(1);
        // Forty moves of 20 drag the pointer 800 to the right, more than half a page width. The
        // target still has to stay at 0, and the release must not change the page.
        for (int i = 0; i < 40; i++)
        {
            input.SetPointer(input.PointerPosition + new System.Numerics.Vector2(20, 0));
            w.Host.RunFrames(1);
        }
        Assert.Equal(0f, pager.desiredMenuPosition.X, 1f);
        input.ReleaseButton(0);
        w.Host.RunFrames(1);
        Assert.Equal(0, pager.index);
    }

    /// <summary>
    /// Builds the smallest object tree a ScrollContent works on: a canvas, a root, a container with
    /// the pages, five dots and a counter. The caller must have made its runtime current. The dots'
    /// parent is handed out so that a test can look at the sprites.
    /// </summary>
    private static ScrollContent Pager(TestWorld w, int pages, out Transform dots, bool isCircle)
    {
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        // This width is the page step that the clamping test expects, 1440 for each index.
        scaler.referenceResolution = new System.Numerics.Vector2(1440, 2560);
        var root = GameObject.CreateUI("Root", canvas.transform);
        root.rectTransform.Stretch();
        root.AddComponent<Image>();
        var group = root.AddComponent<CanvasGroup>();
        var container = GameObject.CreateUI("menuContainer", root.transform).rectTransform;
        for (int i = 0; i < pages; i++) GameObject.CreateUI("Page" + i, container).rectTransform.Stretch();
        var dotPanel = GameObject.CreateUI("dots", root.transform);
        for (int i = 0; i < 5; i++) GameObject.CreateUI("d" + i, dotPanel.transform).AddComponent<Image>();
        var counter = GameObject.CreateUI("counter", root.transform).AddComponent<Text>();
        var pager = root.AddComponent<ScrollContent>();
        pager.menuContainer = container;
        pager.UIRoot = root.rectTransform;
        pager.journalCanvas = group;
        pager.scrollCountText = counter;
        pager.scrollPanelCircle = dotPanel.rectTransform;
        // The order matters: entry 0 is the sprite of an ordinary dot and entry 1 that of the lit
        // one. Different names and sizes let a test tell them apart.
        pager.circles = [new Kovra.Engine.Media.Sprite(Kovra.Engine.Media.Texture2D.Solid(20, 20, Kovra.Engine.Media.Color.white), "dot"), new Kovra.Engine.Media.Sprite(Kovra.Engine.Media.Texture2D.Solid(40, 40, Kovra.Engine.Media.Color.white), "lit")];
        pager.isCircle = isCircle;
        // Comes last, when the container with its pages, the dots, the sprites and isCircle are
        // all in place.
        pager.Init();
        dots = dotPanel.transform;
        return pager;
    }

    [Fact]
    public void The_book_menu_toggles_its_panels_opens_links_and_asks_for_focus()
    {
        var cat = Books.Catalogue(Books.Book("К", "k"));
        // The catalogue is changed before the hub opens: the support button and the version text
        // are checked right after Open, before anything is pressed.
        cat.isSupport = false;
        cat.version = 7;
        cat.Info.urlBuy = "https://example.org/buy";
        cat.Info.urlTest = "https://example.org/test";
        using var h = new HubWorld(_server, cat).Open();
        Assert.False(h.World.Object("buttonSupport") is not null);
        Assert.Equal("Версия приложения 1.0.0, каталог 7", h.World.Runtime.AllObjects(true).First(o => o.name == "textVersion").GetComponent<Text>()!.text);
        Assert.Contains("App version 1.0.0|7", h.World.Log.Lines.Select(l => l.Message));
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnInfoBook"));
        Assert.True(h.World.Object("infoPanel")!.activeSelf);
        h.Press(h.World.Object("CloseinfoPanel"));
        // Both presses log one event each, opening before closing. The filter keeps the menu's
        // other events out of the comparison.
        Assert.Equal(["glo_hub_info_panel", "glo_hub_close_info_panel"], h.World.Analytics.Events.Where(e => e.Contains("info")));
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnBuyBook"));
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnTestBook"));
        Assert.Equal(["https://example.org/buy", "https://example.org/test"], h.World.Urls.Opened);
        // Called directly and not through a button. Only the number of opened links is checked, so
        // this shows that the call opens one more.
        h.Hub.GoTestMarcers();
        Assert.Equal(3, h.World.Urls.Opened.Count);

        var ui = h.World.Find<BookUIHelper>()!;
        // Focusing takes two steps: the trigger is requested at once, and the normal mode follows
        // by itself after a delay that has passed once 1.1 seconds have run.
        ui.OnFocusMode();
        var focus = (FocusModes)FocusModes.Current;
        Assert.Equal([FocusMode.TriggerAuto], focus.Requests);
        h.World.Host.RunFor(1.1f);
        Assert.Equal([FocusMode.TriggerAuto, FocusMode.Normal], focus.Requests);
    }

    [Fact]
    public void Menu_links_without_an_address_are_not_shown_and_the_shown_ones_close_up()
    {
        var cat = Books.Catalogue(Books.Book("К", "k"));
        cat.isSupport = true;
        cat.Info.urlSupport = "https://kovra.app/support";
        cat.Info.urlBuy = "";
        cat.Info.urlTest = "https://kovra.app/test";
        using var h = new HubWorld(_server, cat).Open();
        h.Press(h.World.Object("MenuButton"));
        Assert.Null(h.World.Object("OnBuyBook"));
        var test = h.World.Object("OnTestBook")!.rectTransform;
        var help = h.World.Object("OnInfoBook")!.rectTransform;
        // "Тестовые страницы" moves up into the place "Купить книгу" would have taken.
        Assert.Equal(help.anchoredPosition.Y - 2 * 150, test.anchoredPosition.Y, 1);
        // With a support address in the catalogue the button opens that link, and the help panel
        // must stay closed.
        h.Press(h.World.Object("buttonSupport"));
        Assert.Equal(["https://kovra.app/support"], h.World.Urls.Opened);
        Assert.False(h.World.Object("helpPanel") is { activeSelf: true });
    }

    [Fact]
    public void Escape_closes_the_topmost_panel_and_the_delete_popup_closes_with_its_cross()
    {
        var book = Books.Book("Книга", "k", effects: Books.Effect("a"));
        using var h = new HubWorld(_server, Books.Catalogue(book)).Open();
        var input = h.World.Runtime.Input;
        // The key is held for one frame and released for another, so each call counts as a fresh
        // press and closes one thing.
        void Escape()
        {
            input.PressKey(Kovra.Engine.Devices.Key.Escape);
            h.Frames(1);
            input.ReleaseKey(Kovra.Engine.Devices.Key.Escape);
            h.Frames(1);
        }
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnHelpBook"));
        Assert.True(h.World.Object("helpPanel")!.activeSelf);
        Escape();
        Assert.Null(h.World.Object("helpPanel"));
        h.Press(h.World.Object("MenuButton"));
        Assert.True(h.World.Object("bookMenu")!.activeSelf);
        Escape();
        Assert.Null(h.World.Object("bookMenu"));

        // The popup is shown twice, because its cross and Escape are two separate ways to close it
        // and each needs an open popup.
        PopupManager.instance!.ShowPopup(TypeMessage.Remove, "Книга", "1мб", () => { }, PopupManager.instance.ClosePopupMessages, () => { });
        Assert.True(h.World.Object("panelMessage")!.activeSelf);
        h.Press(h.World.Object("ButtonPopupThree"));
        Assert.Null(h.World.Object("panelMessage"));
        PopupManager.instance.ShowPopup(TypeMessage.Remove, "Книга", "1мб", () => { }, PopupManager.instance.ClosePopupMessages, () => { });
        Escape();
        Assert.Null(h.World.Object("panelMessage"));

        h.Press(h.World.Object("searthBtn"));
        Assert.True(h.World.Object("inputField")!.activeSelf);
        Escape();
        Assert.Null(h.World.Object("inputField"));
        // Closing the search has two halves: the input field goes away and the button that opened
        // it comes back.
        Assert.True(h.World.Object("searthBtn")!.activeSelf);
        // Nothing open: Escape does nothing.
        Escape();
        Assert.Equal("HubJournal", h.World.Runtime.Scenes.ActiveScene.name);
    }

    [Fact]
    public void The_how_to_pager_has_a_dot_a_page_and_its_last_next_closes_it()
    {
        using var h = new HubWorld(_server, Books.Catalogue(Books.Book("К", "k"))).Open();
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnHowToUse"));
        var panel = h.World.Object("howToUsePanel")!;
        h.Frames(2);
        // Inactive children are left out, so the count is that of the dots actually shown.
        var dots = h.World.Object("scrollPanelCircle")!.transform.Children.Where(c => c.gameObject.activeSelf).ToList();
        Assert.Equal(HubJournalScene.HowToPages.Length, dots.Count);
        var pager = panel.GetComponent<ScrollContent>()!;
        // Starts at 1 because the pager already stands on page 0: a press for each remaining page
        // reaches the last one with the panel still open. Only the press after that closes it.
        for (int i = 1; i < HubJournalScene.HowToPages.Length; i++)
        {
            h.Press(h.World.Object("ScrollNext"));
            h.Frames(2);
            Assert.Equal(i, pager.index);
        }
        Assert.True(panel.activeSelf);
        h.Press(h.World.Object("ScrollNext"));
        h.Frames(2);
        Assert.False(panel.activeSelf);
        // Opened again, it starts on its first page.
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnHowToUse"));
        // The pager fetched before closing is asked again, so the same component is reused and
        // opening has to set its index back to 0.
        Assert.Equal(0, pager.index);
        Assert.Equal("1/" + HubJournalScene.HowToPages.Length, h.World.Object("scrollCountText")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_search_without_a_match_says_so_and_clearing_it_shows_the_books_again()
    {
        using var h = new HubWorld(_server, Books.Catalogue(Books.Book("Космос", "k"), Books.Book("Звери", "z"))).Open();
        h.Hub.input!.text = "дракон";
        h.Hub.SortContainerByName();
        var nothing = h.Hub.textNothingFound!;
        Assert.True(nothing.gameObject.activeSelf);
        Assert.Equal("Ничего не найдено по запросу «дракон»", nothing.text);
        // "кос" occurs in "Космос" only if case is ignored, so a case-sensitive search would leave
        // the message on screen here.
        h.Hub.input.text = "кос";
        h.Hub.SortContainerByName();
        Assert.False(nothing.gameObject.activeSelf);
        h.Hub.input.text = "";
        h.Hub.SortContainerByName();
        Assert.False(nothing.gameObject.activeSelf);
        Assert.All(h.Cards, c => Assert.True(c.gameObject.activeSelf));
    }
}
