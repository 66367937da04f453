/*
 * Drives the share screen by script in a real window and checks, by pixel, what ends up in the
 * saved picture. Each test hands Run a script, checks keyed to the start of a step, and a closing
 * callback. The checks measure where controls and planet stand on the screen, and the callback
 * gathers the gallery's results before the world is disposed. Both leave their findings in
 * captured locals, which the test asserts on once Run has returned. Colour counts inside the
 * measured boxes then tell what a picture holds, with screenshots proving that a control was
 * visible at that place.
 */
using System.Numerics;
using Kovra.App.SceneBuilders;
using Kovra.App.Share;
using Kovra.App.Tests.Camera;
using Kovra.App.Tests.Hub;
using Kovra.Engine;
using Kovra.Engine.Automation;
using Kovra.Engine.Desktop;
using Kovra.Engine.Media;
using static Kovra.App.Tests.Support.Artifacts;

namespace Kovra.App.Tests.Share;

/// <summary>
/// Pictures of the camera screen taken as a reader takes them, by automation scripts in a real
/// window (under Xvfb when there is no desktop) with the desk simulator and the book's effects:
/// the planet on its page, the shutter, framed and full screen, share, in portrait and in
/// landscape, and a gallery that cannot take the picture. The screenshots are kept beside the
/// test binaries as "artifacts/share-*.png".
/// </summary>
[Collection("window")]
public sealed class ShareWindowTests
{
    /// <summary>
    /// Opens the camera screen in a window and runs the script to its end; each check runs in the
    /// frame its step begins (matched by the start of the step's text).
    /// </summary>
    /// <param name="after">Runs once the script has ended, while the world (and its data directory) is still there.</param>
    private static void Run(Action<ArWorld>? prepare, string script, Action<ArWorld> after, params (string Step, Action<ArWorld> Check)[] checks)
        => Run(prepare, script, after, video: false, checks);

    /// <summary>
    /// Steps the host by hand in two phases, first until the pages are set up, then until the
    /// script driver has finished. Report lines that appear during a step trigger the checks
    /// straight after it, so a check sees the scene as that step left it.
    /// </summary>
    private static void Run(Action<ArWorld>? prepare, string script, Action<ArWorld> after, bool video, params (string Step, Action<ArWorld> Check)[] checks)
    {
        WindowThread.Run(() =>
        {
            using var ar = new ArWorld(withEffects: true, video: video);
            // Runs before the window opens and the scene loads, so whatever it puts on disk is
            // already there when the app starts.
            prepare?.Invoke(ar);
            using var host = new DesktopHost(ar.Runtime, new DesktopHostOptions { VSync = false, Title = "Kovra share test" });
            host.Open();
            ar.Runtime.Scenes.LoadScene(SceneCatalog.Main);
            var until = DateTime.UtcNow.AddSeconds(40);
            // The pattern also fails on null, so a missing textInit keeps the loop waiting just as
            // an active one does. Both conditions must hold before the script may start.
            while (!(ar.Pages.Count == ArWorld.PageCount && ar.Object("textInit") is { activeSelf: false }))
            {
                Assert.True(DateTime.UtcNow < until, "the pages were not set up");
                Assert.True(host.Step());
            }
            var report = new List<string>();
            var driver = ScriptDriver.Attach(ar.Runtime, ScriptParser.Parse(script), report.Add);
            // The script gets a fresh 120 seconds; time spent on loading does not count against
            // it.
            until = DateTime.UtcNow.AddSeconds(120);
            // Index of the first report line not yet looked at. One step may add several lines,
            // and the inner loop catches up with all of them.
            int seen = 0;
            // Indexes of the checks that have run. A check runs once, on the first line that
            // matches, even if the script repeats the step.
            var done = new HashSet<int>();
            while (!driver.Finished)
            {
                Assert.True(DateTime.UtcNow < until, "the script did not finish: " + string.Join(" | ", report.TakeLast(3)));
                // The result is kept rather than acted on at once, so that lines reported in the
                // last step still reach their checks before the loop breaks.
                bool running = host.Step();
                for (; seen < report.Count; seen++)
                    for (int i = 0; i < checks.Length; i++)
                        if (!done.Contains(i) && report[seen].Contains(": " + checks[i].Step, StringComparison.Ordinal) && done.Add(i)) checks[i].Check(ar);
                if (!running) break;
            }
            // The driver's own failure comes first because it names the cause; a script that
            // stopped early would also leave checks undone.
            Assert.True(driver.Failure is null, driver.Failure);
            // Without this count, a check whose step text matches no report line would be skipped
            // silently and the test would pass.
            Assert.Equal(checks.Length, done.Count);
            after(ar);
        });
    }

    /// <summary>An object's box on the screen, x from the left and y from the top.</summary>
    private static (int X0, int Y0, int X1, int Y1) BoxOf(GameObject go)
    {
        // Taking the minimum and maximum over all four corners makes their order irrelevant.
        // Screen y grows upwards, so the top edge comes from the largest y: with a height of 960,
        // corners from 900 to 940 give Y0 = 20 and Y1 = 60.
        var c = go.rectTransform.GetScreenCorners();
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        int h = Screen.height;
        return ((int)min.X, h - (int)max.Y, (int)max.X, h - (int)min.Y);
    }

    /// <summary>
    /// Counts the pixels in the box that satisfy the test, with the right and bottom edges
    /// excluded. The box is clipped to the texture, so parts outside it add nothing and a box
    /// wholly outside gives 0.
    /// </summary>
    private static int Count(Texture2D t, (int X0, int Y0, int X1, int Y1) r, Func<Color, bool> which)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y0); y < Math.Min(t.height, r.Y1); y++)
            for (int x = Math.Max(0, r.X0); x < Math.Min(t.width, r.X1); x++)
                if (which(t.GetPixel(x, y))) n++;
        return n;
    }

    /// <summary>
    /// Area of the whole box, without the clipping that Count does. Thresholds are therefore shares
    /// of the full control: the 80 by 80 planet box has 6400 pixels, so "half" means more than
    /// 3200.
    /// </summary>
    private static int Area((int X0, int Y0, int X1, int Y1) r) => (r.X1 - r.X0) * (r.Y1 - r.Y0);

    /// <summary>The app's amber (the close button and the overlay's name).</summary>
    private static bool Amber(Color c) => Math.Abs(c.r - Look.Amber.r) < 0.06f && Math.Abs(c.g - Look.Amber.g) < 0.06f && Math.Abs(c.b - Look.Amber.b) < 0.08f;

    /// <summary>The planet: warm and saturated, nowhere on the grey desk or the printed page.</summary>
    private static bool Warm(Color c) => c.r > 0.55f && c.r - c.b > 0.3f && !Amber(c);

    /// <summary>
    /// Near white in all three colour channels; alpha is not looked at.
    /// </summary>
    private static bool White(Color c) => c.r > 0.97f && c.g > 0.97f && c.b > 0.97f;

    /// <summary>The picture is the block of the capture at (x, y) from the top left, pixel for pixel.</summary>
    private static void AssertPartOf(Texture2D picture, Texture2D capture, int x, int y)
    {
        // Compares row by row at four bytes a pixel, because the two widths may differ. For a 720
        // wide picture in a 960 wide capture at (0, 0), row 1 starts at byte 2880 of the picture
        // but at byte 3840 of the capture.
        for (int row = 0; row < picture.height; row++)
            Assert.True(picture.Pixels.AsSpan(row * picture.width * 4, picture.width * 4)
                    .SequenceEqual(capture.Pixels.AsSpan(((y + row) * capture.width + x) * 4, picture.width * 4)),
                $"row {row} of the saved picture is not the capture's");
    }

    /// <summary>
    /// The portrait and landscape layouts each carry their own ScreenShare, so the layout's name
    /// decides whose state and photo are read.
    /// </summary>
    private static ScreenShare Share(ArWorld ar, string layout) => ar.Object(layout)!.GetComponent<ScreenShare>()!;

    /// <summary>
    /// Takes two pictures in one visit to the share screen, first framed and then, after
    /// fullScreenBtn, full, and shares each before going on. The second shot must therefore get its
    /// own file and must not hand on the first again.
    /// </summary>
    [WindowFact]
    public void In_portrait_the_framed_and_the_full_picture_hold_the_planet_and_no_control_and_share_hands_on_each()
    {
        string open = Artifact("share-portrait-open.png"), taken = Artifact("share-portrait-taken.png"), full = Artifact("share-portrait-full.png");
        // Filled by the checks while the script runs and read after the window has closed.
        Texture2D? framedCapture = null, fullCapture = null;
        (int, int, int, int) close = default, log = default, shutter = default, planet = default;
        string[] files = [];
        List<string> shared = [];
        Run(null, $"""
            sim-page 1
            wait-object container_kosmos_planet 15
            wait 1
            click Share
            wait 0.3
            screenshot "{open}"
            click ScreenSavePhoto
            wait-object ButtonShare 5
            wait 0.5
            screenshot "{taken}"
            click ButtonShare
            wait 0.3
            click fullScreenBtn
            wait 0.3
            expect-no-object ScreenImage
            click ScreenSavePhoto
            wait-object ButtonShare 5
            wait 0.5
            screenshot "{full}"
            click ButtonShare
            wait 0.3
            """,
            ar =>
            {
                var album = ar.World.Album(ScreenShare.GalleryAlbum);
                // Sorting fixes which picture is files[0] and which is files[1]. "My photo 1.png"
                // becomes "share-portrait-My-photo-1.png".
                files = Directory.GetFiles(album).Order().Select(f => Artifact("share-portrait-" + Path.GetFileName(f).Replace(' ', '-'))).ToArray();
                // Sorted the same way as above, so that Zip pairs each file with the name made
                // from it. Overwriting lets a rerun replace the artifacts of an earlier one.
                foreach (var (from, to) in Directory.GetFiles(album).Order().Zip(files)) File.Copy(from, to, true);
                // Paths relative to the album reduce to the bare file name only if the shared file
                // lies directly in the album.
                shared = ar.World.Share.Shared.Select(p => Path.GetRelativePath(album, p)).ToList();
                // No file ending in .part may remain in the album once saving is over.
                Assert.Empty(Directory.GetFiles(album, "*.part", SearchOption.AllDirectories));
            },
            ("screenshot \"" + open, ar =>
            {
                // Measured before the shot, while the controls are on show. The pictures start at
                // the capture's top left corner, so these screen boxes apply to them unchanged.
                close = BoxOf(ar.Object("ButtonClose")!);
                log = BoxOf(ar.Object("Log")!);
                shutter = BoxOf(ar.Object("ScreenSavePhoto")!);
                var cam = Kovra.Engine.Rendering.Camera.main!;
                // Projects the planet's position to the screen and puts an 80 by 80 box around it.
                // The projected y counts from the bottom and is flipped to match BoxOf.
                var centre = cam.WorldToScreenPoint(ar.Object("container_kosmos_planet")!.transform.position);
                planet = ((int)centre.X - 40, Screen.height - (int)centre.Y - 40, (int)centre.X + 40, Screen.height - (int)centre.Y + 40);
            }),
            ("screenshot \"" + taken, ar =>
            {
                var share = Share(ar, "canvasGroupFoto");
                // Kept now because the same property is read again for the full picture after the
                // second shot.
                framedCapture = share.photo;
                Assert.Equal(5, share.state);
                Assert.Same(share.photo, ar.Object("ScreenImage")!.GetComponent<Kovra.Engine.UI.RawImage>()!.texture);
                // The controls the capture hid are back, the live camera gives way to the still picture.
                foreach (var name in new[] { "blackPanel", "ButtonClose", "ButtonShare", "fullScreenBtn", "lineAndTextScreen" })
                    Assert.True(ar.Object(name) is not null, name + " did not come back");
                Assert.False(ar.Object("ARCamera")!.transform.Find("CameraBackground")!.GetComponent<Kovra.Engine.Rendering.MeshRenderer>()!.enabled);
            }),
            ("screenshot \"" + full, ar => fullCapture = Share(ar, "canvasGroupFoto").photo));

        Assert.Equal(["share-portrait-My-photo-1.png", "share-portrait-My-photo-2.png"], files.Select(Path.GetFileName));
        var framed = Texture2D.LoadFile(files[0])!;
        var whole = Texture2D.LoadFile(files[1])!;
        // The frame keeps the full width and three quarters of the height: 960 * 3 / 4 = 720.
        Assert.Equal((540, 720), (framed.width, framed.height));
        Assert.Equal((540, 960), (whole.width, whole.height));
        AssertPartOf(framed, framedCapture!, 0, 0);
        AssertPartOf(whole, fullCapture!, 0, 0);

        // The counter-check for the loop below: amber fills over half of this box on the screen,
        // so its absence from the picture shows that the button was hidden and not that the box
        // was wrong.
        var live = Texture2D.LoadFile(taken)!;
        Assert.True(Count(live, close, Amber) > Area(close) / 2, "the close button does not show on the share screen");
        foreach (var (picture, name) in new[] { (framed, "framed"), (whole, "full") })
        {
            Assert.True(Count(picture, planet, Warm) > Area(planet) / 2, $"{name}: the planet is not in the picture");
            Assert.True(Count(picture, close, Amber) < Area(close) / 20, $"{name}: the close button is in the picture");
            // Unlike the controls, the overlay's name has to stay in the picture. The threshold is
            // a fixed number of pixels, not a share of the box.
            Assert.True(Count(picture, log, Amber) > 200, $"{name}: the overlay's name is not in the picture");
        }
        // White is first shown to fill the shutter's box on the screen, then to be nearly absent
        // from the same box in the picture.
        Assert.True(Count(Texture2D.LoadFile(full)!, shutter, White) > Area(shutter) / 3, "the shutter does not show on the share screen");
        Assert.True(Count(whole, shutter, White) < Area(shutter) / 10, "the shutter is in the full picture");
        // Each share handed on the one file of the picture on show, as the gallery keeps it.
        Assert.Equal(["My photo 1.png", "My photo 2.png"], shared);
    }

    /// <summary>
    /// Both layouts have buttons with the same names, such as ScreenSavePhoto and ButtonClose, so
    /// the landscape script and its lookups give the path from the root.
    /// </summary>
    private const string LandscapeLayer = "UIRootMain/canvasGroupFotoLandscape";

    /// <summary>
    /// Turns the window with F7, takes and shares one framed picture, then closes the share screen.
    /// The script itself checks that OnBackHub returns and ScreenImage is gone.
    /// </summary>
    [WindowFact]
    public void In_landscape_the_framed_picture_keeps_the_left_three_quarters_and_closing_brings_the_camera_screen_back()
    {
        string taken = Artifact("share-landscape-taken.png"), closed = Artifact("share-landscape-closed.png");
        Texture2D? capture = null;
        (int, int, int, int) close = default, shutter = default, planet = default;
        string[] files = [];
        List<string> shared = [];
        Run(null, $"""
            key F7
            wait 1
            sim-page 1
            wait-object container_kosmos_planet 15
            wait 1
            click {LandscapeLayer}/Share
            wait 0.3
            click {LandscapeLayer}/blackPanel/ScreenSavePhoto
            wait-object {LandscapeLayer}/blackPanel/shareBtn/ButtonShare 5
            wait 0.5
            screenshot "{taken}"
            click {LandscapeLayer}/blackPanel/shareBtn/ButtonShare
            wait 0.3
            click {LandscapeLayer}/ButtonClose
            wait 1
            screenshot "{closed}"
            wait-object OnBackHub 2
            expect-no-object ScreenImage
            """,
            ar =>
            {
                var album = ar.World.Album(ScreenShare.GalleryAlbum);
                files = Directory.GetFiles(album).Order().Select(f => Artifact("share-landscape-" + Path.GetFileName(f).Replace(' ', '-'))).ToArray();
                foreach (var (from, to) in Directory.GetFiles(album).Order().Zip(files)) File.Copy(from, to, true);
                shared = ar.World.Share.Shared.Select(p => Path.GetRelativePath(album, p)).ToList();
                Assert.Contains("glo_shared_landscape_left", ar.World.Analytics.Events);
                Assert.Contains("glo_on_shared_landscape", ar.World.Analytics.Events);
                // Counterpart of the portrait check, where this renderer is off behind the still
                // picture: closing has to switch the live camera image on again.
                Assert.True(ar.Object("ARCamera")!.transform.Find("CameraBackground")!.GetComponent<Kovra.Engine.Rendering.MeshRenderer>()!.enabled);
            },
            ("screenshot \"" + taken, ar =>
            {
                // Confirms that the F7 step took effect before anything is measured in landscape.
                Assert.True(Screen.width > Screen.height, "the window did not turn");
                var share = Share(ar, "canvasGroupFotoLandscape");
                capture = share.photo;
                close = BoxOf(GameObject.Find(LandscapeLayer + "/ButtonClose")!);
                shutter = BoxOf(GameObject.Find(LandscapeLayer + "/blackPanel/ScreenSavePhoto")!);
                var cam = Kovra.Engine.Rendering.Camera.main!;
                var centre = cam.WorldToScreenPoint(ar.Object("container_kosmos_planet")!.transform.position);
                planet = ((int)centre.X - 30, Screen.height - (int)centre.Y - 30, (int)centre.X + 30, Screen.height - (int)centre.Y + 30);
            }));

        Assert.Equal(["share-landscape-My-photo-1.png"], files.Select(Path.GetFileName));
        var picture = Texture2D.LoadFile(files[0])!;
        // Here the frame cuts the width and keeps the height: 960 * 3 / 4 = 720, by 540.
        Assert.Equal((capture!.width * 3 / 4, capture.height), (picture.width, picture.height));
        Assert.Equal((960, 540), (capture.width, capture.height));
        AssertPartOf(picture, capture, 0, 0);
        Assert.True(Count(picture, planet, Warm) > Area(planet) / 2, "the planet is not in the picture");
        Assert.True(Count(Texture2D.LoadFile(taken)!, close, Amber) > Area(close) / 2, "the close button does not show on the share screen");
        Assert.True(Count(picture, close, Amber) < Area(close) / 20, "the close button is in the picture");
        // The shutter stands on the quarter the frame leaves out.
        Assert.True(shutter.Item1 >= picture.width, $"the shutter {shutter} stands inside the frame");
        Assert.Equal(["My photo 1.png"], shared);
    }

    /// <summary>
    /// Makes the save fail and follows it through to the user's message, the log, the disk and the
    /// share call.
    /// </summary>
    [WindowFact]
    public void A_gallery_that_cannot_take_the_picture_says_so_leaves_no_file_and_share_hands_nothing_on()
    {
        string taken = Artifact("share-failed.png");
        string text = "";
        // Starts with a dummy entry so that the final check for an empty list passes only if the
        // callback has replaced it.
        List<string> shared = ["?"];
        string[] left = [];
        // The script waits for the failure text twice, after the shot and again after the click on
        // ButtonShare, so trying to share must also leave the message on show.
        Run(ar =>
            {
                // Where the album's folder would go there is a file: the gallery cannot make the album.
                Directory.CreateDirectory(ar.World.GalleryRoot);
                File.WriteAllText(ar.World.Album(ScreenShare.GalleryAlbum), "not a folder");
            }, $"""
            sim-page 1
            wait-object container_kosmos_planet 15
            click Share
            wait 0.3
            click ScreenSavePhoto
            wait-object ButtonShare 5
            wait-text "{ScreenShare.TextNotSaved}" 5
            screenshot "{taken}"
            click ButtonShare
            wait 0.5
            wait-text "{ScreenShare.TextNotSaved}" 1
            """,
            ar =>
            {
                shared = [.. ar.World.Share.Shared];
                // Lists files and folders at every depth, so a leftover anywhere under the gallery
                // root would show up.
                left = Directory.GetFileSystemEntries(ar.World.GalleryRoot, "*", SearchOption.AllDirectories);
                Assert.True(ar.World.Log.Contains("Saved image to gallery successfully ? False"));
                Assert.True(ar.World.Log.Contains("ScreenShare: the gallery said"));
                Assert.Null(Share(ar, "canvasGroupFoto").SavedPath);
            },
            ("screenshot \"" + taken, ar => text = ar.Object("popupSave")!.GetComponentInChildren<Kovra.Engine.UI.Text>()!.text));

        Assert.Equal(ScreenShare.TextNotSaved, text);
        Assert.Empty(shared);
        // The one entry left is the blocking file written before the start.
        Assert.Equal(["Photo"], left.Select(Path.GetFileName));
    }

    /// <summary>
    /// Uses page 2, whose video has a full-screen button of its own. It must be visible before
    /// sharing, inactive while the share screen is open and active again after closing.
    /// </summary>
    [WindowFact]
    public void The_video_effects_full_screen_button_is_kept_out_of_the_picture()
    {
        string before = Artifact("share-video-before.png");
        (int, int, int, int) button = default;
        string[] files = [];
        // The reference is kept from the first check, so the later ones can ask for the button's
        // state while it is inactive.
        GameObject? fullscreen = null;
        Run(null, $"""
            sim-page 2
            expect-log "Trackable kosmos_rocket found" 30
            wait 2
            screenshot "{before}"
            click Share
            wait 0.3
            click fullScreenBtn
            wait 0.3
            click ScreenSavePhoto
            wait-object ButtonShare 5
            wait 0.5
            click ButtonClose
            wait 0.5
            """,
            ar =>
            {
                var album = ar.World.Album(ScreenShare.GalleryAlbum);
                files = Directory.GetFiles(album).Order().Select(f => Artifact("share-video-" + Path.GetFileName(f).Replace(' ', '-'))).ToArray();
                foreach (var (from, to) in Directory.GetFiles(album).Order().Zip(files)) File.Copy(from, to, true);
                Assert.True(fullscreen!.activeSelf, "the video's full-screen button did not come back after the share screen closed");
            },
            video: true,
            ("screenshot \"" + before, ar =>
            {
                fullscreen = EngineObject.FindObjectOfType<Kovra.App.Ar.PlayTheVideo>()!.buttonFullscreen!;
                // Guards the later checks: they would mean little if the button had not been
                // showing before the share screen opened.
                Assert.True(fullscreen.activeInHierarchy);
                button = BoxOf(fullscreen);
            }),
            ("click fullScreenBtn", _ => Assert.False(fullscreen!.activeSelf, "the share screen left the video's full-screen button")));

        Assert.True(Count(Texture2D.LoadFile(before)!, button, Amber) > Area(button) / 3, $"the video's full-screen button {button} does not show");
        // Single also fails the test if the gallery holds no picture or more than one.
        var picture = Texture2D.LoadFile(files.Single())!;
        // The script chose full screen, so the picture covers the whole window and the button's
        // box cannot fall outside it by framing.
        Assert.Equal((540, 960), (picture.width, picture.height));
        Assert.True(Count(picture, button, Amber) < Area(button) / 20, "the video's full-screen button is in the picture");
    }
}
