/*
 * Drives the camera screen's share screen in a simulated AR world, frame by frame, and checks what
 * is shown, saved and handed on. The tests open it through ShareHelper on the portrait or the
 * landscape layout, step some frames, then read the journal, the log, ScreenShare's state and
 * scene objects found by path. Captured pictures come from a queue in ReadableScreen; where no
 * readable screen is set, a capture ends with the "not saved" popup. HeldGallery leaves saves
 * pending until the test ends them, so the order of saves and shares can be chosen exactly.
 */
using System.Numerics;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.App.Share;
using Kovra.App.Tests.Camera;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Devices;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Share;

/// <summary>
/// The camera screen's share screen in the real scene without a window: into it and out of it,
/// the framed and full-screen layouts by the screen's shape, a turn while it is open, and a
/// capture where no screen can be read.
/// </summary>
public sealed class ShareScreenTests
{
    /// <summary>
    /// Press and release are queued for separate frames, so one whole step runs with the key down;
    /// the two frames after the release give the scene time to react.
    /// </summary>
    private static void Press(ArWorld ar, Key key)
    {
        ar.Runtime.Input.Enqueue(i => i.PressKey(key));
        ar.World.Host.Step();
        ar.Runtime.Input.Enqueue(i => i.ReleaseKey(key));
        ar.World.Host.RunFrames(2);
    }

    /// <summary>
    /// Finds hidden pieces as well as shown ones. A wrong layout name or path throws here, so a
    /// misspelt piece cannot pass for a hidden one.
    /// </summary>
    private static GameObject Part(ArWorld ar, string layout, string path) => ar.Object(layout)!.transform.Find(path)!.gameObject;

    /// <summary>
    /// Counts a piece as hidden when any parent is inactive, even if its own flag is on.
    /// Transparency is not looked at: a faded piece still counts as shown, so fades are checked
    /// through the CanvasGroup's alpha.
    /// </summary>
    private static bool Shown(ArWorld ar, string layout, string path) => Part(ar, layout, path).activeInHierarchy;

    private static ShareHelper Helper(ArWorld ar, string layout) => ar.Object(layout)!.GetComponent<ShareHelper>()!;

    /// <summary>The camera screen with its pages, then the share screen opened from the portrait controls.</summary>
    private static ScreenShare OpenShare(ArWorld ar)
    {
        ar.OpenScreenAndWaitForPages();
        Helper(ar, Portrait).OnclickSetScreen();
        ar.World.Host.RunFrames(1);
        return ar.Object(Portrait)!.GetComponent<ScreenShare>()!;
    }

    private const string Portrait = "canvasGroupFoto", Landscape = "canvasGroupFotoLandscape";

    /// <summary>
    /// Goes through one full round from the portrait layout: the state before, the state while
    /// sharing, and after the back key the same values again.
    /// </summary>
    [Fact]
    public void Opening_hides_the_camera_screens_controls_and_closing_brings_each_back()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        var controls = ar.Object("screenShare")!.GetComponent<CanvasGroup>()!;
        var gestures = ar.Object("instruction")!;
        Assert.True(gestures.activeSelf);
        Assert.True(Shown(ar, Portrait, "Share"));

        Helper(ar, Portrait).OnclickSetScreen();
        ar.World.Host.RunFrames(2);
        var journal = JournalManager.instance!;
        Assert.True(journal.IsTracker);
        Assert.False(journal.IsClose);
        // An alpha of 0 alone would leave invisible controls that still take clicks, so both input
        // flags have to fall with it.
        Assert.Equal((0f, false, false), (controls.alpha, controls.blocksRaycasts, controls.interactable));
        Assert.False(gestures.activeSelf);
        Assert.False(Shown(ar, Portrait, "Share"));
        Assert.True(Shown(ar, Portrait, "Log"));
        Assert.True(Shown(ar, Portrait, "ButtonClose"));
        Assert.False(Shown(ar, Portrait, "blackPanel/shareBtn/ButtonShare"));
        // The panel object is active in framed and full-screen mode alike, because it holds the
        // buttons of both. Only its Image tells the modes apart, so the component's flag is
        // checked and not the object's.
        Assert.True(Part(ar, Portrait, "blackPanel").GetComponent<Image>()!.enabled, "the framed mode does not darken outside the frame");
        Assert.True(Shown(ar, Portrait, "blackPanel/fullScreenBtn"));
        Assert.True(Shown(ar, Portrait, "blackPanel/lineAndTextScreen"));
        Assert.False(Shown(ar, Portrait, "blackPanel/fullScreenBtnExit"));
        Assert.Contains("glo_shared", ar.World.Analytics.Events);
        Assert.True(ar.World.Log.Contains("LandscapePortraion Portrait Portrait") && ar.World.Log.Contains("Portraion "));
        var screen = ar.Runtime.Screen;
        Assert.True(screen.AutoRotation);
        Assert.Equal((true, true, true, false), (screen.AutorotateToPortrait, screen.AutorotateToLandscapeLeft, screen.AutorotateToLandscapeRight,
            screen.AutorotateToPortraitUpsideDown));
        // The help button keeps away while the share screen is open.
        ar.World.Host.RunFor(35);
        Assert.False(ar.Object("helpButton")!.activeSelf);

        // The back key closes the share screen, not the camera screen.
        Press(ar, Key.Escape);
        Assert.Equal("main", ar.Runtime.Scenes.ActiveScene.name);
        Assert.False(journal.IsTracker);
        Assert.True(journal.IsClose);
        Assert.Equal((1f, true, true), (controls.alpha, controls.blocksRaycasts, controls.interactable));
        Assert.True(gestures.activeSelf);
        Assert.True(Shown(ar, Portrait, "Share"));
        foreach (var gone in new[] { "Log", "ButtonClose", "blackPanel", "ScreenImage" }) Assert.False(Shown(ar, Portrait, gone), gone + " stayed");
        // This renderer draws the live camera and is switched off while a taken picture is on
        // show; closing has to leave it on.
        Assert.True(ar.Object("ARCamera")!.transform.Find("CameraBackground")!.GetComponent<MeshRenderer>()!.enabled);
    }

    /// <summary>
    /// Opens the share screen from the landscape layout, turns it twice while it is open and closes
    /// it. The turns matter because each lays out the other side anew, while closing must still
    /// restore what was there before the first opening.
    /// </summary>
    [Fact]
    public void Held_in_landscape_right_the_landscape_layout_opens_and_a_turn_lays_out_the_other_keeping_what_closing_restores()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        // In these tests F8 turns the screen to landscape right, while F7 swaps between portrait
        // and landscape.
        Press(ar, Key.F8);
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
        Assert.True(Shown(ar, Landscape, "Share"));

        Helper(ar, Landscape).OnclickSetScreen();
        ar.World.Host.RunFrames(2);
        // The event's name carries the way the screen is held; opening in portrait sends plain
        // glo_shared.
        Assert.Contains("glo_shared_landscape_right", ar.World.Analytics.Events);
        Assert.True(ar.World.Log.Contains("LandscapeInput LandscapeRight LandscapeRight"));
        Assert.True(ar.World.Log.Contains("Landscape LandscapeRight LandscapeRight"));
        var help = EngineObject.FindObjectOfType<HelpScreenScript>()!;
        // The two layouts change places by the alpha of their canvas groups, so exactly one of the
        // pair is 1 after each turn.
        Assert.Equal((1f, 0f), (help.canvasGroupFotoLandscape!.alpha, help.canvasGroupFoto!.alpha));
        Assert.True(Shown(ar, Landscape, "blackPanel"));
        Assert.False(Shown(ar, Portrait, "blackPanel"));

        // Turned back to portrait and to landscape again while sharing: each layout takes the screen.
        Press(ar, Key.F7);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal((0f, 1f), (help.canvasGroupFotoLandscape.alpha, help.canvasGroupFoto.alpha));
        Assert.True(Shown(ar, Portrait, "blackPanel"));
        Assert.True(Shown(ar, Portrait, "ButtonClose"));
        Press(ar, Key.F8);
        Assert.True(Shown(ar, Landscape, "blackPanel"));

        help.OnCloseShareCanvas();
        ar.World.Host.RunFrames(2);
        // The line was visible before sharing and hidden by the first opening. If a turn recorded
        // its visibility afresh, it would note "hidden", and closing would bring back nothing.
        Assert.True(ar.Object("instruction")!.activeSelf, "the gestures line did not come back after the turns");
        // The last turn left the screen in landscape right, so it is the closing that puts it back
        // to portrait.
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.False(Shown(ar, Portrait, "blackPanel"));
        Assert.False(Shown(ar, Landscape, "blackPanel"));
    }

    /// <summary>
    /// At delta 1.33 the mode becomes full screen and no framing piece or toggle is shown. At 1.6
    /// the framed layout appears whatever mode was kept, and the journal's flag stays as it was. At
    /// 1.78 the kept mode decides: false gives the overlay, the toggle and the line, true gives
    /// only the button back.
    /// </summary>
    public static TheoryData<float, bool, bool, bool, bool, bool, bool> Shapes => new()
    {
        // delta, full-screen before, then: full screen, overlay, toggle into full screen, toggle back, frame line
        { 1.33f, false, true, false, false, false, false },
        { 1.6f, false, false, true, true, false, true },
        { 1.6f, true, true, true, true, false, true },
        { 1.78f, false, false, true, true, false, true },
        { 1.78f, true, true, false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_screens_shape_and_the_kept_mode_decide_the_layout(float delta, bool fullBefore, bool full, bool overlay, bool toggle, bool back,
        bool line)
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        var journal = JournalManager.instance!;
        // Both values go in before the share screen opens, because the opening lays out by them.
        // The simulated screen keeps its own size, so the journal alone makes the difference
        // between the rows.
        journal.delta = delta;
        journal.IsFullScreen = fullBefore;
        Helper(ar, Portrait).OnclickSetScreen();
        ar.World.Host.RunFrames(1);
        Assert.Equal(full, journal.IsFullScreen);
        Assert.Equal(overlay, Part(ar, Portrait, "blackPanel").GetComponent<Image>()!.enabled);
        Assert.Equal((toggle, back, line),
            (Shown(ar, Portrait, "blackPanel/fullScreenBtn"), Shown(ar, Portrait, "blackPanel/fullScreenBtnExit"), Shown(ar, Portrait, "blackPanel/lineAndTextScreen")));
    }

    /// <summary>
    /// Flips the mode there and back, then once more to see that closing and reopening keep it.
    /// </summary>
    [Fact]
    public void The_full_screen_toggle_flips_the_mode_the_overlay_and_the_buttons()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        var journal = JournalManager.instance!;
        var helper = Helper(ar, Portrait);
        helper.OnclickSetScreen();
        ar.World.Host.RunFrames(1);
        helper.FullScreenMode();
        // No frame is stepped between the toggle and these checks: the flag, the overlay and the
        // buttons have to change within the call.
        Assert.True(journal.IsFullScreen);
        Assert.False(Part(ar, Portrait, "blackPanel").GetComponent<Image>()!.enabled);
        Assert.Equal((false, true, false),
            (Shown(ar, Portrait, "blackPanel/fullScreenBtn"), Shown(ar, Portrait, "blackPanel/fullScreenBtnExit"), Shown(ar, Portrait, "blackPanel/lineAndTextScreen")));
        helper.FullScreenMode();
        Assert.False(journal.IsFullScreen);
        Assert.True(Part(ar, Portrait, "blackPanel").GetComponent<Image>()!.enabled);
        Assert.Equal((true, false, true),
            (Shown(ar, Portrait, "blackPanel/fullScreenBtn"), Shown(ar, Portrait, "blackPanel/fullScreenBtnExit"), Shown(ar, Portrait, "blackPanel/lineAndTextScreen")));
        // The mode outlives the share screen.
        helper.FullScreenMode();
        EngineObject.FindObjectOfType<HelpScreenScript>()!.OnCloseShareCanvas();
        helper.OnclickSetScreen();
        ar.World.Host.RunFrames(1);
        Assert.True(journal.IsFullScreen);
        Assert.True(Shown(ar, Portrait, "blackPanel/fullScreenBtnExit"));
    }

    /// <summary>
    /// An upright rectangle in screen pixels. It carries its object's name so that a failed check
    /// says which two pieces met.
    /// </summary>
    private readonly record struct Box(string Name, Vector2 Min, Vector2 Max)
    {
        /// <summary>
        /// Forgives an overlap of up to one pixel, so that rounded edges which only touch do not
        /// fail. With one box ending at x = 100, another starting at 99 is clear of it, since 99
        /// &lt; 99 is false, while one starting at 98 overlaps if they also meet in height.
        /// </summary>
        public bool Overlaps(Box o) => Min.X < o.Max.X - 1 && o.Min.X < Max.X - 1 && Min.Y < o.Max.Y - 1 && o.Min.Y < Max.Y - 1;

        public override string ToString() => $"{Name} {Min} .. {Max}";
    }

    private static Box BoxOf(GameObject go)
    {
        // Takes the least and the greatest over all four corners, so the box is right in whatever
        // order the corners come.
        var c = go.rectTransform.GetScreenCorners();
        return new Box(go.name, Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3])), Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3])));
    }

    /// <summary>
    /// Measures the real rectangles of the laid-out scene, in portrait with no turn and in
    /// landscape after one. First the button that opens the share screen is held against the camera
    /// screen's controls, then the share screen's own pieces against each other.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_share_screens_pieces_keep_clear_of_each_other_and_its_button_of_the_camera_screens_controls(int turns)
    {
        using var ar = new ArWorld();
        ar.OpenScreen();
        ar.World.Host.RunFrames(3);
        for (int i = 0; i < turns; i++) Press(ar, Key.F7);
        string layout = turns == 0 ? Portrait : Landscape;
        // These are switched on by hand so that all of them are measured at once, whatever the
        // scene shows at this moment.
        foreach (var name in new[] { "instruction", "border", "buttonSupport", "uiDeleteGO" }) ar.Object(name)!.SetActive(true);
        // Two screen controls of audio tips, as the content loader puts them on their panel.
        var tips = EngineObject.FindObjectOfType<TipsHelper>(true)!;
        var panel = ar.Object("PanelTipVideoPhoto")!.transform;
        // Passing false keeps the copy's local placement instead of its world position, so the
        // panel decides where it stands.
        foreach (var _ in new[] { 1, 2 }) EngineObject.Instantiate(tips.tipUITemplate!).transform.SetParent(panel, false);
        // The corners are read only after frames have run, so that the layout has taken in the
        // pieces just switched on.
        ar.World.Host.RunFrames(2);
        // Measured before the press below, which hides this button.
        var open = BoxOf(Part(ar, layout, "Share"));
        foreach (var other in new[] { "OnBackHub", "OnFocusMode", "ToInstructionPanel", "ToStatisticsPanel", "buttonSupport", "uiDeleteGO", "helpButton",
                     "instruction", "border" }.Select(n => BoxOf(ar.Object(n)!)).Concat(panel.Children.Select(t => BoxOf(t.gameObject))))
            Assert.False(open.Overlaps(other), $"{open} covers {other}");

        Helper(ar, layout).OnclickSetScreen();
        ar.World.Host.RunFrames(2);
        // Some pieces are hidden on a freshly opened share screen, ButtonShare among them; forcing
        // them on puts them into the layout to be measured.
        foreach (var path in new[] { "blackPanel/fullScreenBtnExit", "blackPanel/shareBtn/ButtonShare", "ScreenImage", "popupSave" })
            Part(ar, layout, path).SetActive(true);
        ar.World.Host.RunFrames(1);
        var band = BoxOf(Part(ar, layout, "blackPanel"));
        // The caption is measured rather than the whole lineAndTextScreen, which is its parent.
        var pieces = new[] { "blackPanel/fullScreenBtn", "blackPanel/ScreenSavePhoto", "blackPanel/shareBtn/ButtonShare", "blackPanel/lineAndTextScreen/Caption" }
            .Select(p => BoxOf(Part(ar, layout, p))).ToList();
        foreach (var piece in pieces)
        {
            // A piece may stand out of the panel by one pixel at most, the same allowance that
            // Overlaps makes.
            Assert.True(piece.Min.X >= band.Min.X - 1 && piece.Max.X <= band.Max.X + 1 && piece.Min.Y >= band.Min.Y - 1 && piece.Max.Y <= band.Max.Y + 1,
                $"{piece} leaves the framing panel {band}");
            // Records compare by value, name included; the four names differ, so this leaves out
            // just the piece itself.
            foreach (var other in pieces.Where(p => p != piece)) Assert.False(piece.Overlaps(other), $"{piece} covers {other}");
        }
        var close = BoxOf(Part(ar, layout, "ButtonClose"));
        var log = BoxOf(Part(ar, layout, "Log"));
        Assert.False(close.Overlaps(log), $"{close} covers {log}");
        Assert.False(band.Overlaps(log), $"the overlay's name {log} stands outside the picture's frame");
        Assert.False(band.Overlaps(close), $"{close} stands on the framing panel");
        // The framing panel is the quarter of the screen the framed picture leaves out.
        var screen = new Vector2(Screen.width, Screen.height);
        // On a 540 by 960 screen the portrait panel runs from (0, 0) to (540, 240), leaving a
        // picture of 540 by 720. On a 960 by 540 screen the landscape panel starts at x = 720 and
        // takes the full height.
        var expected = turns == 0 ? new Box("", Vector2.Zero, new Vector2(screen.X, screen.Y / 4)) : new Box("", new Vector2(screen.X * 0.75f, 0), screen);
        Assert.True(Vector2.Distance(expected.Min, band.Min) < 2 && Vector2.Distance(expected.Max, band.Max) < 2, $"{band} is not {expected}");
    }

    /// <summary>
    /// Steps one capture frame by frame with no readable screen, following ScreenShare's state from
    /// the press to the popup, then presses share with no saved file behind it.
    /// </summary>
    [Fact]
    public void Without_a_screen_to_read_the_shutter_says_the_picture_was_not_saved_and_the_controls_come_back()
    {
        using var ar = new ArWorld();
        var share = OpenShare(ar);
        // The value before the first capture. Once a capture or a share has ended, the state rests
        // at 5 instead.
        Assert.Equal(-1, share.state);
        share.ScreenSavePhoto();
        // The press only sets the state; the work is done in the following frames. The first gives
        // 1, with the shutter heard by then, and the second finds nothing to read and ends at 5.
        Assert.Equal(0, share.state);
        ar.World.Host.Step();
        Assert.Equal(1, share.state);
        Assert.Contains("shutter", ar.World.Audio.Played);
        ar.World.Host.Step();
        Assert.Equal(5, share.state);
        ar.World.Host.RunFrames(2);

        Assert.Equal(ScreenShare.TextNotSaved, Part(ar, Portrait, "popupSave/Text").GetComponent<Text>()!.text);
        Assert.Equal(SavePopupLook.ShownState, Part(ar, Portrait, "popupSave").GetComponent<Animator>()!.currentState);
        // The event is sent although nothing was saved, so it counts attempts and not saved
        // pictures.
        Assert.Contains("glo_save_sharing_foto", ar.World.Analytics.Events);
        Assert.True(ar.World.Log.Contains("Saved image to gallery successfully ? False"));
        Assert.True(Shown(ar, Portrait, "blackPanel"));
        Assert.True(Shown(ar, Portrait, "ButtonClose"));
        Assert.False(Shown(ar, Portrait, "ScreenImage"));
        // A failed capture must not leave even an empty album folder behind.
        Assert.False(Directory.Exists(ar.World.Album(ScreenShare.GalleryAlbum)));

        // Share has nothing to hand on and says so again; the popup goes after a while.
        share.SharePhoto();
        ar.World.Host.RunFrames(3);
        // With no save running and no file, the share ends at once; were it to wait for a save, it
        // would stay at 3.
        Assert.Equal(5, share.state);
        Assert.Empty(ar.World.Share.Shared);
        Assert.Contains("glo_on_shared", ar.World.Analytics.Events);
        // Half a second more than the popup's own time, so that its fade is over when the alpha is
        // read.
        ar.World.Host.RunFor(SavePopupLook.ShownSeconds + 0.5f);
        Assert.Equal(0, Part(ar, Portrait, "popupSave").GetComponent<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// Saves a picture, then shares it through an opener that is either a small script or a path
    /// with nothing there. The state ends at 5 both ways, so only the popup, the log and the
    /// script's own file tell the outcomes apart.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_share_the_desktop_cannot_hand_on_says_so_in_the_popup(bool openerThere)
    {
        using var dir = new TempDir();
        var opener = Path.Combine(dir.Path, "opener");
        var opened = opener + ".args";
        if (openerThere)
        {
            // The script appends its first argument to a file named after itself with ".args"
            // added, which is where the test reads the path that was handed on.
            File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> \"$0.args\"\n");
            // A file just written cannot be run on Unix without the execute bit, and
            // SetUnixFileMode is not supported on Windows.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // The setting names the path in both cases; without the script the start fails there,
        // which is the failure wanted.
        using var ar = new ArWorld(settings: new Dictionary<string, string?> { ["Share:Opener"] = opener });
        var screen = new ReadableScreen();
        ar.Runtime.ScreenCapture = screen;
        var share = OpenShare(ar);
        string popup() => Part(ar, Portrait, "popupSave/Text").GetComponent<Text>()!.text;
        // The picture is queued before the shutter, because the capture takes it from this queue a
        // few frames later.
        screen.Pictures.Enqueue(Texture2D.Solid(540, 960, Color.red));
        share.ScreenSavePhoto();
        Assert.True(ar.RunUntil(() => share.SavedPath is not null, 5), "the picture was not saved");
        Assert.Equal(ScreenShare.TextSaved, popup());
        // Lets the save's own popup go first, so that a popup seen after the share can only come
        // from the share.
        ar.World.Host.RunFor(SavePopupLook.ShownSeconds + 0.5f);

        share.SharePhoto();
        ar.World.Host.RunFrames(3);
        Assert.Equal(5, share.state);
        if (openerThere)
        {
            // Handed on: the popup keeps the save's note, gone by now.
            Assert.True(ar.RunUntil(() => File.Exists(opened), 5), "the opener was not started");
            Assert.Equal([share.SavedPath!], File.ReadAllLines(opened));
            Assert.Equal(ScreenShare.TextSaved, popup());
            Assert.Equal(0, Part(ar, Portrait, "popupSave").GetComponent<CanvasGroup>()!.alpha);
        }
        else
        {
            Assert.Equal(ScreenShare.TextNotShared, popup());
            Assert.Equal(SavePopupLook.ShownState, Part(ar, Portrait, "popupSave").GetComponent<Animator>()!.currentState);
            Assert.True(ar.World.Log.Contains("Could not share"));
            // The language changes while the popup is up, so the message on show has to be
            // translated in place.
            Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.English;
            ar.World.Host.RunFrames(1);
            Assert.Equal("The image could not be shared!", popup());
        }
    }

    /// <summary>
    /// Switches the language at three moments: with the text on show, before hidden texts appear,
    /// and while a popup is up. A frame is stepped after each switch, since the texts are read only
    /// after the scene has updated.
    /// </summary>
    [Fact]
    public void The_share_screens_texts_follow_the_language_the_popups_too()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        string Text(string path) => Part(ar, Portrait, path).GetComponent<Text>()!.text;
        Assert.Equal("Фото", Text("Share/Text"));
        Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.English;
        ar.World.Host.RunFrames(1);
        Assert.Equal("Photo", Text("Share/Text"));

        // Hidden texts catch up when they show.
        Helper(ar, Portrait).OnclickSetScreen();
        ar.World.Host.RunFrames(1);
        Assert.Equal(("Shoot", "Full screen", "Edge of the picture", "Close"),
            (Text("blackPanel/ScreenSavePhoto/Text"), Text("blackPanel/fullScreenBtn/Text"), Text("blackPanel/lineAndTextScreen/Caption"),
                Text("ButtonClose/Text")));

        // Without a window the picture cannot be read: the popup says so in English, then in Belarusian.
        var share = ar.Object(Portrait)!.GetComponent<ScreenShare>()!;
        share.ScreenSavePhoto();
        // The capture needs two frames to fail; the others leave time for the popup's text to be
        // set in the current language.
        ar.World.Host.RunFrames(4);
        Assert.Equal("Share", Text("blackPanel/shareBtn/ButtonShare/Text"));
        Assert.Equal("The image is not saved!", Text("popupSave/Text"));
        Kovra.App.Localisation.LanguageManager.currentLang = Kovra.App.Localisation.Language.Belarus;
        ar.World.Host.RunFrames(1);
        Assert.Equal("Выява не захавана!", Text("popupSave/Text"));
    }

    /// <summary>
    /// Closes straight after the press, at state 0, or one frame later, at state 1. The number of
    /// frames stepped is also the state expected, so one parameter serves for both.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Closing_before_the_picture_is_taken_drops_it_and_leaves_the_camera_screen_as_it_was(int frames)
    {
        using var ar = new ArWorld();
        var share = OpenShare(ar);
        share.ScreenSavePhoto();
        ar.World.Host.RunFrames(frames);
        Assert.Equal(frames, share.state);
        // Closed after the shutter, before or after the controls went for the capture.
        EngineObject.FindObjectOfType<HelpScreenScript>()!.OnCloseShareCanvas();
        // More frames than a capture needs, so one that went on after the closing would have shown
        // itself by now.
        ar.World.Host.RunFrames(5);
        Assert.Equal(5, share.state);
        // A capture that ends normally brings these controls back for the next picture. After the
        // closing that step must not run, or they would appear over the camera screen.
        foreach (var gone in new[] { "blackPanel", "ButtonClose", "ScreenImage", "Log" }) Assert.False(Shown(ar, Portrait, gone), gone + " came back");
        Assert.True(Shown(ar, Portrait, "Share"));
        Assert.Equal(1, ar.Object("screenShare")!.GetComponent<CanvasGroup>()!.alpha);
        Assert.True(ar.Object("ARCamera")!.transform.Find("CameraBackground")!.GetComponent<MeshRenderer>()!.enabled);
    }

    /// <summary>
    /// Checks the two ways out of a picture on show, the shutter and the full-screen toggle. Both
    /// have to return to the live camera before a new capture can start.
    /// </summary>
    [Fact]
    public void With_a_picture_on_show_the_shutter_and_the_toggle_bring_the_live_camera_back_and_take_nothing()
    {
        using var ar = new ArWorld();
        ar.OpenScreenAndWaitForPages();
        var helper = Helper(ar, Portrait);
        helper.OnclickSetScreen();
        ar.World.Host.RunFrames(1);
        var share = ar.Object(Portrait)!.GetComponent<ScreenShare>()!;
        var camera = ar.Object("ARCamera")!.transform.Find("CameraBackground")!.GetComponent<MeshRenderer>()!;
        var still = Part(ar, Portrait, "ScreenImage");

        // A picture on show, as a capture leaves it.
        void ShowPicture()
        {
            // The still goes on and the live background goes off together; both have to be undone
            // for the camera to be seen again.
            still.SetActive(true);
            helper.ShowLiveCamera(false);
        }

        ShowPicture();
        // No capture has run here, so the state at which one ends is set by hand.
        share.state = 5;
        share.ScreenSavePhoto();
        Assert.Equal(5, share.state);
        Assert.False(still.activeSelf);
        Assert.True(camera.enabled);
        // A capture would sound the shutter within the first frame, so three silent ones show that
        // none was started.
        ar.World.Host.RunFrames(3);
        Assert.DoesNotContain("shutter", ar.World.Audio.Played);

        ShowPicture();
        helper.FullScreenMode();
        Assert.False(still.activeSelf);
        Assert.True(camera.enabled);
        Assert.Equal(5, share.state);

        // With the live camera back, the next press takes one.
        share.ScreenSavePhoto();
        // State 0 straight after the press means that a capture has begun; while the picture was
        // on show the same press left it at 5.
        Assert.Equal(0, share.state);
    }

    /// <summary>
    /// Holds back the gallery's saves to choose when each one ends. Four pictures go to it in turn,
    /// red, green, white and red, as Saves[0] to Saves[3], and a share may hand on only the file of
    /// the latest capture.
    /// </summary>
    [Fact]
    public void Share_waits_for_the_save_of_the_picture_on_show_and_hands_on_its_file_alone()
    {
        var gallery = new HeldGallery();
        using var ar = new ArWorld(gallery: gallery);
        var screen = new ReadableScreen();
        ar.Runtime.ScreenCapture = screen;
        var share = OpenShare(ar);
        string popup() => Part(ar, Portrait, "popupSave/Text").GetComponent<Text>()!.text;
        // Makes a one-byte file in the world's data folder and returns its path, to be reported as
        // the result of a finished save.
        string Saved(string name)
        {
            var path = Path.Combine(ar.World.DataDir, name);
            File.WriteAllBytes(path, [1]);
            return path;
        }
        void Shoot(Color colour)
        {
            screen.Pictures.Enqueue(Texture2D.Solid(540, 960, colour));
            // Counted before the press, so that the wait below ends when this picture's save is
            // requested, not when it is finished.
            int saves = gallery.Saves.Count;
            // A press with a picture on show only brings the live camera back; the next takes one.
            if (Shown(ar, Portrait, "ScreenImage")) share.ScreenSavePhoto();
            share.ScreenSavePhoto();
            Assert.True(ar.RunUntil(() => gallery.Saves.Count == saves + 1, 5), "the picture never reached the gallery");
        }

        Shoot(Color.red);
        var first = gallery.Saves[0];
        Assert.Equal((ScreenShare.GalleryAlbum, ScreenShare.GalleryPattern), (first.Album, first.Pattern));
        var sent = Texture2D.Decode(first.Bytes)!;
        // The screen gave 540 by 960; the framed mode drops a quarter of the height, and 720 rows
        // are left.
        Assert.Equal((540, 720), (sent.width, sent.height));
        Assert.Equal(Color.red.ToBytes(), sent.GetPixel(10, 10).ToBytes());

        // Share while the save runs: it waits, then hands on the saved file.
        share.SharePhoto();
        ar.World.Host.RunFrames(3);
        // State 3 is the wait of a share for the running save; it stays there until the save
        // reports its end.
        Assert.Equal(3, share.state);
        Assert.Empty(ar.World.Share.Shared);
        var one = Saved("one.png");
        first.Done(one, null);
        ar.World.Host.RunFrames(3);
        Assert.Equal(5, share.state);
        Assert.Equal([one], ar.World.Share.Shared);
        Assert.Equal(ScreenShare.TextSaved, popup());

        // Two pictures with both saves running: the older one's end does not release the share of the newer.
        Shoot(Color.green);
        // A running save does not block the next capture, so from here two are pending at once.
        Shoot(Color.white);
        share.SharePhoto();
        gallery.Saves[1].Done(Saved("two.png"), null);
        ar.World.Host.RunFrames(3);
        // Saves[1] belongs to the green picture, but the white one is on show, so the share goes
        // on waiting for Saves[2].
        Assert.Equal(3, share.state);
        var three = Saved("three.png");
        gallery.Saves[2].Done(three, null);
        ar.World.Host.RunFrames(3);
        // The path two.png is missing from the list although its save succeeded: a newer picture
        // had taken its place.
        Assert.Equal([one, three], ar.World.Share.Shared);

        // A picture whose save is still running, then one that cannot be read: share is not held back by the
        // older save, and has nothing to hand on.
        Shoot(Color.red);
        // The first press only brings the live camera back from the red picture. The second starts
        // a capture, and with no picture left in the queue it ends as not saved.
        share.ScreenSavePhoto();
        share.ScreenSavePhoto();
        ar.World.Host.RunFrames(3);
        Assert.Equal(ScreenShare.TextNotSaved, popup());
        share.SharePhoto();
        ar.World.Host.RunFrames(3);
        Assert.Equal(5, share.state);
        Assert.Equal([one, three], ar.World.Share.Shared);
        // The red picture's save ends only now, after the failed capture. Its file must not become
        // the one to share, so the list stays as it was.
        gallery.Saves[3].Done(Saved("four.png"), null);
        share.SharePhoto();
        ar.World.Host.RunFrames(3);
        Assert.Equal([one, three], ar.World.Share.Shared);
    }
}
