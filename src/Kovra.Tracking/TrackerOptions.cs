namespace Kovra.Tracking;

/// <summary>Tuning of recognition and tracking.</summary>
public sealed class TrackerOptions
{
    /// <summary>How long a page that left the view keeps its last pose as extended tracked.</summary>
    public double ExtendedTrackingSeconds { get; init; } = 1.5;
    /// <summary>While some page is tracked, look for other pages only every this many frames.</summary>
    public int RecognitionInterval { get; init; } = 4;
    /// <summary>
    /// While no page is followed, the share of one core the frame's own look may take (it finds every page
    /// near and face on enough): on a machine where it costs more than this share of a camera frame's time it
    /// runs on every second or third frame. 1 or more: every frame.
    /// </summary>
    public double FirstLookShare { get; init; } = 0.10;
    /// <summary>
    /// While no page is followed, the share of one core the costly looks for far and steep pages may take
    /// (enlarged, outline search, stretched): they run one at a time, on the frames this share pays for.
    /// 1 or more: all of them on every frame that finds nothing.
    /// </summary>
    public double FarLookShare { get; init; } = 0.10;
    /// <summary>Threads OpenCV may use for one operation (set when the tracker starts); 0 leaves OpenCV's own choice.</summary>
    public int OpenCvThreads { get; init; } = 1;
    /// <summary>Horizontal field of view of the camera, in degrees, for the pinhole model.</summary>
    public double FieldOfViewDegrees { get; init; } = 60;
    /// <summary>
    /// One-euro filter: minimum cutoff (Hz) and speed coefficient of the corner filter, and the cutoff (Hz) of
    /// the speed estimate that opens it. A still page is smoothed hard; from a pixel a frame on the filter
    /// opens so far that the corners follow the picture within a tenth of a frame (with the former speed
    /// coefficient of 0.05 and speed cutoff of 1 Hz they trailed a page moving 2-4 px a frame by 0.5-1 frame).
    /// </summary>
    public double FilterMinCutoff { get; init; } = 1.0;
    public double FilterBeta { get; init; } = 1.0;
    public double FilterDerivativeCutoff { get; init; } = 4.0;
}
