/*
 * Tests downloads against a local TestServer whose answers each test sets: whole files, an error
 * status, damaged bytes or a stalled body. Hub-level tests press a card's load button in a
 * HubWorld, then compare the card, its LastRun and the stored record. Lower-level tests start
 * ManagerArLib's routines through RoutineRunner and read the outcome from the DownloadRun they
 * pass in; they make the world's runtime current before creating the manager, then run frames
 * until the routine is done. A few tests call EffectFiles and FileCheck directly, without a
 * download.
 */
using System.Security.Cryptography;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;

namespace Kovra.App.Tests.Downloads;

/// <summary>
/// Nothing is recorded that is not whole: each card's run owns its outcome, a book counts as
/// downloaded only with every file of its effects, and damaged content never takes a real name.
/// </summary>
public sealed class DownloadOutcomeTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own server and
    /// its request counts start at zero.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// File names start with namePath, so books published together on one server do not share
    /// files. Only the first effect has a sound, which gives the book more than one kind of effect
    /// file.
    /// </summary>
    private static JournalSerialized Book(string namePath) =>
        Books.Book("Книга " + namePath, namePath, effects: [Books.Effect(namePath + "_planet", audio: namePath + "_music", versionAudio: 1), Books.Effect(namePath + "_moon")]);

    [Fact]
    public void Three_cards_at_once_a_failing_file_fails_only_its_own_card()
    {
        var books = new[] { Book("a"), Book("b"), Book("c") };
        foreach (var book in books) Books.Publish(_server, book);
        // Only one bundle of book b fails, while the rest of its files are served whole, so a
        // single bad file must be enough to fail the book.
        _server.Status("/c/android/b/b_moon.pack3d", 500, "busy");
        using var h = new HubWorld(_server, Books.Catalogue(books)).Open();
        // All the buttons are pressed before the next frames run, so the three downloads overlap
        // and could mix up their outcomes if they shared state.
        foreach (var book in books) h.Press(h.Card(book.namePath).btnLoad!.gameObject);
        // Waits for the runs to end, not to succeed, because card b never becomes complete.
        Assert.True(h.RunUntil(() => h.Cards.All(c => !c.IsDownloading)));
        h.Frames(3);

        Assert.True(h.Card("a").isComplete);
        Assert.True(h.Card("c").isComplete);
        Assert.NotNull(h.Record("a"));
        Assert.NotNull(h.Record("c"));
        var b = h.Card("b");
        Assert.False(b.isComplete);
        Assert.Null(h.Record("b"));
        Assert.Equal("Ошибка", b.progressBarText!.text);
        // The reason names the status and the bare file name, without its folder, and the card
        // repeats it unchanged in errorMessage.
        Assert.Equal("the server answered 500 for b_moon.pack3d", b.LastRun!.reason);
        Assert.Equal(b.LastRun.reason, b.errorMessage);
    }

    [Fact]
    public void A_missing_content_file_keeps_the_book_incomplete_and_is_fetched_on_the_next_download()
    {
        using var data = new TempDir();
        var picture = Books.Effect("pic", type: "img");
        picture.contenturl = "shelf/pic.jpg";
        var book = Books.Book("Полка", "shelf", effects: [picture]);
        Books.Publish(_server, book);
        _server.Bytes("/c/android/shelf/pic.jpg", ValidContent.Picture("pic"));
        Books.LayDown(data.Path, book); // marker pair and bundle, but not the picture
        using var h = new HubWorld(_server, Books.Catalogue(book), data.Path);
        // Stored before the hub opens, so the hub finds a record saying the book is downloaded.
        // The picture missing from disk must outweigh that record.
        h.World.Runtime.Prefs.SetString("shelf", BookRecord.Format(book));
        h.Open();
        var card = h.Card("shelf");
        Assert.False(card.isComplete);
        Assert.True(card.btnLoad!.gameObject.activeSelf);

        h.Press(card.btnLoad.gameObject);
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.True(card.isComplete, card.errorMessage);
        Assert.Equal(ValidContent.Picture("pic"), File.ReadAllBytes(Path.Combine(h.Folder("shelf"), "pic.jpg")));
        // Exactly one request: opening the hub did not fetch the picture by itself, and the
        // download did not ask for it twice.
        Assert.Equal(1, _server.RequestCount("/c/android/shelf/pic.jpg"));
    }

    [Fact]
    public void Every_file_type_of_an_effect_counts_towards_completeness()
    {
        var video = new BundleSerializedJson { alias = "v", typeContent = "video", typeVideo = "localVideo", contenturl = "v.mp4", otherContent = "v.jpg", urlAudio = "s.mp3", aliasAudio = "s" };
        // The comparison depends on order: sound, main content, other content, then the bundle. No
        // bundleurl is set, so the bundle's name comes from the alias, "v" giving v.pack3d.
        Assert.Equal(["s.mp3", "v.mp4", "v.jpg", "v.pack3d"], EffectFiles.Of(video).Select(f => f.FileName));
        var model = new BundleSerializedJson { alias = "m", typeContent = "3d", contenturl = "m.glb", formatModel = "glb" };
        Assert.Equal(["m.glb", "m.pack3d"], EffectFiles.Of(model).Select(f => f.FileName));
        // With the type "none" an alias alone does not call for a bundle, so such an effect has no
        // file that could be missing.
        Assert.Empty(EffectFiles.Of(new BundleSerializedJson { alias = "n", typeContent = "none" }));
        var unsafeFormat = new BundleSerializedJson { alias = "m", typeContent = "3d", formatModel = "../x" };
        // A format such as "../x" must not become part of a file name, so the list holds the
        // bundle alone.
        Assert.Equal(["m.pack3d"], EffectFiles.Of(unsafeFormat).Select(f => f.FileName));
    }

    /// <summary>
    /// Each row holds a label, the file to damage and a function that turns the whole bytes into
    /// the damaged ones. In the "cut short" rows the shortened array is itself the body served, so
    /// the transfer looks complete and only a check of the content can reveal the damage.
    /// </summary>
    public static TheoryData<string, string, Func<byte[], byte[]>> Damage() => new()
    {
        { "web page with status 200", "e.pack3d", _ => "<!DOCTYPE html><html><body>Sign in</body></html>"u8.ToArray() },
        { "flipped bytes", "e.pack3d", Flip },
        { "cut short but announced so", "e.pack3d", b => b[..(b.Length / 2)] },
        { "flipped bytes", "e.dat", Flip },
        { "not a description", "e.xml", _ => "{ \"not\": \"xml\" }"u8.ToArray() },
        { "cut short but announced so", "e.jpg", b => b[..(b.Length / 2)] },
        { "web page with status 200", "e.mp4", _ => "<html>gateway</html>"u8.ToArray() },
        { "cut short but announced so", "e.mp4", b => b[..(b.Length - 10)] },
        { "not a sound", "e.mp3", _ => "hello"u8.ToArray() },
    };

    /// <summary>
    /// Leaves the first third as it was, so the start of the file still looks right, then changes
    /// every 97th byte. With 300 bytes those are at 100, 197 and 294. XOR with a non-zero value
    /// always alters the byte, and the clone keeps the caller's array whole.
    /// </summary>
    private static byte[] Flip(byte[] b)
    {
        var c = (byte[])b.Clone();
        for (int i = c.Length / 3; i < c.Length; i += 97) c[i] ^= 0x5A;
        return c;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_content_never_takes_its_real_name(string what, string file, Func<byte[], byte[]> damage)
    {
        using var data = new TempDir();
        using var world = new TestWorld(_server.Address, data.Path);
        world.Runtime.MakeCurrent();
        var manager = new GameObject("M").AddComponent<ManagerArLib>();
        AppManager.base_url = _server.Address + "/a/";
        Directory.CreateDirectory(world.Data("journal/book"));
        var real = world.Data("journal/book/" + file);
        bool marker = file.EndsWith(".xml") || file.EndsWith(".dat");
        // A marker file is fetched over the old one; an effect on disk would be kept, so it starts absent.
        if (marker) File.WriteAllText(real, "older copy");
        _server.Bytes("/a/" + file, damage(ValidContent.For(file, what)));
        var run = new DownloadRun();
        var errors = new List<string>();
        // Marker files and effect files have separate routines, but both report through the same
        // run and the same error callback, so the assertions below serve both.
        System.Collections.IEnumerator routine = marker
            ? manager.DataBaseMarkerLoad([_server.Address + "/a/" + file], ["/journal/book/" + file], null, null, 0, _ => { }, errors.Add, 0.2f, false, run)
            : manager.DownloadBundles([Effect(file)], null, null, null, 0, _ => { }, errors.Add, 1, "journal/book/", false, run);
        var r = RoutineRunner.Run(routine);
        Assert.True(world.RunUntil(() => r.IsDone), "the download did not end");

        Assert.True(run.isError, what);
        Assert.Equal("the file " + file + " was damaged", run.reason);
        if (marker) Assert.Equal("older copy", File.ReadAllText(real));
        else Assert.False(File.Exists(real));
        // The failure ends the run while its other files may still be on their workers: they are
        // aborted, and each deletes its ".part" as its worker winds down, a moment after the end.
        var folder = world.Data("journal/book");
        Assert.True(world.RunUntil(() => Directory.GetFiles(folder, "*.part").Length == 0),
            "left behind: " + string.Join(", ", Directory.GetFiles(folder, "*.part").Select(Path.GetFileName)));
        // Checked a second time now that the partial files are gone, because a worker still busy
        // at the first check could have put its file in place afterwards.
        if (marker) Assert.Equal("older copy", File.ReadAllText(real));
        else Assert.False(File.Exists(real));
        Assert.NotEmpty(errors);
    }

    /// <summary>An effect whose file of this name is the damaged one; its other files are served whole.</summary>
    private BundleSerializedJson Effect(string file)
    {
        var ext = Path.GetExtension(file);
        var e = new BundleSerializedJson { alias = "e", bundleurl = "e.pack3d", typeContent = "bundle" };
        if (ext == ".mp4") e.contenturl = "e.mp4";
        if (ext == ".jpg") { e.typeContent = "img"; e.contenturl = "e.jpg"; }
        if (ext == ".mp3") { e.urlAudio = "e.mp3"; e.aliasAudio = "e"; }
        // The bundle is served whole when another file is the damaged one, leaving a single cause
        // for the failure. When the bundle itself is under test this must be skipped, or it would
        // replace the damaged bytes registered before this call.
        if (ext != ".pack3d") _server.Bytes("/a/e.pack3d", ValidContent.Bundle("e"));
        return e;
    }

    [Fact]
    public void A_catalogue_digest_is_checked_when_given_and_a_match_is_stored()
    {
        using var world = new TestWorld(_server.Address);
        world.Runtime.MakeCurrent();
        var manager = new GameObject("M").AddComponent<ManagerArLib>();
        AppManager.base_url = _server.Address + "/a/";
        var body = ValidContent.Bundle("e");
        _server.Bytes("/a/e.pack3d", body);
        // Both passes serve the same whole bundle and differ only in the digest, so the refusal in
        // the second pass can come only from comparing digests.
        foreach (var (digest, whole) in new[] { (Convert.ToHexString(SHA256.HashData(body)).ToLowerInvariant(), true), (new string('0', 64), false) })
        {
            var run = new DownloadRun();
            var e = new BundleSerializedJson { alias = "e", bundleurl = "e.pack3d", typeContent = "text", bundleSha256 = digest };
            var r = RoutineRunner.Run(manager.DownloadBundles([e], null, null, null, 0, _ => { }, _ => { }, 1, "journal/b/", false, run));
            Assert.True(world.RunUntil(() => r.IsDone));
            Assert.Equal(whole, !run.isError);
            Assert.Equal(whole, File.Exists(world.Data("journal/b/e.pack3d")));
            if (!whole) Assert.Equal("the file e.pack3d was damaged", run.reason);
            // Clears the way for the second pass: an effect file already on disk would be kept,
            // and the wrong digest would never be tried.
            if (whole) File.Delete(world.Data("journal/b/e.pack3d"));
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/../outside.xml")]
    [InlineData("/journal/../../outside.xml")]
    public void An_unsafe_marker_name_fails_the_run_before_anything_is_written(string? name)
    {
        using var root = new TempDir();
        var data = Path.Combine(root.Path, "data");
        Directory.CreateDirectory(data);
        // Data lies one level below the listed root, so a name that climbs out would leave a
        // visible trace. This file sits where adding ".part" to the data folder's own path would
        // point, and it must survive untouched.
        File.WriteAllText(data + ".part", "a user's file");
        using var world = new TestWorld(_server.Address, data);
        world.Runtime.MakeCurrent();
        var manager = new GameObject("M").AddComponent<ManagerArLib>();
        _server.Bytes("/a/m.xml", ValidContent.MarkerXml());
        var run = new DownloadRun();
        var r = RoutineRunner.Run(manager.DataBaseMarkerLoad([_server.Address + "/a/m.xml"], [name!], null, null, 0, _ => { }, _ => { }, 0.2f, false, run));
        Assert.True(world.RunUntil(() => r.IsDone));
        Assert.True(run.isError);
        Assert.Contains("not a plain file name", run.reason);
        // No request at all: the name is refused before the transfer starts, not after the bytes
        // have arrived.
        Assert.Equal(0, _server.RequestCount("/a/m.xml"));
        Assert.Equal("a user's file", File.ReadAllText(data + ".part"));
        Assert.Equal(["data", "data.part"], Directory.GetFileSystemEntries(root.Path).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_book_with_an_unsafe_marker_name_shows_an_error_and_writes_nothing()
    {
        var book = Book("odd");
        // Only the marker's name climbs out of the folder; the book's namePath stays plain, so the
        // card can be found and pressed as usual.
        book.Marker.name = "../odd";
        Books.Publish(_server, book);
        using var root = new TempDir();
        var data = Path.Combine(root.Path, "data");
        using var h = new HubWorld(_server, Books.Catalogue(book), data);
        h.Open();
        var card = h.Card("odd");
        h.Press(card.btnLoad!.gameObject);
        Assert.True(h.RunUntil(() => !card.IsDownloading));
        Assert.False(card.isComplete);
        Assert.Null(h.Record("odd"));
        Assert.Equal("Ошибка", card.progressBarText!.text);
        Assert.Contains("not a plain file name", card.LastRun!.reason);
        // Listing the parent folder shows that nothing was written beside the data folder, which
        // is where "../" names could lead.
        Assert.Equal(["data"], Directory.GetFileSystemEntries(root.Path).Select(Path.GetFileName));
        Assert.Equal(0, _server.RequestCount("/c/android/" + book.Marker.urlXmlMarker));
    }

    [Fact]
    public void Every_file_of_the_sample_library_passes_the_checks()
    {
        // The bundles name the app's component kinds: known however the tests are ordered.
        Kovra.App.Ar.AppComponentKinds.RegisterAll();
        var files = Directory.GetFiles(Path.Combine(GeneratedSample.Root, "content"), "*", SearchOption.AllDirectories);
        // Assert.All passes on an empty list, so an empty sample folder has to fail here first.
        Assert.NotEmpty(files);
        // Problem returns null for a file that passes; any other result is shown together with the
        // file it belongs to.
        Assert.All(files, f => Assert.Null(FileCheck.Problem(f, Path.GetFileName(f))));
    }

    [Fact]
    public void A_stalled_transfer_logs_its_progress_about_once_a_second_not_every_frame()
    {
        // The limit of 60 seconds is well above the ten seconds of frames run below, so the
        // stalled transfer is not given up while its lines are counted.
        using var world = new TestWorld(_server.Address, stallSeconds: 60);
        world.Runtime.MakeCurrent();
        var manager = new GameObject("M").AddComponent<ManagerArLib>();
        var gate = new TaskCompletionSource();
        _server.Stall("/a/m.dat", ValidContent.MarkerDat(new string('s', 4000)), gate);
        var run = new DownloadRun();
        var r = RoutineRunner.Run(manager.DataBaseMarkerLoad([_server.Address + "/a/m.dat"], ["/m.dat"], null, null, 0, _ => { }, _ => { }, 0.2f, false, run));
        Assert.True(world.RunUntil(() => _server.RequestCount("/a/m.dat") == 1));
        // Counted from the moment the transfer stands still: the wait for the request to reach the
        // server is as many frames as the machine takes (thousands when it is busy), and the
        // routine logs its once-a-second line through those too.
        int ProgressLines() => world.Log.Lines.Count(l => float.TryParse(l.Message, System.Globalization.CultureInfo.InvariantCulture, out _));
        int before = ProgressLines();
        world.Host.RunFrames(600);
        int lines = ProgressLines() - before;
        // Ten seconds of frames: about one line a second, never one a frame.
        Assert.InRange(lines, 1, 60);
        // Stopped before the gate opens, so the routine ends because of the stop and not because
        // the file arrived. Waiting for IsDone then keeps it from outliving the world.
        run.Stop();
        gate.SetResult();
        Assert.True(world.RunUntil(() => r.IsDone));
    }
}
