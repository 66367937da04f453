/*
 * Plays the rocket's chroma-key video in a stage with real video decoding and checks playback,
 * full screen, a broken file and taps. The constructor adds a hidden internet popup for the player
 * to show on errors; the Rocket helper then finds the page and returns its player. Anything that
 * must be in place before loading, such as a damaged file, is set up before that helper is called.
 * The tap tests pause the video first, so that playing again can only come from the tap.
 */
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>The rocket of "Космос для детей": a chroma-key video with its sound track, full screen, taps and a broken file.</summary>
public sealed class PlayTheVideoTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the stage and its world exist when
    /// the popup is created there.
    /// </summary>
    private readonly ArStage _s = new("kosmos", video: true);
    private readonly GameObject _popup;

    public PlayTheVideoTests()
    {
        var help = new GameObject("HelpScreenScript").AddComponent<HelpScreenScript>();
        _popup = GameObject.CreateUI("popupMessageInternet");
        // Starts hidden, so finding it active later proves that an error raised it.
        _popup.SetActive(false);
        help.popupMessageInternet = _popup;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Finding the page starts the loading, so each test calls this once its files are ready.
    /// Inactive children are searched as well.
    /// </summary>
    private PlayTheVideo Rocket()
    {
        _s.Find("kosmos_rocket");
        return _s.Page("kosmos_rocket").GetComponentInChildren<PlayTheVideo>(true)!;
    }

    [Fact]
    public void The_rocket_plays_on_its_page_with_its_sound_track_and_its_picture_changes()
    {
        var player = Rocket();
        var vp = player.vp!;
        // The sound track is taken out by ffmpeg beside the decoding; on a busy machine that takes a while.
        Assert.True(_s.World.Host.RunUntil(() => vp.isPlaying && vp.frame > 2 && player.audioSource!.isPlaying, 30), "the rocket did not play with sound");
        Assert.Contains("glo_load_video", _s.World.Analytics.Events);
        Assert.Equal("sound track", player.audioSource!.clip!.name);
        var surface = vp.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Same(vp.texture, surface.mainTexture);
        Assert.StartsWith("Kovra/ChromaKey", surface.shader);
        // The rocket loops, so the picture is compared, not the frame number.
        var before = (byte[])vp.texture!.Pixels.Clone();
        Assert.True(_s.World.Host.RunUntil(() => !vp.texture.Pixels.AsSpan().SequenceEqual(before), 10), "the picture did not change");
    }

    [Fact]
    public void Full_screen_ignores_pages_meanwhile_and_a_lost_page_removes_the_video_when_it_closes()
    {
        var player = Rocket();
        _s.World.Host.RunUntil(() => player.vp!.isPlaying, 10);
        player.buttonFullscreen!.GetComponent<Button>()!.Press();
        _s.World.Host.RunFrames(2);
        Assert.True(_s.Journal.onTracking);
        // The two event names spell the word differently, so the filter accepts both; comparing
        // the sequence also fixes their order.
        Assert.Equal(["glo_fulskreen", "glo_fullscreen_view_video"], _s.World.Analytics.Events.Where(e => e.Contains("fulskreen") || e.Contains("fullscreen")));

        _s.Lose("kosmos_rocket");
        // With full screen open the loss only marks the player; the object lives and the video
        // keeps playing until the view is closed.
        Assert.True(player.isUnload);
        Assert.True(player);
        Assert.True(player.vp!.isPlaying);

        // The same method opens and closes the view. As it is open now, this call closes it and
        // carries out the removal put off at the loss.
        player.PlayFullScreen();
        _s.World.Host.RunFrames(3);
        Assert.False(player);
        Assert.False(_s.Journal.onTracking);
        Assert.Equal(ScreenOrientation.Portrait, _s.World.Runtime.Screen.Orientation);
        Assert.Contains("glo_close_fullscreen_view_video", _s.World.Analytics.Events);
    }

    [Fact]
    public void A_broken_video_shows_the_internet_message_and_a_second_error_keeps_it_up()
    {
        // Must come before the page is found, so that the player opens this text under the video's
        // name.
        File.WriteAllText(Path.Combine(_s.BookFolder, "kosmos_rocket.mp4"), "<html>502 Bad Gateway</html>");
        var player = Rocket();
        Assert.True(_s.World.Host.RunUntil(() => _popup.activeSelf, 10), "no internet message");
        Assert.True(_s.World.Log.Contains("Internet or "));
        Assert.False(_s.Loader.activeSelf);
        // A second error arriving while the message is up must leave it up, not toggle it away.
        player.OnError();
        _s.World.Host.RunFrames(3);
        Assert.True(_popup.activeSelf);
    }

    /// <summary>A point of the screen clear of the interface (the page's tip control stands in its middle).</summary>
    private System.Numerics.Vector2 ClearPoint()
    {
        var screen = _s.World.Runtime.Screen;
        // Tries 15 points, the middle height first and x = 0.5, 0.3, 0.7 at each height, and takes
        // the first that no interface element covers. First throws if all are covered, so a test
        // cannot go on with a bad point.
        return new[] { 0.5f, 0.3f, 0.7f, 0.2f, 0.8f }.SelectMany(y => new[] { 0.5f, 0.3f, 0.7f }.Select(x => new System.Numerics.Vector2(screen.Width * x, screen.Height * y)))
            .First(p => _s.World.Runtime.Events.Raycast(p) is null);
    }

    [Fact]
    public void A_tap_on_a_surface_plays_only_the_video_it_hit()
    {
        var player = Rocket();
        var vp = player.vp!;
        Assert.True(_s.World.Host.RunUntil(() => vp.isPlaying, 10));
        vp.Pause();
        var point = ClearPoint();
        var ray = Kovra.Engine.Rendering.Camera.main!.ScreenPointToRay(point);
        var other = new GameObject("other screen");
        other.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(100, 100, 0.01f);
        var otherVideo = other.AddComponent<VideoPlayer>();
        otherVideo.playOnAwake = false;
        // Put 0.3 along the tap's own ray and turned like the camera, the wide thin box is sure to
        // be hit by the tap.
        other.transform.position = ray.origin + ray.direction * 0.3f;
        other.transform.rotation = _s.CameraTransform.rotation;
        _s.World.Host.Step();

        var input = _s.World.Runtime.Input;
        input.SetPointer(point);
        input.PressButton(0);
        _s.World.Host.Step();
        input.ReleaseButton(0);
        _s.World.Host.Step();
        // The logged name proves that the tap reached the other surface. Without it, the paused
        // rocket could just mean that the tap hit nothing.
        Assert.Contains(_s.World.Log.Lines, l => l.Message == "other screen");
        Assert.False(vp.isPlaying);
    }

    [Fact]
    public void A_tap_on_a_button_over_the_video_is_the_buttons_and_does_not_play_it()
    {
        var player = Rocket();
        var vp = player.vp!;
        Assert.True(_s.World.Host.RunUntil(() => vp.isPlaying, 10));
        vp.Pause();
        // The rocket's surface close before the camera, under a point clear of the page's own interface.
        var centre = ClearPoint();
        var ray = Kovra.Engine.Rendering.Camera.main!.ScreenPointToRay(centre);
        vp.transform.position = ray.origin + ray.direction * 0.3f;
        vp.transform.rotation = _s.CameraTransform.rotation;
        _s.World.Host.Step();
        // A popup's close button over the whole screen, the rocket's surface behind it.
        var canvas = Kovra.App.SceneBuilders.UiKit.Canvas("popup canvas", sortingOrder: 10);
        int clicks = 0;
        var close = Kovra.App.SceneBuilders.UiKit.Button(canvas.transform, "close", "Закрыть", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(6000, 6000), Kovra.Engine.Media.Color.white, Kovra.Engine.Media.Color.black, Kovra.App.SceneBuilders.Sprites.Rounded(48));
        // As the internet popup's close button does: the click hides the panel, so nothing covers the surface when the finger lifts.
        close.onClick.AddListener(close, _ =>
        {
            clicks++;
            canvas.SetActive(false);
        });
        _s.World.Host.Step();
        // Checks the premise: the ray through the button does meet the rocket's surface. Otherwise
        // the test would pass even if taps went through buttons.
        Assert.True(Physics.Raycast(ray, out var hit, 6000f) && ReferenceEquals(hit.collider.GetComponent<VideoPlayer>(), vp),
            "the rocket's surface is not behind the button");

        var input = _s.World.Runtime.Input;
        input.SetPointer(centre);
        input.PressButton(0);
        _s.World.Host.Step();
        input.ReleaseButton(0);
        // The click has already hidden the panel, so these frames would expose a player that looks
        // for covering interface only after the release.
        _s.World.Host.RunFrames(3);
        Assert.Equal(1, clicks);
        Assert.False(canvas.activeSelf);
        Assert.False(vp.isPlaying, "the tap on the button played the video behind it");

        // The pointer has not moved and the panel is gone, so the same tap now reaches the surface
        // and must start the video.
        input.PressButton(0);
        _s.World.Host.Step();
        input.ReleaseButton(0);
        _s.World.Host.RunFrames(3);
        Assert.True(vp.isPlaying, "a tap on the surface itself does not play it");
    }
}
