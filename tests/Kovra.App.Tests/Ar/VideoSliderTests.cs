/*
 * Ties a VideoSlider to a real looping video and checks both directions: the slider follows the
 * frames, and a press seeks the video. The test waits for fix before it reads the range, then
 * pauses the video so that the pressed position can be compared without playback moving it. The
 * move flag tells whether the slider is following at that moment.
 */
using System.Numerics;
using Kovra.App.Ar;
using Kovra.App.Tests.Support;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>The slider over a real video's frames: it follows the picture, and a press moves the video there.</summary>
public sealed class VideoSliderTests
{
    [Fact]
    public void The_slider_follows_the_video_and_a_press_moves_the_video_to_its_frame()
    {
        using var world = new TestWorld("http://127.0.0.1:9", video: true);
        world.Runtime.MakeCurrent();
        var vp = new GameObject("screen").AddComponent<VideoPlayer>();
        vp.playOnAwake = false;
        vp.isLooping = true;
        vp.url = Directory.GetFiles(GeneratedSample.Root, "kosmos_rocket.mp4", SearchOption.AllDirectories)[0];

        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var track = GameObject.CreateUI("slider", canvas.transform);
        track.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 120));
        track.AddComponent<Image>();
        var slider = track.AddComponent<Slider>();
        var follower = track.AddComponent<VideoSlider>();
        follower.videoPlaer = vp;
        vp.Play();

        Assert.True(world.RunUntil(() => vp.isPlaying && vp.frame > 3, 20), "the video did not play");
        Assert.True(world.RunUntil(() => follower.fix, 5));
        Assert.Equal(vp.frameCount, slider.maxValue);
        world.Host.RunFrames(3);
        Assert.True(follower.move);
        // The slider may trail the video by up to three frames but must not run ahead of it.
        Assert.InRange(slider.value, vp.frame - 3, vp.frame);

        // A press three quarters across: the slider holds still while pressed, then the video goes there.
        vp.Pause();
        var c = track.rectTransform.GetScreenCorners();
        // Three quarters of the way from c[0] to c[3] gives the place along the track, and half of
        // the side from c[0] to c[1] brings the point to mid-height.
        var at = Vector2.Lerp(c[0], c[3], 0.75f) + (c[1] - c[0]) / 2;
        world.Runtime.Input.SetPointer(at);
        world.Runtime.Input.PressButton(0);
        world.Host.Step();
        Assert.False(follower.move);
        world.Runtime.Input.ReleaseButton(0);
        world.Host.Step();
        Assert.Equal(vp.frameCount * 0.75, slider.value, 0);
        // The slider counts frames, so dividing by the frame rate gives the seconds sought.
        Assert.Equal(slider.value / vp.frameRate, follower.timePlayer, 2);
        Assert.Equal(follower.timePlayer, vp.time, 1);
        Assert.Equal(vp.frameCount / vp.frameRate, follower.time, 2);
        Assert.False(follower.move);
        // Following stays off after the release until FollowAgainSeconds has passed; the extra 0.1
        // s steps over that limit.
        world.Host.RunFor(VideoSlider.FollowAgainSeconds + 0.1f);
        Assert.True(follower.move);
    }
}
