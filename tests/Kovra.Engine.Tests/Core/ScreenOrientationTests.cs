/*
 * Checks the emulated device orientation against the screen that may or may not follow it. Keys go
 * in through the input queue and the results are read from the static Input and Screen. A new
 * world starts in portrait at 540 x 960 with auto-rotation on, and the expected values below build
 * on that start.
 */
using Kovra.Engine.Devices;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Core;

/// <summary>The "phone's" device orientation turned by F7 / F8, and the screen following it within the allowed set.</summary>
public sealed class ScreenOrientationTests
{
    /// <summary>
    /// Takes two frames: one that sees the key go down and one that sees it released. Without the
    /// release a second Press of the same key would find it still held and would not count as a new
    /// press.
    /// </summary>
    private static void Press(TestWorld w, Key key)
    {
        w.Runtime.Input.Enqueue(i => i.PressKey(key));
        w.Step();
        w.Runtime.Input.Enqueue(i => i.ReleaseKey(key));
        w.Step();
    }

    [Fact]
    public void F7_turns_the_device_through_all_four_orientations_and_an_auto_rotating_screen_follows_with_its_shape()
    {
        using var w = new TestWorld();
        var expected = new[]
        {
            (DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft, 960, 540),
            (DeviceOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown, 540, 960),
            (DeviceOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 960, 540),
            (DeviceOrientation.Portrait, ScreenOrientation.Portrait, 540, 960),
        };
        foreach (var (device, screen, width, height) in expected)
        {
            Press(w, Key.F7);
            Assert.Equal(device, Input.deviceOrientation);
            Assert.Equal(screen, Screen.orientation);
            Assert.Equal((width, height), (Screen.width, Screen.height));
        }
        // Four F7 turns have come full circle to Portrait, so one step back lands on
        // LandscapeRight, the third row above.
        Press(w, Key.F8);
        Assert.Equal(DeviceOrientation.LandscapeRight, Input.deviceOrientation);
    }

    [Fact]
    public void A_fixed_screen_stays_while_the_device_turns_and_auto_rotation_takes_it_to_the_device_again()
    {
        using var w = new TestWorld();
        Screen.orientation = ScreenOrientation.Portrait;
        w.Step();
        Press(w, Key.F7);
        Assert.Equal(DeviceOrientation.LandscapeLeft, Input.deviceOrientation);
        Assert.Equal(ScreenOrientation.Portrait, Screen.orientation);
        Assert.Equal((540, 960), (Screen.width, Screen.height));

        // The device was turned while the screen was fixed; giving the screen back to
        // auto-rotation makes it catch up without another key press.
        Screen.orientation = ScreenOrientation.AutoRotation;
        w.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Assert.Equal((960, 540), (Screen.width, Screen.height));
    }

    [Fact]
    public void An_auto_rotating_screen_does_not_turn_to_an_orientation_outside_its_allowed_set()
    {
        using var w = new TestWorld();
        Screen.autorotateToPortraitUpsideDown = false;
        Press(w, Key.F7);
        Press(w, Key.F7);
        Assert.Equal(DeviceOrientation.PortraitUpsideDown, Input.deviceOrientation);
        // The second turn leads to the barred orientation, so the screen keeps the last allowed
        // one while the device moves on. The third turn is allowed again and the screen goes
        // straight from LandscapeLeft to LandscapeRight.
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        Press(w, Key.F7);
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
    }

    [Fact]
    public void Asking_for_an_orientation_fixes_the_screen_there_at_once()
    {
        using var w = new TestWorld();
        Screen.orientation = ScreenOrientation.LandscapeRight;
        w.Step();
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
        // Setting a definite orientation also switches auto-rotation off. The device itself is not
        // turned by it and still reports Portrait.
        Assert.False(w.Runtime.Screen.AutoRotation);
        Assert.Equal(DeviceOrientation.Portrait, Input.deviceOrientation);
        Assert.Equal((960, 540), (Screen.width, Screen.height));
    }
}
