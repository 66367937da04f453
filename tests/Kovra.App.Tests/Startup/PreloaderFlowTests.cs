/*
 * Launches the app up to its start-up screen and checks what that screen shows, stores, counts and
 * requests. Each test prepares the data directory and the server's answers first, builds a world
 * with World, sets preferences if it needs them, and only then calls Launch, because the screen
 * reads all of these as it starts. RunUntil then runs frames until a file, a flag or a scene
 * appears. Two conditions gate the way to the hub: the content must be complete and the privacy
 * notice accepted, where a stored NewGame of 1 counts as accepted.
 */
using ArLib;
using Kovra.App.Startup;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Startup;

/// <summary>The start-up screen in a headless world against a real server.</summary>
public sealed class PreloaderFlowTests : IAsyncLifetime
{
    /// <summary>
    /// Lives as long as one test case, so a catalogue or preference stored by one test is not seen
    /// by the next.
    /// </summary>
    private readonly TempDir _data = new();
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// Leaving out server means the running test server; tests that play offline pass a dead
    /// address instead. The world is returned unlaunched, so that preferences can still be set.
    /// </summary>
    private TestWorld World(DateTime? now = null, Dictionary<string, string?>? settings = null, double stall = 20, string? server = null)
        => new(server ?? _server.Address, _data.Path, now, settings, stall);

    private static PreLoaderHelper Screen(TestWorld w) => w.Find<PreLoaderHelper>()!;

    [Fact]
    public void First_start_shows_the_notice_counts_the_opening_and_stores_the_catalogue()
    {
        _server.Bytes("/upload/kovra.json", SampleCatalogue.Bytes());
        using var w = World().Launch();
        var screen = Screen(w);

        Assert.True(screen.imagePrivacyNotice!.activeSelf);
        Assert.False(screen.isPrivacyNotice);
        // The notice is still open at this point, so the catalogue is fetched without waiting for
        // the user's consent.
        Assert.True(w.RunUntil(() => File.Exists(w.Data("android.json"))));
        Assert.False(File.Exists(w.Data("tempandroid.json")));
        Assert.Equal(SampleCatalogue.Bytes(), File.ReadAllBytes(w.Data("android.json")));
        // The first four events in exact order: the notice is reported before the day's opening is
        // counted.
        Assert.Equal(["tallyApp_init", "glo_preloader", "glo_privacy", "glo_today_openapp_1"], w.Analytics.Events.Take(4));
        Assert.Contains(("GLOBAL", "Preloader"), w.Analytics.Screens);
        // The format is month/day/year, a dollar sign, and the number of openings that day.
        Assert.Equal("03/14/2026$1", w.Runtime.Prefs.GetString("DateApp"));
        // Showing the notice stores nothing. The key appears only after the button is pressed, so
        // a user who leaves without accepting is asked again.
        Assert.False(w.Runtime.Prefs.HasKey("NewGame"));
        Assert.All(new[] { "img", "journal", "content_points" }, d => Assert.True(Directory.Exists(w.Data(d))));
        // The path is followed by a number of one to five digits, which is why other tests compare
        // only the start of the address.
        Assert.Matches(@"^/upload/kovra\.json\?r=\d{1,5}$", _server.Requests.First());
        Assert.Equal("Preloader", w.Runtime.Scenes.ActiveScene.name);

        // The effects are checked without running a frame in between, so the press itself must
        // bring them about.
        w.Object("AcceptedPrivacyNotice")!.GetComponent<Button>()!.Press();
        Assert.False(screen.imagePrivacyNotice.activeSelf);
        Assert.True(screen.isPrivacyNotice);
        Assert.Equal(1, w.Runtime.Prefs.GetInt("NewGame"));
        Assert.Equal(1, w.Platform.NotificationRegistrations);
        Assert.Contains("click", w.Audio.Played);
    }

    /// <summary>
    /// Stored value, expected event, and value stored afterwards, with the test clock on
    /// 03/14/2026. The same day goes from 3 to 4, and an earlier day restarts at 1. A stored date
    /// in the future goes on counting, from 2 to 3, but is rewritten to today. A date in another
    /// format, a count that is no number, or a text without a dollar sign restarts at 1.
    /// </summary>
    public static TheoryData<string, string, string> DayCounts => new()
    {
        { "03/14/2026$3", "glo_today_openapp_4", "03/14/2026$4" },
        { "03/13/2026$9", "glo_today_openapp_1", "03/14/2026$1" },
        { "03/15/2026$2", "glo_today_openapp_3", "03/14/2026$3" },
        { "14.03.2026$5", "glo_today_openapp_1", "03/14/2026$1" },
        { "03/14/2026$x", "glo_today_openapp_1", "03/14/2026$1" },
        { "garbage", "glo_today_openapp_1", "03/14/2026$1" },
    };

    [Theory]
    [MemberData(nameof(DayCounts))]
    public void The_day_counter_goes_on_the_same_day_and_restarts_on_a_later_one(string stored, string expectedEvent, string expectedStored)
    {
        _server.Bytes("/upload/kovra.json", SampleCatalogue.Bytes());
        using var w = World();
        w.Runtime.Prefs.SetString("DateApp", stored);
        // With the notice already accepted, glo_privacy must not be reported, which is asserted
        // below.
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        Assert.Contains(expectedEvent, w.Analytics.Events);
        Assert.DoesNotContain("glo_privacy", w.Analytics.Events);
        Assert.Equal(expectedStored, w.Runtime.Prefs.GetString("DateApp"));
    }

    [Fact]
    public void The_counter_is_written_the_same_whatever_the_machine_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // In .NET the "/" of a date format is replaced by the culture's own separator, a dot in
        // ru-RU. A date written that way would be 14.03.2026 or 03.14.2026 and could not be read
        // back as the same day, so the count would restart at 1 instead of reaching 2.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ru-RU");
        try
        {
            _server.Bytes("/upload/kovra.json", SampleCatalogue.Bytes());
            using var w = World();
            w.Runtime.Prefs.SetString("DateApp", "03/14/2026$1");
            w.Launch();
            Assert.Equal("03/14/2026$2", w.Runtime.Prefs.GetString("DateApp"));
        }
        finally
        {
            // Restored even when an assertion fails, so the Russian culture does not leak into
            // code that runs later in the same context.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_test_build_fetches_the_test_catalogue()
    {
        _server.Bytes("/upload/testwin.json", SampleCatalogue.Bytes());
        using var w = World(settings: new() { ["Startup:TestCatalogue"] = "true" }).Launch();
        Assert.True(w.RunUntil(() => File.Exists(w.Data("android.json"))));
        Assert.StartsWith("/upload/testwin.json?r=", _server.Requests.First());
        // The test catalogue replaces the usual one; it is not fetched in addition to it.
        Assert.Equal(0, _server.RequestCount("/upload/kovra.json"));
    }

    [Fact]
    public void A_later_start_downloads_into_the_fetched_catalogue_file()
    {
        SampleCatalogue.Store(_data.Path, withFiles: true);
        // The server offers version 2 while the stored catalogue is the default one, so the two
        // can be told apart by their bytes.
        _server.Bytes("/upload/kovra.json", SampleCatalogue.Bytes(version: 2));
        using var w = World();
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        // Reaching percentXML marks the end of the catalogue's share of the progress bar.
        Assert.True(w.RunUntil(() => Screen(w).ratio >= PreLoaderHelper.percentXML));
        // At this point the stored file still holds the old bytes: the download has not been
        // written over it.
        Assert.Equal(SampleCatalogue.Bytes(), File.ReadAllBytes(w.Data("android.json")));
        Assert.False(Screen(w).isNewGame);
    }

    [Fact]
    public void With_the_server_down_the_failure_says_so_in_plain_words_of_the_chosen_language_and_the_log_keeps_the_network_s()
    {
        using var w = World(server: "http://127.0.0.1:9");
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        var screen = Screen(w);
        Assert.True(w.RunUntil(() => screen.buttonReload!.activeSelf));
        // Reads the labels anew on each call, inactive ones included, so the later calls see the
        // texts after the language has changed.
        string[] Popup() => [.. screen.imagePopumErrorInternet!.GetComponentsInChildren<Text>(true).Select(t => t.text)];
        Assert.Contains("Cannot connect to destination host", screen.errorMessage);
        Assert.True(w.Log.Contains("Cannot connect to destination host"));
        Assert.Contains("Не удалось загрузить книги", Popup());
        Assert.Contains("Нет связи с сервером книг, проверьте подключение к интернету. Нажмите «Обновить», чтобы попробовать ещё раз.", Popup());
        Assert.Equal("Ошибка", screen.texts!.text);
        // The language changes while the failure is on screen, so the texts already shown have to
        // follow without a reload.
        Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.English;
        Assert.Contains("The books could not be loaded", Popup());
        Assert.Contains("No connection to the book server, check the internet connection. Press “Refresh” to try again.", Popup());
        Assert.Equal("Error", screen.texts.text);
        Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.Belarus;
        Assert.Contains("Няма сувязі з серверам кніг, праверце падключэнне да інтэрнэту. Націсніце «Абнавіць», каб паспрабаваць яшчэ раз.", Popup());
        // The technical reason belongs in errorMessage and the log; the popup must not show it.
        Assert.All(Popup(), t => Assert.DoesNotContain("HttpError", t));
    }

    [Fact]
    public void Without_network_or_stored_catalogue_the_failure_state_shows_and_reload_downloads_again()
    {
        // Here the server can be reached but answers 503, unlike the dead address above, so the
        // reason shown carries the status code.
        _server.Status("/upload/kovra.json", 503, "down");
        using var w = World();
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        var screen = Screen(w);
        Assert.True(w.RunUntil(() => screen.buttonReload!.activeSelf));
        // The bar is full and red, and its text agrees; the popup gives the download's reason.
        Assert.Equal("Ошибка", screen.texts!.text);
        Assert.Same(screen.spriteUI[1], screen.progressBarImage!.sprite);
        Assert.Equal(PreLoaderHelper.FailureText(screen.errorMessage), screen.textFailure!.text);
        Assert.Contains("503", screen.textFailure.text);
        Assert.True(screen.imagePopumErrorInternet!.activeSelf);
        Assert.True(screen.isErrorLoader);
        Assert.Contains("glo_preloader_error", w.Analytics.Events);
        Assert.Contains("HttpError", screen.errorMessage);

        // Replaces the 503 answer, so the reload is the first request that can succeed.
        _server.Bytes("/upload/kovra.json", SampleCatalogue.Bytes());
        w.Object("buttonReload")!.GetComponent<Button>()!.Press();
        Assert.False(screen.buttonReload!.activeSelf);
        Assert.False(screen.imagePopumErrorInternet.activeSelf);
        // The reload says that it is trying.
        Assert.True(screen.textStatus!.gameObject.activeSelf);
        Assert.Equal("Загружаем каталог книг…", screen.textStatus.text);
        Assert.Same(screen.spriteUI[0], screen.progressBarImage.sprite);
        // The full red bar of the failure goes back to empty before the new download moves it.
        Assert.Equal(0f, screen.progressBarImage.fillAmount);
        Assert.True(w.RunUntil(() => File.Exists(w.Data("android.json"))));
        // One request for the failed start and one for the reload: the app does not try again by
        // itself in between.
        Assert.Equal(2, _server.RequestCount("/upload/kovra.json"));
    }

    [Fact]
    public void Offline_with_every_file_on_disk_completes_and_waits_for_the_notice()
    {
        SampleCatalogue.Store(_data.Path, withFiles: true);
        // NewGame is not set, so the finished content still has to wait for the notice.
        using var w = World(server: "http://127.0.0.1:9").Launch();
        var screen = Screen(w);
        Assert.True(w.RunUntil(() => screen.isComplete));
        Assert.Equal("100%", screen.texts!.text);
        // Gives the app some frames in which it could wrongly leave; the scene must stay until the
        // button is pressed.
        w.Host.RunFrames(5);
        Assert.Equal("Preloader", w.Runtime.Scenes.ActiveScene.name);

        w.Object("AcceptedPrivacyNotice")!.GetComponent<Button>()!.Press();
        Assert.True(w.RunUntil(() => w.Runtime.Scenes.ActiveScene.name == "HubJournal"));
        Assert.Contains("glo_load_hub_scene", w.Analytics.Events);
    }

    [Fact]
    public void Accepting_before_the_content_is_complete_waits_for_it()
    {
        SampleCatalogue.Store(_data.Path, withFiles: true);
        // The catalogue request hangs, which keeps the content incomplete while the notice is
        // accepted. After the short stall limit of 0.5 s the start can finish from the stored
        // catalogue and files.
        _server.Stall("/upload/kovra.json", SampleCatalogue.Bytes());
        using var w = World(stall: 0.5).Launch();
        var screen = Screen(w);
        w.Object("AcceptedPrivacyNotice")!.GetComponent<Button>()!.Press();
        w.Host.RunFrames(3);
        Assert.Equal("Preloader", w.Runtime.Scenes.ActiveScene.name);
        Assert.False(screen.isComplete);
        Assert.True(w.RunUntil(() => w.Runtime.Scenes.ActiveScene.name == "HubJournal"));
        // Exactly one load event: acceptance and completion arrive at different times, and only
        // the later of them may open the hub.
        Assert.Single(w.Analytics.Events, "glo_load_hub_scene");
    }

    /// <summary>
    /// A cover and a sound, one from each of the two folders, since either kind of file alone must
    /// hold back the hub.
    /// </summary>
    [Theory]
    [InlineData("img/Image_animals.jpg")]
    [InlineData("content_points/Audio_fox3.mp3")]
    public void Offline_with_a_file_missing_shows_the_failure_state(string missing)
    {
        SampleCatalogue.Store(_data.Path, withFiles: true, except: missing);
        // With the server unreachable the missing file cannot be fetched, so the start has to end
        // in the failure state rather than at the hub.
        using var w = World(server: "http://127.0.0.1:9");
        w.Runtime.Prefs.SetInt("NewGame", 1);
        w.Launch();
        var screen = Screen(w);
        Assert.True(w.RunUntil(() => screen.buttonReload!.activeSelf));
        Assert.False(screen.isComplete);
        Assert.Equal("Ошибка", screen.texts!.text);
        Assert.Equal("Preloader", w.Runtime.Scenes.ActiveScene.name);
    }

    [Fact]
    public void An_unreadable_stored_catalogue_is_deleted_when_offline()
    {
        Directory.CreateDirectory(_data.Path);
        // Cut-off JSON: the file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(_data.Path, "android.json"), "{ broken");
        using var w = World(server: "http://127.0.0.1:9").Launch();
        Assert.True(w.RunUntil(() => Screen(w).buttonReload!.activeSelf));
        // Removing it keeps the next start from running into the same broken file.
        Assert.False(File.Exists(w.Data("android.json")));
    }

    [Fact]
    public void Policy_links_open_only_safe_addresses()
    {
        SampleCatalogue.Store(_data.Path, withFiles: true);
        using var w = World(server: "http://127.0.0.1:9").Launch();
        var screen = Screen(w);
        // The link comes from the loaded catalogue, so the catalogue has to be in memory before it
        // is pressed or changed.
        Assert.True(w.RunUntil(() => screen.isComplete));
        w.Object("GoPrivacyNotice")!.GetComponent<Button>()!.Press();
        Assert.Equal(["https://kovra.app/privacy"], w.Urls.Opened);

        // Only the loaded copy is changed. A file address stands for a scheme that must not be
        // handed to the system's browser.
        screen.xmlManager!.xmlSet!.Info.urlPolitic = "file:///etc/passwd";
        screen.GoPrivacyNotice();
        Assert.Equal(["file:///etc/passwd"], w.Urls.Refused);
        // Still the one https address from before: the refused link was recorded as refused and
        // not opened as well.
        Assert.Single(w.Urls.Opened);
    }
}
