using Kovra.Engine.AR;
using Kovra.Engine.Devices;
using Kovra.Tracking.Cameras;

namespace Kovra.Engine.Desktop.AR;

/// <summary>
/// Moves the desk simulator's camera from the engine's input: drag with the right mouse button
/// to turn it around the page, Alt + wheel to come closer, the arrow keys to slide the page, 1-9
/// to lay another page of the book on the desk and 0 for an empty desk. The left button and the
/// plain wheel stay with the screen's own gestures.
/// </summary>
public sealed class DeskSimulatorControls : Component, ISimulatedDesk
{
    /// <summary>Mouse button that turns the simulator's camera.</summary>
    public const int TurnButton = 1;

    /// <summary>Degrees of turn per window pixel dragged.</summary>
    public float degreesPerPixel = 0.25f;
    /// <summary>Metres closer per wheel step.</summary>
    public float metresPerWheelStep = 0.03f;
    /// <summary>Metres a second the arrow keys slide the page.</summary>
    public float slideMetresPerSecond = 0.15f;

    public DeskSimulator? Simulator { get; set; }

    public void ShowPage(int number)
    {
        if (Simulator is not { } sim) return;
        if (number <= 0) sim.ShowEmptyDesk();
        else sim.ShowPage(number - 1);
    }

    protected internal override void Update()
    {
        if (Simulator is not { } sim) return;
        var input = gameObject.Runtime.Input;
        if (input.GetMouseButton(TurnButton) && !input.GetMouseButtonDown(TurnButton))
        {
            var d = input.PointerDelta;
            // Pointer y grows upwards: dragging up tips the camera's view up the page.
            if (d.X != 0 || d.Y != 0) sim.Turn(d.X * degreesPerPixel, -d.Y * degreesPerPixel);
        }
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (alt && input.Wheel != 0) sim.Zoom(-input.Wheel * metresPerWheelStep);
        float step = slideMetresPerSecond * gameObject.Runtime.Time.UnscaledDeltaTime;
        double sx = (input.GetKey(Key.Right) ? step : 0) - (input.GetKey(Key.Left) ? step : 0);
        double sy = (input.GetKey(Key.Up) ? step : 0) - (input.GetKey(Key.Down) ? step : 0);
        if (sx != 0 || sy != 0) sim.Slide(sx, sy);
        for (int i = 0; i <= 9; i++)
            if (input.GetKeyDown(Key.Digit0 + i)) ShowPage(i);
    }
}
