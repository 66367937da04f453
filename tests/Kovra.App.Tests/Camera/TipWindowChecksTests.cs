/*
 * Taps and measures the content points of the owl's page in a real window, with a script for the
 * input and C# checks between its steps. Each test opens a BookScreen on the window thread and
 * passes Run a script with pairs of step text and check; a check runs when the step whose text
 * starts that way begins. Keeps_clear turns scene objects and UI elements into boxes in window
 * pixels and compares them. The screenshots are written by the script, and their steps double as
 * the moments for the checks. The shared collection keeps these tests from running in parallel
 * with others in it.
 */
using System.Numerics;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Tests.Hub;
using Kovra.Engine;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using static Kovra.App.Tests.Support.Artifacts;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// The owl's content points as a reader meets them, as an automation script in a real window
/// with the desk simulator and the book "forest" downloaded: every tip tapped where the camera
/// sees it, what each opens, the picture full screen, the owl turning its head, and an open tip
/// with the window turned to landscape. The screenshots are kept beside the test binaries as
/// "artifacts/tips-*.png".
/// </summary>
[Collection("window")]
public sealed class TipWindowChecksTests
{
    /// <summary>
    /// Single throws unless exactly one tip of the type is found, so the book must carry one tip of
    /// each type asked for.
    /// </summary>
    private static TipsObject Tip(TypeTips type) => EngineObject.FindObjectsOfType<TipsObject>().Single(t => t.type == type);

    /// <summary>
    /// Searches the whole effect by object name and expects one "head"; a second object of that
    /// name in the model would make this throw.
    /// </summary>
    private static Transform Head()
        => GameObject.Find("container_forest_owl")!.GetComponentsInChildren<Transform>().Single(t => t.gameObject.name == "head");

    /// <summary>A box on the screen in window pixels, y from the bottom.</summary>
    private readonly record struct Box(string Name, Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// One pixel of overlap is allowed, so that touching or rounded edges do not count. With
        /// Max.X = 100 here, a box starting at 99 is clear in x (99 &lt; 99 is false) and one
        /// starting at 98 is not.
        /// </summary>
        public bool Overlaps(Box o) => Min.X < o.Max.X - 1 && o.Min.X < Max.X - 1 && Min.Y < o.Max.Y - 1 && o.Min.Y < Max.Y - 1;

        /// <summary>
        /// The smallest box around both, under this box's name; the other name is dropped.
        /// </summary>
        public Box With(Box o) => new(Name, Vector2.Min(Min, o.Min), Vector2.Max(Max, o.Max));

        public override string ToString() => $"{Name} {Min} .. {Max}";
    }

    /// <summary>
    /// The smallest and largest x and y are taken separately: (3, 8) and (5, 2) give (3, 2) to (5,
    /// 8). The extreme start values give way to the first point; with no points the box would stay
    /// inside out.
    /// </summary>
    private static Box Of(string name, IEnumerable<Vector2> points)
        => new(name, points.Aggregate(new Vector2(float.MaxValue), Vector2.Min), points.Aggregate(new Vector2(float.MinValue), Vector2.Max));

    /// <summary>
    /// All the corners are used, so a rotated element gets the upright box around it.
    /// </summary>
    private static Box OnScreen(GameObject ui) => Of(ui.name, ui.rectTransform.GetScreenCorners());

    /// <summary>Where the camera sees a box of the 3D view (local <paramref name="min"/> to <paramref name="max"/> of a transform).</summary>
    private static Box Seen(string name, Transform t, Vector3 min, Vector3 max)
    {
        // Uses the main camera as it stands at the moment of the call, so the result holds for the
        // current frame and orientation only.
        var camera = Kovra.Engine.Rendering.Camera.main!;
        // All eight corners are projected because, with perspective and a turned model, any of
        // them can be the outermost on the screen. The result encloses the shape and may be larger
        // than it.
        var corners = from x in new[] { min.X, max.X } from y in new[] { min.Y, max.Y } from z in new[] { min.Z, max.Z }
            select camera.WorldToScreenPoint(t.TransformPoint(new Vector3(x, y, z)));
        // The depth of the projected points is dropped; only window x and y are compared.
        return Of(name, corners.Select(p => new Vector2(p.X, p.Y)));
    }

    /// <summary>
    /// The owl's page as the camera sees it: each tip's button on its own, and the whole effect
    /// (the model's meshes and every tip), against the controls of the screen that show.
    /// </summary>
    private static void Keeps_clear(string orientation)
    {
        var owl = GameObject.Find("container_forest_owl")!;
        var tips = EngineObject.FindObjectsOfType<TipsObject>().Select(t =>
        {
            // The button's plate is the tip's one active box collider, given by centre and size in
            // its own space: centre 0 and size 2 run from -1 to 1. Seen applies the transform, so
            // no scaling is done here.
            var plate = t.GetComponentsInChildren<BoxCollider>(false).Single();
            return Seen("tip " + t.type, plate.transform, plate.center - plate.size / 2, plate.center + plate.size / 2);
        }).ToList();
        // Without this count, missing tips would make the loops below pass with nothing compared.
        Assert.Equal(6, tips.Count);
        // One box is built around all the active meshes and all the tips. Filters without a mesh
        // are skipped, as they have no bounds to project.
        var effect = owl.GetComponentsInChildren<MeshFilter>(false).Where(f => f.sharedMesh is not null)
            .Select(f => Seen("effect", f.transform, f.sharedMesh!.bounds.Min, f.sharedMesh.bounds.Max))
            .Concat(tips).Aggregate((a, b) => a.With(b));
        // Each orientation has its own share button under its own canvas group, so the path
        // depends on the one being checked.
        string share = orientation == "portrait" ? "UIRootMain/canvasGroupFoto/Share" : "UIRootMain/canvasGroupFotoLandscape/Share";
        // OfType drops the nulls for names that Find does not return, and controls that are not
        // active are left out. The audio and animation tips' controls are children of the panel
        // and are added from there.
        var controls = new[] { "OnBackHub", "OnFocusMode", "ToInstructionPanel", "ToStatisticsPanel", "buttonSupport", "helpButton", "uiDeleteGO", share }
            .Select(n => GameObject.Find(n)).OfType<GameObject>().Where(g => g.activeInHierarchy)
            .Concat(GameObject.Find("PanelTipVideoPhoto")!.transform.Children.Select(c => c.gameObject).Where(g => g.activeInHierarchy))
            .Select(OnScreen).ToList();
        // This and the next check make sure that the list really holds the controls; an empty list
        // would pass every comparison.
        Assert.Contains(controls, c => c.Name == "ToStatisticsPanel");
        Assert.Equal(2, controls.Count(c => c.Name.StartsWith("tipControl", StringComparison.Ordinal)));
        // The buttons must be free to tap, so each is held against each control. The model itself
        // is not: only the gestures line is compared with the whole effect.
        foreach (var tip in tips)
            foreach (var control in controls)
                Assert.False(tip.Overlaps(control), $"{orientation}: {tip} lies under {control}");
        var gestures = OnScreen(GameObject.Find("instruction")!);
        Assert.True(GameObject.Find("instruction")!.activeInHierarchy, "the gestures line is not shown");
        Assert.False(gestures.Overlaps(effect), $"{orientation}: the gestures line {gestures} crosses the effect {effect}");
        foreach (var control in controls) Assert.False(gestures.Overlaps(control), $"{orientation}: the gestures line {gestures} lies under {control}");
    }

    [WindowFact]
    public void The_owls_tips_and_the_gestures_line_keep_clear_of_the_controls_and_the_line_of_the_effect_in_portrait_and_in_landscape()
    {
        // The paths are needed twice, in the script's text and as the start of the step that a
        // check waits for.
        string portrait = Artifact("tips-layout-portrait.png"), landscape = Artifact("tips-layout-landscape.png");
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest");
            // The 1.5 s waits come after the effect appears and after the turn, so that the boxes
            // are measured when the view has settled.
            s.Run($"""
                sim-page 1
                wait-object container_forest_owl 30
                wait 1.5
                screenshot "{portrait}"
                key F8
                wait 1.5
                screenshot "{landscape}"
                """,
                ("screenshot \"" + portrait, () => Keeps_clear("portrait")),
                ("screenshot \"" + landscape, () =>
                {
                    // Without a real turn the landscape check would measure the portrait window
                    // again.
                    Assert.True(s.World.Runtime.Screen.Width > s.World.Runtime.Screen.Height, "the window did not turn");
                    Keeps_clear("landscape");
                }));
        });
    }

    [WindowFact]
    public void Each_tip_on_the_owl_opens_what_it_carries_when_tapped_in_portrait_and_in_landscape()
    {
        // Kept outside the window's run, because the files are read back after it has ended.
        string closed = Artifact("tips-closed.png"), text = Artifact("tips-text.png"), photo = Artifact("tips-photo.png"),
            full = Artifact("tips-photo-full.png"), video = Artifact("tips-video.png"), mono = Artifact("tips-textmono.png"),
            audio = Artifact("tips-audio.png"), animation = Artifact("tips-animation.png"), landscape = Artifact("tips-landscape.png");
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest");
            // The order matters: each tap is made with the previous tip still open, so the checks
            // can also see that opening one tip closes the other. The window is turned with the
            // text open and turned back before the next tap.
            s.Run($"""
                sim-page 1
                wait-object container_forest_owl 30
                wait 1.5
                screenshot "{closed}"
                click tip_5
                wait-object textName 5
                wait 0.3
                screenshot "{text}"
                key F8
                wait 1.5
                screenshot "{landscape}"
                key F7
                wait 1.5
                click tip_3
                wait-object imageStart 5
                wait 0.3
                screenshot "{photo}"
                click imageStart
                wait-object fullScreen 5
                wait 0.3
                screenshot "{full}"
                click PlayFullScreen
                wait 0.5
                click CloseTip
                wait 0.3
                click tip_4
                expect-log "PlayTheVideo: playing Video_forest_owl4.mp4" 30
                wait 0.5
                screenshot "{video}"
                click tip_6
                wait 0.3
                screenshot "{mono}"
                click tipControl_2
                wait 1
                screenshot "{audio}"
                click tipControl_1
                wait 2.5
                screenshot "{animation}"
                click tipControl_1
                wait 2.5
                expect-event glo_click_tip
                """,
                ("screenshot \"" + closed, () =>
                {
                    // The starting state: all six tips exist and none is open before the first
                    // tap.
                    Assert.Equal(6, EngineObject.FindObjectsOfType<TipsObject>().Length);
                    Assert.All(EngineObject.FindObjectsOfType<TipsObject>(), t => Assert.False(t.isActive));
                }),
                ("screenshot \"" + text, () =>
                {
                    var tip = Tip(TypeTips.TEXT);
                    // Both are needed: the tip's flag says that it is open, and the text object
                    // must be active in the scene together with its parents.
                    Assert.True(tip.isActive && tip.text!.activeInHierarchy);
                    Assert.Equal(("The owl", "Owls hunt at night and sleep during the day."), (tip.textName!.text, tip.textFull!.text));
                    Assert.Contains(TipsHelper.ClickTipEvent, s.World.Analytics.Events);
                }),
                ("screenshot \"" + photo, () =>
                {
                    Assert.False(Tip(TypeTips.TEXT).isActive, "the text closed when the photo opened");
                    var viewer = Tip(TypeTips.PHOTO).photo!.GetComponent<PhotoController>()!;
                    // The width shows that the book's picture has reached the viewer's sprite, not
                    // merely that the viewer opened.
                    Assert.Equal(600, viewer.imageStart!.sprite!.texture.width);
                }),
                ("screenshot \"" + full, () =>
                {
                    // onTracking is set while the picture is full screen; the check at the
                    // CloseTip step expects it cleared again.
                    Assert.True(JournalManager.instance!.onTracking);
                    Assert.Contains("glo_fulskreen", s.World.Analytics.Events);
                }),
                ("click CloseTip", () =>
                {
                    // The script reaches this step after clicking PlayFullScreen and waiting half
                    // a second, so it is that click which must have closed the full-screen view.
                    Assert.False(JournalManager.instance!.onTracking, "the full-screen view closed");
                    Assert.Contains("glo_close_fullscreen_view_video", s.World.Analytics.Events);
                }),
                ("screenshot \"" + video, () =>
                {
                    var vp = Tip(TypeTips.VIDEO).video!.GetComponent<VideoPlayer>()!;
                    // A frame number above 0 shows that the picture advances; isPlaying alone
                    // would also hold before the first frame moves on.
                    Assert.True(vp.isPlaying && vp.frame > 0, "the video tip plays");
                    Assert.False(Tip(TypeTips.PHOTO).isActive);
                }),
                ("screenshot \"" + mono, () =>
                {
                    Assert.Equal("An owl turns its whole head to look around.", Tip(TypeTips.TEXTMONO).textMonoText!.text);
                    // Opening the next tip has to stop the player as well as hide it, or the sound
                    // could go on unseen.
                    Assert.False(Tip(TypeTips.VIDEO).video!.GetComponent<VideoPlayer>()!.isPlaying, "the closed video stopped");
                }),
                ("screenshot \"" + audio, () =>
                {
                    var player = Tip(TypeTips.AUDIO).audio!.GetComponentInChildren<AudioController>()!;
                    Assert.True(player.audio!.isPlaying);
                    // The script waits 1 s after the tap, so a slider that follows the sound must
                    // have left its start by then.
                    Assert.True(player.slider!.value > 0.3f, "the slider follows the sound");
                }),
                ("screenshot \"" + animation, () =>
                {
                    Assert.False(Tip(TypeTips.AUDIO).isActive);
                    // The head should have turned half round. The absolute value accepts 180 and
                    // -180 alike, which are the same turn, with 5 degrees to spare. The next check
                    // uses the script's last step as its moment, when a second tap has brought the
                    // head back to about 0.
                    Assert.InRange(Math.Abs(MathUtil.ToEuler(Head().localRotation).Y), 175, 185);
                }),
                ("expect-event glo_click_tip", () => Assert.InRange(Math.Abs(MathUtil.ToEuler(Head().localRotation).Y), 0, 5)),
                ("screenshot \"" + landscape, () =>
                {
                    // Though listed last, this check runs in the middle of the script, when the
                    // landscape step begins; the place in the list has no effect on the time.
                    Assert.True(s.World.Runtime.Screen.Width > s.World.Runtime.Screen.Height, "the window did not turn");
                    Assert.True(Tip(TypeTips.TEXT).text!.activeInHierarchy);
                }));
        });
        // The pattern fails both for a null texture and for one of zero width, so each picture
        // must be there and readable.
        foreach (var shot in new[] { closed, text, photo, full, video, mono, audio, animation, landscape })
            Assert.True(Texture2D.LoadFile(shot) is { width: > 0 }, shot + " was not written");
    }
}
