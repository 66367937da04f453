/*
 * Drives the download routines of ManagerArLib frame by frame and checks what they write, report
 * and leave behind. A test sets up answers on the server, runs a routine through RunToEnd or
 * RoutineRunner, then reads isError, the data directory and the two lists that collect progress
 * and error callbacks. The constructor builds the world, manager, bar and text before
 * InitializeAsync starts the server, so routes can be used from the test body on. The test
 * framework makes a new instance per test, so the lists start empty.
 */
using System.Text;
using ArLib;
using Kovra.App.Catalogue;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Startup;

/// <summary>The content manager's catalogue and marker database downloads against a real server.</summary>
public sealed class ContentManagerDownloadTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly TestWorld _world;
    private readonly ManagerArLib _manager;
    private readonly Image _bar;
    private readonly Text _text;
    private readonly List<float> _ratios = new();
    private readonly List<string> _errors = new();

    // The world is made in the constructor so that it is the current one for the whole test. Its
    // stall timeout of 2 s is short for the stall tests and long enough for a busy machine.
    public ContentManagerDownloadTests()
    {
        _world = new TestWorld("http://127.0.0.1:9", stallSeconds: 2);
        _manager = new GameObject("ManagerArLib").AddComponent<ManagerArLib>();
        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        _bar = GameObject.CreateUI("Bar", canvas.transform).AddComponent<Image>();
        _bar.type = ImageType.Filled;
        _text = GameObject.CreateUI("Percent", canvas.transform).AddComponent<Text>();
    }

    public async Task InitializeAsync() => _server = await TestServer.StartAsync();

    /// <summary>
    /// The world goes down before the server that its transfers talk to.
    /// </summary>
    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// The time limit turns a routine that hangs into a failed assertion. Its 10 s leave room for
    /// the 2 s stall timeout of the world.
    /// </summary>
    private void RunToEnd(System.Collections.IEnumerator routine, double seconds = 10)
    {
        var r = RoutineRunner.Run(routine);
        Assert.True(_world.RunUntil(() => r.IsDone, seconds), "the download routine did not end");
    }

    /// <summary>
    /// The download starts at progress 0 and owns a share of 0.2, so a success reports 0 + 0.2. The
    /// two Add methods are the progress and error callbacks, so the lists hold the reports in
    /// order.
    /// </summary>
    private System.Collections.IEnumerator Catalogue(string route, string file = "android.json")
        => _manager.DataXmlLoad(_server.Address + route, file, _bar, _text, 0, _ratios.Add, _errors.Add, 0.2f, null, true);

    [Fact]
    public void Catalogue_download_writes_the_body_byte_for_byte_and_ends_at_its_share()
    {
        // The body ends in a line break and a no-break space, which UTF-8 stores as the two bytes
        // C2 A0. Trimming or re-encoding the text on the way to disk would make the comparison
        // fail.
        var body = Encoding.UTF8.GetBytes("{\"version\": 3, \"prod\": \"http://x/\"}\n\u00A0");
        _server.Bytes("/upload/kovra.json", body);
        RunToEnd(Catalogue("/upload/kovra.json"));

        Assert.False(_manager.isError);
        Assert.Equal(body, File.ReadAllBytes(_world.Data("android.json")));
        // One report comes for the whole file, and the label and the bar agree with it: 0.2 is
        // 20%.
        Assert.Equal([0.2f], _ratios);
        Assert.Equal("20%", _text.text);
        Assert.Equal(0.2f, _bar.fillAmount, 3);
        Assert.Equal(_world.DataDir + "/android.json", _manager.path);
        Assert.False(File.Exists(_world.Data("android.json.part")));
    }

    /// <summary>
    /// An HTTP failure gives two messages: the status line with the body after a space, then the
    /// same text with " HttpError" added. With the empty 404 body the first ends in a space and the
    /// second has two spaces in a row. An empty download gives one message. The dropped connection
    /// has an empty array because its wording is not fixed; the test then asks for at least one
    /// error.
    /// </summary>
    public static TheoryData<string, Action<TestServer>, string[]> Failures => new()
    {
        { "empty body", s => s.Bytes("/c.json", []), ["Not save xml"] },
        { "server error", s => s.Status("/c.json", 500, "boom"), ["HTTP/1.1 500 Internal Server Error boom", "HTTP/1.1 500 Internal Server Error boom HttpError"] },
        { "not found", s => s.Status("/c.json", 404, ""), ["HTTP/1.1 404 Not Found ", "HTTP/1.1 404 Not Found  HttpError"] },
        { "dropped mid-body", s => s.DropHalfway("/c.json", new byte[200_000]), [] },
        { "stalled past the timeout", s => s.Stall("/c.json", new byte[1000]), ["Request timeout ", "Request timeout  HttpError"] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_catalogue_download_reports_and_keeps_the_older_file(string what, Action<TestServer> arrange, string[] messages)
    {
        // The older file is put in place first, so the test can tell a download that fails before
        // replacing it from one that truncates or deletes it.
        File.WriteAllText(_world.Data("android.json"), "older catalogue");
        arrange(_server);
        RunToEnd(Catalogue("/c.json"));

        Assert.True(_manager.isError, what);
        Assert.Equal("older catalogue", File.ReadAllText(_world.Data("android.json")));
        Assert.False(File.Exists(_world.Data("android.json.part")));
        if (messages.Length > 0) Assert.Equal(messages, _errors);
        else Assert.NotEmpty(_errors);
    }

    /// <summary>
    /// The text of a refused connection depends on the platform, so the test checks the count of
    /// messages and the ending of the second, not the full wording.
    /// </summary>
    [Fact]
    public void A_refused_connection_is_a_network_error_with_both_messages()
    {
        var r = RoutineRunner.Run(_manager.DataXmlLoad("http://127.0.0.1:9/upload/kovra.json", "android.json", _bar, _text, 0, _ratios.Add, _errors.Add, 0.2f, null, true));
        Assert.True(_world.RunUntil(() => r.IsDone));
        Assert.True(_manager.isError);
        Assert.Equal(2, _errors.Count);
        Assert.EndsWith(" HttpError", _errors[1]);
        Assert.False(File.Exists(_world.Data("android.json")));
    }

    /// <summary>
    /// The share of 0.2 is split over the two files: 0.2 / 2 = 0.1, so the reports are 0.1 after
    /// the first and 0.2 after the second.
    /// </summary>
    [Fact]
    public void Marker_database_of_two_files_moves_progress_a_share_per_file()
    {
        Directory.CreateDirectory(_world.Data("journal/book"));
        var dat = ValidContent.MarkerDat(new string('d', 5000));
        _server.Bytes("/m/book.xml", ValidContent.MarkerXml()).Bytes("/m/book.dat", dat);
        RunToEnd(_manager.DataBaseMarkerLoad([_server.Address + "/m/book.xml", _server.Address + "/m/book.dat"],
            ["/journal/book/book.xml", "/journal/book/book.dat"], _bar, _text, 0, _ratios.Add, _errors.Add, 0.2f, true));

        Assert.False(_manager.isError);
        Assert.Equal(2, _ratios.Count);
        Assert.Equal(0.1f, _ratios[0], 4);
        Assert.Equal(0.2f, _ratios[1], 4);
        Assert.Equal(dat, File.ReadAllBytes(_world.Data("journal/book/book.dat")));
        Assert.All(_server.Requests.Where(r => r.StartsWith("/m/")), r => Assert.Matches(@"\?r=\d{1,5}$", r));
    }

    [Fact]
    public void When_the_first_marker_file_fails_the_second_is_not_written()
    {
        // The second file would download well, so its absence shows that the routine ended at the
        // first failure.
        _server.Status("/m/book.xml", 500).Bytes("/m/book.dat", new byte[10]);
        RunToEnd(_manager.DataBaseMarkerLoad([_server.Address + "/m/book.xml", _server.Address + "/m/book.dat"],
            ["/book.xml", "/book.dat"], _bar, _text, 0, _ratios.Add, _errors.Add, 0.2f, true));

        Assert.True(_manager.isError);
        Assert.False(File.Exists(_world.Data("book.xml")));
        Assert.False(File.Exists(_world.Data("book.dat")));
        // A failed marker file gives one message, unlike the two of the catalogue, and it ends
        // with the target path so that the file can be told.
        Assert.StartsWith("HTTP/1.1 500", _errors.Single());
        Assert.EndsWith(" /book.xml", _errors.Single());
    }

    [Fact]
    public void An_empty_marker_file_is_an_error_and_writes_nothing()
    {
        _server.Bytes("/m/book.xml", []);
        RunToEnd(_manager.DataBaseMarkerLoad([_server.Address + "/m/book.xml"], ["/book.xml"], _bar, _text, 0, _ratios.Add, _errors.Add, 0.2f, true));
        Assert.True(_manager.isError);
        Assert.Equal(["Not save Data Base Marker"], _errors);
        Assert.False(File.Exists(_world.Data("book.xml")));
    }

    /// <summary>
    /// The gate keeps the server's answer open, so the stop falls in the middle of a transfer. The
    /// routine has to end within two frames of isStop, while the answer is still held; the gate
    /// opens afterwards.
    /// </summary>
    [Fact]
    public void Stop_in_flight_ends_the_marker_download_without_writing_the_file()
    {
        var gate = new TaskCompletionSource();
        File.WriteAllText(_world.Data("book.dat"), "old");
        _server.Stall("/m/book.dat", new byte[100_000], gate);
        var r = RoutineRunner.Run(_manager.DataBaseMarkerLoad([_server.Address + "/m/book.dat"], ["/book.dat"], _bar, _text, 0, _ratios.Add, _errors.Add, 0.2f, true));
        // Waiting for the request to arrive proves that the transfer has begun; a stop before that
        // would test a different path.
        Assert.True(_world.RunUntil(() => _server.RequestCount("/m/book.dat") == 1));
        _world.Host.RunFrames(3);
        _manager.isStop = true;
        _world.Host.RunFrames(2);
        Assert.True(r.IsDone);
        gate.SetResult();
        // The abandoned transfer is torn down on its worker; its partial file goes with it.
        Assert.True(_world.RunUntil(() => !File.Exists(_world.Data("book.dat.part")), 5), "the partial file stayed");
        // A few more frames give a late write the chance to show itself before the old content is
        // compared.
        _world.Host.RunFrames(5);
        Assert.Equal("old", File.ReadAllText(_world.Data("book.dat")));
        Assert.Empty(_ratios);
    }

    /// <summary>
    /// The flag is reset by hand between the reads so that each assertion speaks for its own read.
    /// The cases run from a missing file through JSON cut off after a key to a document that
    /// parses.
    /// </summary>
    [Fact]
    public void Reading_a_missing_or_malformed_document_sets_the_error_flag_and_yields_none()
    {
        Assert.Null(_manager.LoadXmlDataJson(_world.Data("nothing.json")));
        Assert.True(_manager.isError);
        _manager.isError = false;
        File.WriteAllText(_world.Data("bad.json"), "{\"version\": ");
        Assert.Null(_manager.LoadXmlDataJson(_world.Data("bad.json")));
        Assert.True(_manager.isError);
        _manager.isError = false;
        File.WriteAllText(_world.Data("good.json"), "{\"version\": 4, \"Journals\": [{\"name\": \"A\"}]}");
        var doc = _manager.LoadXmlDataJson(_world.Data("good.json"));
        Assert.False(_manager.isError);
        Assert.Equal(4, doc!.version);
        Assert.Equal("A", doc.Journals.Single().name);
    }

    /// <summary>
    /// The instance is static and the manager that wakes last holds it. The first one is replaced
    /// there but stays alive, so code that keeps a reference to it goes on working with the older
    /// manager.
    /// </summary>
    [Fact]
    public void A_second_manager_that_wakes_takes_over_the_instance()
    {
        Assert.Same(_manager, XmlManager<MapJournal>.Instance);
        var second = new GameObject("Second").AddComponent<ManagerArLib>();
        Assert.Same(second, XmlManager<MapJournal>.Instance);
        Assert.False(_manager.IsDestroyed);
    }
}
