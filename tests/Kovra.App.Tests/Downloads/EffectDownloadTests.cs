/*
 * Drives ManagerArLib's download routines over real HTTP against a local TestServer and checks
 * what ends up in one book's folder. A test publishes bodies under "/a/", runs DownloadBundles in
 * the world's frame loop through Run or RoutineRunner, then looks at the files, the server's
 * request list and the values collected in _ratios and _errors. Gates hold a response back so that
 * a test can look at the folder while transfers are still in flight. The last tests start
 * transfers early with SendBundlesAhead and tie them to the marker load and the effects step
 * through one shared DownloadRun.
 */
using System.Text;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Downloads;

/// <summary>A book's effects downloaded into its folder from a real server.</summary>
public sealed class EffectDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// The trailing slash matters: F and Pair append a file name directly to this value.
    /// </summary>
    private const string Folder = "journal/book/";
    private readonly TestWorld _world = new("http://127.0.0.1:9", stallSeconds: 2);
    private readonly ManagerArLib _manager;
    private readonly Text _text;
    /// <summary>
    /// Takes the values of the progress callback. A completed run reports once, with its end value,
    /// and a stopped run reports nothing, so tests check the count as well as the number.
    /// </summary>
    private readonly List<float> _ratios = new();
    private readonly List<string> _errors = new();
    private TestServer _server = null!;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the lists and the manager start fresh.
    /// The field initialisers have already created _world when the game objects are made here.
    /// </summary>
    public EffectDownloadTests()
    {
        _manager = new GameObject("M").AddComponent<ManagerArLib>();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        _text = GameObject.CreateUI("T", canvas.transform).AddComponent<Text>();
    }

    /// <summary>
    /// Runs after the constructor and before the test. The server's address is known only once it
    /// has started, so base_url is set here; its "/a/" ending is the prefix under which the tests
    /// publish.
    /// </summary>
    public async Task InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        _world.Runtime.MakeCurrent();
        AppManager.base_url = _server.Address + "/a/";
        Directory.CreateDirectory(_world.Data(Folder));
    }

    /// <summary>
    /// The world is disposed first, while the server it talks to is still up.
    /// </summary>
    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Sets just the bundle's own address, so that a plain entry asks for one file: Bundle("a")
    /// leads to "/a/a.pack3d". Tests that need a video, extra content or sound fill in those fields
    /// themselves.
    /// </summary>
    private static BundleSerializedJson Bundle(string alias, string type = "bundle", int version = 1) =>
        new() { alias = alias, typeContent = type, version = version, bundleurl = alias + ".pack3d" };

    /// <summary>Publishes a real file of the name's kind (downloads check what they receive).</summary>
    private TestServer Serve(string name) => _server.Bytes("/a/" + name, Served(name));

    /// <summary>
    /// Called once to publish a body and again to compare it with the file on disk, so it has to
    /// give equal bytes for equal names.
    /// </summary>
    private static byte[] Served(string name) => ValidContent.For(name, "served " + name);

    /// <summary>
    /// Runs one effects step to its end and fails the test if it does not finish in time. An ended
    /// run is not necessarily a good one: callers still have to check _manager.isError. Tests that
    /// act in the middle of a run start the routine themselves.
    /// </summary>
    private void Run(List<BundleSerializedJson> list, List<BundleSerializedJson>? stored = null, float from = 0.2f, float to = 1f, double seconds = 10)
    {
        _world.Runtime.MakeCurrent();
        var r = RoutineRunner.Run(_manager.DownloadBundles(list, stored, null, _text, from, _ratios.Add, _errors.Add, to, Folder, true));
        Assert.True(_world.RunUntil(() => r.IsDone, seconds), "the download did not end");
    }

    private string F(string name) => _world.Data(Folder + name);

    [Fact]
    public void Four_bundles_are_fetched_with_a_slice_each_and_end_at_the_end_value()
    {
        var list = new[] { "a", "b", "c", "d" }.Select(a => Bundle(a)).ToList();
        foreach (var a in "abcd") Serve(a + ".pack3d");
        // Null addresses stand for a catalogue entry without these fields. They must count as
        // nothing to fetch, which the request pattern below confirms by allowing bundle names
        // alone.
        list.ForEach(b => b.contenturl = null!);
        list.ForEach(b => b.urlAudio = null!);
        Run(list);
        Assert.False(_manager.isError);
        Assert.All("abcd", a => Assert.Equal(Served(a + ".pack3d"), File.ReadAllBytes(F(a + ".pack3d"))));
        // Four bundles still give one callback, with the end value. The progress on the way goes
        // to the text.
        Assert.Equal(1f, _ratios.Single());
        Assert.Equal("100%", _text.text);
        Assert.All(_server.Requests, r => Assert.Matches(@"^/a/[a-d]\.pack3d\?r=\d{1,5}$", r));
        // A transfer is written under a ".part" name and renamed when it is accepted, so a
        // leftover here would mean an unfinished rename or clean-up.
        Assert.Empty(Directory.GetFiles(_world.Data(Folder), "*.part"));
    }

    [Fact]
    public void Effects_on_disk_in_the_stored_version_pass_with_their_whole_slice()
    {
        var list = new[] { "a", "b", "c", "d" }.Select(a => Bundle(a)).ToList();
        var stored = new[] { "a", "b", "c", "d" }.Select(a => Bundle(a)).ToList();
        File.WriteAllText(F("a.pack3d"), "kept");
        File.WriteAllText(F("b.pack3d"), "kept");
        // Three cases in one list: a is on disk with stored version 1 against 1 and stays; b is on
        // disk with 0 against 1 and is fetched; c and d match in version but have no file, so they
        // are fetched too.
        stored[1].version = 0;
        foreach (var a in "bcd") Serve(a + ".pack3d");
        Run(list, stored);
        Assert.Equal("kept", File.ReadAllText(F("a.pack3d")));
        Assert.Equal(Served("b.pack3d"), File.ReadAllBytes(F("b.pack3d")));
        Assert.True(_manager.isVersion);
        // The server has no body for a at all, so a request for it would also have failed the run.
        Assert.Equal(0, _server.RequestCount("/a/a.pack3d"));
        Assert.Equal(1f, _ratios.Single());
    }

    [Fact]
    public void The_last_effect_on_disk_without_a_comparable_record_waits_a_second_and_ends_exactly_at_the_end()
    {
        var list = new[] { "a", "b" }.Select(a => Bundle(a)).ToList();
        Serve("a.pack3d");
        // With no stored list there is no version to compare b with, and the file on disk is
        // accepted as it is.
        File.WriteAllText(F("b.pack3d"), "kept");
        _world.Runtime.MakeCurrent();
        var r = RoutineRunner.Run(_manager.DownloadBundles(list, null, null, _text, 0.2f, _ratios.Add, _errors.Add, 1f, Folder, true));
        // The text reaches 100% before the routine ends. The time between the two is read from the
        // runtime's own clock, with a margin around one second because it advances in frames.
        Assert.True(_world.RunUntil(() => _text.text == "100%"));
        double shownAt = _world.Runtime.Time.Time;
        Assert.True(_world.RunUntil(() => r.IsDone));
        Assert.InRange(_world.Runtime.Time.Time - shownAt, 0.95, 1.2);
        Assert.Equal(1f, _ratios.Single());
    }

    [Fact]
    public void Files_by_type_land_under_their_names()
    {
        var video = Bundle("clip", "video");
        video.typeVideo = "localVideo";
        video.contenturl = "clip.mp4";
        video.otherContent = "clip.jpg";
        // An auto-playing stream needs its bundle but not its video. live.mp4 is left unpublished,
        // and the checks at the end require that it was never asked for.
        var streamed = Bundle("live", "video");
        streamed.isAutoPlay = true;
        streamed.typeVideo = "stream";
        streamed.contenturl = "live.mp4";
        // Extra content is not limited to videos: an entry of type "bundle" with a contenturl gets
        // that file as well.
        var model = Bundle("robot", "bundle");
        model.contenturl = "robot.mp4";
        var sound = Bundle("owl", "text");
        sound.urlAudio = "owl.mp3";
        // A sound is saved under aliasAudio and not under the name in its address: owl.mp3 on the
        // server becomes owl_song.mp3 in the folder.
        sound.aliasAudio = "owl_song";
        // Type "none" is passed over even though the entry has a bundle address.
        var none = Bundle("skip", "none");
        var list = new List<BundleSerializedJson> { video, streamed, model, sound, none };
        foreach (var n in new[] { "clip.pack3d", "clip.mp4", "clip.jpg", "live.pack3d", "robot.pack3d", "robot.mp4", "owl.pack3d", "owl.mp3" }) Serve(n);
        Run(list);
        Assert.False(_manager.isError, string.Join("; ", _errors));
        foreach (var n in new[] { "clip.pack3d", "clip.mp4", "clip.jpg", "live.pack3d", "robot.pack3d", "robot.mp4", "owl.pack3d", "owl_song.mp3" })
            Assert.True(File.Exists(F(n)), n);
        Assert.False(File.Exists(F("live.mp4")));
        Assert.Equal(0, _server.RequestCount("/a/live.mp4"));
        Assert.Equal(0, _server.RequestCount("/a/skip.pack3d"));
    }

    /// <summary>
    /// Equal versions (1 and 1) leave the old sound alone; a stored 0 against a catalogue 1 fetches
    /// it once and replaces the bytes.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(0, 1, true)]
    public void A_sound_on_disk_is_fetched_again_only_when_its_stored_version_is_lower(int storedAudio, int catalogueAudio, bool fetched)
    {
        var e = Bundle("owl");
        e.urlAudio = "owl.mp3";
        e.aliasAudio = "owl";
        e.versionAudio = catalogueAudio;
        var s = Bundle("owl");
        s.versionAudio = storedAudio;
        // The bundle is on disk with version 1 on both sides, so it needs no request and the
        // sound's version alone decides the outcome.
        File.WriteAllText(F("owl.pack3d"), "kept");
        File.WriteAllText(F("owl.mp3"), "old sound");
        Serve("owl.mp3");
        Run([e], [s]);
        Assert.Equal(fetched ? 1 : 0, _server.RequestCount("/a/owl.mp3"));
        Assert.Equal(fetched ? Served("owl.mp3") : "old sound"u8.ToArray(), File.ReadAllBytes(F("owl.mp3")));
    }

    [Fact]
    public void A_longer_stored_list_is_merged_and_both_are_sorted_by_alias()
    {
        var list = new List<BundleSerializedJson> { Bundle("zeta"), Bundle("alpha") };
        // This entry is known from the stored list only and carries no type. Because the stored
        // list is longer (3 against 2), it is merged into the catalogue list.
        var stored = new List<BundleSerializedJson> { Bundle("zeta"), Bundle("alpha"), new("gone", 1, "gone.pack3d", "", "", 0, "", 0) };
        File.WriteAllText(F("gone.pack3d"), "kept");
        Serve("zeta.pack3d");
        Serve("alpha.pack3d");
        Run(list, stored);
        // DownloadBundles changes the lists it is given: the caller's own list has gained "gone",
        // and both are now in alias order. Callers must not count on their earlier order.
        Assert.Equal(["alpha", "gone", "zeta"], list.Select(b => b.alias));
        Assert.Equal(["alpha", "gone", "zeta"], stored.Select(b => b.alias));
        Assert.Equal("kept", File.ReadAllText(F("gone.pack3d")));
        Assert.False(_manager.isError);
    }

    [Fact]
    public void A_merged_effect_without_type_and_without_its_bundle_is_passed_over()
    {
        var list = new List<BundleSerializedJson> { Bundle("alpha") };
        // The same merge as in the test above, but with no gone.pack3d on disk. The entry is then
        // neither requested nor treated as an error.
        var stored = new List<BundleSerializedJson> { Bundle("alpha"), new("gone", 1, "gone.pack3d", "", "", 0, "", 0) };
        Serve("alpha.pack3d");
        Run(list, stored);
        Assert.False(_manager.isError);
        Assert.Equal(0, _server.RequestCount("/a/gone.pack3d"));
        Assert.False(File.Exists(F("gone.pack3d")));
    }

    [Fact]
    public void A_zero_byte_bundle_is_not_saved_and_ends_the_run()
    {
        // The request itself succeeds with an empty body, so the failure has to come from the
        // check on what was received and not from the HTTP status.
        _server.Bytes("/a/a.pack3d", []);
        Serve("b.pack3d");
        Run([Bundle("a"), Bundle("b")]);
        Assert.True(_manager.isError);
        Assert.Equal(["Not save file a"], _errors);
        Assert.False(File.Exists(F("a.pack3d")));
        // b is published and would be good, but a failed entry ends the run before b takes its
        // name.
        Assert.False(File.Exists(F("b.pack3d")));
        // A failed run also calls the progress callback once, unlike a stopped one.
        Assert.Single(_ratios);
    }

    [Fact]
    public void A_failed_resource_is_not_hidden_by_a_later_good_one()
    {
        var e = Bundle("clip", "video");
        e.typeVideo = "localVideo";
        e.contenturl = "clip.mp4";
        e.otherContent = "clip.jpg";
        // The video fails and the picture after it succeeds. The error must survive that success,
        // and the entry's bundle must not be kept either, or the effect would look complete on
        // disk.
        _server.Status("/a/clip.mp4", 500, "no");
        Serve("clip.jpg");
        Serve("clip.pack3d");
        Run([e]);
        Assert.True(_manager.isError);
        Assert.Contains(_errors, m => m.Contains("name content resources journal/book/clip", StringComparison.Ordinal));
        Assert.False(File.Exists(F("clip.pack3d")));
        Assert.False(File.Exists(F("clip.mp4")));
    }

    [Fact]
    public void A_connection_dropped_mid_bundle_leaves_no_file_under_the_real_name()
    {
        _server.DropHalfway("/a/a.pack3d", new byte[300_000]);
        Run([Bundle("a")]);
        Assert.True(_manager.isError);
        Assert.False(File.Exists(F("a.pack3d")));
        // The partial file may outlive the routine for a moment, so its removal is waited for,
        // while the real name must be absent as soon as the run has ended.
        Assert.True(_world.RunUntil(() => !File.Exists(F("a.pack3d.part")), 5));
    }

    [Fact]
    public void Stop_in_flight_ends_the_run_and_writes_nothing_in_flight()
    {
        var gate = new TaskCompletionSource();
        Serve("a.pack3d");
        _server.Stall("/a/b.pack3d", new byte[100_000], gate);
        _world.Runtime.MakeCurrent();
        var r = RoutineRunner.Run(_manager.DownloadBundles([Bundle("a"), Bundle("b")], null, null, _text, 0.2f, _ratios.Add, _errors.Add, 1f, Folder, true));
        // The two bundles are fetched side by side: a is whole and in place while b still stalls.
        Assert.True(_world.RunUntil(() => _server.RequestCount("/a/b.pack3d") == 1 && File.Exists(F("a.pack3d"))));
        // The gate is still closed here, so the run has to end because of the flag and not because
        // b's response arrived.
        _manager.isStop = true;
        Assert.True(_world.RunUntil(() => r.IsDone, 2));
        // Letting the rest of b go after the stop gives late bytes a chance to arrive; they must
        // not turn into a file.
        gate.SetResult();
        Assert.True(File.Exists(F("a.pack3d")));
        Assert.True(_world.RunUntil(() => !File.Exists(F("b.pack3d.part")), 5));
        Assert.False(File.Exists(F("b.pack3d")));
        Assert.Empty(_ratios);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_files_of_a_book_come_side_by_side_and_take_their_names_in_order(bool firstIsWhole)
    {
        // The first bundle stalls until the last one has been asked for: one file after another,
        // the last request would never come.
        var gate = new TaskCompletionSource();
        // The damaged variant arrives in full length, but 5000 zero bytes do not pass the check
        // for a bundle.
        _server.Stall("/a/a.pack3d", firstIsWhole ? Served("a.pack3d") : new byte[5000], gate);
        foreach (var a in "bcd") Serve(a + ".pack3d");
        var list = "abcd".Select(a => Bundle(a.ToString())).ToList();
        _world.Runtime.MakeCurrent();
        var r = RoutineRunner.Run(_manager.DownloadBundles(list, null, null, _text, 0.2f, _ratios.Add, _errors.Add, 1f, Folder, true));
        Assert.True(_world.RunUntil(() => _server.RequestCount("/a/d.pack3d") == 1, 5), "the later files waited for the first");
        // Gives b, c and d time to arrive completely, so that their missing names come from the
        // ordering and not from slow transfers.
        _world.Host.RunFrames(10);
        // b, c and d are whole by now, but none takes its name before a has.
        Assert.All("bcd", a => Assert.False(File.Exists(F(a + ".pack3d"))));
        gate.SetResult();
        Assert.True(_world.RunUntil(() => r.IsDone, 5));
        // A few more frames after the end would reveal a file that is renamed too late.
        _world.Host.RunFrames(3);
        if (firstIsWhole)
        {
            Assert.False(_manager.isError, string.Join("; ", _errors));
            Assert.All("abcd", a => Assert.Equal(Served(a + ".pack3d"), File.ReadAllBytes(F(a + ".pack3d"))));
            Assert.Equal(1f, _ratios.Single());
        }
        else
        {
            // A damaged first file ends the run; what came after it is not kept either.
            Assert.True(_manager.isError);
            Assert.Equal(["Not save file a"], _errors);
            Assert.All("abcd", a => Assert.False(File.Exists(F(a + ".pack3d"))));
        }
        Assert.True(_world.RunUntil(() => Directory.GetFiles(_world.Data(Folder), "*.part").Length == 0, 5), "a partial file stayed");
    }

    /// <summary>
    /// The cases climb out of the folder, go into a subfolder, name the parent itself, or are
    /// empty. Such an entry is skipped with a log line, and the run goes on to "ok".
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("sub/evil")]
    [InlineData("..")]
    [InlineData("")]
    public void An_unsafe_alias_touches_nothing_outside_the_book_folder(string alias)
    {
        var bad = Bundle(alias);
        Serve("ok.pack3d");
        // The body is published under the bad alias too, so that a missing file can't be explained
        // by the server having nothing to send.
        _server.Bytes("/a/" + alias + ".pack3d", [1, 2, 3]);
        Run([bad, Bundle("ok")]);
        Assert.True(File.Exists(F("ok.pack3d")));
        Assert.False(File.Exists(_world.Data("journal/evil.pack3d")));
        Assert.False(File.Exists(_world.Data("journal/book/sub/evil.pack3d")));
        Assert.DoesNotContain(_server.Requests, r => r.Contains("evil", StringComparison.Ordinal));
        Assert.True(_world.Log.Contains("passed over"));
    }

    [Fact]
    public void Files_sent_ahead_travel_beside_the_marker_pair_and_take_their_names_only_in_the_effects_step()
    {
        var list = new[] { "a", "b", "c" }.Select(a => Bundle(a)).ToList();
        foreach (var a in "abc") Serve(a + ".pack3d");
        Serve("m.xml");
        var run = new DownloadRun();
        using var ahead = _manager.SendBundlesAhead(list, null, 0.2f, 1f, Folder, run);
        // No request has gone out by the time SendBundlesAhead returns; the transfers get going
        // later, beside the pair.
        Assert.Empty(_server.Requests);
        var pair = Pair(run);
        Assert.True(_world.RunUntil(() => pair.IsDone && "abc".All(a => _server.RequestCount("/a/" + a + ".pack3d") == 1)));
        Assert.False(run.isError);
        for (int i = 0; i < 5; i++) _world.Host.Step();
        Assert.All("abc", a => Assert.False(File.Exists(F(a + ".pack3d"))));
        // The step takes over the waiting transfers because it gets the same list, slice, folder
        // and run. The request counts below stay at one, which shows that nothing was fetched
        // twice.
        var step = RoutineRunner.Run(_manager.DownloadBundles(list, null, null, _text, 0.2f, _ratios.Add, _errors.Add, 1f, Folder, true, run));
        Assert.True(_world.RunUntil(() => step.IsDone));
        Assert.False(run.isError);
        Assert.All("abc", a => Assert.Equal(Served(a + ".pack3d"), File.ReadAllBytes(F(a + ".pack3d"))));
        Assert.All("abc", a => Assert.Equal(1, _server.RequestCount("/a/" + a + ".pack3d")));
        Assert.Equal(1f, _ratios.Single());
        Assert.Empty(Directory.GetFiles(_world.Data(Folder), "*.part"));
    }

    [Fact]
    public void A_failed_marker_pair_drops_the_files_sent_ahead()
    {
        var list = new[] { "a", "b" }.Select(a => Bundle(a)).ToList();
        var gate = new TaskCompletionSource();
        // Both effects are held until the pair has failed, so they are certain to be unfinished
        // when they have to be dropped.
        foreach (var a in "ab") _server.After("/a/" + a + ".pack3d", Served(a + ".pack3d"), gate);
        _server.Status("/a/m.xml", 404);
        var run = new DownloadRun();
        using var ahead = _manager.SendBundlesAhead(list, null, 0.2f, 1f, Folder, run);
        var pair = Pair(run);
        Assert.True(_world.RunUntil(() => pair.IsDone));
        Assert.True(run.isError);
        gate.SetResult();
        for (int i = 0; i < 5; i++) _world.Host.Step();
        // Not one file may remain, so this covers partial files as well as finished ones.
        Assert.True(_world.RunUntil(() => Directory.GetFiles(_world.Data(Folder)).Length == 0));
        // A next try gets its files: nothing of the dropped transfers is left holding a ".part".
        var step = RoutineRunner.Run(_manager.DownloadBundles(list, null, null, _text, 0.2f, _ratios.Add, _errors.Add, 1f, Folder, true,
            new DownloadRun()));
        Assert.True(_world.RunUntil(() => step.IsDone));
        Assert.All("ab", a => Assert.Equal(Served(a + ".pack3d"), File.ReadAllBytes(F(a + ".pack3d"))));
    }

    /// <summary>
    /// Loads a single marker file as the stage before the effects. Passing the run ties its outcome
    /// to the files sent ahead: an error here sets run.isError and they are dropped.
    /// </summary>
    private Routine Pair(DownloadRun run) => RoutineRunner.Run(_manager.DataBaseMarkerLoad([_server.Address + "/a/m.xml"], ["/" + Folder + "m.xml"],
        null, null, 0, _ => { }, _errors.Add, 0.2f, false, run));

    [Theory]
    [InlineData("another slice")]
    [InlineData("another list")]
    public void Files_sent_ahead_for_another_walk_are_dropped_and_the_step_fetches_its_own(string mismatch)
    {
        var list = new[] { "a", "b" }.Select(a => Bundle(a)).ToList();
        foreach (var a in "ab") Serve(a + ".pack3d");
        var gate = new TaskCompletionSource();
        // Replaces the body published above with a held one, so b is still in flight when the
        // effects step begins.
        _server.After("/a/b.pack3d", Served("b.pack3d"), gate);
        var run = new DownloadRun();
        using var ahead = _manager.SendBundlesAhead(list, null, 0.2f, 1f, Folder, run);
        Serve("m.xml");
        var pair = Pair(run);
        Assert.True(_world.RunUntil(() => pair.IsDone && _server.RequestCount("/a/b.pack3d") == 1));
        Assert.False(run.isError);
        // The copy holds the very same entries, so just the list object differs. That is enough
        // for the step to refuse the transfers sent ahead: they are matched by list instance, not
        // by content.
        var asked = mismatch == "another list" ? list.ToList() : list;
        float from = mismatch == "another slice" ? 0.3f : 0.2f;
        var step = RoutineRunner.Run(_manager.DownloadBundles(asked, null, null, _text, from, _ratios.Add, _errors.Add, 1f, Folder, true, run));
        gate.SetResult();
        Assert.True(_world.RunUntil(() => step.IsDone));
        Assert.False(run.isError);
        Assert.All("ab", a => Assert.Equal(Served(a + ".pack3d"), File.ReadAllBytes(F(a + ".pack3d"))));
        // One request came from the dropped transfer and one from the step itself.
        Assert.Equal(2, _server.RequestCount("/a/b.pack3d"));
        Assert.Empty(Directory.GetFiles(_world.Data(Folder), "*.part"));
    }
}
