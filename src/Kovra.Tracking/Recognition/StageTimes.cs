using System.Diagnostics;

namespace Kovra.Tracking.Recognition;

/// <summary>
/// Time spent in each stage of recognition, summed over frames, so the harness can show where a
/// frame's milliseconds go. Filled only when a recogniser is given one.
/// </summary>
internal sealed class StageTimes
{
    public static readonly string[] Names = ["orb", "lsh", "votes", "page match", "ransac", "orb 2nd", "lsh 2nd", "votes 2nd", "page match 2nd", "ransac 2nd", "outlines", "stretched", "zoomed", "rectified"];
    /// <summary>Stages of one look; the second look's follow.</summary>
    public const int PerLook = 5;
    /// <summary>The outline search after both looks.</summary>
    public const int Outlines = 2 * PerLook;
    /// <summary>The stretched looks after the outline search, all directions together.</summary>
    public const int Stretched = Outlines + 1;
    /// <summary>The enlarged look's zoomed looks at the far pages it voted for.</summary>
    public const int Zoomed = Stretched + 1;
    /// <summary>The rectified-outline look after the stretched ones.</summary>
    public const int Rectified = Zoomed + 1;
    private readonly long[] _ticks = new long[Names.Length];
    public int Frames { get; set; }
    public int SecondLooks { get; set; }

    public void Add(int stage, long startTimestamp) => _ticks[stage] += Stopwatch.GetTimestamp() - startTimestamp;

    public double MillisecondsPerFrame(int stage) => Frames == 0 ? 0 : _ticks[stage] * 1000.0 / Stopwatch.Frequency / Frames;

    public void Clear()
    {
        Array.Clear(_ticks);
        Frames = 0;
        SecondLooks = 0;
    }
}
