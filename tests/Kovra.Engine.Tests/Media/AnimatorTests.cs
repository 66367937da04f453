/*
 * Checks an Animator by running frames of 0.1 s and reading the turn of one part of a small model.
 * The constructor builds the model, adds three states and runs one frame; each test then enters a
 * state by trigger or by name. The clips last 2 s and turn the part evenly about Y, so a yaw
 * translates directly into a clip time.
 */
using System.Numerics;
using Kovra.Engine.Rendering;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Media;

/// <summary>Animator states that play a clip on a part of their model: time, speed, ends, loops and a stop.</summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly TestWorld _w = new(frameSeconds: 0.1f);
    private readonly Animator _animator;
    private readonly Transform _head;

    public AnimatorTests()
    {
        var model = new GameObject("model");
        var body = new GameObject("owl");
        body.transform.SetParent(model.transform, false);
        // The clips name this part by the path owl/head, which starts below the object that
        // carries the animator. Renaming either object would leave the clips without their target.
        _head = new GameObject("head").transform;
        _head.SetParent(body.transform, false);
        _animator = model.AddComponent<Animator>();
        _animator.defaultState = "idle";
        // The default state has no clip, so the model rests until a test sets a trigger.
        _animator.states.Add(new AnimatorState { name = "idle", trigger = "idle" });
        _animator.states.Add(new AnimatorState { name = "on", trigger = "on", loop = false, clip = Turn("on", 0, 180) });
        _animator.states.Add(new AnimatorState { name = "spin", trigger = "spin", loop = true, speed = 2, clip = Turn("spin", 0, 90) });
        _w.Step();
    }

    public void Dispose() => _w.Dispose();

    private static AnimationClip Turn(string name, float from, float to) => new()
    {
        name = name, length = 2, path = "owl/head",
        keys = [new AnimationKey { time = 0, localEulerAngles = new Vector3(0, from, 0) }, new AnimationKey { time = 2, localEulerAngles = new Vector3(0, to, 0) }],
    };

    /// <summary>
    /// Read back from the rotation, so a half turn may come out as 180 or -180; the test that ends
    /// there compares the absolute value.
    /// </summary>
    private float Yaw => MathUtil.ToEuler(_head.localRotation).Y;

    [Fact]
    public void A_state_plays_its_clip_on_the_named_part_and_a_clip_that_does_not_loop_stops_on_its_last_key()
    {
        Assert.Empty(_animator.GetCurrentAnimatorClipInfo(0));
        _animator.SetTrigger("on");
        Assert.True(_animator.GetCurrentAnimatorStateInfo(0).IsName("on"));
        Assert.Equal("on", Assert.Single(_animator.GetCurrentAnimatorClipInfo(0)).clip.name);
        // Five frames are 0.5 s, a quarter of the clip, and a quarter of 180 degrees is 45.
        _w.Frames(5);
        Assert.Equal(45, Yaw, 1);
        Assert.Equal(0.25f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Now 3.5 s have passed on a 2 s clip. Without a loop both the pose and normalizedTime
        // stop at the end.
        _w.Frames(30);
        Assert.Equal(180, Math.Abs(Yaw), 1);
        Assert.Equal(1f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        Assert.Equal(2f, _animator.GetCurrentAnimatorStateInfo(0).length);
    }

    [Fact]
    public void A_looping_clip_starts_over_at_the_state_speed_and_a_state_without_a_clip_leaves_the_model_as_it_stands()
    {
        _animator.SetTrigger("spin");
        // At speed 2, five frames move the clip by 1 s, half of its 90 degrees. Ten more bring it
        // to 3 s, which wraps to 1 s and the same 45, while normalizedTime keeps counting the
        // loops and reads 1.5.
        _w.Frames(5);
        Assert.Equal(45, Yaw, 1);
        _w.Frames(10);
        Assert.Equal(45, Yaw, 1);
        Assert.Equal(1.5f, _animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        _animator.SetTrigger("idle");
        _w.Frames(5);
        Assert.Equal(45, Yaw, 1);
    }

    [Fact]
    public void Speed_nought_holds_the_clip_and_a_stopped_animator_holds_until_a_state_is_entered()
    {
        _animator.SetTrigger("on");
        _w.Frames(5);
        _animator.speed = 0;
        _w.Frames(5);
        Assert.Equal(45, Yaw, 1);
        // Speed goes back to 1 before the stop, so the pose that follows is held by StopPlayback
        // alone.
        _animator.speed = 1;
        _animator.StopPlayback();
        _w.Frames(5);
        Assert.Equal(45, Yaw, 1);
        // Entering the state restarts the clip and poses the part at once, before a frame has run.
        _animator.Play("on");
        Assert.Equal(0, Yaw, 1);
        _w.Frames(5);
        Assert.Equal(45, Yaw, 1);
    }

    [Fact]
    public void A_clip_reads_between_its_keys_and_holds_outside_them()
    {
        var clip = Turn("c", 10, 30);
        // Put in front to keep the keys in time order: -1, 0 and 2. Time 1 lies midway between the
        // last two, so 10 and 30 give 20; times outside take the nearest end key, and a clip
        // without keys gives zero.
        clip.keys.Insert(0, new AnimationKey { time = -1, localEulerAngles = new Vector3(0, 10, 0) });
        Assert.Equal(new Vector3(0, 10, 0), clip.EulerAt(-5));
        Assert.Equal(new Vector3(0, 20, 0), clip.EulerAt(1));
        Assert.Equal(new Vector3(0, 30, 0), clip.EulerAt(9));
        Assert.Equal(Vector3.Zero, new AnimationClip().EulerAt(1));
    }
}
