/*
 * Works the video sliders through the pointer and compares slider, video time and picture. Ends
 * turns a slider's rectangle into the two screen points between which a fraction such as 0.8 can
 * be measured, and Press taps or drags there one frame at a time. The tests first wait for the
 * video to open, then check that the slider follows it, and finally move the slider and check that
 * the video follows. Positions are compared within ranges, because the video may go on playing
 * while they are read.
 */
using System.Numerics;
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Rendering;
using Kovra.Engine.UI;

namespace Kovra.App.Tests.Ar;

/// <summary>
/// The sliders the content kit writes into the video templates, with real videos: on the fox's
/// controls bar (a chaptered video) and in the rocket's full-screen view, pressed and dragged
/// through the pointer as a reader does.
/// </summary>
public sealed class TemplateSliderTests
{
    /// <summary>
    /// Half the edge from corner 0 to corner 1 is added to corners 0 and 3, which gives the middles
    /// of the two end edges. Corners (0,0), (0,20) and (200,0) give (0,10) and (200,10).
    /// </summary>
    private static (Vector2 Left, Vector2 Right) Ends(Slider slider)
    {
        var c = ((RectTransform)slider.transform).GetScreenCorners();
        var up = (c[1] - c[0]) / 2;
        return (c[0] + up, c[3] + up);
    }

    /// <summary>
    /// Without dragTo this is a plain tap. Press and release fall in different frames, so the
    /// interface sees the button held in between.
    /// </summary>
    private static void Press(ArStage s, Vector2 at, Vector2? dragTo = null)
    {
        var input = s.World.Runtime.Input;
        input.SetPointer(at);
        input.PressButton(0);
        s.World.Host.Step();
        if (dragTo is { } to)
        {
            for (int i = 1; i <= 5; i++)
            {
                // Five equal moves, the last exactly on the target: a drag from 0.1 to 0.6 passes
                // 0.2, 0.3, 0.4 and 0.5.
                input.SetPointer(Vector2.Lerp(at, to, i / 5f));
                s.World.Host.Step();
            }
        }
        input.ReleaseButton(0);
        s.World.Host.Step();
    }

    /// <summary>
    /// Throws with the path in the message, so a template whose node was renamed fails here and not
    /// with a null reference later.
    /// </summary>
    private static VideoSlider SliderAt(GameObject root, string path)
    {
        var node = root.transform.Find(path) ?? throw new InvalidOperationException("no " + path);
        return node.GetComponent<VideoSlider>() ?? throw new InvalidOperationException("no VideoSlider on " + path);
    }

    [Fact]
    public void The_foxs_controls_slider_follows_a_chapter_and_a_press_moves_the_chaptered_video_there()
    {
        using var s = new ArStage("forest", video: true);
        s.Find("forest_fox");
        var helper = s.Page("forest_fox").GetComponentInChildren<VideoPlayerHelper>(true)!;
        var vp = helper.vp!;
        Assert.True(s.World.Host.RunUntil(() => vp.isPrepared && vp.texture is not null, 15), "the fox did not open");
        var follower = SliderAt(helper.uiRootVideo!, "controls/slider");
        Assert.Same(vp, follower.videoPlaer);
        var slider = follower.slider ?? follower.GetComponent<Slider>()!;
        Assert.NotNull(slider.handleRect);

        // Chapter 2 plays: the slider takes the video's frames as its range and follows.
        helper.panelBtn!.GetComponentsInChildren<VideoButtonPlay>(false)[1].GetComponent<Button>()!.Press();
        // Waiting for a frame past 32 leaves the slider room to trail a little and still reach the
        // 30 required below.
        Assert.True(s.World.Host.RunUntil(() => vp.isPlaying && vp.frame > 32, 10, sleepMs: 3), "chapter 2 did not play");
        Assert.Equal(vp.frameCount, slider.maxValue);
        Assert.InRange(slider.value, 30, vp.frame);
        Assert.Equal(slider.normalizedValue, slider.handleRect!.anchorMin.X, 3);

        // A press at 80% of the bar takes the video there, and the picture follows.
        var (left, right) = Ends(slider);
        Press(s, Vector2.Lerp(left, right, 0.8f));
        // The range is wider above than below because the video can run on after the seek: for a
        // length of 10 s it is 7.85 to 8.3.
        Assert.InRange(vp.time, 0.8 * vp.length - 0.15, 0.8 * vp.length + 0.3);
        // The time changes at once but the decoded picture comes later, so the frame is awaited
        // separately, within 6 frames of the target.
        Assert.True(s.World.Host.RunUntil(() => vp.texture is not null && Math.Abs(vp.frame - 0.8 * vp.frameCount) <= 6, 10, sleepMs: 3), $"the picture is at frame {vp.frame}");
    }

    [Fact]
    public void The_rockets_full_screen_slider_drags_the_video_through_its_frames_and_follows_again_after()
    {
        using var s = new ArStage("kosmos", video: true);
        s.Find("kosmos_rocket");
        var player = s.Page("kosmos_rocket").GetComponentInChildren<PlayTheVideo>(true)!;
        var vp = player.vp!;
        Assert.True(s.World.Host.RunUntil(() => vp.isPlaying && vp.frame > 2, 30), "the rocket did not play");
        var follower = SliderAt(player.fullScreenUI!, "slider");
        Assert.False(follower.gameObject.activeInHierarchy);

        player.buttonFullscreen!.GetComponent<Button>()!.Press();
        s.World.Host.RunFrames(3);
        Assert.True(follower.gameObject.activeInHierarchy);
        // The slider's range is read only once this flag is set; before that its maximum need not
        // match the video.
        Assert.True(s.World.Host.RunUntil(() => follower.fix, 5));
        var slider = follower.GetComponent<Slider>()!;
        Assert.Equal(vp.frameCount, slider.maxValue);
        Assert.NotNull(slider.fillRect);

        // Dragged from a tenth to six tenths: the video goes where the finger lets go.
        var (left, right) = Ends(slider);
        Press(s, Vector2.Lerp(left, right, 0.1f), Vector2.Lerp(left, right, 0.6f));
        Assert.Equal(0.6f, slider.normalizedValue, 1);
        Assert.InRange(vp.time, 0.6 * vp.length - 0.3, 0.6 * vp.length + 0.3);
        // After the release the slider stands still for a while, which is why its value can be
        // compared with the drop point.
        Assert.False(follower.move);
        Assert.Equal(slider.normalizedValue, slider.fillRect!.anchorMax.X, 3);
        // Waits slightly longer than the follower's own pause, so the test still holds if that
        // constant is changed.
        s.World.Host.RunFor(VideoSlider.FollowAgainSeconds + 0.2f);
        Assert.True(follower.move);
        Assert.True(vp.isPlaying);
    }
}
