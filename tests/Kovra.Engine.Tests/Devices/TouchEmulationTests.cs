/*
 * Drives the pointer, buttons, keys and wheel, and checks the fingers that game code sees in
 * Input.touches. Record hangs a hook on a game object that stores the touches at each update, so
 * seen[i] belongs to the i-th Step after it. Input is set before the Step that should notice it.
 * The tests then work out earlier finger positions from position minus deltaPosition.
 */
using System.Numerics;
using Kovra.Engine.Devices;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Devices;

/// <summary>The mouse as a touch screen: one finger, a pinch (Ctrl+drag, wheel) and a second finger turning (Shift+drag).</summary>
public sealed class TouchEmulationTests
{
    /// <summary>The fingers seen by a component during each frame.</summary>
    private static List<Touch[]> Record(TestWorld w)
    {
        var seen = new List<Touch[]>();
        new GameObject("probe").AddComponent<Hook>().onUpdate = _ => seen.Add(Input.touches);
        return seen;
    }

    [Fact]
    public void The_left_button_is_touch_0_through_began_moved_stationary_ended()
    {
        using var w = new TestWorld();
        var seen = Record(w);
        var input = w.Runtime.Input;
        input.SetPointer(new Vector2(100, 200));
        input.PressButton(0);
        w.Step();
        input.SetPointer(new Vector2(130, 190));
        w.Step();
        w.Step();
        input.ReleaseButton(0);
        w.Step();
        w.Step();

        // The release still yields one frame with a finger, in phase Ended, and the finger is gone
        // in the frame after.
        Assert.Equal([TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended], seen.Take(4).Select(f => Assert.Single(f).phase));
        Assert.Equal(new Vector2(30, -10), seen[1][0].deltaPosition);
        Assert.Equal(new Vector2(130, 190), seen[1][0].position);
        Assert.Empty(seen[4]);
    }

    [Theory]
    [InlineData(Key.LeftControl, 60f, 60f)]   // up 60 px: the fingers spread by 60
    [InlineData(Key.RightControl, -40f, -40f)] // down 40 px: they close by 40
    public void Ctrl_drag_pinches_about_the_press_point(Key modifier, float up, float spread)
    {
        using var w = new TestWorld();
        var seen = Record(w);
        var input = w.Runtime.Input;
        input.PressKey(modifier);
        input.SetPointer(new Vector2(270, 480));
        input.PressButton(0);
        w.Step();
        input.SetPointer(new Vector2(270, 480 + up));
        w.Step();

        Assert.Equal(2, seen[0].Length);
        Assert.All(seen[0], t => Assert.Equal(TouchPhase.Began, t.phase));
        var (a, b) = (seen[1][0], seen[1][1]);
        // Taking the deltas off gives the distance in the frame before, here the starting span of
        // the pinch.
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        Assert.Equal(2 * TouchEmulation.PinchHalfSpan, before, 3);
        Assert.Equal(spread, Vector2.Distance(a.position, b.position) - before, 3);
        // The middle stays at the press point although the mouse has moved, so the two fingers
        // must move by equal and opposite amounts.
        Near.Equal(new Vector2(270, 480), (a.position + b.position) / 2);
    }

    [Fact]
    public void Shift_drag_moves_a_second_finger_while_the_first_rests()
    {
        using var w = new TestWorld();
        var seen = Record(w);
        var input = w.Runtime.Input;
        input.PressKey(Key.LeftShift);
        input.SetPointer(new Vector2(200, 300));
        input.PressButton(0);
        w.Step();
        input.SetPointer(new Vector2(250, 300));
        w.Step();

        var f = seen[1];
        Assert.Equal(2, f.Length);
        // The first finger stays where the button went down; the mouse's 50 pixels go to the
        // second one alone.
        Assert.Equal((new Vector2(200, 300), TouchPhase.Stationary), (f[0].position, f[0].phase));
        Assert.Equal((new Vector2(50, 0), TouchPhase.Moved), (f[1].deltaPosition, f[1].phase));
    }

    [Fact]
    public void A_wheel_notch_is_a_one_frame_pinch_and_the_keys_alone_make_no_finger()
    {
        using var w = new TestWorld();
        var seen = Record(w);
        var input = w.Runtime.Input;
        input.SetPointer(new Vector2(270, 480));
        input.Scroll(2);
        w.Step();
        // A held Ctrl without a button makes no touch, and the empty frame also shows that the
        // wheel's pinch has not lasted into it.
        input.PressKey(Key.LeftControl);
        w.Step();
        // Ctrl is let go first, so that the last frame tests Alt with the wheel and nothing else.
        input.ReleaseKey(Key.LeftControl);
        input.PressKey(Key.LeftAlt);
        input.Scroll(2);
        w.Step();

        Assert.Empty(seen[2]);   // Alt + wheel belongs to the desk simulator
        var (a, b) = (seen[0][0], seen[0][1]);
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        // The whole spread fits in one frame: two notches widen the gap by twice WheelPixels,
        // measured from where the deltas say the fingers came from.
        Assert.Equal(2 * TouchEmulation.WheelPixels, Vector2.Distance(a.position, b.position) - before, 3);
        Assert.Empty(seen[1]);
    }
}
