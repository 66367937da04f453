/*
 * Forwards input reads to the state of whichever runtime is current at the moment of the call, so
 * nothing is cached here. Device orientation is the exception: it comes from the screen state,
 * which tracks how the device is turned.
 */
using System.Numerics;
using Kovra.Engine.Devices;

namespace Kovra.Engine;

/// <summary>The current world's input, as components read it.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 mousePosition => S.PointerPosition;
    public static float mouseScrollDelta => S.Wheel;
    public static string inputString => S.TypedText;
    public static int touchCount => S.Touches.Count;
    public static Touch GetTouch(int index) => S.Touches[index];
    /// <summary>
    /// Builds a new array on each read, so keep the result when looping over it.
    /// </summary>
    public static Touch[] touches => S.Touches.ToArray();
    public static DeviceOrientation deviceOrientation => EngineRuntime.Current.Screen.Device;
}
