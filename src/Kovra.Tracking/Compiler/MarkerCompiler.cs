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

    /// <summary>JPEG quality of the stored reference image.</summary>
    public int ReferenceQuality { get; init; } = 90;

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
        foreach (var t in targets) t.Reference.Dispose();
        return new CompileResult(Path.GetFullPath(xmlPath), Path.GetFullPath(datPath), ratings, new FileInfo(datPath).Length);
    }

    internal (TargetData Target, PageRating Rating) CompilePage(string name, Mat image)
    {
        using var grey = OrbFeatures.ToGrey(image);
        double scale = Math.Min(1.0, OrbFeatures.ReferenceSize / (double)Math.Max(grey.Cols, grey.Rows));
        var reference = new Mat();
        if (scale < 1.0) Cv2.Resize(grey, reference, new Size(Math.Max(1, (int)Math.Round(grey.Cols * scale)), Math.Max(1, (int)Math.Round(grey.Rows * scale))), 0, 0, InterpolationFlags.Area);
        else grey.CopyTo(reference);

        // Store what will be decoded later, so features are computed on exactly the loaded pixels.
        Cv2.ImEncode(".jpg", reference, out byte[] jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, ReferenceQuality));
        using (var decoded = Cv2.ImDecode(jpeg, ImreadModes.Grayscale)) decoded.CopyTo(reference);

        KeyPoint[] kps;
        using var desc = new Mat();
        using (var orb = OrbFeatures.CreateReference())
            orb.DetectAndCompute(reference, null, out kps, desc);
        int[] keep = kps.Length == 0 ? [] : OrbFeatures.SelectSpread(kps, reference.Cols, reference.Rows, OrbFeatures.ReferenceFeatures);
        int n = keep.Length;
        var descriptors = new byte[n * MarkerDatabaseFormat.DescriptorBytes];
        for (int k = 0; k < n; k++)
            for (int b = 0; b < MarkerDatabaseFormat.DescriptorBytes; b++)
                descriptors[k * MarkerDatabaseFormat.DescriptorBytes + b] = desc.At<byte>(keep[k], b);

        var target = new TargetData
        {
            Name = name,
            PhysicalWidth = PageWidthMetres,
            PhysicalHeight = PageWidthMetres * grey.Rows / grey.Cols,
            ImageWidth = grey.Cols,
            ImageHeight = grey.Rows,
            Reference = reference,
            ReferenceEncoded = jpeg,
            Points = keep.Select(i => kps[i].Pt).ToArray(),
            Sizes = keep.Select(i => kps[i].Size).ToArray(),
            Angles = keep.Select(i => kps[i].Angle).ToArray(),
            Responses = keep.Select(i => kps[i].Response).ToArray(),
            Octaves = keep.Select(i => kps[i].Octave).ToArray(),
            Descriptors = descriptors,
        };
        return (target, Rate(target));
    }

    internal static PageRating Rate(TargetData t)
    {
        const int grid = 6;
        var cells = new int[grid * grid];
        foreach (var p in t.Points)
            cells[Math.Clamp((int)(p.Y * grid / t.RefHeight), 0, grid - 1) * grid + Math.Clamp((int)(p.X * grid / t.RefWidth), 0, grid - 1)]++;
        double spread = cells.Count(c => c >= 3) / (double)cells.Length;

        // A feature is ambiguous when a far-away feature of the same page is nearly identical:
        // repeated patterns make recognition pick the wrong place.
        int ambiguous = 0;
        var d = t.Descriptors;
        for (int i = 0; i < t.Count; i++)
        {
            for (int j = 0; j < t.Count; j++)
            {
                if (i == j) continue;
                float dx = t.Points[i].X - t.Points[j].X, dy = t.Points[i].Y - t.Points[j].Y;
                if (dx * dx + dy * dy < 100) continue;
                if (Hamming(d, i, j) < 40) { ambiguous++; break; }
            }
        }
        double selfSimilarity = t.Count == 0 ? 0 : ambiguous / (double)t.Count;

        double featureScore = Math.Min(1.0, t.Count / 500.0);
        int score = (int)Math.Round(100 * featureScore * (0.3 + 0.7 * spread) * (1 - selfSimilarity));
        var problems = new List<string>();
        if (t.Count < 150) problems.Add(string.Create(CultureInfo.InvariantCulture, $"only {t.Count} features (want 150 or more)"));
        if (t.Count > 0 && spread < 0.4) problems.Add(string.Create(CultureInfo.InvariantCulture, $"features cover only {spread:P0} of the page"));
        if (selfSimilarity > 0.3) problems.Add(string.Create(CultureInfo.InvariantCulture, $"{selfSimilarity:P0} of features repeat elsewhere on the page"));
        return new PageRating(t.Name, t.Count, spread, selfSimilarity, score,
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
