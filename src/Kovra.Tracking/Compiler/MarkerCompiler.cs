using System.Globalization;
using Kovra.Tracking.Database;
using Kovra.Tracking.Recognition;
using OpenCvSharp;

namespace Kovra.Tracking.Compiler;

/// <summary>
/// Turns page images into a marker database pair ("&lt;name&gt;.xml" + "&lt;name&gt;.dat") and rates
/// each page's trackability so that the maker hears about weak pages before printing.
/// </summary>
public sealed class MarkerCompiler
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Printed width of a page in metres; the height follows the image's aspect.</summary>
    public float PageWidthMetres { get; init; } = 0.21f;

    /// <summary>Views of the page as a far camera sees it (see <see cref="OrbFeatures.FarViews"/>).</summary>
    internal (int Side, double Blur, int Features)[] FarViews { get; init; } = OrbFeatures.FarViews;

    /// <summary>Views of the page as a near camera sees it (see <see cref="OrbFeatures.CloseViews"/>; none for none).</summary>
    internal (double Scale, int Levels, int Features)[] CloseViews { get; init; } = OrbFeatures.CloseViews;

    /// <summary>Rate each page by trying it on made-up camera views (<see cref="PageTrial"/>); off, by its features alone.</summary>
    public bool TryViews { get; init; } = true;

    /// <summary>JPEG quality of the stored reference image.</summary>
    public int ReferenceQuality { get; init; } = 85;

    /// <summary>
    /// Compiles every PNG/JPEG of <paramref name="pagesDir"/> (file name order; the target name is
    /// the file name without extension) into OUT_DIR/NAME.xml and OUT_DIR/NAME.dat.
    /// </summary>
    /// <exception cref="MarkerDatabaseException">No pages, an unreadable image, or a bad name.</exception>
    public CompileResult Compile(string pagesDir, string outDir, string name, Action<string>? progress = null)
    {
        CheckName(name);
        if (!Directory.Exists(pagesDir))
            throw new MarkerDatabaseException($"Pages folder not found: '{pagesDir}'.");
        var files = Directory.EnumerateFiles(pagesDir)
            .Where(f => ImageExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
            .OrderBy(f => Path.GetFileName(f), StringComparer.Ordinal)
            .ToList();
        if (files.Count == 0)
            throw new MarkerDatabaseException($"No PNG or JPEG page images in '{pagesDir}'.");

        var pages = new List<(string, Mat)>();
        try
        {
            foreach (var f in files)
            {
                var img = Cv2.ImRead(f, ImreadModes.Color);
                if (img.Empty())
                {
                    img.Dispose();
                    throw new MarkerDatabaseException($"Cannot read page image '{f}'.");
                }
                pages.Add((Path.GetFileNameWithoutExtension(f), img));
            }
            return CompileImages(pages, Path.Combine(outDir, name + ".xml"), progress);
        }
        finally
        {
            foreach (var (_, m) in pages) m.Dispose();
        }
    }

    /// <summary>Compiles in-memory page images (BGR or grey) into the pair at <paramref name="xmlPath"/>.</summary>
    public CompileResult CompileImages(IReadOnlyList<(string Name, Mat Image)> pages, string xmlPath, Action<string>? progress = null)
    {
        if (pages.Count == 0) throw new MarkerDatabaseException("No pages to compile.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var targets = new List<TargetData>(pages.Count);
        var ratings = new List<PageRating>(pages.Count);
        foreach (var (pageName, image) in pages)
        {
            if (string.IsNullOrWhiteSpace(pageName) || pageName.Any(char.IsControl))
                throw new MarkerDatabaseException($"Page name '{pageName}' is not usable as a target name.");
            if (!names.Add(pageName))
                throw new MarkerDatabaseException($"Two pages are named '{pageName}'.");
            var (target, rating) = CompilePage(pageName, image);
            targets.Add(target);
            ratings.Add(rating);
            progress?.Invoke(rating.Warning == null
                ? string.Create(CultureInfo.InvariantCulture, $"{pageName}: {rating.Features} features, score {rating.Score}")
                : string.Create(CultureInfo.InvariantCulture, $"{pageName}: {rating.Features} features, score {rating.Score} - WARNING: {rating.Warning}"));
        }
        MarkerDatabaseIo.Write(xmlPath, targets);
        string datPath = MarkerDatabaseIo.DatPathFor(xmlPath);
        foreach (var t in targets) t.DisposeImages();
        return new CompileResult(Path.GetFullPath(xmlPath), Path.GetFullPath(datPath), ratings, new FileInfo(datPath).Length);
    }

    internal (TargetData Target, PageRating Rating) CompilePage(string name, Mat image)
    {
        int frontCount;
        using var grey = OrbFeatures.ToGrey(image);
        double scale = Math.Min(1.0, OrbFeatures.ReferenceSize / (double)Math.Max(grey.Cols, grey.Rows));
        var reference = new Mat();
        if (scale < 1.0) Cv2.Resize(grey, reference, new Size(Math.Max(1, (int)Math.Round(grey.Cols * scale)), Math.Max(1, (int)Math.Round(grey.Rows * scale))), 0, 0, InterpolationFlags.Area);
        else grey.CopyTo(reference);

        // Features come from the page as printed; the stored image, which the template check and
        // tracking compare with the camera, is what will be decoded later. Progressive: the same
        // coefficients as a plain JPEG of that quality, so the same pixels, coded a sixteenth smaller.
        Cv2.ImEncode(".jpg", reference, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, ReferenceQuality),
            new ImageEncodingParam(ImwriteFlags.JpegProgressive, 1));
        using var printed = reference;
        reference = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);

        // The page seen face on, then as a tilted camera sees it: ORB is not affine invariant, so
        // descriptors taken from foreshortened views are what let a steeply tilted page match.
        // Last, as a far camera sees it: on so few blurred pixels ORB finds and describes other
        // corners than on the sharp reference's coarse pyramid levels.
        var points = new List<Point2f>();
        var sizes = new List<float>();
        var angles = new List<float>();
        var responses = new List<float>();
        var octaves = new List<int>();
        var descriptors = new List<byte>();
        using (var orb = OrbFeatures.CreateReference())
        {
            AddFeatures(orb, printed, null, null, reference.Size(), OrbFeatures.ReferenceFeatures, points, sizes, angles, responses, octaves, descriptors);
            int front = points.Count;
            foreach (var (tilt, axis, viewFeatures) in OrbFeatures.ReferenceViews)
            {
                var (view, mask, back) = TiltedView(printed, tilt, axis);
                using (view)
                using (mask)
                    AddFeatures(orb, view, mask, back, reference.Size(), viewFeatures, points, sizes, angles, responses, octaves, descriptors);
            }
            frontCount = front;
        }
        // Far views are read as the enlarged look reads a frame; their sizes are kept in reference pixels.
        using (var orbFar = OrbFeatures.CreateEnlarged(4000))
            foreach (var (side, blur, farFeatures) in FarViews)
            {
                var (view, mask, back, viewScale) = FarView(printed, side, blur);
                using (view)
                using (mask)
                    AddFeatures(orbFar, view, mask, back, reference.Size(), farFeatures, points, sizes, angles, responses, octaves, descriptors, 1 / viewScale);
            }

        // Last, the page as a near camera sees it, larger than the reference (from the page as given,
        // enlarged where it is smaller): a page held close fills the frame with a small part of itself,
        // where the reference's finest level holds only a few dozen features.
        foreach (var (closeScale, closeLevels, closeFeatures) in CloseViews)
            using (var orbClose = OrbFeatures.CreateClose(closeLevels))
            using (var close = new Mat())
            {
                var size = new Size((int)Math.Round(reference.Cols * closeScale), (int)Math.Round(reference.Rows * closeScale));
                Cv2.Resize(grey, close, size, 0, 0, size.Width < grey.Cols ? InterpolationFlags.Area : InterpolationFlags.Cubic);
                double kx = reference.Cols / (double)size.Width, ky = reference.Rows / (double)size.Height;
                AddFeatures(orbClose, close, null, [kx, 0, 0, 0, ky, 0, 0, 0, 1], reference.Size(), closeFeatures, points, sizes, angles, responses, octaves, descriptors, (kx + ky) / 2);
            }

        var target = new TargetData
        {
            Name = name,
            PhysicalWidth = PageWidthMetres,
            PhysicalHeight = PageWidthMetres * grey.Rows / grey.Cols,
            ImageWidth = grey.Cols,
            ImageHeight = grey.Rows,
            Reference = reference,
            ReferenceEncoded = jpeg,
            Points = points.ToArray(),
            Sizes = sizes.ToArray(),
            Angles = angles.ToArray(),
            Responses = responses.ToArray(),
            Octaves = octaves.ToArray(),
            Descriptors = descriptors.ToArray(),
        };
        if (!TryViews) return (target, Rate(target, frontCount));
        var (views, distant) = PageTrial.Run(target, image);
        return (target, Rate(target, frontCount, views, distant));
    }

    /// <summary>
    /// ORB features of <paramref name="image"/>, spread over it, added to the lists in reference
    /// pixels: <paramref name="toReference"/> maps a view's pixels back onto the reference (null for the reference itself).
    /// </summary>
    private static void AddFeatures(ORB orb, Mat image, Mat? mask, double[]? toReference, Size refSize, int wanted, List<Point2f> points, List<float> sizes,
        List<float> angles, List<float> responses, List<int> octaves, List<byte> descriptors, double sizeScale = 1)
    {
        using var desc = new Mat();
        KeyPoint[] kps;
        if (mask == null) orb.DetectAndCompute(image, null, out kps, desc);
        else orb.DetectAndCompute(image, mask, out kps, desc);
        if (kps.Length == 0) return;
        foreach (int i in OrbFeatures.SelectAcrossScales(kps, image.Cols, image.Rows, wanted))
        {
            var p = kps[i].Pt;
            if (toReference != null)
            {
                p = Homography.Apply(toReference, p.X, p.Y);
                if (p.X < 0 || p.Y < 0 || p.X >= refSize.Width || p.Y >= refSize.Height) continue;
            }
            points.Add(p);
            sizes.Add((float)(kps[i].Size * sizeScale));
            angles.Add(kps[i].Angle);
            responses.Add(kps[i].Response);
            octaves.Add(kps[i].Octave);
            for (int b = 0; b < MarkerDatabaseFormat.DescriptorBytes; b++) descriptors.Add(desc.At<byte>(i, b));
        }
    }

    /// <summary>
    /// The reference as a camera tilted by <paramref name="tilt"/> degrees about an in-plane axis
    /// at <paramref name="axis"/> degrees sees it, its longer side as long as the reference's; with
    /// the page's mask and the homography from view pixels back to reference pixels.
    /// </summary>
    internal static (Mat View, Mat Mask, double[] ToReference) TiltedView(Mat reference, double tilt, double axis)
    {
        int w = reference.Cols, h = reference.Rows;
        var corners = Synthetic.SyntheticFrames.Corners(Synthetic.FrameConditions.Frontal(0.9) with { Tilt = tilt, TiltAxis = axis }, h / (double)w, 4000, 4000);
        float minX = corners.Min(c => c.X), minY = corners.Min(c => c.Y);
        float spanX = corners.Max(c => c.X) - minX, spanY = corners.Max(c => c.Y) - minY;
        double s = Math.Max(w, h) / (double)Math.Max(spanX, spanY);
        var dst = corners.Select(c => new Point2f((float)((c.X - minX) * s), (float)((c.Y - minY) * s))).ToArray();
        var src = new[] { new Point2f(0, 0), new Point2f(w, 0), new Point2f(w, h), new Point2f(0, h) };
        using var hm = Cv2.GetPerspectiveTransform(src, dst);
        var size = new Size(Math.Max(8, (int)Math.Ceiling(spanX * s)), Math.Max(8, (int)Math.Ceiling(spanY * s)));
        var view = new Mat();
        var mask = new Mat();
        Cv2.WarpPerspective(reference, view, hm, size, InterpolationFlags.Area, BorderTypes.Replicate);
        using (var white = new Mat(reference.Size(), MatType.CV_8UC1, Scalar.All(255)))
            Cv2.WarpPerspective(white, mask, hm, size, InterpolationFlags.Nearest, BorderTypes.Constant, Scalar.All(0));
        // Keep features off the page's own border, where the replicated edge makes false corners.
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(9, 9))) Cv2.Erode(mask, mask, kernel);
        var back = Homography.Invert(Homography.FromMat(hm)) ?? throw new InvalidOperationException("Degenerate view.");
        return (view, mask, back);
    }

    /// <summary>
    /// The reference as the enlarged look sees a page far from the camera: shrunk to
    /// <paramref name="side"/> pixels, blurred, and shown 1.5 times as large again, with the page's
    /// mask, the homography from view pixels back to reference pixels, and the view's scale.
    /// </summary>
    internal static (Mat View, Mat Mask, double[] ToReference, double Scale) FarView(Mat reference, int side, double blur)
    {
        double shrink = side / (double)Math.Max(reference.Cols, reference.Rows);
        using var small = new Mat();
        Cv2.Resize(reference, small, new Size(Math.Max(8, (int)Math.Round(reference.Cols * shrink)), Math.Max(8, (int)Math.Round(reference.Rows * shrink))), 0, 0, InterpolationFlags.Area);
        if (blur > 0) Cv2.GaussianBlur(small, small, new Size(0, 0), blur);
        // A margin so ORB's border does not take the page's edge; features stay three pixels inside it.
        const int pad = 24;
        using var padded = new Mat();
        Cv2.CopyMakeBorder(small, padded, pad, pad, pad, pad, BorderTypes.Replicate);
        float up = OrbFeatures.EnlargedScale;
        var view = new Mat();
        Cv2.Resize(padded, view, new Size((int)(padded.Cols * up), (int)(padded.Rows * up)), 0, 0, InterpolationFlags.Linear);
        var mask = new Mat(view.Size(), MatType.CV_8UC1, Scalar.All(0));
        int m = (int)Math.Round((pad + 3) * up);
        Cv2.Rectangle(mask, new Rect(m, m, Math.Max(1, view.Cols - 2 * m), Math.Max(1, view.Rows - 2 * m)), Scalar.All(255), -1);
        // view = (reference * k + pad) * up, so reference = view / (k * up) - pad / k.
        double kx = small.Cols / (double)reference.Cols, ky = small.Rows / (double)reference.Rows;
        double[] back = [1 / (kx * up), 0, -pad / kx, 0, 1 / (ky * up), -pad / ky, 0, 0, 1];
        return (view, mask, back, (kx + ky) / 2 * up);
    }

    internal static PageRating Rate(TargetData t) => Rate(t, t.Count);

    private const string TooSmall = "too small in print: its detail is too fine to be seen from afar; print it larger or use bolder detail";

    /// <summary>
    /// Rates the first <paramref name="count"/> features (the face-on ones) and, when given, how surely the page was
    /// found in each trial view (<see cref="PageTrial.Run"/>): then the score is the mean of those and of the far
    /// views' (<paramref name="distant"/>), and a page missed in one of <paramref name="trial"/>'s views in sixteen or
    /// more is warned about, with the reason a maker can act on; a page the trial finds is not warned about for its
    /// features' figures alone (a page of repeated sweets is found).
    /// </summary>
    internal static PageRating Rate(TargetData t, int count, double[]? trial = null, double[]? distant = null)
    {
        const int grid = 6;
        var cells = new int[grid * grid];
        foreach (var p in t.Points.Take(count))
            cells[Math.Clamp((int)(p.Y * grid / t.RefHeight), 0, grid - 1) * grid + Math.Clamp((int)(p.X * grid / t.RefWidth), 0, grid - 1)]++;
        double spread = cells.Count(c => c >= 3) / (double)cells.Length;

        // A feature is ambiguous when a far-away feature of the same page is nearly identical:
        // repeated patterns make recognition pick the wrong place.
        int ambiguous = 0;
        var d = t.Descriptors;
        for (int i = 0; i < count; i++)
        {
            for (int j = 0; j < count; j++)
            {
                if (i == j) continue;
                float dx = t.Points[i].X - t.Points[j].X, dy = t.Points[i].Y - t.Points[j].Y;
                if (dx * dx + dy * dy < 100) continue;
                if (Hamming(d, i, j) < 40) { ambiguous++; break; }
            }
        }
        double selfSimilarity = count == 0 ? 0 : ambiguous / (double)count;

        double featureScore = Math.Min(1.0, count / 500.0);
        int score = (int)Math.Round(100 * featureScore * (0.3 + 0.7 * spread) * (1 - selfSimilarity));
        var problems = new List<string>();
        bool repeatsMatter = true;
        if (trial is { Length: > 0 })
        {
            // The far views set apart pages the drawn views find alike, by how surely they are found where pages are
            // lost: on the bench's photographs, fine textures and small detail lose ten points or more by them, pages
            // found in every frame one or two.
            score = (int)Math.Round(100 * trial.Concat(distant ?? []).Average());
            int missed = trial.Count(s => s <= 0);
            // One view in sixteen missed: on the bench's photographs that takes every page found in under 90% of
            // frames, and a few found in 90-94%, which are borderline; a page found in 95% or more is missed in at most one.
            if (missed >= Math.Max(1, trial.Length / 16))
            {
                int farMissed = Enumerable.Range(0, trial.Length).Count(v => trial[v] <= 0 && PageTrial.IsFar(PageTrial.Views[v]));
                // A page missed only where it is small in the picture is found whenever it is seen large enough: its
                // detail is too fine, whatever else its features say. A repeated pattern misleads at every distance.
                string reason =
                    count < 150 || spread < 0.4 ? "too little texture: give the plain areas detail (pictures, text, edges)"
                    : farMissed == missed ? TooSmall
                    : selfSimilarity > 0.2 ? "repeated pattern: the same detail repeats across the page; break it up"
                    : farMissed * 2 >= missed ? TooSmall
                    : "too little sharp detail: its detail does not survive a tilted or blurred view; add contrast";
                // Missed only where it is small, a page's repeats are not what loses it: the figure would mislead.
                repeatsMatter = reason != TooSmall;
                problems.Add(string.Create(CultureInfo.InvariantCulture,
                    $"found in {trial.Length - missed} of {trial.Length} trial views, so it may be found in under 90% of frames; {reason}"));
            }
        }
        // The features' own figures back up a trial's warning; without a trial they are all there is to go by.
        if (trial is { Length: > 0 } && problems.Count == 0)
            return new PageRating(t.Name, count, spread, selfSimilarity, score, null);
        if (count < 150) problems.Add(string.Create(CultureInfo.InvariantCulture, $"only {count} features (want 150 or more)"));
        if (count > 0 && spread < 0.4) problems.Add(string.Create(CultureInfo.InvariantCulture, $"features cover only {spread:P0} of the page"));
        if (selfSimilarity > 0.3 && repeatsMatter) problems.Add(string.Create(CultureInfo.InvariantCulture, $"{selfSimilarity:P0} of features repeat elsewhere on the page"));
        return new PageRating(t.Name, count, spread, selfSimilarity, score,
            problems.Count == 0 ? null : "weak page: " + string.Join("; ", problems));
    }

    private static int Hamming(byte[] d, int i, int j)
    {
        var a = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(d.AsSpan(i * 32, 32));
        var b = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(d.AsSpan(j * 32, 32));
        int s = 0;
        for (int k = 0; k < 4; k++) s += System.Numerics.BitOperations.PopCount(a[k] ^ b[k]);
        return s;
    }

    private static void CheckName(string name)
    {
        // The name becomes a file name in OUT_DIR; it must not climb out of it.
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || name.Contains('/') || name.Contains('\\'))
            throw new MarkerDatabaseException($"'{name}' is not a usable database name (a plain file name is needed).");
    }
}
