namespace Kovra.Tracking;

/// <summary>Tuning of recognition and tracking.</summary>
public sealed class TrackerOptions
{
    /// <summary>How long a page that left the view keeps its last pose as extended tracked.</summary>
    public double ExtendedTrackingSeconds { get; init; } = 1.5;
    /// <summary>While some page is tracked, look for other pages only every this many frames.</summary>
    public int RecognitionInterval { get; init; } = 4;
    /// <summary>Horizontal field of view of the camera, in degrees, for the pinhole model.</summary>
    public double FieldOfViewDegrees { get; init; } = 60;
    /// <summary>One-euro filter: minimum cutoff (Hz) and speed coefficient of the corner filter.</summary>
    public double FilterMinCutoff { get; init; } = 1.0;
    public double FilterBeta { get; init; } = 0.05;
}
