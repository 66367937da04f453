/*
 * Drives a desk simulator through the engine's input queue and compares rendered pictures to see
 * whether its camera or page moved. Each test builds an ArWorld around the simulator, gives it two
 * pages, opens it, and then uses the gesture helpers, which queue input and step the host. The
 * comparisons are byte for byte, so noise and blur are switched off.
 */
using System.Numerics;
using Kovra.Engine.Desktop.AR;
using Kovra.Engine.Devices;
using Kovra.Tracking.Cameras;
using OpenCvSharp;

namespace Kovra.Engine.Desktop.Tests.AR;

/// <summary>The desk simulator's own controls leave the left button and the plain wheel to the screen.</summary>
public sealed class DeskSimulatorControlsTests
{
    private static Mat Page(int seed)
    {
        var m = new Mat(400, 300, MatType.CV_8UC3);
        // The random background gives each page its own texture; the seed only sets the printed
        // number and its grey, 60 for page 1 and 120 for page 2.
        Cv2.Randu(m, Scalar.All(0), Scalar.All(255));
        Cv2.PutText(m, "page " + seed, new OpenCvSharp.Point(20, 200), HersheyFonts.HersheySimplex, 2, Scalar.All(seed * 60), 4);
        return m;
    }

    private static byte[] View(DeskSimulator sim)
    {
        using var frame = new Mat(sim.Height, sim.Width, MatType.CV_8UC3);
        sim.Render(frame);
        frame.GetArray(out Vec3b[] pixels);
        return pixels.SelectMany(p => new[] { p.Item0, p.Item1, p.Item2 }).ToArray();
    }

    private static void Drag(ArWorld w, int button, Key? held = null)
    {
        var input = w.Host.Runtime.Input;
        if (held is { } k) input.Enqueue(i => i.PressKey(k));
        input.Enqueue(i => { i.SetPointer(new Vector2(200, 400)); i.PressButton(button); });
        w.Host.Step();
        for (int s = 1; s <= 5; s++)
        {
            // The lambda captures the loop variable itself, so the Step in the same pass must run
            // it. Left queued until after the loop, every move would see s = 6.
            input.Enqueue(i => i.SetPointer(new Vector2(200 + 20 * s, 400 + 10 * s)));
            w.Host.Step();
        }
        input.Enqueue(i => i.ReleaseButton(button));
        if (held is { } k2) input.Enqueue(i => i.ReleaseKey(k2));
        w.Host.Step();
    }

    private static void Wheel(ArWorld w, bool alt)
    {
        var input = w.Host.Runtime.Input;
        if (alt) input.Enqueue(i => i.PressKey(Key.LeftAlt));
        input.Enqueue(i => i.Scroll(2));
        w.Host.Step();
        if (alt) input.Enqueue(i => i.ReleaseKey(Key.LeftAlt));
        w.Host.Step();
    }

    private static void Press(ArWorld w, Key key)
    {
        w.Host.Runtime.Input.Enqueue(i => i.PressKey(key));
        w.Host.Step();
        w.Host.Runtime.Input.Enqueue(i => i.ReleaseKey(key));
        w.Host.Step();
    }

    [Fact]
    public void The_right_button_and_alt_wheel_move_the_camera_and_the_left_button_and_plain_wheel_do_not()
    {
        var sim = new DeskSimulator { NoiseSigma = 0, BlurSigma = 0 };
        using var w = new ArWorld(sim);
        sim.SetPages([Page(1), Page(2)]);
        Assert.True(sim.Open());
        var rest = View(sim);

        Drag(w, 0);
        Wheel(w, alt: false);
        // Exact equality covers both gestures at once: neither the left drag nor the plain wheel
        // may change a single byte.
        Assert.Equal(rest, View(sim));

        Drag(w, DeskSimulatorControls.TurnButton);
        var turned = View(sim);
        Assert.NotEqual(rest, turned);
        Wheel(w, alt: true);
        Assert.NotEqual(turned, View(sim));
    }

    [Fact]
    public void Key_0_empties_the_desk_and_a_page_key_lays_that_page_down()
    {
        var sim = new DeskSimulator { NoiseSigma = 0, BlurSigma = 0 };
        using var w = new ArWorld(sim);
        sim.SetPages([Page(1), Page(2)]);
        Assert.True(sim.Open());
        var first = View(sim);

        Press(w, Kovra.Engine.Devices.Key.Digit0);
        Assert.True(sim.IsEmpty);
        var empty = View(sim);
        Assert.NotEqual(first, empty);

        Press(w, Kovra.Engine.Devices.Key.Digit2);
        Assert.False(sim.IsEmpty);
        // PageIndex counts from zero, so the key for digit 2 gives index 1.
        Assert.Equal(1, sim.PageIndex);
        Assert.NotEqual(empty, View(sim));
        Press(w, Kovra.Engine.Devices.Key.Digit1);
        // Laying page 1 down again must restore the first picture exactly, so emptying the desk
        // and changing pages may not disturb the camera.
        Assert.Equal(first, View(sim));
    }
}
