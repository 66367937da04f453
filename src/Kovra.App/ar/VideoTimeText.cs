using System.Globalization;

namespace Kovra.App.Ar;

/// <summary>The players' time texts and chapter frames.</summary>
public static class VideoTimeText
{
    /// <summary>Frame rate of a video that gives none, so no chapter or length divides by zero.</summary>
    public const double FallbackFrameRate = 25;

    /// <summary>Whole minutes and remaining whole seconds, two digits each: 127 s reads "02:07", 61.9 s "01:01".</summary>
    public static string Of(double seconds)
    {
        long whole = seconds > 0 && double.IsFinite(seconds) ? (long)Math.Floor(seconds) : 0;
        return (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The rate chapter times are turned into frames with: the video's own, or the fallback for none.</summary>
    public static double Rate(float frameRate) => frameRate > 0 && float.IsFinite(frameRate) ? frameRate : FallbackFrameRate;

    /// <summary>
    /// The last frame of a chapter ending at <paramref name="end"/> seconds: held to five frames
    /// before the end of a shorter video, and never below 0.
    /// </summary>
    public static long EndFrame(double end, double rate, long frameCount)
    {
        long f = (long)(end * rate);
        return frameCount < f ? Math.Max(0, frameCount - 5) : f;
    }

    /// <summary>
    /// The first frame of a chapter starting at <paramref name="start"/> seconds. A chapter from
    /// the very start begins 1.04 s in (frame 26 of a 25 fps video), past the lead-in the
    /// library's videos open with; the same time at the video's own rate.
    /// </summary>
    public static long StartFrame(double start, double rate)
    {
        long f = (long)(start * rate);
        return f == 0 ? (long)(26 / 25.0 * rate) : f;
    }
}
