using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Desktop.AR;
using Kovra.Engine.UI;
using Kovra.Tracking.Cameras;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// The app in a headless world with the desk simulator, started up to the start-up screen, with
/// the sample book "kosmos" chosen as the hub would choose it, and an empty desk (or the book's first page).
/// </summary>
public sealed class ArWorld : IDisposable
{
    public const string Book = "kosmos";
    public const int PageCount = 6;

    private readonly IDisposable _tracker;

    /// <param name="withEffects">The book's own catalogue record with its effects, and every effect file laid down as a download leaves them.</param>
    /// <param name="camera">The camera setting, as the app takes it; other than "sim" there is no <see cref="Simulator"/>.</param>
    public ArWorld(string contentServer = "http://127.0.0.1:9", bool layDownMarkers = true, bool emptyDesk = true, bool withEffects = false, bool video = false,
        string camera = "sim", Kovra.Engine.Services.IGallery? gallery = null, IDictionary<string, string?>? settings = null)
    {
        World = new TestWorld(contentServer, settings: settings, video: video, gallery: gallery);
        _tracker = AppWorld.InstallTracker(World.Runtime, camera);
        _simulator = ((TrackerAdapter)_tracker).Tracker.Camera as DeskSimulator;
        if (emptyDesk) _simulator?.ShowEmptyDesk();
        World.Launch();
        if (layDownMarkers) LayDownMarkers();
        var journal = JournalManager.instance!;
        journal.NameBookPath = Book;
        journal.NameMarkerGame = Book;
        journal.NameBook = "Космос для детей";
        journal.JrnlSerialezed = new JournalSerialized
        {
            name = journal.NameBook, namePath = Book,
            Marker = new MarkerSerialized { name = Book, urlXmlMarker = "kosmos/kosmos.xml", urlDataMarker = "kosmos/kosmos.dat" },
        };
        if (withEffects) LayDownEffects(journal);
    }

    private void LayDownEffects(JournalManager journal)
    {
        var catalogue = JsonUtility.FromJson<MapJournal>(File.ReadAllText(Path.Combine(GeneratedSample.Root, "upload", "kovra.json")));
        journal.JrnlSerialezed = catalogue.Journals.Single(j => j.namePath == Book);
        Directory.CreateDirectory(BookFolder);
        foreach (var f in Directory.GetFiles(SampleFile(""))) File.Copy(f, Path.Combine(BookFolder, Path.GetFileName(f)), true);
    }

    public TestWorld World { get; }
    public EngineRuntime Runtime => World.Runtime;
    private readonly DeskSimulator? _simulator;

    public DeskSimulator Simulator => _simulator ?? throw new InvalidOperationException("This world's camera is not the desk simulator.");
    public string BookFolder => World.Data(Path.Combine("journal", Book));

    public static string SampleFile(string name) => Path.Combine(GeneratedSample.Root, "content", "android", Book, name);

    public void LayDownMarkers()
    {
        Directory.CreateDirectory(BookFolder);
        foreach (var f in new[] { Book + ".xml", Book + ".dat" }) File.Copy(SampleFile(f), Path.Combine(BookFolder, f), true);
    }

    public void OpenScreen()
    {
        Runtime.Scenes.LoadScene(SceneCatalog.Main);
        Assert.True(RunUntil(() => Runtime.Scenes.ActiveScene.name == SceneCatalog.Main));
    }

    /// <summary>Opens the screen and waits for its pages (<see cref="WaitForPages"/>).</summary>
    public void OpenScreenAndWaitForPages()
    {
        OpenScreen();
        WaitForPages();
    }

    /// <summary>Waits until every page object is set up and the progress line has gone.</summary>
    public void WaitForPages()
    {
        Assert.True(RunUntil(() => Pages.Count == PageCount && Object("textInit") is { activeSelf: false }, 30), "the pages were not set up");
    }

    public bool RunUntil(Func<bool> condition, double seconds = 20) => World.RunUntil(condition, seconds);

    /// <summary>An object of the screen by name, active or not.</summary>
    public GameObject? Object(string name) =>
        Runtime.AllObjects(true).FirstOrDefault(g => g.name == name);

    public Text? Text(string name) => Object(name)?.GetComponent<Text>();

    public IReadOnlyList<TrackableBehaviour> Pages => TrackerManager.Instance!.GetTrackableBehaviours();

    public bool Logged(string text) => World.Log.Contains(text);

    public void Dispose()
    {
        _tracker.Dispose();
        World.Dispose();
    }
}
