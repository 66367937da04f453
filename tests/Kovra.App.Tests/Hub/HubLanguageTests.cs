/*
 * Builds the hub, the start-up screen and the camera screen in test worlds, switches the language
 * and reads the Text components back to see that they followed. The switch is made by setting the
 * static LanguageManager.currentLang, by pressing the hub's language buttons, or by a preference
 * stored before launch. Fixed labels are checked against the ScreenLabels tables, whose paths must
 * lead to an object with a MultiLangTextUI. Texts with numbers or names in them are checked for
 * keeping those values while the words around them change. The worlds are expected to begin in
 * Russian, so the Russian wording is read before any switch.
 */
using Kovra.App.Localisation;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>The hub's and the start-up screen's fixed texts follow the language at once.</summary>
public sealed class HubLanguageTests
{
    /// <summary>
    /// Tries the scene lookup first; if that gives no object, no Text or a null text, it searches
    /// the Text components again with hidden ones included and takes the first whose full path ends
    /// with the given one. So "Header/imageHeader/Title" matches below any root. A path that
    /// matches nothing makes First throw, which fails the test instead of returning null.
    /// </summary>
    private static string TextAt(string path) => GameObject.Find(path)?.GetComponent<Text>()?.text
        ?? EngineObject.FindObjectsOfType<Text>(true).First(t => Path(t.transform).EndsWith(path, StringComparison.Ordinal)).text;

    /// <summary>
    /// Climbs to the root and joins the names from there down, with no leading slash: the menu
    /// button gives "CanvasHub/Header/MenuButton". Names are not unique, so clones of one prefab
    /// under one parent share a path.
    /// </summary>
    private static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    [Fact]
    public async Task The_hub_s_header_menu_and_cards_switch_language_at_once_and_every_bound_text_has_its_label()
    {
        await using var server = await TestServer.StartAsync();
        // One book only, so a path through "journalContainer(Clone)" can mean just one card.
        using var h = new HubWorld(server, Books.Catalogue(Books.Book("Космос", "kosmos", 1, 1, 0.5f, Books.Effect("kosmos_planet"))));
        h.Open();
        Assert.Equal("Мои книги", TextAt("Header/imageHeader/Title"));
        Assert.Equal("Открыть", TextAt("journalList/journalContainer(Clone)/OpenUIBook/Text"));

        // No frame is run between this assignment and the reads below, so the visible labels must
        // change within the assignment itself.
        LanguageManager.currentLang = Language.English;
        Assert.Equal("My books", TextAt("Header/imageHeader/Title"));
        Assert.Equal("Search", TextAt("Header/searthBtn/Text"));
        Assert.Equal("Open", TextAt("journalList/journalContainer(Clone)/OpenUIBook/Text"));
        // A hidden control takes the language when it shows.
        EngineObject.FindObjectsOfType<Text>(true).First(t => Path(t.transform).EndsWith("journalList/journalContainer(Clone)/btnUpdate/Text", StringComparison.Ordinal))
            .transform.parent!.gameObject.SetActive(true);
        Assert.Equal("Update", TextAt("journalList/journalContainer(Clone)/btnUpdate/Text"));
        LanguageManager.currentLang = Language.Belarus;
        Assert.Equal("Мае кнігі", TextAt("Header/imageHeader/Title"));
        // The menu is opened after the language was set, which covers a panel that was not open at
        // the moment of the change.
        h.Press(GameObject.Find("CanvasHub/Header/MenuButton"));
        Assert.Equal("Галоўнае меню", TextAt("bookMenu/Card/OnBackMenu/Text"));

        // Every path of the table is there, so no text was passed over by a renamed object.
        var canvas = GameObject.Find("CanvasHub")!;
        // A missing object and a missing component both end as null here, so either one fails the
        // check for that table entry.
        Assert.All(ScreenLabels.Hub, e => Assert.NotNull(canvas.transform.Find(e.Path)?.gameObject.GetComponent<MultiLangTextUI>()));
    }

    [Fact]
    public async Task The_texts_the_hub_writes_while_it_runs_follow_the_language_on_what_is_already_shown()
    {
        await using var server = await TestServer.StartAsync();
        using var data = new TempDir();
        // The sizes are chosen to tell the sums apart: the card counts effects only, 1.2 + 2 =
        // 3.2, while the storage and clear-all panels count the markers too, 3.2 + 0.5 = 3.7. The
        // other book's 0.4 stays out of that total, because its download fails.
        var kosmos = Books.Book("Космос", "kosmos", markerSize: 0.5f, effects: [Books.Effect("a", size: 1.2f), Books.Effect("b", size: 2f)]);
        var zveri = Books.Book("Звери", "zveri", effects: Books.Effect("c", size: 0.4f));
        Books.LayDown(data.Path, kosmos);
        // The 404 makes the download of zveri end in an error, which gives the card both its
        // "Error" bar and a reason naming the status and the file.
        server.Status("/c/android/zveri/zveri.xml", 404);
        var cat = Books.Catalogue(kosmos, zveri);
        cat.version = 7;
        using var h = new HubWorld(server, cat, data.Path);
        // Files and record are both in place before Open, so the hub starts with kosmos as a book
        // already downloaded.
        h.World.Runtime.Prefs.SetString("kosmos", Kovra.App.Hub.BookRecord.Format(kosmos));
        h.Open();
        var card = h.Card("zveri");
        h.Press(card.btnLoad!.gameObject);
        // The run ends by failing; the failure texts can be read only once it is over.
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        h.Press(h.World.Object("MenuButton"));
        h.Press(h.World.Object("OnShowAndHidePopup"));
        h.World.Object("popupStorage")!.GetComponent<Kovra.App.Hub.PopupScriptHelper>()!.OnShowAndHide();
        EngineObject.FindObjectOfType<Kovra.App.Hub.CanvasHelper>()!.OnShowClearAll();
        // Panels: shown (again) to be read, as a reader opens them.
        Text At(string name, string path)
        {
            // The panel is looked up by name with hidden objects included, and is left active.
            // From the second pass over the table on, these texts therefore sit on panels that
            // were already showing when the language changed.
            var panel = h.World.Runtime.AllObjects(true).First(o => o.name == name);
            panel.SetActive(true);
            return panel.transform.Find(path)!.gameObject.GetComponent<Text>()!;
        }
        // Each row holds a function, not a string, so the text is read anew in each of the three
        // passes. The number format changes along with the words: 3.2 is "3,2мб" in Russian, "3.2
        // MB" in English and "3,2 МБ" in Belarusian.
        var texts = new (string What, Func<string> Text, string Russian, string English, string Belarusian)[]
        {
            ("card size", () => h.Card("kosmos").sizeBook!.text, "Эффекты / 3,2мб", "Effects / 3.2 MB", "Эфекты / 3,2 МБ"),
            ("new card", () => card.sizeBook!.text, "Эффекты / 0,4мб", "Effects / 0.4 MB", "Эфекты / 0,4 МБ"),
            ("failed card", () => card.progressBarText!.text, "Ошибка", "Error", "Памылка"),
            ("why it failed", () => card.reasonText!.text, "Не удалось скачать: сервер ответил 404 на запрос zveri.xml. Нажмите «Ошибка», чтобы повторить.",
                "Download failed: the server answered 404 for zveri.xml. Press “Error” to try again.",
                "Не ўдалося спампаваць: сервер адказаў 404 на запыт zveri.xml. Націсніце «Памылка», каб паўтарыць."),
            ("storage", () => At("popupStorage", "Card/size").text, "3,7Мб", "3.7 MB", "3,7 МБ"),
            ("clear all", () => At("panelClear", "Card/textSize").text, "(3,7мб)", "(3.7 MB)", "(3,7 МБ)"),
            ("clear all text", () => At("panelClear", "Card/Message").text, "Будут удалены все загруженные книги и настройки приложения",
                "All downloaded books and the app's settings will be deleted", "Будуць выдалены ўсе спампаваныя кнігі і налады праграмы"),
            ("version", () => At("infoPanel", "Card/textVersion").text, "Версия приложения 1.0.0, каталог 7", "App version 1.0.0, catalogue 7", "Версія праграмы 1.0.0, каталог 7"),
            ("how to", () => At("howToUsePanel", "menuContainer/Page2/Card/Text").text, "Откройте книгу и наведите камеру на страницу с отметкой Kovra.",
                "Open the book and point the camera at a page with the Kovra mark.", "Адкрыйце кнігу і навядзіце камеру на старонку з адзнакай Kovra."),
        };
        Assert.All(texts, t => Assert.Equal(t.Russian, t.Text()));
        LanguageManager.currentLang = Language.English;
        Assert.All(texts, t => Assert.Equal(t.English, t.Text()));
        LanguageManager.currentLang = Language.Belarus;
        Assert.All(texts, t => Assert.Equal(t.Belarusian, t.Text()));

        // The search's answer, shown while the language changes.
        LanguageManager.currentLang = Language.Russian;
        h.Hub.input!.text = "дракон";
        // The search is run by a direct call, so its answer is there without waiting for a frame.
        // The word is in neither book's name, and it must stay as typed in all three languages
        // while the sentence and the quotation marks change.
        h.Hub.SortContainerByName();
        Assert.Equal("Ничего не найдено по запросу «дракон»", h.Hub.textNothingFound!.text);
        LanguageManager.currentLang = Language.English;
        Assert.Equal("No book matches “дракон”", h.Hub.textNothingFound.text);
        LanguageManager.currentLang = Language.Belarus;
        Assert.Equal("Па запыце «дракон» нічога не знойдзена", h.Hub.textNothingFound.text);
        h.Hub.input.text = "";
        h.Hub.SortContainerByName();

        // A text written later by other code (a download's percentage) is not taken back by a change.
        card.progressBarText!.text = "42%";
        // This same Text followed the language above with its failure label, so a binding that
        // rewrote it without looking at what it now holds would put "Error" over the percentage.
        LanguageManager.currentLang = Language.English;
        Assert.Equal("42%", card.progressBarText.text);
    }

    [Fact]
    public async Task The_language_buttons_of_the_hub_s_menu_switch_at_once_and_store_the_choice()
    {
        await using var server = await TestServer.StartAsync();
        using var h = new HubWorld(server, Books.Catalogue(Books.Book("Космос", "kosmos", 1, 1, 0.5f, Books.Effect("kosmos_planet"))));
        h.Open();
        h.Press(h.World.Object("MenuButton"));
        // Each button names its language in that language, even though the hub is in Russian at
        // this point.
        Assert.Equal(["Русский", "English", "Беларуская"], new[] { "SetRussianLang", "SetEnglishLang", "SetBelarusLang" }.Select(n => TextAt("LanguageRow/" + n + "/Text")));
        // Russian, the starting language, comes last, so each press is a real change; pressed
        // first, it would find the expected texts already there.
        foreach (var (button, pref, header, download) in new[] { ("SetEnglishLang", 1, "My books", "Download"), ("SetBelarusLang", 2, "Мае кнігі", "Спампаваць"), ("SetRussianLang", 0, "Мои книги", "Скачать") })
        {
            h.Press(h.World.Object(button));
            Assert.Equal(header, TextAt("Header/imageHeader/Title"));
            Assert.Equal(download, h.Card("kosmos").progressBarText!.text);
            // The default of -1 keeps a missing preference apart from Russian, which is stored as
            // 0.
            Assert.Equal(pref, h.World.Runtime.Prefs.GetInt(LanguageManager.PrefKey, -1));
            // The menu stays open, so the reader sees the change where the buttons are.
            Assert.True(h.World.Object("bookMenu")!.activeSelf);
        }
    }

    /// <summary>
    /// Two worlds share one data folder: the first only stores the preference, the second launches
    /// and must take its language from it.
    /// </summary>
    [Fact]
    public void The_start_up_screen_s_privacy_notice_speaks_the_stored_language()
    {
        using var dir = new TempDir();
        using (var first = new TestWorld("http://127.0.0.1:9/", dir.Path))
        {
            // PlayerPrefs is static and names no world, so the first world's runtime is made
            // current before the preference is written.
            first.Runtime.MakeCurrent();
            PlayerPrefs.SetInt(LanguageManager.PrefKey, 1);
            PlayerPrefs.Save();
        }
        // Opened only after the first world has saved and been disposed. No test server is
        // started, so the notice has to appear without an answer from one.
        using var w = new TestWorld("http://127.0.0.1:9/", dir.Path).Launch();
        Assert.True(w.RunUntil(() => GameObject.Find("imagePrivacyNotice") is not null));
        Assert.Equal("Privacy policy", TextAt("imagePrivacyNotice/Card/Title"));
        Assert.Equal("Accept", TextAt("imagePrivacyNotice/Card/AcceptedPrivacyNotice/Text"));
        Assert.StartsWith("We take care of your data.", TextAt("imagePrivacyNotice/Card/Message"));
        var canvas = GameObject.Find("CanvasPreloader")!;
        Assert.All(ScreenLabels.Preloader, e => Assert.NotNull(canvas.transform.Find(e.Path)?.gameObject.GetComponent<MultiLangTextUI>()));
    }
}

/// <summary>The camera screen's fixed texts follow the language.</summary>
public sealed class CameraLanguageTests
{
    [Fact]
    public void The_camera_screen_s_controls_speak_the_current_language()
    {
        using var ar = new Kovra.App.Tests.Camera.ArWorld();
        ar.OpenScreenAndWaitForPages();
        // Paths are resolved from the canvas with transform.Find, which reaches hidden children as
        // well; buttonSupport below is found that way before it is made active.
        var canvas = GameObject.Find("UIRootMain")!;
        Assert.All(ScreenLabels.Main, e => Assert.NotNull(canvas.transform.Find(e.Path)?.gameObject.GetComponent<MultiLangTextUI>()));
        LanguageManager.currentLang = Language.English;
        Assert.Equal("Back", canvas.transform.Find("screenShare/OnBackHub/Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Point the camera at a page of the book", canvas.transform.Find("border/borderText")!.gameObject.GetComponent<Text>()!.text);
        LanguageManager.currentLang = Language.Belarus;
        // A hidden control takes the language when it shows.
        canvas.transform.Find("screenShare/buttonSupport")!.gameObject.SetActive(true);
        Assert.Equal("Падтрымка", canvas.transform.Find("screenShare/buttonSupport/Text")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_camera_screen_s_running_texts_follow_the_language_while_shown()
    {
        using var ar = new Kovra.App.Tests.Camera.ArWorld();
        ar.OpenScreen();
        LanguageManager.currentLang = Language.English;
        // The language was switched before this wait, so the progress text must be composed in
        // English as it runs up to 100%. The second argument is evaluated after the wait and puts
        // the last text seen into the failure message.
        Assert.True(ar.RunUntil(() => ar.Text("textInit")?.text == "GETTING READY 100%", 30), ar.Text("textInit")?.text);
        LanguageManager.currentLang = Language.Belarus;
        // The 100% has to survive the switch: the value is kept and only the wording around it is
        // replaced.
        Assert.Equal("ІДЗЕ ІНІЦЫЯЛІЗАЦЫЯ 100%", ar.Text("textInit")!.text);
        Assert.Equal("Перацягвайце — паварот, кола мышы — маштаб", ar.Text("instruction")!.text);

        // The turn hint, written by the marker manager, and the page panel's message.
        var hint = GameObject.Find("UIRootMain")!.transform.Find("instructionMarker/Text")!.gameObject.GetComponent<Text>()!;
        // The test binds the hint to label 305 itself, while Belarusian is current. The text must
        // be right at once, and the binding must then rewrite it at the next switch.
        Kovra.App.Localisation.MultiLangComposedText.ShowLabel(hint, 305);
        Assert.Equal("Круці", hint.text);
        LanguageManager.currentLang = Language.English;
        Assert.Equal("Turn it", hint.text);
    }

    [Fact]
    public void The_page_panel_s_message_follows_the_language_while_shown()
    {
        // With no markers laid down, the page panel comes up with its message about the
        // connection.
        using var ar = new Kovra.App.Tests.Camera.ArWorld(layDownMarkers: false);
        ar.OpenScreen();
        Assert.True(ar.RunUntil(() => ar.Text("textMarker")?.text == "Требуется подключение к интернету.", 30), ar.Text("textMarker")?.text);
        LanguageManager.currentLang = Language.English;
        Assert.Equal("An internet connection is needed.", ar.Text("textMarker")!.text);
        LanguageManager.currentLang = Language.Belarus;
        Assert.Equal("Патрэбна падключэнне да інтэрнэту.", ar.Text("textMarker")!.text);
        // The button is a sibling of the message, so it is reached through their common parent.
        Assert.Equal("Абнавіць", ar.Text("textMarker")!.transform.parent!.Find("ReloadButton/Text")!.gameObject.GetComponent<Text>()!.text);
    }
}
