/*
 * Drives the rocket page's PlayTheVideo through real decoding on an ArStage. xUnit builds a new
 * instance for each test, so the stage and the popup are fresh and Dispose closes the stage
 * afterwards. A test first calls Rocket, which finds the page and returns its player, and then
 * steps the host until the video reaches the wanted state. Files that a test replaces must be
 * replaced before that call.
 */
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>The rocket of "Космос для детей": a chroma-key video with its sound track, full screen, taps and a broken file.</summary>
public sealed class PlayTheVideoTests : IDisposable
{
    private readonly ArStage _s = new("kosmos", video: true);
    private readonly GameObject _popup;

    public PlayTheVideoTests()
    {
        // The help screen gets its popup before a page is found. The popup starts inactive, so
        // finding it active later proves that the error path showed it.
        var help = new GameObject("HelpScreenScript").AddComponent<HelpScreenScript>();
        _popup = GameObject.CreateUI("popupMessageInternet");
        _popup.SetActive(false);
        help.popupMessageInternet = _popup;
    }

    public void Dispose() => _s.Dispose();

    private PlayTheVideo Rocket()
    {
        // The page has to be found before its player is fetched. The search includes inactive
        // children, so a hidden player is returned too.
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
        // The earlier picture is a clone, so a later frame written into the same array still
        // counts as a difference.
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
        // The two event names spell the word differently, so the filter accepts both, and the
        // comparison also fixes their order.
        Assert.Equal(["glo_fulskreen", "glo_fullscreen_view_video"], _s.World.Analytics.Events.Where(e => e.Contains("fulskreen") || e.Contains("fullscreen")));

        // Losing the page during full screen only sets isUnload: the player object still exists
        // and the video keeps running.
        _s.Lose("kosmos_rocket");
        Assert.True(player.isUnload);
        Assert.True(player);
        Assert.True(player.vp!.isPlaying);

        // PlayFullScreen works as a toggle, and here it closes what the button opened. As isUnload
        // is set, closing also removes the player within the next frames.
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
        // The file exists but holds an HTML page, so opening it as a video fails. It is written
        // before the page is found, because that is when the player starts on it.
        File.WriteAllText(Path.Combine(_s.BookFolder, "kosmos_rocket.mp4"), "<html>502 Bad Gateway</html>");
        var player = Rocket();
        Assert.True(_s.World.Host.RunUntil(() => _popup.activeSelf, 10), "no internet message");
        Assert.True(_s.World.Log.Contains("Internet or "));
        Assert.False(_s.Loader.activeSelf);
        player.OnError();
        _s.World.Host.RunFrames(3);
        Assert.True(_popup.activeSelf);
    }

    [Fact]
    public void A_tap_on_a_surface_plays_only_the_video_it_hit()
    {
        var player = Rocket();
        var vp = player.vp!;
        Assert.True(_s.World.Host.RunUntil(() => vp.isPlaying, 10));
        // The rocket is paused first, so a tap that wrongly reached it would show up as playback.
        vp.Pause();
        var other = new GameObject("other screen");
        other.AddComponent<BoxCollider>().size = new System.Numerics.Vector3(100, 100, 0.01f);
        var otherVideo = other.AddComponent<VideoPlayer>();
        otherVideo.playOnAwake = false;
        // The other screen stands 0.3 units straight ahead of the camera, so a tap at the screen
        // centre meets its collider.
        other.transform.position = _s.CameraTransform.position + _s.CameraTransform.forward * 0.3f;
        _s.World.Host.Step();

        var centre = new System.Numerics.Vector2(_s.World.Runtime.Screen.Width / 2f, _s.World.Runtime.Screen.Height / 2f);
        var input = _s.World.Runtime.Input;
        input.SetPointer(centre);
        input.PressButton(0);
        _s.World.Host.Step();
        input.ReleaseButton(0);
        _s.World.Host.Step();
        // The logged object name proves that the tap hit the other screen; without it, a paused
        // rocket could simply mean that the tap hit nothing.
        Assert.Contains(_s.World.Log.Lines, l => l.Message == "other screen");
        Assert.False(vp.isPlaying);
    }
}
