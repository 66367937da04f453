/*
 * Checks how start-up compares a published catalogue with the stored one, which files it then
 * fetches and which catalogue it keeps. A test builds catalogue text with Catalogue, may fill the
 * data directory through StoreEverything, and calls Start, which publishes the text and launches.
 * Stored files read "on disk" while served ones hold other bytes, so content shows where a file
 * came from, and RequestCount shows what was asked for. A second Start in one test reuses the data
 * directory and so acts as the next launch.
 */
using ArLib;
using Kovra.App.Startup;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Startup;

/// <summary>Start-up bringing covers and content point files up to date against a real server.</summary>
public sealed class ReconciliationTests : IAsyncLifetime
{
    private readonly TempDir _data = new();
    private TestServer _server = null!;
    /// <summary>
    /// This is computed on each use because the server's address is not known until InitializeAsync
    /// has run.
    /// </summary>
    private string Prod => _server.Address + "/content/";

    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        // The files of the two standard books are served for each test; a test that needs a
        // failure or a delay registers the same path again before Start.
        foreach (var f in new[] { "img/space.jpg", "img/animals.jpg", "cp/planet1.jpg", "cp/fox3.mp3" })
            _server.Bytes("/content/" + f, Served(f));
    }

    /// <summary>What the server publishes for a file: a real one of its kind, told apart by its name.</summary>
    private static byte[] Served(string f) => ValidContent.For(f, "served " + f);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _data.Dispose();
    }

    /// <summary>
    /// The two dollar signs make double braces the placeholders and leave single ones as JSON.
    /// Raising version, spaceImage or planetItem makes the result newer than a stored copy. Both
    /// flags and extraBook have to begin with a comma, since they are pasted behind an existing
    /// entry. Item 2 has no urlContent, so it gives nothing to download. The appVersion of 9.0.0 is
    /// above the app's own, so the switches in flags decide about the update notice.
    /// </summary>
    private static string Catalogue(string prod, int version = 1, int spaceImage = 1, int planetItem = 0, string extraBook = "", string flags = "")
        => $$"""
        { "version": {{version}}, "prod": "{{prod}}", "appVersion": "9.0.0"{{flags}},
          "textsUpdate": "Вышла новая версия",
          "Info": { "urlGoogleApp": "https://kovra.app/store" },
          "Journals": [
            { "name": "Космос", "namePath": "space", "urlImage": "img/space.jpg", "versionImage": {{spaceImage}},
              "Bundles": [ { "alias": "planet", "typeContent": "bundle",
                "Item": [ { "id": 1, "type": "photo", "urlContent": "cp/planet1.jpg", "versionItem": {{planetItem}} }, { "id": 2, "type": "text" } ] } ] },
            { "name": "Звери", "namePath": "animals", "urlImage": "img/animals.jpg", "versionImage": 1,
              "Bundles": [ { "alias": "fox", "typeContent": "video", "Item": [ { "id": 3, "type": "audio", "urlContent": "cp/fox3.mp3" } ] } ] }{{extraBook}}
          ] }
        """;

    private TestWorld Start(string published, bool accepted = true)
    {
        _server.Text("/upload/kovra.json", published);
        var w = new TestWorld(_server.Address, _data.Path);
        // The accepted notice is stored before Launch, so the hub can open without a button press.
        if (accepted) w.Runtime.Prefs.SetInt("NewGame", 1);
        return w.Launch();
    }

    /// <summary>
    /// The files are plain text even under picture and audio names. Start-up still reaches the hub
    /// with them, so a file already there is not checked for its kind.
    /// </summary>
    private void StoreEverything(string storedCatalogue)
    {
        Directory.CreateDirectory(_data.Path);
        File.WriteAllText(Path.Combine(_data.Path, "android.json"), storedCatalogue);
        foreach (var f in SampleCatalogue.StoreFiles)
        {
            var p = Path.Combine(_data.Path, f);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, "on disk");
        }
    }

    private static byte[] Jpeg() => Kovra.Engine.Media.Texture2D.Solid(8, 8, new Kovra.Engine.Media.Color(0.2f, 0.4f, 0.6f)).EncodeToJPG();

    private static bool InHub(TestWorld w) => w.Runtime.Scenes.ActiveScene.name == "HubJournal";

    [Fact]
    public void First_start_fetches_every_cover_and_content_point_then_opens_the_hub()
    {
        using var w = Start(Catalogue(Prod));
        var screen = w.Find<PreLoaderHelper>()!;
        var seen = new List<float>();
        // The progress is recorded before the hub check in the same call, so the last sample is
        // taken when the hub is already open.
        Assert.True(w.RunUntil(() => { seen.Add(screen.ratio); return InHub(w); }));
        // Covers land in img and item files in content_points. The prefix follows the kind: Image_
        // for a picture, Audio_ for a sound.
        Assert.Equal(Served("img/space.jpg"), File.ReadAllBytes(w.Data("img/Image_space.jpg")));
        Assert.Equal(Served("cp/planet1.jpg"), File.ReadAllBytes(w.Data("content_points/Image_planet1.jpg")));
        Assert.Equal(Served("cp/fox3.mp3"), File.ReadAllBytes(w.Data("content_points/Audio_fox3.mp3")));
        Assert.Equal(Prod + "android/", AppManager.base_url);
        // At least one sample has to fall between 0.2 and 0.41, so the progress may not leap over
        // that stretch.
        Assert.Contains(seen, r => r > 0.2f && r < 0.41f);
        // A list equal to its sorted self shows that progress does not go backwards.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(1f, seen[^1], 3);
    }

    /// <summary>
    /// With equal versions and content areas the stored catalogue stays, and presence on disk
    /// decides: the deleted cover is fetched once and the others are not requested.
    /// </summary>
    [Fact]
    public void The_same_version_drops_the_fetched_file_and_fetches_only_missing_files()
    {
        StoreEverything(Catalogue(Prod));
        File.Delete(Path.Combine(_data.Path, "img/Image_animals.jpg"));
        using var w = Start(Catalogue(Prod));
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.False(File.Exists(w.Data("tempandroid.json")));
        Assert.Equal(1, _server.RequestCount("/content/img/animals.jpg"));
        Assert.Equal(0, _server.RequestCount("/content/img/space.jpg"));
        Assert.Equal(0, _server.RequestCount("/content/cp/planet1.jpg"));
        Assert.Equal("on disk", File.ReadAllText(w.Data("img/Image_space.jpg")));
    }

    /// <summary>
    /// With a newer version the difference between the catalogues decides, not the disk. The space
    /// cover rises from 1 to 2, the planet item from 0 to 1, and the sea book is new; fox3 and the
    /// animals cover are unchanged and are not requested.
    /// </summary>
    [Fact]
    public void A_newer_catalogue_fetches_exactly_what_rose_and_replaces_the_stored_one()
    {
        StoreEverything(Catalogue(Prod));
        File.Delete(Path.Combine(_data.Path, "img/Image_animals.jpg")); // unchanged book: not fetched even when missing
        var newer = Catalogue(Prod, version: 2, spaceImage: 2, planetItem: 1,
            extraBook: """, { "name": "Море", "namePath": "sea", "urlImage": "img/sea.jpg", "Bundles": [] }""");
        // The sea cover is not among the files served for each test, so it must be registered
        // before the start asks for it.
        _server.Bytes("/content/img/sea.jpg", Served("img/sea.jpg"));
        using var w = Start(newer);
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.Equal(Served("img/space.jpg"), File.ReadAllBytes(w.Data("img/Image_space.jpg")));
        Assert.Equal(Served("cp/planet1.jpg"), File.ReadAllBytes(w.Data("content_points/Image_planet1.jpg")));
        Assert.True(File.Exists(w.Data("img/Image_sea.jpg")));
        Assert.Equal(0, _server.RequestCount("/content/img/animals.jpg"));
        Assert.Equal(0, _server.RequestCount("/content/cp/fox3.mp3"));
        // The stored catalogue now has the published text, and the fetched copy is gone.
        Assert.Equal(newer, File.ReadAllText(w.Data("android.json")));
        Assert.False(File.Exists(w.Data("tempandroid.json")));
        Assert.Equal(3, XmlManager<Kovra.App.Catalogue.MapJournal>.Instance!.xmlSet!.Journals.Count);
    }

    /// <summary>
    /// The image version stays at 1 and the folder is the same, yet the cover is fetched: a book
    /// whose name is not in the stored catalogue is treated as new, even if its folder is known.
    /// </summary>
    [Fact]
    public void A_book_renamed_with_the_same_folder_gets_its_cover_again()
    {
        StoreEverything(Catalogue(Prod));
        using var w = Start(Catalogue(Prod, version: 2).Replace("\"Звери\"", "\"Лесные звери\""));
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.Equal(1, _server.RequestCount("/content/img/animals.jpg"));
        Assert.Equal(0, _server.RequestCount("/content/img/space.jpg"));
    }

    /// <summary>
    /// The catalogue lies under /upload/, so "../content/" leads to /content/ on the same server,
    /// the address that Prod gives in full. The base address for bundles has to hold the resolved
    /// form too.
    /// </summary>
    [Fact]
    public void A_content_area_relative_to_the_catalogue_resolves_against_the_catalogue_address()
    {
        using var w = Start(Catalogue("../content/"));
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.Equal(Served("img/space.jpg"), File.ReadAllBytes(w.Data("img/Image_space.jpg")));
        Assert.Equal(Served("cp/fox3.mp3"), File.ReadAllBytes(w.Data("content_points/Audio_fox3.mp3")));
        Assert.Equal(Prod + "android/", AppManager.base_url);
    }

    /// <summary>
    /// Equal versions alone would keep the stored catalogue, and the missing cover would then be
    /// asked from an address that does not answer. The different content area makes the fetched
    /// catalogue win, on disk and in memory.
    /// </summary>
    [Fact]
    public void A_fetched_catalogue_of_the_same_version_with_another_content_area_replaces_the_stored_one()
    {
        // The stored copy names a server that is gone (another port of an earlier launch).
        StoreEverything(Catalogue("http://127.0.0.1:9/content/"));
        File.Delete(Path.Combine(_data.Path, "img/Image_animals.jpg"));
        using var w = Start(Catalogue(Prod));
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.Equal(Served("img/animals.jpg"), File.ReadAllBytes(w.Data("img/Image_animals.jpg")));
        Assert.Equal(Catalogue(Prod), File.ReadAllText(w.Data("android.json")));
        Assert.False(File.Exists(w.Data("tempandroid.json")));
        Assert.Equal(Prod + "android/", AppManager.base_url);
        Assert.Equal(Prod, XmlManager<Kovra.App.Catalogue.MapJournal>.Instance!.xmlSet!.prod);
    }

    /// <summary>
    /// The stored content area does not answer, so the raised cover can arrive only if the new
    /// catalogue's area is used for the download.
    /// </summary>
    [Fact]
    public void A_newer_catalogue_fetches_its_files_from_its_own_content_area()
    {
        StoreEverything(Catalogue("http://127.0.0.1:9/content/"));
        using var w = Start(Catalogue(Prod, version: 2, spaceImage: 2));
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.Equal(Served("img/space.jpg"), File.ReadAllBytes(w.Data("img/Image_space.jpg")));
        Assert.Equal(Prod + "android/", AppManager.base_url);
    }

    /// <summary>
    /// Disposing the first world in the middle of a transfer stands for quitting the app. The
    /// second start finds the same version stored and one cover missing, which is the case where
    /// missing files are fetched.
    /// </summary>
    [Fact]
    public void A_first_start_quit_while_a_cover_downloads_recovers_on_the_next_start()
    {
        var gate = new TaskCompletionSource();
        _server.Stall("/content/img/animals.jpg", [1, 2, 3, 4, 5, 6, 7, 8], gate);
        using (var first = Start(Catalogue(Prod)))
        {
            Assert.True(first.RunUntil(() => _server.RequestCount("/content/img/animals.jpg") == 1));
            first.Host.RunFrames(3);
            // The catalogue is stored before the covers are complete, and an unfinished cover does
            // not appear under its final name. Otherwise the next start would take it for a
            // finished file.
            Assert.True(File.Exists(first.Data("android.json")));
            Assert.False(File.Exists(first.Data("img/Image_animals.jpg")));
        }
        // The held answer is released after the first world has gone, so its bytes cannot finish
        // that download.
        gate.SetResult();
        _server.Bytes("/content/img/animals.jpg", Jpeg());
        using var second = Start(Catalogue(Prod));
        Assert.True(second.RunUntil(() => InHub(second)), "the hub did not come on the next start: " + second.Find<PreLoaderHelper>()?.errorMessage);
        Assert.True(File.Exists(second.Data("img/Image_animals.jpg")));
    }

    /// <summary>
    /// Here the first start ends in the failure state through a 503 answer instead of a quit. It
    /// leaves the same condition on disk: catalogue stored, cover missing.
    /// </summary>
    [Fact]
    public void A_first_start_cut_short_before_the_covers_recovers_on_the_next_start()
    {
        _server.Status("/content/img/animals.jpg", 503);
        using (var first = Start(Catalogue(Prod)))
        {
            var screen = first.Find<PreLoaderHelper>()!;
            Assert.True(first.RunUntil(() => screen.buttonReload!.activeSelf));
            Assert.True(File.Exists(first.Data("android.json")));
        }
        _server.Bytes("/content/img/animals.jpg", Served("img/animals.jpg"));
        using var second = Start(Catalogue(Prod));
        Assert.True(second.RunUntil(() => InHub(second)));
        Assert.True(File.Exists(second.Data("img/Image_animals.jpg")));
    }

    /// <summary>
    /// The new cover fails, but the older one is still on disk, so the start goes on. The stored
    /// catalogue keeps image version 1, so the rise to 2 is not lost, and the fetched copy stays
    /// beside it.
    /// </summary>
    [Fact]
    public void A_failed_download_with_everything_on_disk_goes_on_with_the_stored_catalogue()
    {
        StoreEverything(Catalogue(Prod));
        _server.Status("/content/img/space.jpg", 500);
        using var w = Start(Catalogue(Prod, version: 2, spaceImage: 2));
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.Equal("on disk", File.ReadAllText(w.Data("img/Image_space.jpg")));
        Assert.True(File.Exists(w.Data("tempandroid.json")));
        Assert.Equal(Catalogue(Prod), File.ReadAllText(w.Data("android.json")));
    }

    /// <summary>
    /// Nothing was stored before, so one 404 leaves a gap that no older file can fill, and the hub
    /// stays closed.
    /// </summary>
    [Fact]
    public void A_failed_download_with_a_file_missing_shows_the_failure_state()
    {
        _server.Status("/content/cp/fox3.mp3", 404);
        using var w = Start(Catalogue(Prod));
        var screen = w.Find<PreLoaderHelper>()!;
        Assert.True(w.RunUntil(() => screen.buttonReload!.activeSelf));
        Assert.False(InHub(w));
        Assert.True(screen.isErrorLoader);
        Assert.False(File.Exists(w.Data("content_points/Audio_fox3.mp3")));
    }

    /// <summary>
    /// isTables turns the notice on; without it the critical switch has no effect. isCriticalUpdate
    /// takes the skip button away and isInfoTable the update button. In the last row the two button
    /// columns are not looked at, because the test returns once the hub opens.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> Notices => new()
    {
        // flags, notice shown, skip button kept, update button kept
        { """, "isTables": true, "isCriticalUpdate": true""", true, false, true },
        { """, "isTables": true""", true, true, true },
        { """, "isTables": true, "isInfoTable": true""", true, true, false },
        { """, "isTables": false, "isCriticalUpdate": true""", false, true, true },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void The_update_notice_follows_the_catalogue_switches(string flags, bool shown, bool skipKept, bool updateKept)
    {
        StoreEverything(Catalogue(Prod));
        using var w = Start(Catalogue(Prod, flags: flags));
        var screen = w.Find<PreLoaderHelper>()!;
        if (!shown)
        {
            Assert.True(w.RunUntil(() => InHub(w)));
            return;
        }
        Assert.True(w.RunUntil(() => screen.imageUpdateApp!.activeSelf));
        w.Host.RunFrames(3);
        // The message is found by position: the first child of the notice, then that one's second
        // child. Reordering these objects breaks the lookup.
        Assert.Equal("Вышла новая версия", screen.imageUpdateApp!.transform.GetChild(0).GetChild(1).gameObject.GetComponent<Text>()!.text);
        Assert.Equal(skipKept, w.Object("UpdateAppSkipBtn") is not null);
        Assert.Equal(updateKept, w.Object("UpdateAppBtn") is not null);
        if (updateKept)
        {
            w.Object("UpdateAppBtn")!.GetComponent<Button>()!.Press();
            Assert.Equal(["https://kovra.app/store"], w.Urls.Opened);
        }
        // Without a skip button there is no way past the notice: the fetched catalogue is dropped
        // and the hub stays closed for all 30 frames.
        if (!skipKept)
        {
            Assert.False(File.Exists(w.Data("tempandroid.json")));
            w.Host.RunFrames(30);
            Assert.False(InHub(w));
            return;
        }
        // A notice that can be skipped still holds the start until the button is pressed; the
        // frames before the press show this.
        w.Host.RunFrames(10);
        Assert.False(InHub(w));
        w.Object("UpdateAppSkipBtn")!.GetComponent<Button>()!.Press();
        Assert.Contains("glo_preloader_table_skip", w.Analytics.Events);
        Assert.True(w.RunUntil(() => InHub(w)));
    }

    /// <summary>
    /// isTables is on, so the comparison of 0.9.0 with the app's version is what keeps the notice
    /// away.
    /// </summary>
    [Fact]
    public void An_older_app_version_in_the_catalogue_shows_no_notice()
    {
        StoreEverything(Catalogue(Prod));
        using var w = Start(Catalogue(Prod, flags: """, "isTables": true""").Replace("9.0.0", "0.9.0"));
        Assert.True(w.RunUntil(() => InHub(w)));
        // The start-up screen may be gone once the hub is open, and then there is no notice to
        // look at; the pattern accepts that case.
        Assert.False(w.Find<PreLoaderHelper>() is { } p && p.imageUpdateApp!.activeSelf);
    }

    [Fact]
    public void An_unreadable_fetched_catalogue_is_a_failed_fetch_and_the_stored_one_is_used()
    {
        StoreEverything(Catalogue(Prod));
        using var w = Start("{ not json");
        Assert.True(w.RunUntil(() => InHub(w)));
        Assert.False(File.Exists(w.Data("tempandroid.json")));
        Assert.Equal(Catalogue(Prod), File.ReadAllText(w.Data("android.json")));
    }

    /// <summary>
    /// One name is a book folder and the other a bundle alias. From a folder such as img,
    /// "../../escape" would climb to the parent of the data directory, so that parent is searched
    /// as well. The book's cover is not even requested, the planet file is not stored, and the
    /// start still reaches the hub with the entries left.
    /// </summary>
    [Fact]
    public void Unsafe_names_in_the_catalogue_touch_nothing_outside_the_data_directory()
    {
        var evil = Catalogue(Prod).Replace("\"namePath\": \"animals\"", "\"namePath\": \"../../escape\"").Replace("\"alias\": \"planet\"", "\"alias\": \"../planet\"");
        using var w = Start(evil);
        Assert.True(w.RunUntil(() => InHub(w)));
        var outside = Directory.GetParent(_data.Path)!.FullName;
        Assert.False(File.Exists(Path.Combine(outside, "escape.jpg")));
        Assert.DoesNotContain(Directory.GetFiles(_data.Path, "*", SearchOption.AllDirectories), f => f.Contains("escape", StringComparison.Ordinal) || f.Contains("planet1", StringComparison.Ordinal));
        Assert.Equal(0, _server.RequestCount("/content/img/animals.jpg"));
        Assert.True(w.Log.Contains("passed over"));
    }
}
