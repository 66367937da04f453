/*
 * Plays automation scripts against the whole app to check which language its screens speak and
 * what Escape does on the hub. CatalogueTexts gathers the texts that may stay in their own
 * language, Check turns them and a set of foreign letters into script steps, and the language test
 * pastes those steps in after each screen it opens. Start builds a world on the shared server and
 * data directory; AppWorld.Start must then launch it before Run attaches a script driver and runs
 * frames until the script ends. Two worlds built one after the other on the same directory stand
 * for a restart.
 */
using System.Text.RegularExpressions;
using Kovra.App.Catalogue;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Server;

namespace Kovra.App.Tests.Shell;

/// <summary>
/// What a reader must see of the three languages, each as an automation script run by the script
/// driver against the whole app: the sample library from the real content server, the desk
/// simulator for a camera, and a data directory kept across a restart.
/// </summary>
public sealed class LanguageChecksTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body, so tests may use it without
    /// a null check.
    /// </summary>
    private ContentServer _server = null!;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the English and Belarusian
    /// cases have separate directories, while both worlds within one case share this one.
    /// </summary>
    private readonly TempDir _data = new();

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync(new ContentServerOptions { Root = GeneratedSample.Root });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>Texts that are the catalogue's own (book names and descriptions) and the languages' names, as a pattern.</summary>
    private static string CatalogueTexts()
    {
        var catalogue = JsonUtility.FromJson<MapJournal>(File.ReadAllText(Path.Combine(GeneratedSample.Root, "upload", "kovra.json")));
        // Names are escaped so that a dot or bracket in a title matches only itself. Empty texts
        // have to go: an empty alternative in the pattern matches at any position and would excuse
        // every text from the check.
        var own = catalogue.Journals.SelectMany(j => new[] { j.name, j.text }).Where(t => !string.IsNullOrEmpty(t)).Select(Regex.Escape);
        // The catalogue's texts are unanchored, so a label that has a book name among other words
        // matches too. The two language names are anchored and match only a text that is nothing
        // else.
        return "(" + string.Join("|", own) + ")|^(Русский|Беларуская)$";
    }

    // Letters that show a text is not in the language: any Cyrillic for English, the letters only Russian has for Belarusian.
    private static readonly Dictionary<string, (string Button, int Pref, string Foreign, string Loading)> Languages = new()
    {
        ["English"] = ("SetEnglishLang", 1, "[А-яЁёІіЎў]", "GETTING READY"),
        ["Belarusian"] = ("SetBelarusLang", 2, "[ИиЩщЪъ]", "ІДЗЕ ІНІЦЫЯЛІЗАЦЫЯ"),
    };

    /// <summary>
    /// The pattern sits inside a quoted script argument, so backslashes are doubled first and
    /// quotes escaped second; the other way round, the backslash added before a quote would itself
    /// be doubled. A title with "a.b" is a\.b after Regex.Escape and a\\.b in the script.
    /// </summary>
    private static string Check(string foreign) => $"""
        expect-no-text-match "{foreign}" "{CatalogueTexts().Replace("\\", "\\\\").Replace("\"", "\\\"")}"
        expect-no-text-match "not translated"
        """;

    /// <summary>
    /// The caller owns both the world and the tracker and disposes both, hence the paired using
    /// statements in the tests.
    /// </summary>
    private TestWorld Start(out IDisposable tracker)
    {
        var w = new TestWorld(_server.PublishedAddress, _data.Path);
        tracker = AppWorld.InstallTracker(w.Runtime, "sim");
        return w;
    }

    private static void Run(TestWorld w, string script, double seconds = 120)
    {
        var report = new List<string>();
        var driver = ScriptDriver.Attach(w.Runtime, ScriptParser.Parse(script), report.Add);
        // Two separate failures: here the script ran out of time, and the last three report lines
        // show where it hung. A script that ended because a step failed passes this line and is
        // caught by the next one.
        Assert.True(w.RunUntil(() => driver.Finished, seconds), "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
        Assert.True(driver.Failure is null, driver.Failure);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Belarusian")]
    public void A_language_chosen_on_the_hub_is_the_language_of_every_screen_and_survives_a_restart(string language)
    {
        var (button, pref, foreign, loading) = Languages[language];
        // Built once, since it reads and parses the catalogue file, then pasted as two steps
        // wherever a screen is to be checked.
        var check = Check(foreign);
        var w = Start(out var tracker);
        using (w)
        using (tracker)
        {
            AppWorld.Start(w.Runtime);
            // The Russian log line is expected before any click, so the later texts can only come
            // from the language button. Each panel is checked while open and closed before the
            // next click on the menu. The limit is 240 seconds because the run includes a book
            // download and the camera scene.
            Run(w, $"""
                wait-object AcceptedPrivacyNotice 20
                expect-log "LanguageManager: language Russian"
                click AcceptedPrivacyNotice
                wait-scene HubJournal 60
                wait 0.5
                click MenuButton
                click {button}
                expect-pref langName {pref}
                {check}
                click OnHowToUse
                wait 0.5
                {check}
                click CloseHowToUse
                click MenuButton
                click OnHelpBook
                {check}
                click ClosehelpPanel
                click MenuButton
                click OnInfoBook
                {check}
                click CloseinfoPanel
                click MenuButton
                click OnShowAndHidePopup
                {check}
                click CloseStorage
                click MenuButton
                click OnShowClearAll
                {check}
                click ClosePanelClear
                # Letters typed into the search are text: the language and its preference stay.
                click searthBtn
                type "asd"
                wait 0.3
                expect-pref langName {pref}
                {check}
                click CloseSearch
                # The first card's book downloads; its card then opens it.
                click btnLoad
                wait 0.2
                {check}
                wait-object btnDelete 60
                # The delete question of the downloaded book; Escape closes it.
                click btnDelete
                wait 0.3
                wait-object panelMessage 2
                {check}
                key Escape
                wait 0.3
                expect-no-object panelMessage
                click OpenUIBook
                wait-object btnPlay 60
                wait 0.5
                {check}
                click btnPlay
                wait-scene main 30
                wait-text "{loading}" 10
                {check}
                wait-object border 30
                {check}
                click ToInstructionPanel
                wait 0.3
                {check}
                click CloseInstructionPanel
                click ToStatisticsPanel
                wait 0.3
                {check}
                click CloseStatisticsPanel
                click OnBackHub
                wait-scene HubJournal 30
                click MenuButton
                click OnBackMenu
                wait-scene Menu 30
                wait 0.5
                {check}
                # The parent gate in front of a link, the side menu, the help and bug report form, the clear-cache question.
                click OpenSite
                wait 0.3
                {check}
                click HideParetnGate
                click Menu
                wait 0.5
                {check}
                click SupportOn
                wait 0.5
                {check}
                click SupportOff
                wait 0.3
                click AskClearChache
                wait 0.3
                {check}
                click CancelClearChache
                quit
                """, 240);
        }

        // The next start: the start-up screen with the privacy notice (asked again here), then the hub,
        // in the chosen language from the first frame.
        var again = Start(out var tracker2);
        // The first world is already disposed here, so this one can know the language only from
        // what was kept in the data directory.
        using (again)
        using (tracker2)
        {
            // Accepting the notice in the first run stored this key. Without removing it the
            // notice would not come up, and the script's wait for AcceptedPrivacyNotice would
            // fail.
            again.Runtime.Prefs.DeleteKey("NewGame");
            AppWorld.Start(again.Runtime);
            // No language button is clicked in this script; the checks on the Preloader scene come
            // before the hub, so a language applied only from the hub on would fail them.
            Run(again, $"""
                wait-scene Preloader 20
                {check}
                wait-object AcceptedPrivacyNotice 20
                {check}
                click AcceptedPrivacyNotice
                wait-scene HubJournal 60
                wait 0.5
                expect-pref langName {pref}
                {check}
                quit
                """);
        }
    }
    [Fact]
    public void Escape_once_on_the_hub_does_nothing_visible_and_twice_within_two_seconds_quits_with_zero()
    {
        var w = Start(out var tracker);
        using (w)
        using (tracker)
        {
            // Marks the notice as accepted, before the launch that reads it, so the start goes on
            // to the hub without a click.
            w.Runtime.Prefs.SetInt("NewGame", 1);
            AppWorld.Start(w.Runtime);
            var report = new List<string>();
            // At 60 frames a second, 150 frames are 2.5 s, which is past the two-second window, so
            // the second Escape counts as a first press again. The third follows 30 frames, or 0.5
            // s, later and falls inside the window. The closing wait-text can't succeed; it makes
            // the script fail if the app has not quit by then.
            var driver = ScriptDriver.Attach(w.Runtime, ScriptParser.Parse("""
                wait-scene HubJournal 60
                wait-frames 30
                key Escape
                wait-frames 150
                wait-scene HubJournal 0.1
                expect-no-object bookMenu
                key Escape
                wait-frames 30
                key Escape
                wait-frames 60
                wait-text "never shown" 1
                """), report.Add);
            // Either ending stops the loop, so a missing quit shows up in the next assertion
            // instead of using up the 90 seconds.
            Assert.True(w.RunUntil(() => w.Runtime.QuitRequested || driver.Finished, 90), string.Join(" | ", report.TakeLast(3)));
            Assert.True(w.Runtime.QuitRequested);
            Assert.True(driver.Failure is null, driver.Failure);
            Assert.Equal(0, w.Runtime.QuitCode);
            // The quit came with the second of the two quick presses, not with the first one 2.5 s before.
            Assert.Contains("step 9: key Escape", report);
            Assert.DoesNotContain("step 10: wait 5", report);
        }
    }
}
