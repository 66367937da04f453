using System.Numerics;
using Kovra.App.Utilities;
using Kovra.Engine;
using Kovra.Engine.Devices;

namespace Kovra.App.Startup;

/// <summary>
/// Turns the pointer and the back key (Escape) into notifications: <see cref="BackButtonTapped"/>
/// on a fresh press of the back key (at most one each 0.2 s; a held key's repeat is not a new
/// press), <see cref="DoubleTapped"/> for two releases within <see cref="MAX_TAP_MILLISEC"/> and
/// close together, <see cref="SingleTapped"/> for a release that no second one followed in time.
/// <see cref="UpdateInput"/> runs it, once a frame; its clock is the engine's unscaled frame clock,
/// which only moves forward (not the time of day).
/// </summary>
/// <remarks>The class-level values belong to the running world (<see cref="WorldStatics"/>).</remarks>
public static class InputController
{
    public const int MAX_TAP_MILLISEC = 500;
    public const float MAX_TAP_DISTANCE_SCREEN_SPACE = 0.1f;

    /// <summary>Back notifications come at most this often.</summary>
    private const float BackRepeatSeconds = 0.2f;

    private sealed class State
    {
        public bool GUIInput;
        public Action? DoubleTapped, SingleTapped, BackButtonTapped;
        public float timeSinceBackEventDispatched;
        public bool backButtonEventDispached, tapEventDispatched, mWaitingForSecondTap;
        public Vector2 mFirstTapPosition;
        public double mFirstTapTime;
        public int backTakenFrame = -1;
    }

    private static State S => WorldStatics.GetOrAdd("InputController.state", () => new State());

    /// <summary>When set, the next frame's tap detection is skipped (and the flag cleared).</summary>
    public static bool GUIInput { get => S.GUIInput; set => S.GUIInput = value; }

    public static Action? DoubleTapped { get => S.DoubleTapped; set => S.DoubleTapped = value; }
    public static Action? SingleTapped { get => S.SingleTapped; set => S.SingleTapped = value; }
    public static Action? BackButtonTapped { get => S.BackButtonTapped; set => S.BackButtonTapped = value; }

    /// <summary>Unscaled time of the last back notification.</summary>
    public static float timeSinceBackEventDispatched => S.timeSinceBackEventDispatched;

    /// <summary>A back notification went out within the last 0.2 s.</summary>
    public static bool backButtonEventDispached => S.backButtonEventDispached;

    /// <summary>The current tap has been reported.</summary>
    public static bool tapEventDispatched => S.tapEventDispatched;

    public static bool mWaitingForSecondTap => S.mWaitingForSecondTap;
    public static Vector2 mFirstTapPosition => S.mFirstTapPosition;

    /// <summary>Unscaled time (seconds) of the first tap.</summary>
    public static double mFirstTapTime => S.mFirstTapTime;

    /// <summary>
    /// A screen's own back handling (closing a panel) says it used this frame's press, so the
    /// press does not also count towards quitting the app.
    /// </summary>
    public static void TakeBackKey() => S.backTakenFrame = Time.frameCount;

    /// <summary>Whether a screen used this frame's back press.</summary>
    public static bool BackKeyTaken => S.backTakenFrame == Time.frameCount;

    /// <summary>Once a frame: sends the back and tap notifications.</summary>
    public static void UpdateInput()
    {
        var s = S;
        float now = Time.unscaledTime;
        if (now - s.timeSinceBackEventDispatched > BackRepeatSeconds) s.backButtonEventDispached = false;
        if (Input.GetKeyDown(Key.Escape) && !s.backButtonEventDispached)
        {
            s.BackButtonTapped?.Invoke();
            s.backButtonEventDispached = true;
            s.timeSinceBackEventDispatched = now;
        }

        if (s.GUIInput)
        {
            s.GUIInput = false;
            return;
        }

        var pointer = Input.mousePosition;
        if (Input.GetMouseButtonUp(0))
        {
            s.tapEventDispatched = false;
            float reach = MAX_TAP_DISTANCE_SCREEN_SPACE * Math.Min(Screen.width, Screen.height);
            if (s.mWaitingForSecondTap && (now - s.mFirstTapTime) * 1000 < MAX_TAP_MILLISEC && Vector2.Distance(pointer, s.mFirstTapPosition) < reach)
            {
                // The first tap stays the reference for what follows.
                s.DoubleTapped?.Invoke();
                s.tapEventDispatched = true;
                return;
            }
            s.mWaitingForSecondTap = true;
            s.mFirstTapPosition = pointer;
            s.mFirstTapTime = now;
            return;
        }
        if (s.mWaitingForSecondTap && !s.tapEventDispatched && (now - s.mFirstTapTime) * 1000 > MAX_TAP_MILLISEC)
        {
            s.SingleTapped?.Invoke();
            s.tapEventDispatched = true;
            s.mFirstTapTime = now;
            s.mFirstTapPosition = pointer;
            s.mWaitingForSecondTap = false;
        }
    }
}
