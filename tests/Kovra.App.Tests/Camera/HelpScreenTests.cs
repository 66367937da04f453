/*
 * Exercises the AR screen's controller in a headless world: the help button's timer, the layouts
 * for each orientation, the test link, the camera picture's fit and the back key. Each test builds
 * its own ArWorld, opens the screen and runs a few frames so that the controller is there to be
 * found. Input goes through Press, which queues key events on the runtime and steps the host, so
 * the results can be read as soon as it returns. Outcomes are read from the scene's objects, the
 * log, the recorded analytics events and the list of opened addresses.
 */
using Kovra.App.Ar;
using Kovra.App.SceneBuilders;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Camera;

/// <summary>The AR screen's controller in the real scene: the help timer, the sharing layouts on a turn, the listener's end.</summary>
public sealed class HelpScreenTests
{
    /// <summary>
    /// Press and release are queued on either side of a step, so that the key is down for a whole
    /// frame. The two frames after the release let the screen react before the caller checks it.
    /// </summary>
    private static void Press(ArWorld ar, Key key)
    {
        ar.Runtime.Input.Enqueue(i => i.PressKey(key));
        ar.World.Host.Step();
        ar.Runtime.Input.Enqueue(i => i.ReleaseKey(key));
        ar.World.Host.RunFrames(2);
    }

    [Fact]
    public void After_30_s_without_a_page_the_help_button_shows_and_a_found_page_hides_it()
    {
        using var ar = new ArWorld();
        // The timer runs from the screen's start, so it is timed in world time from there; the pages,
        // read on a worker, may take any number of frames to come on a loaded machine.
        ar.OpenScreen();
        var help = ar.Object("helpButton")!;
        Assert.False(help.activeSelf);
        // World time is 20 s here, short of the limit, and 20 + 12 = 32 s after the next run, just
        // past it.
        ar.World.Host.RunFor(20);
        Assert.False(help.activeSelf);
        ar.World.Host.RunFor(12);
        Assert.True(help.activeSelf);

        ar.WaitForPages();
        // Pages that have been set up are not yet a page in view, so the button must stay until
        // the simulator shows one.
        Assert.True(help.activeSelf);
        ar.Simulator.ShowPage(0);
        Assert.True(ar.RunUntil(() => !help.activeSelf, 10), "the help button stayed over a found page");
    }

    [Fact]
    public void Turning_the_phone_switches_the_sharing_layouts_with_upside_down_as_portrait()
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        ar.World.Host.RunFrames(3);
        var script = EngineObject.FindObjectOfType<HelpScreenScript>()!;
        var portrait = script.canvasGroupFoto!;
        var landscape = script.canvasGroupFotoLandscape!;
        Assert.Equal(0, landscape.alpha);

        // Each F7 is one quarter turn: the first gives LandscapeLeft, the second
        // PortraitUpsideDown, which must bring the portrait layout back.
        Press(ar, Key.F7);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal((1, 0), (landscape.alpha, portrait.alpha));
        Assert.True(landscape.interactable);
        Assert.Equal(OrientaionUIHelper.LandscapeReference, script.canvasScaler!.referenceResolution);
        // The landscape layout's share button is the one offered; the turn does not open the share screen.
        Assert.True(ar.Object("canvasGroupFotoLandscape")!.transform.Find("Share")!.gameObject.activeSelf);
        Assert.False(ar.Object("canvasGroupFotoLandscape")!.transform.Find("blackPanel")!.gameObject.activeSelf);
        // The share screen's own group stays at alpha 1, so a turn must swap the two layouts
        // inside it and leave the group alone.
        Assert.Equal(1, ar.Object("screenShare")!.GetComponent<CanvasGroup>()!.alpha);

        Press(ar, Key.F7);
        Assert.Equal(ScreenOrientation.PortraitUpsideDown, Screen.orientation);
        Assert.Equal((0, 1), (landscape.alpha, portrait.alpha));
        Assert.Equal(OrientaionUIHelper.PortraitReference, script.canvasScaler.referenceResolution);
        Assert.Contains(ar.World.Log.Lines, l => l.Message == "Orientation changed");
    }

    [Fact]
    public void A_turn_after_leaving_the_screen_and_coming_back_reaches_only_the_live_screen()
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        ar.World.Host.RunFrames(3);
        EngineObject.FindObjectOfType<HelpScreenScript>()!.OnBackHub();
        Assert.True(ar.RunUntil(() => ar.Runtime.Scenes.ActiveScene.name == SceneCatalog.HubJournal));
        // These turns happen while the hub is the active scene, after the first AR screen has
        // gone.
        Press(ar, Key.F7);
        Press(ar, Key.F8);
        ar.OpenScreen();
        ar.World.Host.RunFrames(3);
        // Counted just before the last turn, so that earlier log lines do not matter. A listener
        // left over from the first visit would log a second line and give before + 2.
        int before = ar.World.Log.Lines.Count(l => l.Message == "Orientation changed");
        Press(ar, Key.F7);

        Assert.Equal(before + 1, ar.World.Log.Lines.Count(l => l.Message == "Orientation changed"));
        Assert.DoesNotContain(ar.World.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_test_link_opens_only_http_and_https_addresses()
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        ar.World.Host.RunFrames(3);
        var script = EngineObject.FindObjectOfType<HelpScreenScript>()!;
        // Without a loaded record an empty one is put in place, so that the address can be set on
        // it.
        var info = script.xmlManager!.xmlSet ??= new Kovra.App.Catalogue.MapJournal();
        foreach (var url in new[] { "https://kovra.app/test?a=1 2", "file:///etc/passwd", "mailto:x@y.z", "javascript:alert(1)", "" })
        {
            info.Info.urlTest = url;
            script.GoTest();
        }
        // Of the five addresses only the https one is opened, with its space written as %20; the
        // file, mailto, javascript and empty ones are dropped.
        Assert.Equal(["https://kovra.app/test?a=1%202"], ar.World.Urls.Opened);
        // The event is sent on each call, also when the address is refused, hence five events for
        // one opened address.
        Assert.Equal(5, ar.World.Analytics.Events.Count(e => e == "glo_test_url"));
    }

    [Theory]
    // A 4:3 picture: in portrait (540x960) it fills the height and passes the sides (right edge at
    // 0.5 + 0.5 * (4/3) / (9/16)); in landscape (960x540) it fills the width and passes top and bottom.
    [InlineData(0, 1.685f, 1f)]
    [InlineData(1, 1f, 1.167f)]
    public void The_camera_picture_covers_the_screen_in_portrait_and_in_landscape(int turns, float rightEdge, float topEdge)
    {
        // In landscape the top edge comes from 0.5 + 0.5 * (16/9) / (4/3) = 1.167. A value above 1
        // means that the picture passes the screen's edge and is cropped there.
        using var ar = new ArWorld(emptyDesk: false);
        ar.OpenScreen();
        for (int i = 0; i < turns; i++) Press(ar, Key.F7);
        // The background exists only after the camera has delivered a picture, so its quad must
        // not be measured before.
        Assert.True(ar.RunUntil(() => Kovra.Engine.AR.TrackerManager.Instance!.CameraBackground is not null, 10));
        ar.World.Host.RunFrames(2);
        var camera = Kovra.Engine.Rendering.Camera.main!;
        // The quad spans -0.5 to 0.5 in its own space, so local 0.5 is its edge on either axis,
        // whatever its scale or turn.
        var quad = ar.Object("CameraBackground")!.transform;
        // The quad's right and top edges in viewport fractions (1 = the screen's edge).
        var right = camera.WorldToViewportPoint(quad.TransformPoint(new System.Numerics.Vector3(0.5f, 0, 0)));
        var top = camera.WorldToViewportPoint(quad.TransformPoint(new System.Numerics.Vector3(0, 0.5f, 0)));
        Assert.Equal(rightEdge, right.X, 0.01f);
        Assert.Equal(topEdge, top.Y, 0.01f);
    }

    [Fact]
    public void The_back_key_closes_an_open_panel_first_and_then_goes_back_to_the_hub()
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        ar.World.Host.RunFrames(3);
        var script = EngineObject.FindObjectOfType<HelpScreenScript>()!;
        script.ToInstructionPanel();
        Assert.True(script.instructionPanel!.activeSelf);
        Press(ar, Key.Escape);
        Assert.False(script.instructionPanel.activeSelf);
        Assert.Contains("glo_close_instruction_panel", ar.World.Analytics.Events);
        // The first press must be used up by the panel; only the second one leaves the scene.
        Assert.Equal(SceneCatalog.Main, ar.Runtime.Scenes.ActiveScene.name);

        Press(ar, Key.Escape);
        Assert.True(ar.RunUntil(() => ar.Runtime.Scenes.ActiveScene.name == SceneCatalog.HubJournal));
    }
}
