using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>
/// The AR screen's content side in a headless world: a book of the generated sample library laid
/// into a temporary data directory as a download leaves it, the chosen book in
/// <see cref="JournalManager"/>, the screen's shared state, a camera, the tip templates, the
/// border and loading pictures, and one page object per effect with its state handler and loader.
/// </summary>
public sealed class ArStage : IDisposable
{
    /// <param name="screenTips">The AR screen's own tip panel, templates and players instead of bare templates.</param>
    /// <param name="settings">Settings of the world, e.g. the share opener.</param>
    public ArStage(string namePath = "kosmos", bool video = false, bool screenTips = false, IDictionary<string, string?>? settings = null)
    {
        World = new TestWorld("http://127.0.0.1:9/", settings: settings, video: video);
        World.Runtime.MakeCurrent();
        AppComponentKinds.RegisterAll();
        var catalogue = JsonUtility.FromJson<MapJournal>(File.ReadAllText(Path.Combine(GeneratedSample.Root, "upload", "kovra.json")));
        Book = catalogue.Journals.Single(j => j.namePath == namePath);
        Install(namePath);

        Journal = new GameObject("JournalManager").AddComponent<JournalManager>();
        Journal.NameBookPath = namePath;
        Journal.NameBook = Book.name;
        Journal.NameMarkerGame = Book.Marker.name;
        Journal.JrnlSerialezed = Book;
        Manager = new GameObject("MarkerManager").AddComponent<MarkerManager>();

        var camera = new GameObject("ARCamera") { tag = Kovra.Engine.Rendering.Camera.MainCameraTag };
        camera.AddComponent<Kovra.Engine.Rendering.Camera>();
        CameraTransform = camera.transform;

        var canvas = GameObject.CreateUI("Canvas");
        canvas.AddComponent<Canvas>();
        Border = Ui(canvas.transform, "BorderImage");
        Loader = Ui(canvas.transform, "LoaderImage");
        Loader.SetActive(false);
        AppManager.BorderImage = Border;
        AppManager.LoaderImage = Loader;
        Delete = Ui(canvas.transform, "DeleteButton");
        Delete.AddComponent<Button>();
        Delete.SetActive(false);
        Manager.uiDeleteGO = Delete;
        if (screenTips)
        {
            Kovra.App.SceneBuilders.ArContentPieces.Build(canvas.transform);
            TipPanel = GameObject.Find(Kovra.App.SceneBuilders.ArContentPieces.TipPanelName)!;
        }
        else
        {
            TipPanel = Ui(canvas.transform, "PanelTipVideoPhoto");
            var tips = new GameObject("TipsHelper").AddComponent<TipsHelper>();
            var holder = new GameObject("tip templates");
            holder.SetActive(false);
            tips.tipTemplate = Template(holder, "tip").gameObject;
            tips.tipVideoPhotoTemplate = Template(holder, "tipVideoPhoto").gameObject;
            tips.tipUITemplate = Ui(holder.transform, "tipControl");
        }

        foreach (var effect in Book.Bundles)
        {
            var page = new GameObject(effect.alias);
            page.AddComponent<TrackableEventHandler>();
            Loaders[effect.alias] = page.AddComponent<MiniGameLoaderHelper>();
        }
        World.Host.Step();
    }

    public TestWorld World { get; }
    public JournalSerialized Book { get; }
    public JournalManager Journal { get; }
    public MarkerManager Manager { get; }
    public Transform CameraTransform { get; }
    public GameObject Border { get; }
    public GameObject Loader { get; }
    public GameObject Delete { get; }
    public GameObject TipPanel { get; }
    public Dictionary<string, MiniGameLoaderHelper> Loaders { get; } = new();

    public string BookFolder => World.Data("journal/" + Book.namePath);

    public MiniGameLoaderHelper Page(string alias) => Loaders[alias];

    /// <summary>The page is found (tracked) and its loader asked to load; steps until the load has ended.</summary>
    public MiniGameLoaderHelper Find(string alias, TrackableStatus status = TrackableStatus.Tracked)
    {
        var l = Loaders[alias];
        l.tracableEH!.status = status;
        l.LoadAssets();
        Assert.True(World.RunUntil(() => !l.loadingInProcess, 20), $"the load of {alias} did not end");
        World.Host.Step();
        return l;
    }

    /// <summary>The page is lost: status no pose and the loader's unload, as the state handler does it.</summary>
    public void Lose(string alias)
    {
        var l = Loaders[alias];
        l.tracableEH!.status = TrackableStatus.NoPose;
        l.UnloadAll();
        World.Host.Step();
    }

    /// <summary>Lays the book folder and the content points as a finished download leaves them.</summary>
    private void Install(string namePath)
    {
        var from = Path.Combine(GeneratedSample.Root, "content", "android", namePath);
        var to = World.Data("journal/" + namePath);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        var points = World.Data("content_points");
        Directory.CreateDirectory(points);
        foreach (var f in Directory.GetFiles(Path.Combine(GeneratedSample.Root, "content", "content_points")))
            File.Copy(f, Path.Combine(points, Path.GetFileName(f)));
    }

    private static GameObject Ui(Transform parent, string name)
    {
        var go = GameObject.CreateUI(name, parent);
        go.AddComponent<Image>();
        return go;
    }

    private static Transform Template(GameObject holder, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(holder.transform, false);
        go.AddComponent<TipsObject>();
        return go.transform;
    }

    public void Dispose() => World.Dispose();
}
