/*
 * Checks what decides the look of a book card: the text form of the stored record, the alignment
 * of catalogue effects with recorded ones, and the state drawn from the record and the files on
 * disk. The record and alignment tests call BookRecord and JournalContainer directly. The card
 * tests lay files into a temporary data directory with Books, store the record as a preference
 * under the book's namePath, then open a HubWorld and read the card. Files, record and version
 * changes must be in place before Open, because the card's first drawing is what gets asserted.
 */
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;

namespace Kovra.App.Tests.Hub;

/// <summary>The stored book record, the list alignment and the card's file check against real files.</summary>
public sealed class BookCardStateTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new
    /// instance of the class for each test case, so no routes or state carry over between cases.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void The_record_is_written_in_its_form_and_read_back()
    {
        // The marker version differs from the book version, and each effect has its own numbers,
        // so a swapped field would show in the text: book 3, marker 2, then alias, version and
        // audio version for each effect.
        var book = Books.Book("К", "k", version: 3, markerVersion: 2, effects: [Books.Effect("cat", 1, versionAudio: 0), Books.Effect("dog", 4, versionAudio: 2)]);
        var text = BookRecord.Format(book);
        Assert.Equal("3|2|cat%1%0%dog%4%2", text);
        var back = BookRecord.Parse(text, out var data, out var triples);
        Assert.Equal(3, back.version);
        Assert.Equal(2, back.Marker.versionMarkers);
        Assert.Equal(["3", "2", "cat%1%0%dog%4%2"], data);
        // The triples come back as one flat array: two effects of three fields each give 6
        // entries.
        Assert.Equal(6, triples.Length);
        Assert.Equal([("cat", 1, 0), ("dog", 4, 2)], back.Bundles.Select(b => (b.alias, b.version, b.versionAudio)));
        // The record keeps only alias, version and audio version. Addresses, type and size come
        // back as defaults, so a bundle read from a record can't replace the catalogue's entry.
        Assert.All(back.Bundles, b => Assert.Equal(("", "", "", 0f), (b.bundleurl, b.contenturl, b.type, b.size)));

        // An empty third field must give no bundles, not one bundle with an empty alias.
        Assert.Empty(BookRecord.Parse("1|1|", out _, out _).Bundles);
        Assert.Equal("1|1|", BookRecord.Format(Books.Book("E", "e")));
        // A damaged record reads as version 0 (an update or download follows) instead of failing.
        var damaged = BookRecord.Parse("x", out _, out _);
        Assert.Equal(0, damaged.version);
    }

    [Fact]
    public void A_shorter_stored_list_takes_the_new_effects_and_both_are_sorted_by_alias()
    {
        // The capital in "Fox" pins an ordinal sort: 'F' (70) comes before 'b' (98), while a sort
        // that ignores case would put "bear" first.
        var c = new List<ArLib.BundleSerializedJson> { Books.Effect("owl"), Books.Effect("bear"), Books.Effect("Fox") };
        var stored = new List<ArLib.BundleSerializedJson> { Books.Effect("owl"), Books.Effect("bear") };
        JournalContainer.AlignLists(c, stored);
        Assert.Equal(["Fox", "bear", "owl"], c.Select(b => b.alias));
        Assert.Equal(["Fox", "bear", "owl"], stored.Select(b => b.alias));
        // The added effect is the catalogue's own object, not a copy, so a later change to it
        // shows in both lists.
        Assert.Same(c[0], stored[0]);

        // With four stored effects against two in the catalogue, nothing is added, removed or
        // sorted: both lists keep the order they had.
        var longer = new List<ArLib.BundleSerializedJson> { Books.Effect("z"), Books.Effect("a"), Books.Effect("m"), Books.Effect("b") };
        var cat = new List<ArLib.BundleSerializedJson> { Books.Effect("z"), Books.Effect("a") };
        JournalContainer.AlignLists(cat, longer);
        Assert.Equal(["z", "a"], cat.Select(b => b.alias));
        Assert.Equal(["z", "a", "m", "b"], longer.Select(b => b.alias));
    }

    /// <summary>
    /// NotDownloaded and FilesMissing are told apart by isNotFoundMarker. Complete and Update both
    /// have isComplete set and differ in whether the play or the update button shows.
    /// </summary>
    public enum Look { NotDownloaded, FilesMissing, Complete, Update }

    /// <summary>
    /// Effect "a" has no audio and "b" has audio version 1, so "1|1|a%1%0%b%1%1" matches the
    /// untouched catalogue. An update needs the book version raised together with an effect, audio
    /// or marker version: "book" alone and "effect" alone both stay Complete. With "book+audio" the
    /// catalogue holds book 2 and audio 2 against a recorded 1 and 1, which gives Update.
    /// </summary>
    public static TheoryData<string, string, string?, string[], bool, bool, Look> Cases => new()
    {
        // case, catalogue tweak, stored record, files skipped, xml, dat, expected look
        { "no record", "", null, [], true, true, Look.NotDownloaded },
        { "everything there", "", "1|1|a%1%0%b%1%1", [], true, true, Look.Complete },
        { "record with fewer effects", "", "1|1|a%1%0", ["b.pack3d"], true, true, Look.FilesMissing },
        { "book version raised only", "book", "1|1|a%1%0%b%1%1", [], true, true, Look.Complete },
        { "book and audio version raised", "book+audio", "1|1|a%1%0%b%1%1", [], true, true, Look.Update },
        { "book and effect version raised", "book+effect", "1|1|a%1%0%b%1%1", [], true, true, Look.Update },
        { "effect raised without the book", "effect", "1|1|a%1%0%b%1%1", [], true, true, Look.Complete },
        { "book and marker version raised", "book+marker", "1|1|a%1%0%b%1%1", [], true, true, Look.Update },
        { "audio file deleted", "", "1|1|a%1%0%b%1%1", ["music.mp3"], true, true, Look.FilesMissing },
        { "marker .dat missing", "", "1|1|a%1%0%b%1%1", [], true, false, Look.NotDownloaded },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_file_check_draws_the_state_that_the_record_and_the_files_say(string name, string tweak, string? record, string[] skip, bool xml, bool dat, Look look)
    {
        _ = name;
        using var data = new TempDir();
        var book = Books.Book("Книга", "kniga", effects: [Books.Effect("a"), Books.Effect("b", audio: "music", versionAudio: 1)]);
        Books.LayDown(data.Path, book, xml, dat, skip);
        // Tweaks are matched as substrings, so "book+marker" takes two of these branches. They
        // change the same object that the catalogue is built from below.
        if (tweak.Contains("book")) book.version = 2;
        // Index 1 is "b", the effect with audio; index 0 is "a". The indexes follow the order in
        // which the effects were passed to Books.Book.
        if (tweak.Contains("audio")) book.Bundles[1].versionAudio = 2;
        if (tweak.Contains("effect")) book.Bundles[0].version = 2;
        if (tweak.Contains("marker")) book.Marker.versionMarkers = 2;
        using var h = new HubWorld(_server, Books.Catalogue(book), data.Path);
        // A null record leaves the key unset, which is how a book that was never downloaded looks.
        if (record is not null) h.World.Runtime.Prefs.SetString("kniga", record);
        h.Open();
        var card = h.Card("kniga");
        // Reads the button's own active flag, whatever the state of its parents.
        bool Shown(Kovra.Engine.UI.Button? b) => b!.gameObject.activeSelf;
        switch (look)
        {
            case Look.NotDownloaded:
                Assert.False(card.isComplete);
                // Both flags are expected even when the files are there: the "no record" case has
                // every file on disk, and the ".dat missing" case has a full record and every
                // effect file.
                Assert.True(card.isNotFoundFiles && card.isNotFoundMarker);
                Assert.True(Shown(card.btnLoad));
                Assert.False(Shown(card.btnDelete));
                Assert.Equal("Скачать", card.progressBarText!.text);
                Assert.Same(card.backgroundUI[0], card.backgroundImage!.sprite);
                Assert.True(card.imageNotActive!.gameObject.activeSelf);
                break;
            case Look.FilesMissing:
                Assert.False(card.isComplete);
                Assert.True(card.isNotFoundFiles);
                // The marker files are present, so only the effect or audio file counts as
                // missing.
                Assert.False(card.isNotFoundMarker);
                Assert.True(Shown(card.btnLoad));
                Assert.False(Shown(card.btnUpdate));
                Assert.Equal("Скачать", card.progressBarText!.text);
                break;
            case Look.Complete:
                Assert.True(card.isComplete);
                Assert.Equal("100%", card.progressBarText!.text);
                Assert.False(Shown(card.btnLoad));
                Assert.True(Shown(card.btnPlay));
                Assert.True(Shown(card.btnDelete));
                Assert.False(Shown(card.btnUpdate));
                Assert.Same(card.backgroundUI[1], card.backgroundImage!.sprite);
                break;
            case Look.Update:
                // An outdated book still counts as complete; the update button takes the place of
                // the play button, and the book can still be deleted.
                Assert.True(card.isComplete);
                Assert.True(Shown(card.btnUpdate));
                Assert.True(Shown(card.btnDelete));
                Assert.False(Shown(card.btnPlay));
                Assert.False(Shown(card.btnLoad));
                break;
        }
        Assert.True(Directory.Exists(h.Folder("kniga")));
    }

    [Fact]
    public void A_downloaded_book_with_an_effect_of_type_none_stays_complete_on_the_next_launch()
    {
        using var data = new TempDir();
        var book = Books.Book("Книга", "kniga", effects: [Books.Effect("a"), Books.Effect("notes", type: "none")]);
        // Books.Book gives each effect a bundle address, so it is cleared afterwards.
        book.Bundles[1].bundleurl = "";
        // The download passes a "none" effect over, so it leaves no bundle in the book folder.
        Books.LayDown(data.Path, book, skip: ["notes.pack3d"]);
        using var h = new HubWorld(_server, Books.Catalogue(book), data.Path);
        // The record names "notes" as well, as "1|1|a%1%0%notes%1%0", so the absent notes.pack3d
        // is the only thing that could make the card incomplete.
        h.World.Runtime.Prefs.SetString("kniga", BookRecord.Format(book));
        h.Open();
        var card = h.Card("kniga");
        Assert.True(card.isComplete);
        Assert.True(card.btnPlay!.gameObject.activeSelf);
        Assert.False(card.btnLoad!.gameObject.activeSelf);
    }

    [Fact]
    public void A_card_never_downloaded_still_offers_the_download_on_a_later_redraw()
    {
        var book = Books.Book("Книга", "kniga", effects: Books.Effect("a"));
        using var h = new HubWorld(_server, Books.Catalogue(book)).Open();
        var card = h.Card("kniga");
        Assert.Equal("Скачать", card.progressBarText!.text);
        // No book is open at this point; the call serves to redraw the grid's cards, which must
        // not change the label, the bar colour or the reason panel.
        h.Hub.CloseBook();
        Assert.Equal("Скачать", card.progressBarText.text);
        Assert.Equal(card.progressbarColor, card.progressBarImage!.color);
        Assert.False(card.reasonPanel!.activeSelf);
    }

    [Fact]
    public void A_book_whose_name_is_not_a_plain_folder_name_gets_no_folder()
    {
        using var data = new TempDir();
        // Joined to the "journal" folder of the data directory, this name would resolve to
        // "outside" directly under the data directory, which is the path checked below.
        var book = Books.Book("Злой", "../outside", effects: Books.Effect("a"));
        using var h = new HubWorld(_server, Books.Catalogue(book), data.Path).Open();
        Assert.False(Directory.Exists(Path.Combine(data.Path, "outside")));
        // The book still gets its card, so the hub opens as usual and only the completeness is
        // refused.
        Assert.False(h.Cards[0].isComplete);
    }
}
