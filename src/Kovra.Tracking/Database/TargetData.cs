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
    /// <summary>
    /// The reference image (grey). A set the tracker loads keeps only its encoded form until a page is first
    /// tracked or drawn (<see cref="PrepareForTracking"/>): then it is decoded once, on whichever thread asks
    /// first, and kept.
    /// </summary>
    public required Mat Reference
    {
        get
        {
            if (Volatile.Read(ref _reference) is { } made) return made;
            var decoded = Decode();
            if (Interlocked.CompareExchange(ref _reference, decoded, null) != null) decoded.Dispose();
            return _reference!;
        }
        init
        {
            _reference = value;
            _refWidth = value.Cols;
            _refHeight = value.Rows;
        }
    }

    private Mat? _reference;
    private readonly int _refWidth, _refHeight;

    /// <summary>Encoded reference (JPEG) as stored, kept so a loaded set can be written again.</summary>
    public required byte[] ReferenceEncoded { get; init; }
    public required Point2f[] Points { get; init; }
    public required float[] Sizes { get; init; }
    public required float[] Angles { get; init; }
    /// <summary>
    /// Detector response and pyramid octave of each keypoint: the compiler's, and a version-1 .dat's.
    /// Nothing matches or tracks by them, so a set read from a later .dat leaves them empty.
    /// </summary>
    public float[] Responses { get; init; } = [];
    public int[] Octaves { get; init; } = [];
    /// <summary>
    /// 32 bytes per keypoint, in keypoint order. After <see cref="PrepareForTracking"/> the page keeps them only
    /// in their comparison layout, and this makes a new copy each time it is read.
    /// </summary>
    public required byte[] Descriptors
    {
        get
        {
            if (Volatile.Read(ref _descriptors) is { } kept) return kept;
            var bytes = new byte[Count * 32];
            var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes.AsSpan());
            var blocks = DescriptorBlocks;
            for (int f = 0; f < Count; f++)
                for (int w = 0; w < 4; w++) words[f * 4 + w] = blocks[(f >> 3) * Recognition.HammingBlock.Words + w * Recognition.HammingBlock.Lanes + (f & 7)];
            return bytes;
        }
        init => _descriptors = value;
    }

    private byte[]? _descriptors;

    public int Count => Points.Length;
    public int RefWidth => _refWidth;
    public int RefHeight => _refHeight;

    /// <summary>
    /// Readies a page read from a .dat for the tracker: its descriptors are laid out for comparing and kept only so
    /// (the index and whole-page matching read that layout), and the decoded reference goes until it is needed
    /// (its JPEG decodes to the same pixels). A 1,000-page set then holds about twice its .dat instead of three
    /// and a half times. Call before the page is shared with other threads.
    /// </summary>
    public void PrepareForTracking()
    {
        _ = DescriptorBlocks;
        _descriptors = null;
        if (ReferenceEncoded.Length == 0) return;
        DisposeImages();
        _reference = null;
        for (int i = 1; i < Levels; i++) _levels[i] = null;
    }

    private Mat Decode()
    {
        var decoded = Cv2.ImDecode(ReferenceEncoded, ImreadModes.Grayscale);
        if (decoded.Empty() || decoded.Cols != _refWidth || decoded.Rows != _refHeight)
        {
            decoded.Dispose();
            throw new InvalidOperationException($"The reference image of '{Name}' no longer decodes.");
        }
        return decoded;
    }

    /// <summary>
    /// Runs <paramref name="make"/> over the reference without keeping it decoded when it is not already: data made
    /// once from every page (their outlines, their layouts) would otherwise keep every page's image.
    /// </summary>
    private T FromReference<T>(Func<Mat, T> make)
    {
        if (Volatile.Read(ref _reference) is { } kept) return make(kept);
        using var once = Decode();
        return make(once);
    }

    /// <summary>Levels of the reference, each half the size of the one before; level 0 is the reference.</summary>
    public const int Levels = 6;

    /// <summary>Half size of the square patch template tracking compares around each track point.</summary>
    public const int PatchRadius = 5;

    /// <summary>
    /// Half size of the wider template kept at the small levels (<see cref="WidePatchesFrom"/> on). A page
    /// compared there is small in the frame, often smaller than the level itself, and an 11-pixel window of
    /// the level covers only five or six pixels of the frame: too few to place a patch against noise and blur.
    /// </summary>
    public const int WidePatchRadius = 7;

    /// <summary>First level whose patches are stored wide.</summary>
    public const int WidePatchesFrom = 2;

    /// <summary>Side of a stored patch at the levels before <see cref="WidePatchesFrom"/>: the compared window
    /// plus one pixel all round for its gradients.</summary>
    public const int PatchSide = 2 * PatchRadius + 3;

    /// <summary>Radius of the patches stored for <paramref name="level"/>.</summary>
    public static int StoredRadiusAt(int level) => level >= WidePatchesFrom ? WidePatchRadius : PatchRadius;

    /// <summary>Most track points kept per level.</summary>
    public const int MaxTrackPoints = 100;

    /// <summary>
    /// Track points of one reference level and the reference pixels around each, so tracking never
    /// touches the whole level image.
    /// </summary>
    public sealed class TrackLevel(Point2f[] points, byte[] patches, int radius = PatchRadius)
    {
        /// <summary>Half size of the widest window the stored patches allow to compare.</summary>
        public int Radius { get; } = radius;

        /// <summary>Side of one stored patch (the widest window plus one pixel all round).</summary>
        public int Side => 2 * Radius + 3;

        /// <summary>
        /// Corner-like points on whole pixels of the level, ordered so that every prefix is spread over
        /// the page: a caller that wants fewer points takes the first ones.
        /// </summary>
        public Point2f[] Points { get; } = points;

        /// <summary><see cref="Side"/>^2 bytes per point, row by row, centred on the point.</summary>
        public byte[] Patches { get; } = patches;
    }

    private readonly Mat?[] _levels = new Mat?[Levels];
    private readonly TrackLevel?[] _track = new TrackLevel?[Levels];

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
    /// Track points of <see cref="ReferenceAt"/>(<paramref name="level"/>) with their patches; found once,
    /// on demand, and safe to ask for from several threads.
    /// </summary>
    public TrackLevel TrackAt(int level)
    {
        if (Volatile.Read(ref _track[level]) is { } made) return made;
        var fresh = MakeTrackLevel(ReferenceAt(level), StoredRadiusAt(level));
        Interlocked.CompareExchange(ref _track[level], fresh, null);
        return _track[level]!;
    }

    /// <summary>
    /// Share of a level's detail around its track points (by contrast) in its finest octave, what the next level
    /// up does not hold, from which the level holds little but its page's finest pattern: the joints of a brick
    /// wall, blades of grass, pebbles, reduced until they are a pixel or two apart. A frame reduced to that size
    /// shows the pattern a little smaller or larger than the level does, blurred away or aliased otherwise, and the
    /// level's patches find nothing there even at the page's true place. Generated pages keep 0.3 to 0.6 of their
    /// detail there, most photographs under 0.65, a page of small print up to 0.78; a brick wall 0.87 and 0.91 at its
    /// two smallest measured levels, grass and gravel about 0.8 at the smallest.
    /// </summary>
    public const double FinestDetailShare = 0.8;

    private readonly int[] _finest = new int[Levels];

    /// <summary>
    /// Whether <see cref="ReferenceAt"/>(<paramref name="level"/>) holds detail coarser than its own pixels (see
    /// <see cref="FinestDetailShare"/>): whether a frame reduced to that size can be compared with it. Measured once
    /// per level, on demand; the smallest level has no coarser one to measure by and counts as coarse.
    /// </summary>
    public bool HoldsCoarseDetail(int level)
    {
        if (level <= 0 || level >= Levels - 1) return true;
        int known = Volatile.Read(ref _finest[level]);
        if (known != 0) return known > 0;
        bool holds = FinestShare(level) < FinestDetailShare;
        Volatile.Write(ref _finest[level], holds ? 1 : -1);
        return holds;
    }

    /// <summary>The share of <see cref="FinestDetailShare"/> for one level (below the smallest).</summary>
    internal double FinestShare(int level)
    {
        var image = ReferenceAt(level);
        using var up = new Mat();
        Cv2.PyrUp(ReferenceAt(level + 1), up, image.Size());
        using var whole = new Mat();
        image.ConvertTo(whole, MatType.CV_32F);
        using var coarse = new Mat();
        up.ConvertTo(coarse, MatType.CV_32F);
        using var finest = new Mat();
        Cv2.Subtract(whole, coarse, finest);
        double all = 0, fine = 0;
        var bounds = new Rect(0, 0, image.Cols, image.Rows);
        foreach (var p in TrackAt(level).Points)
        {
            var r = new Rect((int)p.X - PatchRadius, (int)p.Y - PatchRadius, 2 * PatchRadius + 1, 2 * PatchRadius + 1) & bounds;
            using var a = new Mat(whole, r);
            using var f = new Mat(finest, r);
            Cv2.MeanStdDev(a, out _, out var sa);
            Cv2.MeanStdDev(f, out _, out var sf);
            all += sa.Val0 * sa.Val0;
            fine += sf.Val0 * sf.Val0;
        }
        return all <= 0 ? 0 : Math.Sqrt(fine / all);
    }

    /// <summary>How far (pixels of the level) <see cref="RepeatShifts"/> looks for the page's repeats.</summary>
    public const int RepeatReach = 8;

    /// <summary>
    /// How like itself a page must look shifted for the shift to be one of its repeats: lines of text one line
    /// apart, a brick wall a brick apart, a grid a cell apart. Pictures and mixed pages stay well under it away
    /// from the first pixels' blur.
    /// </summary>
    public const double RepeatLikeness = 0.3;

    private readonly Point[]?[] _repeats = new Point[]?[Levels];

    /// <summary>
    /// The shifts (pixels of <see cref="ReferenceAt"/>(<paramref name="level"/>), at least two away and within
    /// <see cref="RepeatReach"/>) under which the page's middle looks most like itself (local peaks of its
    /// correlation with itself, at least <see cref="RepeatLikeness"/>), strongest first: the directions a pose
    /// can slide along the page's own pattern and still look right to small patches. Measured once per level, on
    /// demand; empty for a page that does not repeat.
    /// </summary>
    public Point[] RepeatShifts(int level)
    {
        if (Volatile.Read(ref _repeats[level]) is { } made) return made;
        var image = ReferenceAt(level);
        int m = RepeatReach;
        Point[] found = [];
        if (image.Cols > 4 * m && image.Rows > 4 * m)
        {
            using var middle = new Mat(image, new Rect(m, m, image.Cols - 2 * m, image.Rows - 2 * m));
            using var map = new Mat();
            Cv2.MatchTemplate(image, middle, map, TemplateMatchModes.CCoeffNormed);
            var peaks = new List<(Point At, float Likeness)>();
            int rows = map.Rows, cols = map.Cols;
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < cols; x++)
                {
                    float v = map.At<float>(y, x);
                    // A peak at the edge of the reach may be the slope of one beyond it.
                    if (v < RepeatLikeness || Math.Max(Math.Abs(x - m), Math.Abs(y - m)) < 2 || x == 0 || y == 0 || x == 2 * m || y == 2 * m) continue;
                    bool peak = true;
                    for (int dy = -1; dy <= 1 && peak; dy++)
                        for (int dx = -1; dx <= 1 && peak; dx++)
                        {
                            int u = x + dx, w = y + dy;
                            if ((dx != 0 || dy != 0) && u >= 0 && w >= 0 && u < cols && w < rows && map.At<float>(w, u) > v) peak = false;
                        }
                    if (peak) peaks.Add((new Point(x - m, y - m), v));
                }
            found = [.. peaks.OrderByDescending(p => p.Likeness).Select(p => p.At)];
        }
        Interlocked.CompareExchange(ref _repeats[level], found, null);
        return _repeats[level]!;
    }

    private readonly TrackLevel?[] _closeTrack = new TrackLevel?[Levels];

    /// <summary>Track points kept per level for a page seen only in part (<see cref="CloseTrackAt"/>).</summary>
    public const int CloseTrackPoints = 4 * MaxTrackPoints;

    /// <summary>
    /// Four times as many track points of the level as <see cref="TrackAt"/> keeps, for a page held so near
    /// the camera that the frame shows a small part of it: there, the few of the usual points that fall in
    /// the frame are too few to place it. Made on demand, only for pages seen so.
    /// </summary>
    public TrackLevel CloseTrackAt(int level)
    {
        if (Volatile.Read(ref _closeTrack[level]) is { } made) return made;
        var fresh = MakeTrackLevel(ReferenceAt(level), StoredRadiusAt(level), CloseTrackPoints);
        Interlocked.CompareExchange(ref _closeTrack[level], fresh, null);
        return _closeTrack[level]!;
    }

    /// <summary>Corner-like points of <see cref="ReferenceAt"/>(<paramref name="level"/>) used by template tracking.</summary>
    public Point2f[] TrackPointsAt(int level) => TrackAt(level).Points;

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
            var blocks = Recognition.HammingBlock.Layout(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(_descriptors.AsSpan()), Count);
            Interlocked.CompareExchange(ref _blocks, blocks, null);
            return _blocks!;
        }
    }

    private IReadOnlyList<(Point2f[] Quad, float[] Layout)>? _outlines;

    /// <summary>The page's outlines as the frame's outline search would see them, with their layouts (see <see cref="Recognition.PageOutlines"/>), made once on first use.</summary>
    internal IReadOnlyList<(Point2f[] Quad, float[] Layout)> Outlines
    {
        get
        {
            if (Volatile.Read(ref _outlines) is { } made) return made;
            Interlocked.CompareExchange(ref _outlines, FromReference(Recognition.PageOutlines.ReferenceOutlines), null);
            return _outlines!;
        }
    }

    private float[]? _fineLayout;

    /// <summary>The whole page's layout in the finer square an outline proposal is checked with (see <see cref="Recognition.PageOutlines.FineMatch"/>); empty for a flat page.</summary>
    internal float[] FineLayout
    {
        get
        {
            if (Volatile.Read(ref _fineLayout) is { } made) return made;
            Interlocked.CompareExchange(ref _fineLayout, FromReference(Recognition.PageOutlines.FineLayout), null);
            return _fineLayout!;
        }
    }

    private static TrackLevel MakeTrackLevel(Mat image, int radius, int wanted = MaxTrackPoints)
    {
        // Points are chosen as far from the edge as the narrow window needs, whatever the stored radius:
        // the coarse passes compare the narrow windows of every level, and a small level has no room to spare.
        int w = image.Cols, h = image.Rows, margin = PatchRadius + 1;
        if (w <= 2 * margin + 1 || h <= 2 * margin + 1) return new TrackLevel([], [], radius);
        // Many candidates, then the best of each cell of a grid in turn: a homography fitted to points
        // bunched in one busy corner of the page is poorly held at the other corners.
        using var mask = new Mat(image.Size(), MatType.CV_8UC1, Scalar.All(0));
        mask[new Rect(margin, margin, w - 2 * margin, h - 2 * margin)].SetTo(Scalar.All(255));
        var candidates = Cv2.GoodFeaturesToTrack(image, wanted * 5, 0.01, Math.Max(3, Math.Min(w, h) / (60.0 * Math.Sqrt(wanted / (double)MaxTrackPoints))), mask, 3, false, 0.04);
        int gx = Math.Max(1, (int)Math.Round(Math.Sqrt(wanted * (double)w / h)));
        int gy = Math.Max(1, (int)Math.Ceiling(wanted / (double)gx));
        var cells = new List<Point2f>[gx * gy];
        for (int i = 0; i < cells.Length; i++) cells[i] = [];
        foreach (var c in candidates)
        {
            // Whole pixels, so the stored patch is the reference itself, not an interpolation of it.
            var p = new Point2f(MathF.Round(c.X), MathF.Round(c.Y));
            if (p.X < margin || p.Y < margin || p.X >= w - margin || p.Y >= h - margin) continue;
            int cx = Math.Min(gx - 1, (int)(p.X * gx / w)), cy = Math.Min(gy - 1, (int)(p.Y * gy / h));
            cells[cy * gx + cx].Add(p); // candidates come strongest first
        }
        // Cells in a fixed scattered order, so that even the first few points of a round cover the page.
        var order = Enumerable.Range(0, cells.Length).ToArray();
        new Random(7).Shuffle(order);
        var points = new List<Point2f>(wanted);
        for (int rank = 0; points.Count < wanted; rank++)
        {
            var round = order.Where(c => cells[c].Count > rank).Select(c => cells[c][rank]).ToList();
            if (round.Count == 0) break;
            points.AddRange(round.Take(wanted - points.Count));
        }
        int side = 2 * radius + 3, half = side / 2, pad = radius - PatchRadius;
        // A wide patch of a point near the edge reaches past the level: it is continued the way the level
        // itself was made (reflected), so the frame's page edge is not the only thing it can line up with.
        using var padded = new Mat();
        Cv2.CopyMakeBorder(image, padded, pad, pad, pad, pad, BorderTypes.Reflect101);
        var patches = new byte[points.Count * side * side];
        for (int i = 0; i < points.Count; i++)
        {
            using var patch = padded[new Rect((int)points[i].X + pad - half, (int)points[i].Y + pad - half, side, side)].Clone();
            patch.GetArray(out byte[] bytes);
            Buffer.BlockCopy(bytes, 0, patches, i * side * side, bytes.Length);
        }
        return new TrackLevel(points.ToArray(), patches, radius);
    }

    /// <summary>Frees the reference and the reduced levels made from it.</summary>
    public void DisposeImages()
    {
        Volatile.Read(ref _reference)?.Dispose();
        for (int i = 1; i < Levels; i++) _levels[i]?.Dispose();
    }

    /// <summary>Whether the reference is decoded now (for measuring what a set holds).</summary>
    internal bool ReferenceDecoded => Volatile.Read(ref _reference) is { IsDisposed: false };
}
