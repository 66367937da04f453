/*
 * Plays a reader's presses on book cards in the hub and checks the card's look, the files, the
 * saved record and the analytics events. Each test publishes one or two books on a TestServer,
 * opens a HubWorld with a catalogue of them, presses a card's buttons and lets frames run until
 * the card is no longer downloading. Responses are held or stalled on purpose so that a stop, a
 * second press or another card's run falls at a known moment. The record is written only for a run
 * that completed, so most tests end by checking both the files and h.Record.
 */
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>A card's download, stop, update, delete and open against a real server and real files.</summary>
public sealed class BookCardDownloadTests : IAsyncLifetime
{
    private TestServer _server = null!;

    /// <summary>
    /// xUnit awaits this before each test case, so request counts start from zero in every one and
    /// can be compared with exact numbers.
    /// </summary>
    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A book with two effects: index 0 is the planet, which has a sound of version 1, and index 1
    /// is the moon, which has none. The namePath prefixes every alias, which keeps two books in one
    /// catalogue apart.
    /// </summary>
    private static JournalSerialized Kosmos(string namePath = "kosmos") =>
        Books.Book("Космос " + namePath, namePath, effects: [Books.Effect(namePath + "_planet", audio: namePath + "_music", versionAudio: 1), Books.Effect(namePath + "_moon")]);

    /// <summary>
    /// Takes the path from the book's own entry, by index: 0 for the planet, 1 for the moon.
    /// </summary>
    private static string Url(JournalSerialized b, int effect) => "/c/android/" + b.Bundles[effect].bundleurl;

    /// <summary>
    /// Spells the path out from namePath instead of reading the entry, so a count made with it also
    /// checks the address that was really asked for.
    /// </summary>
    private static string Planet(JournalSerialized b) => "/c/android/" + b.namePath + "/" + b.namePath + "_planet.pack3d";

    private static string Moon(JournalSerialized b) => "/c/android/" + b.namePath + "/" + b.namePath + "_moon.pack3d";

    [Fact]
    public void First_download_fills_the_book_folder_moves_the_bar_and_writes_the_record()
    {
        var book = Kosmos();
        Books.Publish(_server, book);
        // The effects' files travel beside the marker pair; held until the pair is in, so that a
        // frame shows the bar at the end of the pair's slice.
        var pairIn = new TaskCompletionSource();
        // Holds back all three effect files, the sound included, so that progress can't move past
        // the marker pair before the test allows it.
        foreach (var path in new[] { book.Bundles[0].bundleurl, book.Bundles[0].urlAudio, book.Bundles[1].bundleurl })
            _server.After("/c/android/" + path, Books.Body(path), pairIn);
        var cat = Books.Catalogue(book);
        using var h = new HubWorld(_server, cat).Open();
        var card = h.Card("kosmos");
        var seen = new List<string>();
        h.Press(card.btnLoad!.gameObject);
        Assert.True(card.btnClose!.gameObject.activeSelf);
        Assert.True(h.RunUntil(() =>
        {
            var t = card.progressBarText!.text;
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
            // The condition also does work: once both marker files have their names it releases
            // the effects. It is evaluated again and again, hence TrySetResult, as a second
            // SetResult would throw.
            if (h.FilesOf("kosmos") is var files && files.Contains("kosmos.xml") && files.Contains("kosmos.dat")) pairIn.TrySetResult();
            return !card.IsDownloading;
        }));
        Assert.True(card.isComplete);
        Assert.Equal("100%", card.progressBarText!.text);
        // The bar also shows texts that are not percentages; those are left out before parsing.
        var percents = seen.Where(t => t.EndsWith('%')).Select(t => int.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(0, percents[0]);
        Assert.Equal(100, percents[^1]);
        // Comparing the list with its sorted copy proves that the bar never moved backwards.
        Assert.Equal(percents.Order(), percents);
        // 20 is where the pair's slice ends and the effects' slice begins. It is sure to be seen
        // because the effects are held at that point.
        Assert.Contains(percents, p => p == 20);
        Assert.Equal(["kosmos.dat", "kosmos.xml", "kosmos_moon.pack3d", "kosmos_music.mp3", "kosmos_planet.pack3d"], h.FilesOf("kosmos"));
        // A first download keeps the catalogue's order of effects.
        Assert.Equal("1|1|kosmos_planet%1%1%kosmos_moon%1%0", h.Record("kosmos"));
        var ev = h.World.Analytics.Events;
        Assert.True(ev.IndexOf("glo_hub_kosmos_upload") < ev.IndexOf("glo_hub_kosmos_startupload"));
        Assert.Contains("glo_hub_kosmos_scenestart", ev);
        Assert.DoesNotContain("glo_hub_kosmos_err", ev);
        Assert.Equal("kosmos", JournalManager.instance!.NameBookPath);
        Assert.Equal("kosmos", JournalManager.instance.NameMarkerGame);
        // The manager holds the catalogue's own book object and not a copy, so a later change to
        // the one shows in the other.
        Assert.Same(book, JournalManager.instance.JrnlSerialezed);
        Assert.True(card.btnPlay!.gameObject.activeSelf);
        Assert.False(card.btnLoad.gameObject.activeSelf);
        Assert.Matches(@"\?r=\d{1,5}$", _server.Requests.First(r => r.Contains("kosmos.xml")));
        // Without isLoadScene in the catalogue the hub stays open after a download; the test with
        // the switch covers the other case.
        Assert.Equal("HubJournal", h.World.Runtime.Scenes.ActiveScene.name);
    }

    /// <summary>
    /// The reverse of the holding above: here the pair is kept waiting and the effects are free to
    /// arrive. The two cases then either let the pair finish or stop the card.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_effects_travel_beside_the_marker_pair_and_take_their_names_after_it(bool stopWhileHeld)
    {
        var book = Kosmos();
        Books.Publish(_server, book);
        var pairHeld = new TaskCompletionSource();
        // Just one half of the pair is held. The other half, kosmos.xml, may arrive and take its
        // name meanwhile.
        _server.After("/c/android/" + book.Marker.urlDataMarker, Books.Body(book.Marker.urlDataMarker), pairHeld);
        using var h = new HubWorld(_server, Books.Catalogue(book)).Open();
        var card = h.Card("kosmos");
        h.Press(card.btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => _server.RequestCount(Planet(book)) == 1 && _server.RequestCount(Moon(book)) == 1));
        h.Frames(5);
        // Effects may already be complete here, but only under their temporary names, which end
        // differently and so pass this check.
        Assert.DoesNotContain(h.FilesOf("kosmos"), f => f.EndsWith(".pack3d", StringComparison.Ordinal) || f.EndsWith(".mp3", StringComparison.Ordinal));
        Assert.True(card.IsDownloading);
        if (stopWhileHeld)
        {
            h.Press(card.btnClose!.gameObject);
            pairHeld.SetResult();
            // Accepts an empty folder or kosmos.xml alone, as All is true for no files. Effects,
            // sounds and partial files must be gone.
            Assert.True(h.RunUntil(() => h.FilesOf("kosmos").All(f => f == "kosmos.xml")));
            Assert.False(card.isComplete);
            Assert.Null(h.Record("kosmos"));
            return;
        }
        pairHeld.SetResult();
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.True(card.isComplete);
        Assert.Equal(["kosmos.dat", "kosmos.xml", "kosmos_moon.pack3d", "kosmos_music.mp3", "kosmos_planet.pack3d"], h.FilesOf("kosmos"));
        // One request per effect shows that the effects step used the transfers already under way
        // instead of starting new ones.
        Assert.Equal(1, _server.RequestCount(Planet(book)));
        Assert.Equal(1, _server.RequestCount(Moon(book)));
    }

    [Fact]
    public void With_the_loading_switch_a_finished_download_hands_over_to_the_AR_screen()
    {
        var book = Kosmos();
        Books.Publish(_server, book);
        var cat = Books.Catalogue(book);
        // With this switch a finished download shows the waiting panel first and then loads the
        // scene "main", so the test waits for the two in that order.
        cat.isLoadScene = true;
        using var h = new HubWorld(_server, cat).Open();
        h.Press(h.Card("kosmos").btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => h.Hub.panelScene!.activeSelf));
        Assert.Equal("Подождите...", h.Hub.textLoad!.GetComponent<Text>()!.text);
        Assert.True(h.RunUntil(() => h.World.Runtime.Scenes.ActiveScene.name == "main"));
        Assert.Contains("loaded", h.World.Log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_failed_marker_shows_the_error_look_and_writes_nothing()
    {
        var book = Kosmos();
        Books.Publish(_server, book);
        // Overrides one marker file after publishing, so the effects themselves are still
        // available and start travelling before the pair fails.
        _server.Status("/c/android/kosmos/kosmos.xml", 404);
        using var h = new HubWorld(_server, Books.Catalogue(book)).Open();
        var card = h.Card("kosmos");
        h.Press(card.btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.Equal("Ошибка", card.progressBarText!.text);
        Assert.Equal(card.progressbarColorError, card.progressBarImage!.color);
        Assert.Contains("glo_hub_kosmos_err", h.World.Analytics.Events);
        Assert.Null(h.Record("kosmos"));
        // The effects sent beside the pair are dropped with it: nothing of them stays in the folder.
        Assert.True(h.RunUntil(() => h.FilesOf("kosmos").Length == 0));
        Assert.True(card.btnLoad.gameObject.activeSelf);
        Assert.False(card.btnClose!.gameObject.activeSelf);
        // The card says why, and that pressing tries again; the retry says that it is trying.
        Assert.True(card.reasonPanel!.activeSelf);
        Assert.StartsWith("Не удалось скачать: ", card.reasonText!.text);
        Assert.Contains("404", card.reasonText.text);
        Assert.Contains("повторить", card.reasonText.text);
        // The visible reason is derived from the card's errorMessage through FailureText; changing
        // either of them changes what the reader sees.
        Assert.Equal(JournalContainer.FailureText(card.errorMessage), card.reasonText.text);
        // A stalled marker keeps the retry running while its look is checked. Otherwise it could
        // end before the two frames have passed.
        _server.Stall("/c/android/kosmos/kosmos.xml", Books.Body("x"));
        h.Press(card.btnLoad.gameObject);
        h.Frames(2);
        Assert.Equal("Пробуем скачать ещё раз…", card.reasonText.text);
        Assert.True(card.btnClose.gameObject.activeSelf);
        Assert.NotEqual("Ошибка", card.progressBarText.text);
        // Ends the stalled retry so that it is not still running when the world is torn down.
        card.OnStopDonwload();
    }

    [Fact]
    public void Stop_then_download_again_fetches_the_marker_again_but_not_the_effects_already_there()
    {
        var book = Kosmos();
        Books.Publish(_server, book);
        var gate = new TaskCompletionSource();
        // The planet arrives, the moon after it stalls (the two are fetched side by side).
        _server.Stall(Moon(book), Books.Body("moon"), gate);
        using var h = new HubWorld(_server, Books.Catalogue(book)).Open();
        var card = h.Card("kosmos");
        h.Press(card.btnLoad!.gameObject);
        // Waits for the planet's real name and not just for its request: the test needs one effect
        // in place and one in flight when the stop comes.
        Assert.True(h.RunUntil(() => _server.RequestCount(Moon(book)) == 1 && h.FilesOf("kosmos").Contains("kosmos_planet.pack3d")));
        h.Frames(3);
        h.Press(card.btnClose!.gameObject);
        h.Frames(3);
        Assert.False(card.IsDownloading);
        Assert.False(card.isComplete);
        Assert.Null(h.Record("kosmos"));
        Assert.Equal("Скачать", card.progressBarText!.text);
        Assert.False(card.btnClose.gameObject.activeSelf);
        Assert.True(card.btnLoad.gameObject.activeSelf);
        Assert.Contains("glo_hub_kosmos_stop", h.World.Analytics.Events);
        Assert.DoesNotContain("kosmos_moon.pack3d", h.FilesOf("kosmos"));
        // A stop throws away what is in flight but keeps an effect that already has its name, and
        // that is what makes the next download shorter.
        Assert.Contains("kosmos_planet.pack3d", h.FilesOf("kosmos"));

        gate.TrySetResult();
        // Publishing again puts the moon's normal body in place of the stalled one.
        Books.Publish(_server, book);
        h.Press(card.btnLoad.gameObject);
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.True(card.isComplete);
        // The marker is fetched in both runs, 2 requests. The planet was on disk, so it stays at
        // 1, and the moon was cut off the first time, so it needs 2.
        Assert.Equal(2, _server.RequestCount("/c/android/kosmos/kosmos.xml"));
        Assert.Equal(1, _server.RequestCount(Planet(book)));
        Assert.Equal(2, _server.RequestCount(Moon(book)));
        Assert.Equal("1|1|kosmos_planet%1%1%kosmos_moon%1%0", h.Record("kosmos"));
    }

    [Fact]
    public void A_second_press_during_a_run_is_ignored()
    {
        var book = Kosmos();
        Books.Publish(_server, book);
        var gate = new TaskCompletionSource();
        // Stalling the planet keeps the first run open, so the second press is sure to fall inside
        // it.
        _server.Stall(Url(book, 0), Books.Body("planet"), gate);
        using var h = new HubWorld(_server, Books.Catalogue(book)).Open();
        var card = h.Card("kosmos");
        h.Press(card.btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => _server.RequestCount(Url(book, 0)) == 1));
        h.Press(card.btnLoad.gameObject);
        gate.TrySetResult();
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        // If the second press had been queued instead of ignored, its run would start in these
        // frames and raise the counts below.
        h.Frames(5);
        Assert.Equal(1, _server.RequestCount("/c/android/kosmos/kosmos.xml"));
        Assert.Equal(1, h.World.Analytics.Events.Count(e => e == "glo_hub_kosmos_startupload"));
        Assert.True(card.isComplete);
    }

    [Fact]
    public void Update_fetches_only_the_effects_whose_version_was_raised()
    {
        using var data = new TempDir();
        var book = Kosmos();
        Books.LayDown(data.Path, book);
        book.version = 2;
        // Raised after the files were laid down, so the catalogue is ahead of the disk: the book
        // is at 2 and the moon at 3, while the record below still has 1 for both.
        book.Bundles[1].version = 3;
        Books.Publish(_server, book);
        using var h = new HubWorld(_server, Books.Catalogue(book), data.Path);
        // The record has to be there before Open, because the card compares it with the catalogue
        // to decide which buttons to show. Book version 2 against 1 gives the update button.
        h.World.Runtime.Prefs.SetString("kosmos", "1|1|kosmos_moon%1%0%kosmos_planet%1%1");
        h.Open();
        var card = h.Card("kosmos");
        Assert.True(card.btnUpdate!.gameObject.activeSelf);
        h.Press(card.btnUpdate.gameObject);
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.True(card.isComplete);
        Assert.False(card.btnUpdate.gameObject.activeSelf);
        // The marker, the planet and the sound have equal versions on both sides and are not
        // requested; only the moon, 3 against 1, is.
        Assert.Equal(0, _server.RequestCount("/c/android/kosmos/kosmos.xml"));
        Assert.Equal(0, _server.RequestCount(Planet(book)));
        Assert.Equal(0, _server.RequestCount("/c/android/kosmos/kosmos_music.mp3"));
        Assert.Equal(1, _server.RequestCount(Moon(book)));
        // After an update the effects stand in alias order, moon before planet, whereas a first
        // download keeps the catalogue's order. The numbers now match the catalogue: book 2, moon
        // 3.
        Assert.Equal("2|1|kosmos_moon%3%0%kosmos_planet%1%1", h.Record("kosmos"));
        Assert.Contains("glo_hub_kosmos_startupdate", h.World.Analytics.Events);
    }

    [Fact]
    public void Delete_through_the_popup_removes_the_files_but_not_the_cover_and_offers_download_again()
    {
        using var data = new TempDir();
        var book = Kosmos();
        var clip = Books.Effect("clip", type: "videoalpha");
        clip.isAutoPlay = true; // a streamed video: only its bundle is downloaded
        book.Bundles.Add(clip);
        Books.LayDown(data.Path, book);
        // The app does not download a streamed video, so this file did not come from it. Deletion
        // must leave it in the folder, as the check for clip.mp4 below requires.
        File.WriteAllBytes(Path.Combine(data.Path, "journal/kosmos/clip.mp4"), [1]);
        Books.Cover(data.Path, "kosmos");
        using var h = new HubWorld(_server, Books.Catalogue(book), data.Path);
        // Format builds the record from the same book, so the versions agree and the card opens as
        // complete, with its delete button in use.
        h.World.Runtime.Prefs.SetString("kosmos", BookRecord.Format(book));
        h.Open();
        var card = h.Card("kosmos");
        Assert.True(card.isComplete);

        h.Press(card.btnDelete!.gameObject);
        var popup = h.World.Object("panelMessage")!;
        Assert.True(popup.activeSelf);
        Assert.Equal("Удалить эффекты для книги", h.World.Object("textDelete")!.GetComponentInChildren<Text>()!.text);
        Assert.Equal(" '' Космос kosmos '' ", h.World.Object("textPopup")!.GetComponentInChildren<Text>()!.text);
        // ButtonPopupTwo is the refusal: it closes the popup and changes nothing. ButtonPopupOne,
        // pressed further down, confirms.
        h.Press(h.World.Object("ButtonPopupTwo"));
        Assert.False(popup.activeSelf);
        Assert.True(card.isComplete);

        h.Press(card.btnDelete.gameObject);
        h.Press(h.World.Object("ButtonPopupOne"));
        Assert.False(popup.activeSelf);
        Assert.Null(h.Record("kosmos"));
        Assert.Equal(["clip.mp4"], h.FilesOf("kosmos"));
        // The cover lies in "img", outside the book's own folder, and the card still needs it to
        // offer the book again.
        Assert.True(File.Exists(Path.Combine(data.Path, "img/Image_kosmos.jpg")));
        Assert.True(card.btnLoad!.gameObject.activeSelf);
        Assert.False(card.btnDelete.gameObject.activeSelf);
        Assert.Equal("Скачать", card.progressBarText!.text);
        Assert.Contains("glo_hub_kosmos_delete", h.World.Analytics.Events);
    }

    [Fact]
    public void When_one_of_two_running_downloads_is_stopped_the_other_runs_on_and_is_recorded()
    {
        var a = Kosmos("a");
        var b = Kosmos("b");
        Books.Publish(_server, a);
        Books.Publish(_server, b);
        var gateA = new TaskCompletionSource();
        var gateB = new TaskCompletionSource();
        // Both books are stalled on their first effect, so both runs are certain to be active when
        // A is stopped.
        _server.Stall(Url(a, 0), Books.Body("a"), gateA);
        _server.Stall(Url(b, 0), Books.Body("b"), gateB);
        using var h = new HubWorld(_server, Books.Catalogue(a, b)).Open();
        var cardA = h.Card("a");
        var cardB = h.Card("b");
        h.Press(cardA.btnLoad!.gameObject);
        h.Press(cardB.btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => _server.RequestCount(Url(a, 0)) == 1 && _server.RequestCount(Url(b, 0)) == 1));

        // Each card's run owns its stop: stopping A leaves B downloading, and B is recorded once whole.
        h.Press(cardA.btnClose!.gameObject);
        h.Frames(5);
        Assert.True(cardB.IsDownloading);
        gateB.TrySetResult();
        Assert.True(h.RunUntil(() => !cardB.IsDownloading));
        // Extra frames after B's end, so that a late effect of A's stop on B's state or record
        // would still be noticed.
        h.Frames(5);
        Assert.True(cardB.isComplete);
        Assert.Equal("1|1|b_planet%1%1%b_moon%1%0", h.Record("b"));
        Assert.Null(h.Record("a"));
        Assert.False(cardA.isComplete);
        Assert.Equal("Скачать", cardA.progressBarText!.text);
        Assert.False(cardA.btnClose!.gameObject.activeSelf);
        // Releases the held response at the end so that the server is not left waiting on it.
        gateA.TrySetResult();
    }

    [Fact]
    public void A_run_that_finished_before_another_card_stopped_is_recorded()
    {
        var a = Kosmos("a");
        var b = Kosmos("b");
        Books.Publish(_server, a);
        Books.Publish(_server, b);
        var gateA = new TaskCompletionSource();
        _server.Stall(Url(a, 0), Books.Body("a"), gateA);
        using var h = new HubWorld(_server, Books.Catalogue(a, b)).Open();
        var cardA = h.Card("a");
        var cardB = h.Card("b");
        h.Press(cardA.btnLoad!.gameObject);
        // A must be in flight before B starts, and B must finish before A is stopped. This order
        // sets the test apart from the one above, where B was still running at the stop.
        Assert.True(h.RunUntil(() => _server.RequestCount(Url(a, 0)) == 1));
        h.Press(cardB.btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => !cardB.IsDownloading));
        h.Press(cardA.btnClose!.gameObject);
        h.Frames(3);
        Assert.True(cardB.isComplete);
        // A's stop comes after B's record is written and must not take it back, while A itself,
        // never complete, has none.
        Assert.NotNull(h.Record("b"));
        Assert.Null(h.Record("a"));
        gateA.TrySetResult();
    }
}
