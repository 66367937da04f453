/*
 * Checks that texts built into the hub, start-up and camera screens follow
 * LanguageManager.currentLang, and that each path in the ScreenLabels tables leads to an object
 * with a MultiLangTextUI. Each test opens its screen first, then reads texts by object path, with
 * the language either switched while the screen is up or stored before the launch. Visible texts
 * are read straight after the switch with no frame in between, while hidden ones are shown first.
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
    /// Tries the direct lookup first. If that gives no text, it searches all Text components,
    /// hidden ones included, for a full path with this ending. The first match wins, so the path
    /// must be long enough to be unambiguous, and First throws when nothing matches.
    /// </summary>
    private static string TextAt(string path) => GameObject.Find(path)?.GetComponent<Text>()?.text
        ?? EngineObject.FindObjectsOfType<Text>(true).First(t => Path(t.transform).EndsWith(path, StringComparison.Ordinal)).text;

    /// <summary>
    /// Builds the full path from the root down, such as "CanvasHub/Header/MenuButton". Inside this
    /// class the name hides System.IO.Path.
    /// </summary>
    private static string Path(Transform t) => t.parent is null ? t.gameObject.name : Path(t.parent) + "/" + t.gameObject.name;

    [Fact]
    public async Task The_hub_s_header_menu_and_cards_switch_language_at_once_and_every_bound_text_has_its_label()
    {
        await using var server = await TestServer.StartAsync();
        using var h = new HubWorld(server, Books.Catalogue(Books.Book("Космос", "kosmos", 1, 1, 0.5f, Books.Effect("kosmos_planet"))));
        h.Open();
        // No language has been chosen yet, so the Russian texts are expected first.
        Assert.Equal("Мои книги", TextAt("Header/imageHeader/Title"));
        Assert.Equal("Открыть", TextAt("journalList/journalContainer(Clone)/OpenUIBook/Text"));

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
        // The menu is opened after the switch, so this covers a panel that was hidden when the
        // language changed.
        h.Press(GameObject.Find("CanvasHub/Header/MenuButton"));
        Assert.Equal("Галоўнае меню", TextAt("bookMenu/Card/OnBackMenu/Text"));

        // Every path of the table is there, so no text was passed over by a renamed object.
        var canvas = GameObject.Find("CanvasHub")!;
        Assert.All(ScreenLabels.Hub, e => Assert.NotNull(canvas.transform.Find(e.Path)?.gameObject.GetComponent<MultiLangTextUI>()));
    }

    [Fact]
    public void The_start_up_screen_s_privacy_notice_speaks_the_stored_language()
    {
        using var dir = new TempDir();
        // This world only stores the language. It must be disposed before the second one starts on
        // the same directory, so that the launch reads the choice back from disk.
        using (var first = new TestWorld("http://127.0.0.1:9/", dir.Path))
        {
            // PlayerPrefs is static, so the runtime that is to receive the value has to be made
            // current first.
            first.Runtime.MakeCurrent();
            PlayerPrefs.SetInt(LanguageManager.PrefKey, 1);
            PlayerPrefs.Save();
        }
        using var w = new TestWorld("http://127.0.0.1:9/", dir.Path).Launch();
        // The notice appears some frames after the launch. No test server is started here, so it
        // must show without one.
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
        // Paths are resolved from the canvas transform, which also reaches controls that are
        // hidden, such as buttonSupport below.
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
}
