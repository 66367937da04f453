/*
 * Sets up what the hub expects to find before its scene loads, and gives the tests short ways to
 * drive it. The constructor builds the world and the long-lived objects but loads no scene, so a
 * test can still store records or open a window. Open then loads the hub, and only after that do
 * Hub, Cards and Card work.
 */
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Media;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Hub;

/// <summary>
/// The app's long-lived parts (content manager holding a catalogue, reading statistics, audio)
/// in a headless world, a real server for the book files, and the hub scene loaded on demand.
/// </summary>
public sealed class HubWorld : IDisposable
{
    /// <summary>
    /// The order counts: the runtime is made current before the first game object is created, and
    /// the scenes are registered before anyone can load one.
    /// </summary>
    public HubWorld(TestServer server, MapJournal catalogue, string? dataDir = null)
    {
        Server = server;
        World = new TestWorld(server.Address, dataDir, stallSeconds: 20);
        World.Runtime.MakeCurrent();
        SceneCatalog.RegisterAll(World.Runtime);
        Manager = new GameObject("ManagerArLib").AddComponent<ManagerArLib>();
        Manager.xmlSet = catalogue;
        new GameObject("JournalManager").AddComponent<JournalManager>();
        var audio = new GameObject("AudioManager").AddComponent<AudioManager>();
        audio.allSounds = [AudioClip.Click("click")];
        // A static setting shared by all worlds, so the latest one constructed decides which
        // server the book files come from.
        AppManager.base_url = server.Address + "/c/android/";
        ContentStore.CreateDirectories();
        Catalogue = catalogue;
    }

    public TestServer Server { get; }
    public TestWorld World { get; }
    public ManagerArLib Manager { get; }
    public MapJournal Catalogue { get; }
    /// <summary>
    /// Null until the hub scene has loaded, despite the "!", so Cards and Card fail before that.
    /// </summary>
    public HubManager Hub => HubManager.Instance!;
    public List<JournalContainer> Cards => Hub.journalContainers;

    public JournalContainer Card(string namePath) => Cards.First(c => c.journalSerialized!.namePath == namePath);

    public string Folder(string namePath) => World.Data("journal/" + namePath + "/");

    /// <summary>Loads the hub and steps until every card has started.</summary>
    public HubWorld Open()
    {
        World.Runtime.MakeCurrent();
        World.Runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
        World.Host.RunFrames(3);
        // On failure the message is the world's whole log, which tells why the scene did not come
        // up.
        Assert.True(HubManager.Instance is not null, string.Join("\n", World.Log.Lines.Select(l => l.Message)));
        return this;
    }

    /// <summary>
    /// The result tells whether the condition was met, so a caller has to assert it.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15) => World.RunUntil(condition, seconds);

    public void Frames(int n) => World.Host.RunFrames(n);

    /// <summary>
    /// Fails the test when the object is missing or its button refuses the press, so a press never
    /// passes unnoticed.
    /// </summary>
    public void Press(GameObject? go)
    {
        Assert.NotNull(go);
        Assert.True(go!.GetComponent<Button>()!.Press(), go.name + " did not take the press");
    }

    /// <summary>The stored record text of a book, or null.</summary>
    public string? Record(string namePath) => World.Runtime.Prefs.HasKey(namePath) ? World.Runtime.Prefs.GetString(namePath) : null;

    /// <summary>
    /// Bare file names in ordinal order, so comparisons do not depend on the file system or
    /// culture. A missing folder gives an empty array.
    /// </summary>
    public string[] FilesOf(string namePath) =>
        Directory.Exists(Folder(namePath)) ? Directory.GetFiles(Folder(namePath)).Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray() : [];

    public void Dispose()
    {
        // Another world may have become current since, and teardown should run against this one.
        World.Runtime.MakeCurrent();
        World.Dispose();
    }
}
