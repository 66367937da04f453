/*
 * Opens the owl's tips one kind at a time and checks the player behind each: sound, picture, head
 * animation and video. A test builds its stage through the Stage helper, removes a file first if
 * it needs one missing, finds the owl's page, and then clicks either the tip itself or its screen
 * control. The same click closes the tip again. Frames are run for set times so that slider values
 * and head angles can be compared with the time that has passed.
 */
using ArLib;
using Kovra.App.Ar;
using Kovra.App.Hub;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>
/// What the owl's tips open, with the sample book's own files: the sound player and its slider,
/// the picture and its full-screen view, the owl turning its head forwards and back, and the
/// video; and what a missing file does.
/// </summary>
public sealed class TipPlayerTests : IDisposable
{
    private ArStage? _stage;

    /// <summary>
    /// Does nothing if a test failed before creating its stage.
    /// </summary>
    public void Dispose() => _stage?.Dispose();

    /// <summary>
    /// Meant to be called once in a test: a second call would replace the reference, and only the
    /// later stage would be disposed.
    /// </summary>
    private ArStage Stage(bool video = false)
    {
        _stage = new ArStage("forest", video, screenTips: true);
        return _stage;
    }

    /// <summary>
    /// Single throws unless exactly one tip of the type exists, so this also guards against a
    /// doubled set of tips.
    /// </summary>
    private static TipsObject Tip(TypeTips type) => EngineObject.FindObjectsOfType<TipsObject>().Single(t => t.type == type);

    private static TipsUI Control(TypeTips type) => EngineObject.FindObjectsOfType<TipsUI>().Single(u => u.obj!.type == type);

    /// <summary>
    /// Builds the name from kind, number and extension: Audio, 2 and .mp3 give
    /// content_points/Audio_forest_owl2.mp3.
    /// </summary>
    private static string PointFile(ArStage s, string kind, int id, string ext) => s.World.Data($"content_points/{kind}_forest_owl{id}{ext}");

    [Fact]
    public void The_sound_tip_plays_its_file_the_slider_follows_and_a_move_of_the_slider_seeks()
    {
        var s = Stage();
        s.Find("forest_owl");
        var control = Control(TypeTips.AUDIO);
        control.OnClick();
        var player = control.obj!.audio!.GetComponentInChildren<AudioController>()!;
        Assert.True(s.World.RunUntil(() => player.audio!.isPlaying, 10), "the sound did not play");
        Assert.Equal(PointFile(s, "Audio", 2, ".mp3"), player.audio!.clip!.FilePath);
        // The slider's maximum is the clip's length, so its value counts seconds and can be
        // compared directly with the playing time.
        Assert.Equal(player.audio.clip.length, player.slider!.maxValue);
        Assert.InRange(player.slider.maxValue, 1.5f, 2.5f);
        Assert.Same(player.pauseSprite, player.playStopButton!.sprite);

        s.World.Host.RunFor(0.5f);
        Assert.InRange(player.slider.value, 0.3f, 0.7f);
        // Following is switched off first, so that playback does not pull the handle away while it
        // is held.
        player.MoveOff();
        Assert.False(player.move, "the slider stops following while held");
        // Setting the value does two things: it seeks the sound to 1.5 s and turns following on
        // again.
        player.slider.value = 1.5f;
        Assert.InRange(player.audio.time, 1.45f, 1.55f);
        Assert.True(player.move, "and follows again once moved");
        Assert.Contains(s.World.Log.Lines, l => l.Message == "move");

        player.PlayPause();
        Assert.False(player.audio.isPlaying);
        Assert.Same(player.playSprite, player.playStopButton.sprite);
        player.PlayPause();
        Assert.True(player.audio.isPlaying);

        control.OnClick();
        Assert.False(player.audio.isPlaying, "closing the tip stops its sound");
        Assert.Equal(0, player.slider.value);
        Assert.False(control.obj.audio.activeSelf);
    }

    [Fact]
    public void A_sound_tip_whose_file_is_missing_says_so_once_and_does_not_try_again_every_frame()
    {
        var s = Stage();
        // Deleted before the page is found, so nothing can have loaded the sound earlier.
        File.Delete(PointFile(s, "Audio", 2, ".mp3"));
        s.Find("forest_owl");
        Control(TypeTips.AUDIO).OnClick();
        Assert.True(s.World.RunUntil(() => s.World.Log.Contains("Did not work"), 10));
        // A retry in each frame would have added up to 60 more messages, which the single match
        // below rules out.
        s.World.Host.RunFrames(60);
        Assert.Single(s.World.Log.Lines, l => l.Message == "Did not work");
        Assert.DoesNotContain(s.World.Log.Lines, l => l.Type is LogType.Exception);
    }

    [Fact]
    public void The_photo_tip_shows_its_picture_and_its_full_screen_view_turns_freely_and_pauses_page_finding()
    {
        var s = Stage();
        s.Find("forest_owl");
        var tip = Tip(TypeTips.PHOTO);
        tip.OnClick();
        s.World.Host.Step();
        var viewer = tip.photo!.GetComponentInChildren<PhotoController>()!;
        Assert.Equal(PointFile(s, "Image", 3, ".jpg"), viewer.pathImage);
        var shown = viewer.imageStart!.sprite!.texture;
        Assert.Equal((600, 400), (shown.width, shown.height));
        // 600 / 400 = 1.5: the fitter takes the picture's own proportions.
        Assert.Equal(1.5f, viewer.imageStart.GetComponent<AspectRatioFitter>()!.aspectRatio, 3);
        Assert.False(viewer.fullScreen!.activeSelf);

        // The device is turned before the view opens, because the logged event names the
        // orientation at that moment.
        s.World.Runtime.Screen.Device = DeviceOrientation.LandscapeLeft;
        viewer.PlayFullScreen();
        Assert.True(viewer.fullScreen.activeInHierarchy);
        Assert.True(JournalManager.instance!.onTracking, "found pages wait while the view is open");
        Assert.Contains("glo_fulskreen_landscape_left", s.World.Analytics.Events);
        s.World.Host.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, s.World.Runtime.Screen.Orientation);
        Assert.True(s.World.Runtime.Screen.AutoRotation, "the view turns with the device");
        Assert.Same(shown, viewer.imageFull!.sprite!.texture);

        // The same call closes the open view. Page finding resumes at once, while the screen's
        // orientation is checked only after a frame.
        viewer.PlayFullScreen();
        Assert.False(viewer.fullScreen.activeSelf);
        Assert.False(JournalManager.instance.onTracking);
        Assert.Equal("glo_close_fullscreen_view_video", s.World.Analytics.Events[^1]);
        s.World.Host.Step();
        Assert.Equal(ScreenOrientation.Portrait, s.World.Runtime.Screen.Orientation);
        Assert.False(s.World.Runtime.Screen.AutoRotation);
        // Opening the picture logs its orientation event, not the one that opening a video logs,
        // although both views share the closing event.
        Assert.DoesNotContain("glo_fullscreen_view_video", s.World.Analytics.Events);
    }

    [Fact]
    public void A_photo_tip_whose_picture_is_missing_opens_empty()
    {
        var s = Stage();
        File.Delete(PointFile(s, "Image", 3, ".jpg"));
        s.Find("forest_owl");
        var tip = Tip(TypeTips.PHOTO);
        tip.OnClick();
        s.World.Host.RunFrames(3);
        Assert.True(tip.photo!.activeSelf);
        Assert.Null(tip.photo.GetComponentInChildren<PhotoController>()!.imageStart!.sprite);
        Assert.DoesNotContain(s.World.Log.Lines, l => l.Type is LogType.Exception or LogType.Error);
    }

    private static Transform Head(ArStage s) => s.Page("forest_owl").GetComponentsInChildren<Transform>(true).Single(t => t.gameObject.name == "head");

    /// <summary>
    /// Callers that check the angle's size take its absolute value, since a half turn can read as
    /// 180 or as -180.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.ToEuler(t.localRotation).Y;

    [Fact]
    public void The_animation_tip_turns_the_owls_head_forwards_and_closing_it_turns_it_back()
    {
        var s = Stage();
        s.Find("forest_owl");
        var control = Control(TypeTips.ANIMATION);
        control.OnClick();
        var player = control.obj!.animation!.GetComponentInChildren<AnimationController>()!;
        Assert.Equal(1, player.animationBufer);
        Assert.Equal(SliderDirection.LeftToRight, player.slider!.direction);
        Assert.Equal("on", player.animator!.currentState);
        Assert.False(player.playAnimation!.enabled, "only the other direction's button shows");
        Assert.True(player.reverseAnimation!.enabled);

        // One second is half of the 2 s animation, so the slider stands near 1 and the head near
        // 90 degrees, with a margin on both sides.
        s.World.Host.RunFor(1f);
        Assert.InRange(player.slider.value, 0.8f, 1.2f);
        Assert.InRange(Math.Abs(Yaw(Head(s))), 70, 110);
        // 2.5 s in all, past the end, so slider and head must stop at their limits and not wrap
        // round.
        s.World.Host.RunFor(1.5f);
        Assert.Equal(player.slider.maxValue, player.slider.value);
        Assert.Equal(2f, player.slider.maxValue);
        Assert.True(player.continueAnimation, "at the end the control is idle");
        Assert.InRange(Math.Abs(Yaw(Head(s))), 179, 181);

        control.OnClick();
        Assert.Equal("off", player.animator.currentState);
        Assert.Equal(SliderDirection.RightToLeft, player.slider.direction);
        // Longer than the 2 s the way back takes, so the head has come to rest at its starting
        // angle.
        s.World.Host.RunFor(2.5f);
        Assert.InRange(Math.Abs(Yaw(Head(s))), 0, 1);
    }

    [Fact]
    public void A_paused_animation_refuses_the_other_direction_and_goes_on_in_its_own()
    {
        var s = Stage();
        s.Find("forest_owl");
        Control(TypeTips.ANIMATION).OnClick();
        var player = Control(TypeTips.ANIMATION).obj!.animation!.GetComponentInChildren<AnimationController>()!;
        s.World.Host.RunFor(0.5f);
        // Passing the direction that is already playing pauses it; passing it once more below
        // resumes it.
        player.PlayPauseButton(1);
        Assert.True(player.pausedAnimation);
        Assert.Equal(0, player.animator!.speed);
        float held = Yaw(Head(s));
        s.World.Host.RunFor(0.5f);
        Assert.Equal(held, Yaw(Head(s)), 3);

        // While paused, a request for the other direction changes neither the state nor the stored
        // direction.
        player.PlayPauseButton(2);
        Assert.Equal("on", player.animator.currentState);
        Assert.Equal(1, player.animationBufer);

        player.PlayPauseButton(1);
        Assert.False(player.pausedAnimation);
        Assert.Equal(1, player.animator.speed);
        s.World.Host.RunFor(0.5f);
        // Half a second at about 90 degrees a second adds roughly 45, so 20 is a cautious sign
        // that the head moved on.
        Assert.True(Math.Abs(Yaw(Head(s))) > Math.Abs(held) + 20, "it went on turning");
    }

    [Fact]
    public void The_video_tip_plays_its_file_in_its_panel_and_closing_it_stops_the_video()
    {
        var s = Stage(video: true);
        s.Find("forest_owl");
        var tip = Tip(TypeTips.VIDEO);
        tip.OnClick();
        var player = tip.video!.GetComponent<PlayTheVideo>()!;
        var vp = player.vp!;
        Assert.Equal(PointFile(s, "Video", 4, ".mp4"), vp.url);
        // The panel's picture is awaited together with playback, because the video may be playing
        // before its texture is handed over.
        Assert.True(s.World.RunUntil(() => vp.isPlaying && vp.frame > 2 && player.videoImage!.texture is not null, 30), "the video did not play");
        Assert.Same(vp.texture, player.videoImage!.texture);

        // The second click closes the tip, and the video has to stop with it, not play on in a
        // hidden panel.
        tip.OnClick();
        Assert.False(vp.isPlaying);
        Assert.False(tip.video.activeSelf);
    }
}
