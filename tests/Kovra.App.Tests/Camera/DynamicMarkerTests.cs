/*
 * Compiles a small marker database from printed sample pages and loads it through a test subclass
 * of DynamicMarker, without starting the app. The first test checks what each page object
 * receives, repeats the set-up to show that nothing is added twice, and then destroys the data
 * sets. The second points the same loader at a missing file and expects a log line and an empty
 * tracker. The compiled database is static and lazy, so it is built on first use; each test has
 * its own world and tracker.
 */
using ArLib;
using Kovra.App.Shell;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Rendering;
using Kovra.Tracking.Compiler;

namespace Kovra.App.Tests.Camera;

/// <summary>The library's run-time marker database: which components a page object gets, once, and how databases go.</summary>
public sealed class DynamicMarkerTests
{
    /// <summary>Three printed sample pages compiled under names that do and do not hold "3DMS".</summary>
    private static readonly Lazy<string> Database = new(() =>
    {
        // Runs once, when Database.Value is first read. The random suffix keeps this folder apart
        // from one made by another run.
        var dir = Path.Combine(Path.GetTempPath(), "kovra-3dms-" + Guid.NewGuid().ToString("N")[..8]);
        var pages = Path.Combine(dir, "pages");
        Directory.CreateDirectory(pages);
        // Sorted because the file system promises no order; the names below are given to the
        // pictures by position.
        var print = Directory.GetFiles(Path.Combine(GeneratedSample.Root, "print"), "kosmos-*.png").Order().Take(3).ToArray();
        // The first two names differ in the case of "3DMS", and only the upper-case one is
        // expected to get Loader3DMS.
        string[] names = ["page_3DMS_a", "page_3dms_b", "plain"];
        for (int i = 0; i < 3; i++) File.Copy(print[i], Path.Combine(pages, names[i] + ".png"));
        var result = new MarkerCompiler().Compile(pages, dir, "test3dms", _ => { });
        return result.XmlPath;
    });

    private sealed class Marker : DynamicMarker
    {
        /// <summary>
        /// Empty so that start-up loads nothing by itself; the test sets the path and calls
        /// LoadDataSet when it is ready.
        /// </summary>
        protected override void StartUp() { }

        /// <summary>Sets every page object up again, as a second paced pass over the same objects would; how many were set up.</summary>
        public int SetUpAgain() => TrackerManager.Instance!.GetTrackableBehaviours().Count(SetUpPage<OtherLoader, Loader3DMS, Handler>);
    }

    private sealed class OtherLoader : MiniGameLoader { }
    private sealed class Loader3DMS : MiniGameLoader { }
    private sealed class Handler : Component { }

    [Fact]
    public void Page_objects_get_the_handler_the_preview_switch_and_the_3DMS_or_other_loader_once_each()
    {
        using var world = new TestWorld("http://127.0.0.1:9");
        using var tracker = AppWorld.InstallTracker(world.Runtime, "sim");
        // No app start happens in this test, so the runtime is made current by hand before the
        // first GameObject is created.
        world.Runtime.MakeCurrent();
        var template = new GameObject("augmentation");
        template.AddComponent<MeshFilter>();
        // The template is switched off, yet the copy under a page must be active, so the set-up
        // has to switch the copy on.
        template.SetActive(false);
        var marker = new GameObject("DynamicMarker").AddComponent<Marker>();
        marker.augmentationObject = template;
        // The path is compared as text with DataSet.Path below, so it is given in full form.
        marker.dataPathName = Path.GetFullPath(Database.Value);
        world.Host.Step();

        marker.LoadDataSet<OtherLoader, Loader3DMS, Handler>();
        // Zero means that the second pass set no page up; the single-component and single-child
        // checks below then confirm that nothing was doubled.
        Assert.Equal(0, marker.SetUpAgain());
        var pages = TrackerManager.Instance!.GetTrackableBehaviours().Where(p => p.DataSet!.Path == marker.dataPathName).ToArray();

        Assert.Equal(["page_3DMS_a", "page_3dms_b", "plain"], pages.Select(p => p.name).ToArray());
        Assert.All(pages, p => Assert.Single(p.GetComponents<Handler>()));
        Assert.All(pages, p => Assert.Single(p.GetComponents<TurnOffBehaviour>()));
        Assert.Equal([typeof(Loader3DMS), typeof(OtherLoader), typeof(OtherLoader)],
            pages.Select(p => p.GetComponents<MiniGameLoader>().Single().GetType()).ToArray());
        var copy = pages[0].transform.GetChild(0);
        Assert.True(copy.gameObject.activeSelf);
        Assert.Equal(new System.Numerics.Vector3(0.005f), copy.localScale);
        Assert.Single(pages[0].transform.Children);

        marker.DestroyDataSets();
        world.Host.Step();
        Assert.Empty(TrackerManager.Instance.GetActiveDataSets());
        Assert.Empty(TrackerManager.Instance.GetTrackableBehaviours());
        // The array still holds the references, but a destroyed engine object converts to false.
        Assert.All(pages, p => Assert.False(p));
        Assert.False(TrackerManager.Instance.IsActive);
    }

    [Fact]
    public void A_database_that_does_not_load_writes_the_error_line_and_leaves_no_data_set_behind()
    {
        using var world = new TestWorld("http://127.0.0.1:9");
        using var tracker = AppWorld.InstallTracker(world.Runtime, "sim");
        world.Runtime.MakeCurrent();
        var marker = new GameObject("DynamicMarker").AddComponent<Marker>();
        marker.dataPathName = world.Data("journal/none/none.xml");
        world.Host.Step();
        marker.LoadDataSet<OtherLoader, Loader3DMS, Handler>();
        Assert.True(world.Log.Contains("<color=yellow>Failed to load dataset: '" + marker.dataPathName + "'</color>"));
        Assert.Empty(TrackerManager.Instance!.GetActiveDataSets());
        Assert.Empty(TrackerManager.Instance.GetTrackableBehaviours());
    }
}
