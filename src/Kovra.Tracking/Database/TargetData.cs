using OpenCvSharp;

namespace Kovra.Tracking.Database;

/// <summary>
/// Everything recognition and tracking need of one page: the reduced reference image (grey)
/// and its ORB features, in reference-image pixels.
/// </summary>
internal sealed class TargetData
{
    public required string Name { get; init; }
    /// <summary>Printed size of the page in metres.</summary>
    public required float PhysicalWidth { get; init; }
    public required float PhysicalHeight { get; init; }
    /// <summary>Size of the source page image the database was compiled from.</summary>
    public required int ImageWidth { get; init; }
    public required int ImageHeight { get; init; }
    public required Mat Reference { get; init; }
    /// <summary>Encoded reference (JPEG) as stored, kept so a loaded set can be written again.</summary>
    public required byte[] ReferenceEncoded { get; init; }
    public required Point2f[] Points { get; init; }
    public required float[] Sizes { get; init; }
    public required float[] Angles { get; init; }
    public required float[] Responses { get; init; }
    public required int[] Octaves { get; init; }
    /// <summary>32 bytes per keypoint, in keypoint order.</summary>
    public required byte[] Descriptors { get; init; }

    public int Count => Points.Length;
    public int RefWidth => Reference.Cols;
    public int RefHeight => Reference.Rows;

    private Point2f[]? _trackPoints;

    /// <summary>Corner-like points of the reference used by template tracking; found once, on demand.</summary>
    public Point2f[] TrackPoints
    {
        get
        {
            if (_trackPoints != null) return _trackPoints;
            var pts = Cv2.GoodFeaturesToTrack(Reference, 160, 0.01, Math.Max(6, RefWidth / 40.0), null!, 5, false, 0.04);
            _trackPoints = pts;
            return pts;
        }
    }
}
