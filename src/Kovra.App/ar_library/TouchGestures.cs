using System.Numerics;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace ArLib;

/// <summary>The pointer and finger facts the gesture components share.</summary>
public static class TouchGestures
{
    /// <summary>Whether a window point lies on an interface element that takes clicks.</summary>
    public static bool IsOverInterface(Vector2 screenPoint) => EngineRuntime.Current.Events.Raycast(screenPoint) is not null;

    public static bool IsPointerOverUIObject() => IsOverInterface(Input.mousePosition);

    /// <summary>Change of the distance between the first two fingers this frame (now minus before).</summary>
    public static float PinchChange()
    {
        Touch a = Input.GetTouch(0), b = Input.GetTouch(1);
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        return Vector2.Distance(a.position, b.position) - before;
    }

    /// <summary>The angle clamp of the gestures: wrapped once into [-360, 360], then clamped.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, Math.Min(min, max), Math.Max(min, max));
    }
}
