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

    /// <summary>Levels of the reference, each half the size of the one before; level 0 is the reference.</summary>
    public const int Levels = 4;

    private readonly Mat?[] _levels = new Mat?[Levels];
    private readonly Point2f[]?[] _trackPoints = new Point2f[]?[Levels];

    /// <summary>
    /// The reference reduced by 2^<paramref name="level"/>, made once on first use (several threads may
    /// ask at once; one of the equal copies wins).
    /// </summary>
    public Mat ReferenceAt(int level)
    {
        if (level == 0) return Reference;
        if (Volatile.Read(ref _levels[level]) is { } made) return made;
        var below = ReferenceAt(level - 1);
        var m = new Mat();
        Cv2.PyrDown(below, m);
        if (Interlocked.CompareExchange(ref _levels[level], m, null) != null) m.Dispose();
        return _levels[level]!;
    }

    /// <summary>
    /// Corner-like points of the reference used by template tracking, in the pixels of
    /// <see cref="ReferenceAt"/>(<paramref name="level"/>); found once, on demand.
    /// </summary>
    public Point2f[] TrackPointsAt(int level)
    {
        if (Volatile.Read(ref _trackPoints[level]) is { } made) return made;
        var image = ReferenceAt(level);
        var pts = Cv2.GoodFeaturesToTrack(image, 160, 0.01, Math.Max(level == 0 ? 6 : 3, image.Cols / 40.0), null!, level == 0 ? 5 : 3, false, 0.04);
        Interlocked.CompareExchange(ref _trackPoints[level], pts, null);
        return _trackPoints[level]!;
    }

    /// <summary>Corner-like points of the full-size reference.</summary>
    public Point2f[] TrackPoints => TrackPointsAt(0);

    private ulong[]? _blocks;

    /// <summary>
    /// The descriptors laid out for comparing eight at a time (see <see cref="Recognition.HammingBlock"/>),
    /// made once on first use.
    /// </summary>
    internal ulong[] DescriptorBlocks
    {
        get
        {
            if (Volatile.Read(ref _blocks) is { } made) return made;
            var blocks = Recognition.HammingBlock.Layout(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(Descriptors.AsSpan()), Count);
            Interlocked.CompareExchange(ref _blocks, blocks, null);
            return _blocks!;
        }
    }

    /// <summary>Frees the reference and the reduced levels made from it.</summary>
    public void DisposeImages()
    {
        Reference.Dispose();
        for (int i = 1; i < Levels; i++) _levels[i]?.Dispose();
    }
}
