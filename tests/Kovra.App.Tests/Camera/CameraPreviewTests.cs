/*
 * Runs the app in a headless world with the desk simulator as its camera and follows the camera
 * screen from book choice to status line. Both tests install the tracker before the app starts,
 * wait for the Preloader scene and the journal manager, and name the book before loading the main
 * scene. One lays the marker pair down first and follows a page until it is detected, then leaves
 * for the hub; the other leaves the pair out and reads the message shown instead.
 */
using ArLib;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Camera;

/// <summary>The camera screen with the desk simulator and a downloaded sample book: its pages are found.</summary>
public sealed class CameraPreviewTests
{
    [Fact]
    public void A_downloaded_books_page_in_front_of_the_camera_is_found_and_marked()
    {
        using var world = new TestWorld("http://127.0.0.1:9");
        var root = GeneratedSample.Root;
        var book = Path.Combine(world.DataDir, "journal", "forest");
        Directory.CreateDirectory(book);
        // The pair goes under journal/forest in the data folder; the second test omits this copy
        // and gets the "not loaded" message.
        foreach (var f in new[] { "forest.xml", "forest.dat" })
            File.Copy(Path.Combine(root, "content", "android", "forest", f), Path.Combine(book, f));

        using var tracker = AppWorld.InstallTracker(world.Runtime, "sim");
        AppWorld.Start(world.Runtime);
        Assert.True(world.RunUntil(() => world.Runtime.Scenes.ActiveScene.name == "Preloader" && JournalManager.instance is not null));
        JournalManager.instance!.NameBookPath = "forest";
        JournalManager.instance.NameMarkerGame = "forest";
        world.Runtime.Scenes.LoadScene(SceneCatalog.Main);

        Text? status = null;
        // The condition assigns status on each poll, so the label can be read after the wait ends.
        Assert.True(world.RunUntil(() => (status = GameObject.Find("CanvasCamera/StatusBar/textStatus")?.GetComponent<Text>()) is not null));
        Assert.True(world.RunUntil(() => status!.text.StartsWith("Страница найдена: forest_", StringComparison.Ordinal), 20), status!.text);

        var pages = TrackerManager.Instance!.GetTrackableBehaviours();
        Assert.Equal(5, pages.Count);
        // The comparison leans on the order of the enum's values, and Single also fails if a
        // second page counts as found.
        var found = pages.Single(p => p.CurrentStatus >= TrackableStatus.Detected);
        Assert.Equal(found.TrackableName, found.name);
        Assert.True(found.transform.Find("PagePlate")!.gameObject.activeSelf);
        // A page left at the origin would have Z = 0 and fail the lower bound.
        Assert.InRange(found.transform.position.Z, 0.05f, 3f);
        Assert.NotNull(TrackerManager.Instance.CameraBackground);

        // Leaving the screen must stop the tracker and empty its active data sets, while the
        // manager itself stays reachable.
        world.Runtime.Scenes.LoadScene(SceneCatalog.HubJournal);
        Assert.True(world.RunUntil(() => world.Runtime.Scenes.ActiveScene.name == SceneCatalog.HubJournal));
        Assert.False(TrackerManager.Instance.IsActive);
        Assert.Empty(TrackerManager.Instance.GetActiveDataSets());
    }

    [Fact]
    public void Without_the_books_pages_on_disk_the_screen_says_so()
    {
        using var world = new TestWorld("http://127.0.0.1:9");
        using var tracker = AppWorld.InstallTracker(world.Runtime, "sim");
        AppWorld.Start(world.Runtime);
        Assert.True(world.RunUntil(() => world.Runtime.Scenes.ActiveScene.name == "Preloader" && JournalManager.instance is not null));
        JournalManager.instance!.NameBookPath = "forest";
        JournalManager.instance.NameMarkerGame = "forest";
        world.Runtime.Scenes.LoadScene(SceneCatalog.Main);
        Text? status = null;
        // The label can exist before it has text, so the wait also asks for a non-empty string.
        Assert.True(world.RunUntil(() => (status = GameObject.Find("CanvasCamera/StatusBar/textStatus")?.GetComponent<Text>()) is { text.Length: > 0 }));
        Assert.StartsWith("Страницы книги не загружены", status!.text);
    }
}
