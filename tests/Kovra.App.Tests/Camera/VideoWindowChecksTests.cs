/*
 * Drives the app's AR screen with text scripts and judges the outcome from live objects and from
 * the pixels of saved screenshots. A test opens a BookScreen inside WindowThread.Run and hands its
 * Run a script, mostly with checks keyed by the beginning of a step, so live state is examined at
 * a chosen moment. Values needed afterwards, such as the video's area or a file's path, leave the
 * delegate in locals declared before it. Only then are the screenshots loaded and measured by
 * Count, Differing and Alike, with AreaOf supplying the rectangle.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Catalogue;
using Kovra.App.Hub;
using Kovra.App.SceneBuilders;
using Kovra.App.Shell;
using Kovra.App.Tests.Hub;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.AR;
using Kovra.Engine.Automation;
using Kovra.Engine.Desktop;
using Kovra.Engine.Desktop.AR;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using static Kovra.App.Tests.Support.Artifacts;

namespace Kovra.App.Tests.Camera;

/// <summary>
/// What a reader sees of videos on the AR screen, as automation scripts in a real window (under
/// Xvfb when there is no desktop) with the desk simulator and the book downloaded: the rocket
/// playing on its page with its green keyed out, in portrait and landscape; the fox kept in
/// front of the camera when its page goes and put back when it returns. The screenshots are
/// kept beside the test binaries as "artifacts/video-*.png".
/// </summary>
[Collection("window")]
public sealed class VideoWindowChecksTests
{
    /// <summary>Where a quad stands on the screenshot (x from the left, y from the top), its middle part, clear of its blended edges.</summary>
    private static (int X0, int Y0, int X1, int Y1) AreaOf(GameObject quad, int screenHeight, float keep = 0.8f)
    {
        var cam = Kovra.Engine.Rendering.Camera.main!;
        // The corners are taken in the quad's own space, where it spans -0.5 to 0.5, so a keep of
        // 0.8 gives points at ±0.4. Going through the transform and the camera makes the result
        // follow the quad's tilt and distance.
        var points = new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }
            .Select(c => cam.WorldToScreenPoint(quad.transform.TransformPoint(new Vector3(c.Item1 * keep / 2, c.Item2 * keep / 2, 0))))
            .ToArray();
        // Screen points count y from the bottom but the rectangle counts it from the top, so the
        // highest point gives the first row. On a screen 1000 high, points from y 200 to 700
        // become rows 300 to 800. A tilted quad yields the upright box around its four points.
        return ((int)points.Min(p => p.X), screenHeight - (int)points.Max(p => p.Y), (int)points.Max(p => p.X), screenHeight - (int)points.Min(p => p.Y));
    }

    /// <summary>
    /// The rectangle excludes its right and bottom limits and is clamped to the texture, so parts
    /// off the screen are skipped and an empty area gives 0.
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
    /// A pixel differs when its red, green and blue changes add up to more than 0.3: 0.2 in two
    /// channels counts, 0.1 in one does not. Alpha is ignored. Only the first picture's size limits
    /// the loop, so both must have the same size.
    /// </summary>
    private static int Differing(Texture2D a, Texture2D b, (int X0, int Y0, int X1, int Y1) r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y0); y < Math.Min(a.height, r.Y1); y++)
            for (int x = Math.Max(0, r.X0); x < Math.Min(a.width, r.X1); x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 0.3f) n++;
            }
        return n;
    }

    /// <summary>
    /// Matches only strong key colour: (0.1, 0.9, 0.1) counts, while (0.3, 0.9, 0.1) is already too
    /// mixed with red. Soft tints at the edge of the keyed picture therefore pass.
    /// </summary>
    private static bool PureGreen(Color c) => c.g > 0.8f && c.r < 0.25f && c.b < 0.25f;

    /// <summary>The rocket's exhaust flame, pink: a colour of the video, found nowhere on the printed page.</summary>
    private static bool Flame(Color c) => c.r > 0.7f && c.b > 0.6f && c.g < 0.6f;

    [WindowFact]
    public void The_rocket_plays_on_its_page_with_the_green_keyed_out_in_portrait_and_landscape()
    {
        string a = Artifact("video-rocket-1.png"), b = Artifact("video-rocket-2.png"), c = Artifact("video-rocket-landscape-1.png"), d = Artifact("video-rocket-landscape-2.png");
        (int, int, int, int) portrait = default, landscape = default;
        // The two areas are filled in by the checks while the window is alive, because they need
        // the live camera and quad. The pixel work below reads them after the run.
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("kosmos");
            VideoPlayer? vp = null;
            s.Run($"""
                sim-page 2
                expect-log "Trackable kosmos_rocket found" 30
                wait 2
                expect-event glo_load_video
                screenshot "{a}"
                wait 1
                screenshot "{b}"
                key F8
                wait 2
                screenshot "{c}"
                wait 1
                screenshot "{d}"
                """,
                ("screenshot \"" + b, () =>
                {
                    vp = EngineObject.FindObjectOfType<PlayTheVideo>()!.vp!;
                    Assert.True(vp.isPlaying);
                    // Measured once per orientation, at the second screenshot, and applied to the
                    // first one as well, which relies on the page and camera standing still for
                    // the second between them.
                    portrait = AreaOf(vp.gameObject, s.World.Runtime.Screen.Height);
                }),
                ("screenshot \"" + d, () =>
                {
                    Assert.True(s.World.Runtime.Screen.Width > s.World.Runtime.Screen.Height, "the window did not turn");
                    Assert.True(vp!.isPlaying);
                    // The turn changes both the projection and the screen height used to flip y,
                    // so the portrait rectangle cannot be reused here.
                    landscape = AreaOf(vp.gameObject, s.World.Runtime.Screen.Height);
                }));
        });

        foreach (var (first, second, area, name) in new[] { (a, b, portrait, "portrait"), (c, d, landscape, "landscape") })
        {
            var one = Texture2D.LoadFile(first)!;
            var two = Texture2D.LoadFile(second)!;
            int pixels = (area.Item3 - area.Item1) * (area.Item4 - area.Item2);
            // The size is checked first because an empty or tiny area would contain no green and
            // pass the next checks without proving anything. An area of 200 by 100 is exactly
            // 20000 and still fails.
            Assert.True(pixels > 20000, $"{name}: the video's area is only {area}");
            Assert.Equal(0, Count(one, area, PureGreen));
            Assert.Equal(0, Count(two, area, PureGreen));
            // The absence of green could also mean that no video is drawn. Finding the flame's
            // colour inside the area shows that the picture is really there.
            Assert.True(Count(one, area, Flame) > 100, $"{name}: the video's flame does not show on the page");
            Assert.True(Differing(one, two, area) > 300, $"{name}: the picture did not move in a second");
        }
    }

    /// <summary>
    /// The fox is followed by object identity as well as by colour: the references taken on the
    /// page are compared after it is lost and again after it is found, so a copy put in its place
    /// would fail.
    /// </summary>
    [WindowFact]
    public void The_fox_leaves_with_its_page_for_the_front_of_the_camera_with_delete_and_comes_back_with_it()
    {
        string onPage = Artifact("video-fox-page.png"), kept = Artifact("video-fox-kept.png"), back = Artifact("video-fox-back.png"), keptLandscape = Artifact("video-fox-kept-landscape.png");
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest");
            MarkerManager? manager = null;
            GameObject? fox = null;
            Transform? page = null;
            s.Run($"""
                sim-page 2
                expect-log "Trackable forest_fox found" 30
                wait 2
                expect-no-object uiDeleteGO
                screenshot "{onPage}"
                sim-page 0
                expect-log "Trackable forest_fox lost" 30
                wait-object uiDeleteGO 10
                wait 1
                screenshot "{kept}"
                key F8
                wait 1
                wait-object uiDeleteGO 2
                screenshot "{keptLandscape}"
                key F7
                wait 1
                sim-page 2
                wait 3
                screenshot "{back}"
                expect-no-object uiDeleteGO
                """,
                ("screenshot \"" + onPage, () =>
                {
                    // These references must be taken while the page is still tracked, since the
                    // later checks compare the fox's parent with the camera first and then with
                    // this same page.
                    manager = EngineObject.FindObjectOfType<MarkerManager>()!;
                    fox = manager.stabilizationGO!;
                    page = fox.transform.parent!;
                    Assert.Equal("forest_fox", page.gameObject.name);
                    Assert.NotNull(fox.GetComponentInChildren<VideoPlayerHelper>(true));
                }),
                ("screenshot \"" + kept, () =>
                {
                    var cam = Kovra.Engine.Rendering.Camera.main!.transform;
                    Assert.Same(cam, fox!.transform.parent);
                    Assert.True(fox.activeInHierarchy);
                    // The surface faces the viewer, not its edge.
                    var surface = fox.GetComponentInChildren<VideoPlayer>(true)!.transform;
                    // The dot product of two unit vectors is the cosine of the angle between them:
                    // 1 or -1 when the surface is square to the view, 0 when it is edge-on. The
                    // sign is dropped because either direction along the axis will do, and 0.9
                    // allows a turn of about 25 degrees.
                    float facing = Vector3.Dot(Vector3.Normalize(surface.TransformDirection(Vector3.UnitZ)), Vector3.Normalize(cam.TransformDirection(Vector3.UnitZ)));
                    Assert.True(Math.Abs(facing) > 0.9f, $"the kept fox is turned {facing:0.00} to the camera");
                }),
                ("screenshot \"" + back, () =>
                {
                    Assert.Same(page, fox!.transform.parent);
                    Assert.Same(fox, manager!.stabilizationGO);
                }));
        });
        // The fox's coat shows large in front of the camera, in both orientations, as it did on its page.
        foreach (var shot in new[] { onPage, kept, keptLandscape, back })
        {
            var t = Texture2D.LoadFile(shot)!;
            // The whole screenshot is counted because the fox stands in a different place in each
            // one. The limits select a saturated orange, for example (0.9, 0.4, 0.1).
            int coat = Count(t, (0, 0, t.width, t.height), c => c.r > 0.8f && c.g > 0.25f && c.g < 0.55f && c.b < 0.3f);
            Assert.True(coat > 3000, $"{Path.GetFileName(shot)}: {coat} pixels of the fox's coat");
        }
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Under_the_fox_s_controls_bar_the_screen_s_bottom_buttons_take_their_clicks(bool landscape)
    {
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest");
            GameObject? bar = null;
            // In portrait the first interpolation is empty and leaves a blank line at the top of
            // the script. The bar is checked at the delete click, when the lost fox is already
            // held before the camera.
            s.Run($"""
                {(landscape ? "key F8" : "")}
                wait 0.5
                sim-page 2
                expect-log "Trackable forest_fox found" 30
                wait 1
                sim-page 0
                expect-log "Trackable forest_fox lost" 30
                wait-object uiDeleteGO 10
                wait 1
                click uiDeleteGO
                wait 0.3
                expect-no-object uiDeleteGO
                """,
                ("click uiDeleteGO", () =>
                {
                    bar = s.World.Runtime.AllObjects(true).FirstOrDefault(g => g.name == "controls" && g.activeInHierarchy);
                    Assert.True(bar is not null, "the fox's controls bar is not showing");
                    // The support button on the other side is what a click at its middle reaches, too.
                    var support = s.World.Runtime.AllObjects(true).First(g => g.name == "buttonSupport");
                    // The button is switched on here so that the raycast has an active target to
                    // reach, whatever state the screen left it in.
                    support.SetActive(true);
                    var c = support.rectTransform.GetScreenCorners();
                    // Corners 0 and 2 lie diagonally opposite, so their average is the button's
                    // middle: (100, 20) and (180, 60) give (140, 40). The hit may be a graphic
                    // nested in the button, hence the test on ancestry and not on the object
                    // itself.
                    var hit = s.World.Runtime.Events.Raycast((c[0] + c[2]) / 2);
                    Assert.True(hit is not null && hit.transform.IsChildOf(support.transform), $"the support button is covered by {hit?.name ?? "nothing"}");
                }));
            // Deleting must also make the manager let go of the fox, not merely hide the button.
            Assert.Null(MarkerManager.Instance!.stabilizationGO);
        });
    }

    /// <summary>Pixels of the area that two screenshots show alike (within the camera's noise).</summary>
    private static int Alike(Texture2D a, Texture2D b, (int X0, int Y0, int X1, int Y1) r)
    {
        // This is not the complement of Differing: a summed change between 0.12 and 0.3 is counted
        // by neither, which leaves a margin between noise and real movement.
        int n = 0;
        for (int y = Math.Max(0, r.Y0); y < Math.Min(a.height, r.Y1); y++)
            for (int x = Math.Max(0, r.X0); x < Math.Min(a.width, r.X1); x++)
            {
                Color p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) < 0.12f) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_fox_shows_its_page_through_waits_for_a_chapter_and_chapter_two_plays_from_00_02_to_00_04_at_the_files_rate()
    {
        string paused = Artifact("video-fox-chapters.png"), bare = Artifact("video-fox-hidden.png"), ended = Artifact("video-fox-chapter-2-end.png");
        (int, int, int, int) area = default;
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest");
            VideoPlayerHelper? helper = null;
            VideoPlayer? vp = null;
            // The wait-frames steps use different counts, 2, 1 and 3, so that each check's key
            // picks out its own step. The fox is hidden only after the first screenshot and shown
            // again before chapter 2 is clicked, and the half-second waits let the screen redraw
            // in between.
            s.Run($"""
                sim-page 2
                expect-log "Trackable forest_fox found" 30
                wait 2
                screenshot "{paused}"
                wait-frames 2
                wait 0.5
                screenshot "{bare}"
                wait-frames 1
                wait 0.5
                click-text "2"
                wait-text "00:02" 2
                wait-frames 3
                wait-text "00:03" 5
                wait-text "00:04" 5
                wait 1
                screenshot "{ended}"
                """,
                ("screenshot \"" + paused, () =>
                {
                    helper = EngineObject.FindObjectOfType<VideoPlayerHelper>()!;
                    vp = helper.vp!;
                    Assert.True(helper.isOpacity);
                    Assert.False(vp.isPlaying, "the chaptered fox plays before a chapter is pressed");
                    // At 15 frames a second the 90 frames last 6 seconds, so chapter 2, from 00:02
                    // to 00:04, covers frames 30 to 60. The ranges checked below rest on these
                    // figures.
                    Assert.Equal((15f, 90L), (vp.frameRate, vp.frameCount));
                    // Only active buttons are gathered, so a spare hidden one would not upset the
                    // expected labels. The loop after it makes sure each label can also be found
                    // as visible text.
                    var labels = helper.panelBtn!.GetComponentsInChildren<VideoButtonPlay>(false).Select(c => c.GetComponentInChildren<Kovra.Engine.UI.Text>(true)!.text).ToArray();
                    Assert.Equal(new[] { "1", "2", "3" }, labels);
                    foreach (var label in labels) Assert.NotNull(ScriptDriver.FindVisibleText(s.World.Runtime, label));
                    area = AreaOf(vp.gameObject, s.World.Runtime.Screen.Height);
                }),
                // The same picture without the fox: where it is clear, the page is what shows.
                ("wait-frames 2", () => { vp!.gameObject.SetActive(false); }),
                ("wait-frames 1", () => { vp!.gameObject.SetActive(true); }),
                ("wait-frames 3", () =>
                {
                    Assert.True(vp!.isPlaying, "chapter 2 does not play");
                    // Second 2 begins at frame 30. The text wait and the frames after it take time
                    // while the video runs, so up to 6 frames, or 0.4 seconds, are allowed.
                    Assert.InRange(vp.frame, 30, 36);
                    Assert.Equal("00:02", helper!.textVideoplay!.text);
                }),
                ("screenshot \"" + ended, () =>
                {
                    Assert.False(vp!.isPlaying, "chapter 2 did not pause at its end");
                    // The end at 4 seconds is frame 60, with up to 3 frames of overrun tolerated
                    // before the pause takes hold.
                    Assert.InRange(vp.frame, 60, 63);
                    Assert.Equal("00:04", helper!.textVideoplay!.text);
                    // The time text is the frame shown at the file's 15 frames a second.
                    Assert.Equal(VideoTimeText.Of(vp.frame / 15.0), helper.textVideoplay.text);
                    // The small addition guards against rounding: frame 61 is at 4.0666… seconds,
                    // and multiplying that by 15 may land just under 61, which Floor would turn
                    // into 60.
                    Assert.Equal(vp.frame, (long)Math.Floor(vp.time * 15 + 1e-6));
                }));
        });

        var withFox = Texture2D.LoadFile(paused)!;
        var without = Texture2D.LoadFile(bare)!;
        var end = Texture2D.LoadFile(ended)!;
        int pixels = (area.Item3 - area.Item1) * (area.Item4 - area.Item2);
        Assert.True(pixels > 20000, $"the fox's area is only {area}");
        int alike = Alike(withFox, without, area);
        // Pixels that look the same with and without the fox are those where the page is seen.
        // More than a fifth must be so, and the next check demands enough changed pixels to prove
        // that the fox itself is drawn.
        Assert.True(alike > pixels / 5, $"the page shows through {alike} of the fox's {pixels} pixels");
        Assert.True(pixels - alike > 3000, $"the fox covers only {pixels - alike} of its {pixels} pixels");
        Assert.True(Differing(withFox, end, area) > 300, "chapter 2 ended on the picture it started from");
    }

    [WindowFact]
    public void Saving_the_fox_shows_both_texts_and_keeps_my_video_in_the_album_and_its_copy_that_share_hands_to_the_opener()
    {
        using var dir = new TempDir();
        // Spaces and '#' in every path: each is handed on as one argument, as it is.
        var data = Path.Combine(dir.Path, "data dir #1");
        var gallery = Path.Combine(dir.Path, "my pictures");
        var opener = Path.Combine(dir.Path, "opener.sh");
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" >> \"$0.args\"\n");
        // Unix needs the execute bit to start the script, while SetUnixFileMode throws on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        string saving = Artifact("video-save-saving.png"), saved = Artifact("video-save-saved.png");
        string video = "", copy = Path.Combine(data, "forest_fox.mp4");
        WindowThread.Run(() =>
        {
            using var s = new BookScreen("forest", new Dictionary<string, string?> { ["Gallery:Folder"] = gallery, ["Share:Opener"] = opener },
                // The fox without chapters: the plain player, with save and share.
                edit: book => book.Bundles.Single(b => b.alias == "forest_fox").parametrObject = "", dataDir: data);
            // Share is clicked twice: before saving, when it must only ask for the video to be
            // saved, and after, when it must start the opener. The check at the save click falls
            // between the two.
            s.Run($"""
                sim-page 2
                expect-log "Trackable forest_fox found" 30
                wait-object OnSaveVideo 10
                wait 1
                click OnShareContent
                wait-text "Сначала сохраните видео" 3
                click OnSaveVideo
                wait-text "Видео начало скачиваться!" 3
                screenshot "{saving}"
                wait-text "Видео сохранено в галерею" 20
                wait 1.5
                screenshot "{saved}"
                expect-file forest_fox.mp4
                wait 3
                click OnShareContent
                wait 1
                """,
                ("click OnSaveVideo", () =>
                {
                    Assert.False(File.Exists(opener + ".args"), "share opened a video that was not saved");
                    Assert.False(Directory.Exists(Path.Combine(gallery, "Video")));
                    // The player's source path is noted while the player still exists, as the
                    // files are compared byte by byte after the window's work is done.
                    video = EngineObject.FindObjectOfType<VideoPlayerHelper>()!.vp!.url;
                }));
        });

        var original = File.ReadAllBytes(video);
        Assert.Equal(original, File.ReadAllBytes(Path.Combine(gallery, "Video", "My video 1.mp4")));
        Assert.Single(Directory.GetFiles(Path.Combine(gallery, "Video")));
        Assert.Equal(original, File.ReadAllBytes(copy));
        // The opener runs as a separate process, so its file may appear after the script has
        // ended. It is polled every 50 milliseconds for up to 10 seconds.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(opener + ".args") && DateTime.UtcNow < until) Thread.Sleep(50);
        // Because the opener appends, exactly two lines also prove that it was started only once.
        Assert.Equal(["1", copy], File.ReadAllLines(opener + ".args"));
    }

    [WindowFact]
    public void A_broken_video_shows_the_internet_popup_and_the_screen_goes_on_to_the_next_page()
    {
        string popup = Artifact("video-broken-popup.png"), after = Artifact("video-broken-after.png");
        WindowThread.Run(() =>
        {
            // What a proxy leaves when it answers a download with its error page.
            using var s = new BookScreen("kosmos", prepare: folder => File.WriteAllText(Path.Combine(folder, "kosmos_rocket.mp4"), "<html>502 Bad Gateway</html>"));
            // The script's own steps are the assertions here, and the screenshots are kept only
            // for viewing. The popup must close on a click before page 1 is laid down, so the
            // planet's appearance shows that tracking carried on after the failure.
            s.Run($"""
                sim-page 2
                expect-log "Trackable kosmos_rocket found" 30
                wait-object popupMessageInternet 15
                wait-text "Нет подключения к интернету" 2
                expect-log "cannot be played"
                wait 1
                screenshot "{popup}"
                click OnPopupInternet
                wait 0.5
                expect-no-object popupMessageInternet
                sim-page 1
                wait-object container_kosmos_planet 15
                wait 1
                screenshot "{after}"
                """);
        });
    }
}
