using System.Numerics;
using ArLib;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Shell;

/// <summary>
/// The camera screen until the book's effects come to it: the camera's picture behind the 3D
/// view, the chosen book's marker database in the tracker, and on every page the tracker finds a
/// see-through plate over the page with a block standing on it, so a reader can see the page
/// found and followed. The status line names the page in view.
/// </summary>
public sealed class CameraPreview : Component
{
    /// <summary>Vertical field of view of the tracker's camera model (60 degrees across a 4:3 picture).</summary>
    public const float VerticalFieldOfView = 46.83f;
    private const float BackgroundDistance = 50f;

    public Text? status;
    public Camera? arCamera;
    public MeshRenderer? background;

    private DataSet? _dataSet;
    private readonly Dictionary<TrackableBehaviour, TrackableStatus> _pages = new();

    protected override void Start()
    {
        var tracker = TrackerManager.Instance;
        if (tracker is null)
        {
            Say("Камера недоступна");
            return;
        }
        var book = JournalManager.instance;
        var xml = ContentStore.MarkerXmlPath(book?.NameBookPath, book?.NameMarkerGame);
        if (xml is null || !File.Exists(xml))
        {
            Say("Страницы книги не загружены: скачайте книгу в библиотеке");
            return;
        }
        _dataSet = tracker.CreateDataSet();
        if (!_dataSet.Load(Path.GetFullPath(xml)))
        {
            Say("Не удалось открыть страницы книги");
            Debug.LogWarning("CameraPreview: " + _dataSet.LastError);
            return;
        }
        tracker.Stop();
        tracker.ActivateDataSet(_dataSet);
        if (!tracker.Start()) Debug.LogWarning("CameraPreview: the tracker did not start");
        foreach (var page in tracker.GetTrackableBehaviours())
        {
            if (page.DataSet != _dataSet) continue;
            page.name = page.TrackableName;
            DressPage(page);
            _pages[page] = page.CurrentStatus;
        }
        Say("Наведите камеру на страницу книги");
    }

    protected override void Update()
    {
        if (background is not null && TrackerManager.Instance?.CameraBackground is { } picture)
        {
            var m = background.sharedMaterial!;
            if (m.mainTexture != picture) m.mainTexture = picture;
            float h = 2 * BackgroundDistance * MathF.Tan(VerticalFieldOfView * MathUtil.Deg2Rad / 2);
            background.transform.localScale = new Vector3(h * picture.width / picture.height, h, 1);
        }
        if (_pages.Count == 0) return;
        string? seen = null;
        foreach (var (page, _) in _pages)
        {
            if (!page) continue;
            bool inView = page.CurrentStatus is TrackableStatus.Detected or TrackableStatus.Tracked or TrackableStatus.ExtendedTracked;
            foreach (Transform child in page.transform.Children) child.gameObject.SetActive(inView);
            if (inView) seen ??= page.TrackableName;
        }
        Say(seen is null ? "Наведите камеру на страницу книги" : "Страница найдена: " + seen);
    }

    protected override void OnDestroy()
    {
        var tracker = TrackerManager.Instance;
        if (tracker is null || _dataSet is null) return;
        tracker.Stop();
        tracker.DeactivateDataSet(_dataSet);
        tracker.DestroyDataSet(_dataSet);
    }

    private void Say(string text)
    {
        if (status is not null) status.text = text;
    }

    /// <summary>A plate the size of the page and a block standing on its middle, both hidden until the page is in view.</summary>
    private static void DressPage(TrackableBehaviour page)
    {
        var size = page.Size.X > 0 ? page.Size : new Vector2(0.21f, 0.297f);
        var plate = Part(page.transform, "PagePlate", Mesh.Cube(), new Material("Transparent") { color = new Color(0.95f, 0.66f, 0.23f, 0.35f) });
        plate.transform.localScale = new Vector3(size.X, 0.002f, size.Y);
        plate.transform.localPosition = new Vector3(0, 0.001f, 0);
        float side = Math.Min(size.X, size.Y) * 0.3f;
        var block = Part(page.transform, "PageBlock", Mesh.Cube(), new Material("Standard") { color = new Color(0.95f, 0.66f, 0.23f) });
        block.transform.localScale = new Vector3(side, side, side);
        block.transform.localPosition = new Vector3(0, side / 2, 0);
    }

    internal static GameObject Part(Transform parent, string name, Mesh mesh, Material material)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        go.SetActive(false);
        return go;
    }
}
