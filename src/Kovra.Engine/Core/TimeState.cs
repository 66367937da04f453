namespace Kovra.Engine;

/// <summary>The clock of one engine world, advanced by its host once per frame.</summary>
public sealed class TimeState
{
    public double Time { get; internal set; }
    public float DeltaTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    internal double FixedAccumulator { get; set; }
}
