/*
 * Forwards each read to the clock of whichever world is current at that moment, so nothing is
 * cached here. Values kept as double are narrowed to float, and only timeScale can be set.
 */
namespace Kovra.Engine;

/// <summary>The current world's time, as components read it.</summary>
public static class Time
{
    private static TimeState S => EngineRuntime.Current.Time;

    /// <summary>Scaled seconds since the world started.</summary>
    public static float time => (float)S.Time;
    public static float deltaTime => S.DeltaTime;
    public static float unscaledTime => (float)S.UnscaledTime;
    public static float unscaledDeltaTime => S.UnscaledDeltaTime;
    public static float realtimeSinceStartup => (float)S.RealTime;
    public static int frameCount => S.FrameCount;
    public static float fixedDeltaTime => S.FixedDeltaTime;

    public static float timeScale
    {
        get => S.TimeScale;
        // A negative value is stored as 0.
        set => S.TimeScale = Math.Max(0f, value);
    }
}
