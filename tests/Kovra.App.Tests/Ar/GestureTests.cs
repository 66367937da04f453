/*
 * Plays pointer, wheel and key input into the engine frame by frame and checks what the gesture
 * and glide components do to their transforms. Input is noticed only when a frame runs, so the
 * tests step the host after a press, a move or a turn of the wheel. Some tests use the planet
 * model as the loader builds it, others put a component on a bare object. The expected numbers
 * depend on the frame length, and the starting point matters too: a gesture that begins on a
 * screen control must not reach the model.
 */
using System.Numerics;
using ArLib;
using Kovra.App.Ar;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace Kovra.App.Tests.Ar;

/// <summary>Turning, scaling and gliding an effect's model, driven through the engine's input model (the mouse as touches).</summary>
public sealed class GestureTests
{
    /// <summary>A spot with no control under it; the middle of the stage's screen holds the tip panel.</summary>
    private static readonly Vector2 Free = new(60, 120);

    /// <summary>
    /// The caller owns the returned stage and has to dispose it. The manager holds the container,
    /// so the gesture component is looked for below it, on the model.
    /// </summary>
    private static (ArStage Stage, RotationAndScaleObject Turn) Planet()
    {
        var s = new ArStage();
        s.Find("kosmos_planet");
        return (s, s.Manager.stabilizationGO!.GetComponentInChildren<RotationAndScaleObject>()!);
    }

    /// <summary>
    /// Spreads the movement evenly and ends exactly on from + by: 40 pixels over 5 frames are 8 a
    /// frame. The press gets a frame of its own first, so that the drag has a starting point, and
    /// the modifier is held from before the press until after the release.
    /// </summary>
    private static void Drag(ArStage s, Vector2 from, Vector2 by, int frames = 5, Key? modifier = null)
    {
        var input = s.World.Runtime.Input;
        if (modifier is { } k) input.PressKey(k);
        input.SetPointer(from);
        input.PressButton(0);
        s.World.Host.Step();
        for (int i = 1; i <= frames; i++)
        {
            input.SetPointer(from + by * i / frames);
            s.World.Host.Step();
        }
        input.ReleaseButton(0);
        if (modifier is { } m) input.ReleaseKey(m);
        s.World.Host.Step();
    }

    /// <summary>
    /// Brings an angle into the range above -180 and up to 180, so that a turn to the left reads as
    /// negative: 320 becomes -40. The var pattern always matches and only gives the angle a name.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.ToEuler(t.localRotation).Y is var y && y > 180 ? y - 360 : y;

    [Fact]
    public void The_effects_list_sets_speeds_and_limits_and_a_half_range_of_180_leaves_the_turn_free()
    {
        var (s, turn) = Planet();
        using var _ = s;
        // "0.3|1|2|0.5|0.1|1|1|60|360"
        Assert.Equal((0.3f, 1f, 2f, 0.5f, 1f), (turn.scaleSpeed, turn.moveSpeed, turn.maxSize, turn.minSize, turn.moveSpeedY));
        // The last two entries are whole ranges, split evenly about zero: 60 becomes 30 either way
        // and 360 becomes 180 either way, which counts as no limit.
        Assert.Equal((30f, -30f, 180f, -180f), (turn.anglesYMax, turn.anglesYMin, turn.anglesXMax, turn.anglesXMin));
    }

    /// <summary>
    /// Entries are read from left to right. In the second row the bad one is the seventh, so the
    /// four values checked are already taken; in the third row the first is bad, and all four keep
    /// their defaults. A least size of -1 is raised to LeastScale.
    /// </summary>
    [Theory]
    [InlineData("0.3|1|2|0.5", 0.3f, 1f, 5f, 0.1f)]                // fewer than five: every default
    [InlineData("0.2|2|4|0.4|0.1|1|x|10|10", 0.2f, 2f, 4f, 0.4f)]  // a bad entry stops the reading there
    [InlineData("0,2|2|4|0.4|0.1|1", 0.3f, 1f, 5f, 0.1f)]          // a comma is not a decimal point
    [InlineData("0.2|2|4|-1|0.1|1", 0.2f, 2f, 4f, RotationAndScaleObject.LeastScale)]
    public void The_gesture_reader_keeps_defaults_from_a_missing_or_bad_entry_on(string list, float scaleSpeed, float moveSpeed, float max, float min)
    {
        using var s = new ArStage();
        var record = s.Page("kosmos_planet").bundleSerialized!;
        record.parametrObject = list;
        s.Find("kosmos_planet");
        var turn = s.Manager.stabilizationGO!.GetComponentInChildren<RotationAndScaleObject>()!;
        Assert.Equal((scaleSpeed, moveSpeed, max, min), (turn.scaleSpeed, turn.moveSpeed, turn.maxSize, turn.minSize));
    }

    [Fact]
    public void Dragging_turns_the_model_about_its_vertical_axis_once_a_frame_and_not_from_a_control()
    {
        var (s, turn) = Planet();
        using var _ = s;
        Drag(s, Free, new Vector2(40, 0));
        // At a moveSpeed of 1 one pixel turns one degree, against the direction of the drag.
        // Taking the movement twice in a frame would give -80.
        Assert.Equal(-40f, Yaw(turn.transform), 2);
        Assert.Equal(Vector3.One, turn.transform.localScale);

        // A drag that starts on the tip panel in the middle of the screen leaves the model alone.
        Drag(s, new Vector2(270, 480), new Vector2(100, 0));
        Assert.Equal(-40f, Yaw(turn.transform), 2);
    }

    /// <summary>
    /// The movement is (3, 4) and the speed 2. With an upright screen on a phone held sideways the
    /// 4 counts, giving 8 with a sign set by the side it lies on; otherwise the 3 counts, giving
    /// -6. In the last row the screen itself is landscape, so the phone's position changes nothing.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, DeviceOrientation.LandscapeRight, -8f)]
    [InlineData(ScreenOrientation.Portrait, DeviceOrientation.LandscapeLeft, 8f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeRight, -8f)]
    [InlineData(ScreenOrientation.Portrait, DeviceOrientation.Portrait, -6f)]
    [InlineData(ScreenOrientation.LandscapeLeft, DeviceOrientation.LandscapeRight, -6f)]
    public void In_portrait_with_the_phone_on_its_side_the_movement_along_its_long_edge_turns(ScreenOrientation screen, DeviceOrientation device, float angle)
        => Assert.Equal(angle, RotationAndScaleObject.TurnAngle(new Vector2(3, 4), screen, device, 2f));

    [Fact]
    public void The_wheel_and_ctrl_drag_scale_the_model_within_its_limits()
    {
        var (s, turn) = Planet();
        using var _ = s;
        var input = s.World.Runtime.Input;
        input.SetPointer(Free);
        input.Scroll(1);
        s.World.Host.Step();
        // 0.3 x 40 px x 1/60 s per notch.
        Assert.Equal(1.2f, turn.transform.localScale.X, 3);
        // Three notches add 0.6, so the limit of 2 is met within two frames; the remaining ones
        // check that the scale stays exactly there.
        for (int i = 0; i < 20; i++) { input.Scroll(3); s.World.Host.Step(); }
        Assert.Equal(new Vector3(2), turn.transform.localScale);
        for (int i = 0; i < 40; i++) { input.Scroll(-3); s.World.Host.Step(); }
        Assert.Equal(new Vector3(0.5f), turn.transform.localScale);

        // The angle is noted first, because a drag with Ctrl held must scale the model without
        // turning it as well.
        var yaw = Yaw(turn.transform);
        Drag(s, Free, new Vector2(0, 200), modifier: Key.LeftControl);
        Assert.True(turn.transform.localScale.X > 0.5f);
        Assert.Equal(yaw, Yaw(turn.transform), 2);
    }

    [Fact]
    public void In_front_of_the_camera_the_drag_tilts_within_its_range_and_turns_the_container_freely()
    {
        var (s, turn) = Planet();
        using var _ = s;
        s.Lose("kosmos_planet");
        // Turning is off while the model glides to the camera, so a drag made earlier would be
        // lost.
        Assert.True(s.World.RunUntil(() => turn.isRotation, 20));
        Drag(s, Free, new Vector2(-300, 100), frames: 10);
        Assert.Equal(30f, turn.deltaX, 3);              // +100 px tilt, held at half of 60
        Assert.Equal(300f, turn.deltaY, 3);             // unlimited turn
        Assert.Equal(30f, MathUtil.ToEuler(turn.transform.localRotation).X, 1);
    }

    [Theory]
    [InlineData(0.1f, 1f / 60)]
    [InlineData(0.1f, 2f)]   // a long frame lands on the target, not beyond it
    public void A_glide_ends_exactly_at_its_target_and_never_overshoots(float chase, float frame)
    {
        using var s = new ArStage();
        var go = new GameObject("container");
        var child = new GameObject("model");
        // Same arrangement as a loaded model: the glide moves the container and the gesture
        // component sits on the child, where the end of the glide has to switch turning on.
        child.transform.SetParent(go.transform, false);
        var turn = child.AddComponent<RotationAndScaleObject>();
        var mover = go.AddComponent<MoveScripts>();
        mover.PositionMagnet = new Vector3(0, 0, 1);
        mover.RotationMagnet = new Vector3(0, 90, 0);
        mover.ChaseLenght = chase;
        mover.Speed = 1;
        mover.IsMover = mover.IsRotate = true;
        s.World.Host.FrameSeconds = frame;
        float farthest = 0;
        Assert.True(s.World.RunUntil(() =>
        {
            // The position is sampled after each frame, since a glide that ran past 1 and came
            // back would still end in the right place.
            farthest = Math.Max(farthest, go.transform.localPosition.Z);
            return !mover.IsMover && !mover.IsRotate;
        }, 20));
        Assert.Equal(new Vector3(0, 0, 1), go.transform.localPosition);
        Assert.True(mover.isPosition);
        Assert.True(farthest <= 1f);
        // The position must match exactly, but the rotation only has to be within the angle at
        // which the glide treats it as settled.
        Assert.True(MoveScripts.AngleBetween(go.transform.localRotation, MathUtil.FromEuler(mover.RotationMagnet)) < MoveScripts.SettledDegrees);
        Assert.True(turn.isRotation);
    }

    [Fact]
    public void A_markerless_drag_is_taken_once_a_frame_and_a_zero_settling_time_gives_a_finite_speed()
    {
        using var s = new ArStage();
        var parent = new GameObject("mover");
        var go = new GameObject("model");
        go.transform.SetParent(parent.transform, false);
        var touch = go.AddComponent<MarkerlessTouch>();
        s.World.Host.Step();
        Drag(s, Free, new Vector2(10, 0), frames: 1);
        // Ten pixels in a single frame must count once; counted twice they would give -20.
        Assert.Equal(-10f, touch.deltaY, 3);

        var mover = parent.AddComponent<MoverScript>();
        mover.moverPoint = new Vector3(0, 0, 3);
        // Distance over time would be 3 / 0 here, which in float arithmetic is infinity and raises
        // no exception, so it would spread into the positions unnoticed.
        mover.timeStabilization = 0;
        mover.GetSpeed();
        Assert.True(float.IsFinite(mover.speed));
    }

    [Fact]
    public void A_zoomed_object_stays_between_500_and_5500_along_its_z()
    {
        using var s = new ArStage();
        var go = new GameObject("far");
        go.transform.localPosition = new Vector3(0, 0, 600);
        go.AddComponent<ZoomObjectTouch>();
        s.World.Host.Step();
        var input = s.World.Runtime.Input;
        input.SetPointer(Free);
        for (int i = 0; i < 10; i++) { input.Scroll(5); s.World.Host.Step(); }
        Assert.Equal(ZoomObjectTouch.Nearest, go.transform.localPosition.Z);
        // This way covers 5000 units, from 500 to 5500, and not just the 100 from 600 down to 500,
        // hence the much longer loop.
        for (int i = 0; i < 400; i++) { input.Scroll(-5); s.World.Host.Step(); }
        Assert.Equal(ZoomObjectTouch.Farthest, go.transform.localPosition.Z);
    }
}

/// <summary>The template components an effect's bundle may carry besides the loader's own.</summary>
public sealed class TemplateComponentTests
{
    private static readonly Vector2 Free = new(60, 120);

    [Fact]
    public void A_press_fires_the_models_trigger_but_not_on_a_control_and_a_spin_turns_at_its_speed()
    {
        using var s = new ArStage();
        var go = new GameObject("animal");
        var animator = go.AddComponent<Kovra.Engine.Rendering.Animator>();
        var touch = go.AddComponent<TouchModelMarker1>();
        touch.triggerName = "touch";
        var spin = go.AddComponent<ObjectRotation>();
        spin.planetSpeedRotation = 30;
        spin.orbitSpeedInDaysPerSecond = 2;
        s.World.Host.Step();
        var input = s.World.Runtime.Input;
        input.SetPointer(Free);
        input.PressButton(0);
        s.World.Host.Step();
        input.ReleaseButton(0);
        // The pointer moves only after the release, so the second press both begins and ends on
        // the control and must not add a trigger.
        input.SetPointer(new Vector2(270, 480));   // the tip panel
        s.World.Host.Step();
        input.PressButton(0);
        s.World.Host.Step();
        input.ReleaseButton(0);
        Assert.Equal(["touch"], animator.firedTriggers);

        // The spin has been running during the frames above, so its starting rotation has to be
        // read here.
        var before = go.transform.localRotation;
        s.World.Host.Step(0.5f);
        // 0.5 s x 30 x 2 = 30 degrees about the downward axis.
        Assert.Equal(30f, MoveScripts.AngleBetween(before, go.transform.localRotation), 2);
    }

    [Fact]
    public void Placement_by_touch_moves_with_a_drag_scales_with_a_pinch_and_never_passes_500()
    {
        using var s = new ArStage();
        var go = new GameObject("placed");
        var place = go.AddComponent<PositionAndScaleObject>();
        s.World.Host.Step();
        place.postionDragSpeed = 60f;   // 1 unit per pixel at 60 frames a second
        var input = s.World.Runtime.Input;
        input.SetPointer(Free);
        input.PressButton(0);
        // This frame fixes where the drag begins; only the 5 pixels moved afterwards may count.
        s.World.Host.Step();
        input.SetPointer(Free + new Vector2(5, 0));
        s.World.Host.Step();
        input.ReleaseButton(0);
        s.World.Host.Step();
        Assert.Equal(5f, go.transform.localPosition.X, 3);

        // The scale starts at 400, below the limit, so the wheel first has room to enlarge the
        // object and is then held at LargestScale.
        go.transform.localScale = new Vector3(400);
        for (int i = 0; i < 60; i++) { input.Scroll(10); s.World.Host.Step(); }
        Assert.Equal(new Vector3(PositionAndScaleObject.LargestScale), go.transform.localScale);
    }
}
