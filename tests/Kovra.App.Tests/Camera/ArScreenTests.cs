using ArLib;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.AR;

namespace Kovra.App.Tests.Camera;

/// <summary>The AR screen with the desk simulator and the sample book: set-up, pages found and lost, leaving and coming back.</summary>
public sealed class ArScreenTests
{
    [Fact]
    public void Opening_the_screen_sets_every_page_up_under_a_rising_progress_line_that_goes_2_s_after_100()
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        // Collects each new text of the line. Six pages give steps of 100/6 percent, rounded: 16.7
        // becomes 17, 33.3 becomes 33 and 66.7 becomes 67.
        var seen = new List<string>();
        var line = ar.Text("textInit")!;
        Assert.Equal("ИДЕТ ИНИЦИАЛИЗАЦИЯ 0%", line.text);
        // The condition also does the recording, as it is evaluated while the world runs, so a
        // step that is skipped or repeated shows up in the list.
        Assert.True(ar.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != line.text) seen.Add(line.text);
            return line.text == "ИДЕТ ИНИЦИАЛИЗАЦИЯ 100%";
        }, 30), string.Join(", ", seen));
        // Measured in engine time from the moment 100% was seen; the range around 2 s leaves room
        // for the length of a frame.
        double shownAt = Time.time;
        Assert.True(ar.RunUntil(() => !line.gameObject.activeSelf, 10));
        Assert.InRange(Time.time - shownAt, 1.9, 2.2);

        // 6 pages: one share each, never above 100%.
        Assert.Equal(["0%", "17%", "33%", "50%", "67%", "83%", "100%"], seen.Select(s => s["ИДЕТ ИНИЦИАЛИЗАЦИЯ ".Length..]).ToArray());
        var pages = ar.Pages;
        Assert.Equal(ArWorld.PageCount, pages.Count);
        foreach (var page in pages)
        {
            Assert.Equal(page.TrackableName, page.name);
            // Exactly one handler and one loader may sit on a page: a second set-up pass that
            // added them again would fail here.
            Assert.Single(page.GetComponents<TrackableEventHandler>());
            Assert.Single(page.GetComponents<MiniGameLoader>());
            Assert.NotNull(page.GetComponent<TurnOffBehaviour>());
        }
        Assert.Contains(("CAMERA", "DynamicMarker"), ar.World.Analytics.Screens);
    }

    [Fact]
    public void A_page_laid_on_the_desk_is_found_and_asks_its_loader_and_an_empty_desk_loses_it()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        Assert.True(AppManager.appStarted);
        ar.Simulator.ShowPage(0);
        // Page 0 of the simulator is the planet page, so its handler is the one to watch.
        var planet = ar.Pages.Single(p => p.TrackableName == "kosmos_planet").GetComponent<TrackableEventHandler>()!;
        Assert.True(ar.RunUntil(() => planet.status == TrackableStatus.Tracked, 10), planet.status.ToString());
        Assert.True(ar.Logged("Trackable kosmos_planet found"));
        // This book has no effect records: the loader ends at once and leaves nothing locked.
        Assert.True(ar.RunUntil(() => planet.gameLoader is MiniGameLoaderHelper { loadingInProcess: false }, 5));
        Assert.Empty(planet.transform.Children);
        Assert.True(planet.gameLoader!.loadGame);
        // IsHelp is off while a page is in view and comes back on once the desk is empty, together
        // with the border.
        Assert.False(JournalManager.instance!.IsHelp);

        ar.Simulator.ShowEmptyDesk();
        // Waits for any status that does not count as found, rather than for one particular value.
        Assert.True(ar.RunUntil(() => !TrackableEventHandler.IsFound(planet.status), 10));
        Assert.False(MarkerManager.Instance!.theLockMarker);
        Assert.True(JournalManager.instance.IsHelp);
        Assert.True(ar.Object("border")!.activeSelf);
    }

    [Fact]
    public void A_page_already_in_view_while_the_pages_are_set_up_gets_its_effect_once_its_loader_has_started()
    {
        // The page lies on the desk from the start, so it can be found before its loader is ready
        // to answer. The effect must still appear afterwards.
        using var ar = new ArWorld(emptyDesk: false, withEffects: true);
        // World time about as fast as real time, so the tracker finds the page before its object is set up.
        ar.World.Host.FrameSeconds = 0.001f;
        ar.OpenScreenAndWaitForPages();
        Assert.True(ar.Logged("Trackable kosmos_planet found"));
        Assert.True(ar.RunUntil(() => ar.Object("container_kosmos_planet") is not null, 10), "the planet did not stand on its page");
        var planet = ar.Pages.Single(p => p.TrackableName == "kosmos_planet").GetComponent<TrackableEventHandler>()!;
        Assert.True(TrackableEventHandler.IsFound(planet.status));
    }

    [Fact]
    public void Leaving_for_the_hub_unloads_everything_and_coming_back_loads_one_data_set_and_shows_the_effect_again()
    {
        using var ar = new ArWorld(withEffects: true);
        ar.OpenScreenAndWaitForPages();
        ar.Simulator.ShowPage(0);
        Assert.True(ar.RunUntil(() => ar.Object("container_kosmos_planet") is not null, 10), "no planet on the first visit");
        // Leaves by the help screen's own way back, so its clean-up and its analytics event are
        // covered, not just a scene change.
        ar.Object("HelpScreenScript")!.GetComponent<HelpScreenScript>()!.OnBackHub();
        Assert.True(ar.RunUntil(() => ar.Runtime.Scenes.ActiveScene.name == SceneCatalog.HubJournal));
        // The tracker reference is kept across the scene change and used again after the return,
        // so leftovers of the first visit would show in its lists.
        var tracker = TrackerManager.Instance!;
        Assert.Empty(tracker.GetActiveDataSets());
        Assert.Empty(tracker.GetTrackableBehaviours());
        Assert.False(tracker.IsActive);
        Assert.Empty(Kovra.Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles());
        Assert.Contains("glo_back_hub", ar.World.Analytics.Events);
        Assert.Equal("", JournalManager.instance!.NameBundleLast);

        // The desk is cleared before the return, so the planet has to be found anew and cannot
        // appear from the page left lying there.
        ar.Simulator.ShowEmptyDesk();
        ar.OpenScreenAndWaitForPages();
        // A data set or pages left from the first visit would make these counts too high.
        Assert.Single(tracker.GetActiveDataSets());
        Assert.Equal(ArWorld.PageCount, tracker.GetTrackableBehaviours().Count);
        ar.Simulator.ShowPage(0);
        Assert.True(ar.RunUntil(() => ar.Object("container_kosmos_planet") is not null, 10), "no planet on the second visit");
        // Checked at the end, so it covers both visits and the unloading between them.
        Assert.DoesNotContain(ar.World.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>
    /// The screen goes at the end of the frame it is left in: a page found again in that frame (the
    /// tracker's word on a page can change in any frame) starts no load, so the hub opens with no
    /// effect recorded as the last one shown.
    /// </summary>
    [Fact]
    public void A_page_found_again_while_the_screen_leaves_for_the_hub_starts_no_load()
    {
        using var ar = new ArWorld(withEffects: true);
        ar.OpenScreenAndWaitForPages();
        ar.Simulator.ShowPage(0);
        Assert.True(ar.RunUntil(() => ar.Object("container_kosmos_planet") is not null, 10), "no planet");
        var planet = ar.Pages.Single(p => p.TrackableName == "kosmos_planet").GetComponent<TrackableEventHandler>()!;
        ar.Object("HelpScreenScript")!.GetComponent<HelpScreenScript>()!.OnBackHub();
        planet.OnTrackingFound();
        Assert.True(ar.RunUntil(() => ar.Runtime.Scenes.ActiveScene.name == SceneCatalog.HubJournal));
        Assert.Equal("", JournalManager.instance!.NameBundleLast);
        Assert.Empty(Kovra.Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Without_a_camera_the_screen_says_so_instead_of_a_progress_line_stuck_at_0()
    {
        // A plain TestWorld is launched here instead of ArWorld, and the main scene is loaded
        // directly.
        using var world = new Kovra.App.Tests.Support.TestWorld("http://127.0.0.1:9").Launch();
        world.Runtime.Scenes.LoadScene(SceneCatalog.Main);
        // The search takes in inactive objects as well, so activeSelf is needed to tell a shown
        // message from one that merely exists.
        Assert.True(world.RunUntil(() => world.Runtime.AllObjects(true).Any(g => g.name == "cameraError" && g.activeSelf), 5));
        Assert.Equal(ArCamera.NoCameraText, GameObject.Find("cameraError")!.GetComponent<Kovra.Engine.UI.Text>()!.text);
        Assert.Null(GameObject.Find("textInit"));
    }

    /// <summary>
    /// The 3D view sees as the tracker's camera does: a 16:9 picture has a narrower vertical view than
    /// a 4:3 one of the same lens, and a view drawn at the 4:3 angle would put effects off their pages.
    /// </summary>
    [Theory]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    public void The_view_takes_the_tracker_cameras_field_of_view_for_the_pictures_shape(int width, int height)
    {
        var folder = Directory.CreateTempSubdirectory("kovra-camera-").FullName;
        try
        {
            // The picture is written and released before the AR world opens the folder as its
            // camera.
            using (var picture = new OpenCvSharp.Mat(height, width, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(128)))
                OpenCvSharp.Cv2.ImWrite(Path.Combine(folder, "frame.png"), picture);
            using var ar = new ArWorld(camera: "file:" + folder);
            ar.OpenScreen();
            Assert.True(ar.RunUntil(() => TrackerManager.Instance?.CameraBackground is { width: > 0 }, 10), "no camera picture");
            int frames = 0;
            // The counter makes the condition true on its third evaluation, which gives the view a
            // few frames to take over the angle.
            ar.RunUntil(() => ++frames > 2);
            var expected = TrackerManager.Instance!.CameraVerticalFieldOfView;
            // The screen is portrait, narrower than either picture: the view keeps the camera's angle.
            var camera = GameObject.Find("ARCamera")!.GetComponent<Kovra.Engine.Rendering.Camera>()!;
            Assert.Equal(expected, camera.fieldOfView, 2);
            // The product test recognises 4:3: 640 * 3 equals 480 * 4, so 46 to 47.5 degrees is
            // expected. For 1280 by 720 it is 3840 against 2880, so the narrower 35 to 37 applies.
            Assert.InRange(expected, width * 3 == height * 4 ? 46 : 35, width * 3 == height * 4 ? 47.5 : 37);
        }
        finally
        {
            // The AR world is declared inside the try block, so it is disposed before its picture
            // folder is deleted, even when an assertion fails.
            Directory.Delete(folder, true);
        }
    }
}
