/*
 * Writes a marker database as an .xml and a .dat, and reads the two back into one list of
 * TargetData. Write builds each file under a temporary name and renames it. Read parses the .xml
 * first, then streams the .dat through a DatReader that checks bounds and keeps a running
 * checksum, and finally joins the two lists by position, requiring equal names. Decoded reference
 * images are native memory, so failures once pages are being read go through Freeing, which
 * disposes the images collected so far. CheckData and CheckDescription test one file alone and
 * return the problem as text.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml;
using OpenCvSharp;

namespace Kovra.Tracking.Database;

/// <summary>
/// Reads and writes the marker database pair: "&lt;name&gt;.xml" describes the page targets,
/// "&lt;name&gt;.dat" beside it holds each page's reduced reference image and ORB features.
/// Every failure of a damaged or foreign pair becomes a <see cref="MarkerDatabaseException"/>.
/// </summary>
internal static class MarkerDatabaseIo
{
    // Version 4 keeps the values of version 3 in the bits they need (see PackedKeypoints): about 47 bits a
    // keypoint. Version 3 keeps a keypoint in 8 bytes: position in 1/16 pixel and angle in 1/65536 turn (two
    // unsigned shorts each), size as a half float. Version 2 kept the four as floats (16 bytes),
    // version 1 also response and octave (24).
    private const int KeypointBytes = 8;
    /// <summary>
    /// Four 4-byte floats: x, y, size and angle.
    /// </summary>
    private const int KeypointBytesV2 = 16;
    /// <summary>
    /// The 16 bytes of version 2, then a 4-byte response and a 4-byte octave.
    /// </summary>
    private const int KeypointBytesV1 = 24;
    /// <summary>
    /// Steps per pixel: x = 10.03 becomes 160.48, is stored as 160 and reads back as 10.0. Rounding
    /// moves a position within the range by at most 1/32 pixel. Changing this would misread
    /// existing files of version 3 and later.
    /// </summary>
    private const float PositionSteps = 16f;
    /// <summary>
    /// About 182.04 steps per degree, so 90 degrees is stored as 16384. A full turn is exactly
    /// 65536 steps, which lets an unsigned short wrap from just under 360 degrees to 0.
    /// </summary>
    private const float AngleSteps = 65536f / 360f;

    private const double MaxPageMetres = 100;
    /// <summary>
    /// ReadTargets applies the same limit, as a literal, to the width and height of the reference
    /// image.
    /// </summary>
    private const int MaxImageSide = 16384;

    /// <summary>
    /// Only the last extension is replaced: "book.v2.xml" pairs with "book.v2.dat" in the same
    /// folder.
    /// </summary>
    public static string DatPathFor(string xmlPath) => Path.ChangeExtension(xmlPath, ".dat");

    /// <param name="version">The .dat layout; an older one only for tests of reading it.</param>
    public static void Write(string xmlPath, IReadOnlyList<TargetData> targets, int version = MarkerDatabaseFormat.DatVersion)
    {
        string datPath = DatPathFor(xmlPath);
        // The path is made full first because a bare "book.xml" has an empty directory name, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(xmlPath))!);
        // The .dat is put in place before the .xml, so a new database never shows an .xml without
        // its data beside it.
        WriteWhole(datPath, stream => WriteDat(stream, targets, version));
        WriteWhole(xmlPath, stream => WriteXml(stream, targets));
    }

    /// <summary>
    /// If write throws, the rename is not reached and a file already at path keeps its old content.
    /// </summary>
    private static void WriteWhole(string path, Action<Stream> write)
    {
        // Written beside and renamed, so a file that exists is always complete.
        string part = path + ".part";
        // The braces close the file before the rename below; Windows would refuse to move it while
        // this handle is open.
        using (var fs = new FileStream(part, FileMode.Create, FileAccess.Write))
            write(fs);
        File.Move(part, path, true);
    }

    private static void WriteXml(Stream stream, IReadOnlyList<TargetData> targets)
    {
        // UTF8Encoding(false) leaves out the byte order mark.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new UTF8Encoding(false) };
        using var w = XmlWriter.Create(stream, settings);
        w.WriteStartDocument();
        w.WriteStartElement("MarkerDatabase");
        w.WriteAttributeString("version", XmlInt(MarkerDatabaseFormat.XmlVersion));
        // ImageTarget elements follow the order of the list, the same order WriteDat uses. Read
        // joins the files by position, so the two loops must stay in step.
        foreach (var t in targets)
        {
            w.WriteStartElement("ImageTarget");
            w.WriteAttributeString("name", t.Name);
            w.WriteAttributeString("size", XmlFloat(t.PhysicalWidth) + " " + XmlFloat(t.PhysicalHeight));
            w.WriteAttributeString("imageSize", XmlInt(t.ImageWidth) + " " + XmlInt(t.ImageHeight));
            w.WriteEndElement();
        }
        w.WriteEndElement();
        w.WriteEndDocument();
    }

    private static string XmlInt(int v) => v.ToString(CultureInfo.InvariantCulture);
    /// <summary>
    /// The invariant culture keeps the decimal point a point whatever the system language, as
    /// ParsePair expects: 0.297 is written "0.297", never "0,297". At most six decimals are kept.
    /// </summary>
    private static string XmlFloat(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// Layout, little-endian: magic, version, two zero bytes and page count; then for each page its
    /// name, reference size, encoded image, keypoint count, keypoints and descriptors; last the
    /// checksum of everything before it. ReadHeader and ReadTargets consume the same order, so a
    /// change here needs a new version and a matching branch there.
    /// </summary>
    private static void WriteDat(Stream stream, IReadOnlyList<TargetData> targets, int version)
    {
        // Version 1 can be read but not written. The throw comes while only the ".part" file is
        // open, so an existing .dat is not replaced.
        if (version is not (2 or 3 or MarkerDatabaseFormat.DatVersion)) throw new ArgumentOutOfRangeException(nameof(version));
        using var ms = new MemoryStream();
        // The writer leaves the memory stream open, and its disposal flushes the last bytes before
        // the checksum is taken.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true))
        {
            w.Write(MarkerDatabaseFormat.Magic);
            w.Write((ushort)version);
            // These two bytes fill the header to 8. ReadHeader reads them into the checksum but
            // does not look at their value.
            w.Write((ushort)0);
            w.Write(targets.Count);
            foreach (var t in targets)
            {
                byte[] name = Encoding.UTF8.GetBytes(t.Name);
                // The length counts UTF-8 bytes, not characters: "é" counts as 2.
                w.Write((ushort)name.Length);
                w.Write(name);
                w.Write(t.RefWidth);
                w.Write(t.RefHeight);
                w.Write(t.ReferenceEncoded.Length);
                // The encoded image is stored as it is, without encoding it again. Its decoded
                // size must equal the RefWidth and RefHeight written above, or ReadTargets refuses
                // the page.
                w.Write(t.ReferenceEncoded);
                w.Write(t.Count);
                WriteKeypoints(w, t, version);
                // No length is stored for the descriptors: the reader takes 32 bytes for each
                // keypoint. The array must therefore hold exactly Count * 32 bytes, or all that
                // follows is read out of step.
                w.Write(t.Descriptors);
            }
        }
        // GetBuffer returns the whole backing array, which may be longer than the content, so it
        // is cut to Length before summing.
        uint crc = Crc32.Compute(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        using (var w = new BinaryWriter(ms, Encoding.UTF8, true)) w.Write(crc);
        ms.Position = 0;
        ms.CopyTo(stream);
    }

    private static void WriteKeypoints(BinaryWriter w, TargetData t, int version)
    {
        if (version >= 4)
        {
            // PackedKeypoints takes each property as its own array, so the keypoints are turned
            // from rows into four columns.
            var xs = new ushort[t.Count];
            var ys = new ushort[t.Count];
            var sizes = new Half[t.Count];
            var angles = new ushort[t.Count];
            for (int i = 0; i < t.Count; i++) (xs[i], ys[i], sizes[i], angles[i]) = Quantised(t, i);
            PackedKeypoints.Write(w, xs, ys, sizes, angles);
            return;
        }
        for (int i = 0; i < t.Count; i++)
        {
            if (version == 2)
            {
                // Version 2 keeps the floats unrounded; Quantised applies only from version 3.
                w.Write(t.Points[i].X);
                w.Write(t.Points[i].Y);
                w.Write(t.Sizes[i]);
                w.Write(t.Angles[i]);
                continue;
            }
            var (x, y, size, angle) = Quantised(t, i);
            // Four 2-byte values make the 8 bytes of KeypointBytes. ReadFixed finds them at
            // offsets 0, 2, 4 and 6, so their order is part of the format.
            w.Write(x);
            w.Write(y);
            w.Write(size);
            w.Write(angle);
        }
    }

    // Reference images are at most a few hundred pixels, far inside the 4,096 a short holds at 1/16 pixel.
    private static ushort Fixed(float v) => (ushort)Math.Clamp((int)MathF.Round(v), 0, ushort.MaxValue);

    /// <summary>Keypoint <paramref name="i"/> of <paramref name="t"/> in the steps of version 3 and later.</summary>
    private static (ushort X, ushort Y, Half Size, ushort Angle) Quantised(TargetData t, int i)
    {
        // Brings any angle into one turn, negative ones included: -90 has floor(-0.25) = -1, so it
        // becomes -90 + 360 = 270.
        float turn = t.Angles[i] - 360f * MathF.Floor(t.Angles[i] / 360f);
        // The mask handles rounding up to a full turn: 359.999 degrees gives about 65535.8, which
        // rounds to 65536 and wraps to 0, the same direction. Positions are clamped rather than
        // wrapped, since a wrapped one would land on the other side of the page.
        return (Fixed(t.Points[i].X * PositionSteps), Fixed(t.Points[i].Y * PositionSteps), (Half)t.Sizes[i],
            (ushort)((int)MathF.Round(turn * AngleSteps) & 0xFFFF));
    }

    private sealed record XmlTarget(string Name, float Width, float Height, int ImageWidth, int ImageHeight);

    /// <summary>
    /// Returns the pages in .xml order. Each TargetData takes over the decoded reference image of
    /// its DatTarget, so the caller must dispose the images when it drops the list.
    /// </summary>
    public static List<TargetData> Read(string xmlPath)
    {
        if (string.IsNullOrWhiteSpace(xmlPath))
            throw new MarkerDatabaseException("No marker database path was given.");
        if (!File.Exists(xmlPath))
            throw new MarkerDatabaseException($"Marker database description not found: '{xmlPath}'.");
        string datPath = DatPathFor(xmlPath);
        if (!File.Exists(datPath))
            throw new MarkerDatabaseException($"Marker database data not found: '{datPath}'.");

        // The description is parsed before any image is decoded, so a failure in it leaves nothing
        // to free.
        var described = ReadXml(xmlPath);
        var stored = ReadDat(datPath);

        if (stored.Count != described.Count)
            throw Freeing(stored, new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}' lists {described.Count} targets but '{Path.GetFileName(datPath)}' holds {stored.Count}."));
        var result = new List<TargetData>(stored.Count);
        for (int i = 0; i < stored.Count; i++)
        {
            var x = described[i];
            var d = stored[i];
            // Names in the .xml are unique, so an equal name at each position also rules out
            // duplicates in the .dat. On a mismatch the images of all stored pages are freed,
            // including those already placed in result, which is dropped.
            if (x.Name != d.Name)
                throw Freeing(stored, new MarkerDatabaseException($"Target {i} is '{x.Name}' in the .xml but '{d.Name}' in the .dat."));
            // Names and sizes come from the .xml, images and features from the .dat. Versions 2 to
            // 4 give no responses or octaves, so these become empty arrays; code using them must
            // not assume one entry per keypoint.
            result.Add(new TargetData
            {
                Name = x.Name, PhysicalWidth = x.Width, PhysicalHeight = x.Height,
                ImageWidth = x.ImageWidth, ImageHeight = x.ImageHeight,
                Reference = d.Reference, ReferenceEncoded = d.ReferenceEncoded, Points = d.Points, Sizes = d.Sizes,
                Angles = d.Angles, Responses = d.Responses ?? [], Octaves = d.Octaves ?? [], Descriptors = d.Descriptors,
            });
        }
        return result;
    }

    /// <summary>Whether a ".dat" file is whole: its magic, format version and checksum; the problem or null.</summary>
    public static string? CheckData(string datPath)
    {
        var dat = File.ReadAllBytes(datPath);
        string file = Path.GetFileName(datPath);
        // 16 bytes is the smallest possible file: 8 of header, 4 of page count (zero) and 4 of
        // checksum.
        if (dat.Length < 16 || !dat.AsSpan(0, 4).SequenceEqual(MarkerDatabaseFormat.Magic)) return $"'{file}' is not a marker database data file.";
        int version = BinaryPrimitives.ReadUInt16LittleEndian(dat.AsSpan(4));
        if (version < MarkerDatabaseFormat.OldestDatVersion || version > MarkerDatabaseFormat.DatVersion) return $"'{file}' has format version {version}.";
        uint storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(dat.AsSpan(dat.Length - 4));
        // The pages themselves are not parsed, so a file that passes here can still be refused by
        // Read, for instance for an image that does not decode.
        return Crc32.Compute(dat.AsSpan(0, dat.Length - 4)) == storedCrc ? null : $"'{file}' is truncated or damaged (checksum mismatch).";
    }

    /// <summary>Whether a ".xml" file reads as a marker database description; the problem or null.</summary>
    public static string? CheckDescription(string xmlPath)
    {
        try
        {
            ReadXml(xmlPath);
            return null;
        }
        catch (MarkerDatabaseException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Returns the targets in document order, each with a non-empty, unique name and sizes within
    /// range. Read and CheckDescription both rely on it, so a download is checked by the same rules
    /// as a load.
    /// </summary>
    private static List<XmlTarget> ReadXml(string xmlPath)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            // A document type declaration is prohibited and raises an XmlException, reported below
            // as an unreadable description. With no resolver, nothing outside the file is fetched.
            using var reader = XmlReader.Create(xmlPath, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e) { throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}' is not a readable marker database description: {e.Message}", e); }
        catch (IOException e) { throw new MarkerDatabaseException($"Cannot read '{xmlPath}': {e.Message}", e); }

        var root = doc.DocumentElement;
        if (root == null || root.Name != "MarkerDatabase")
            throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}' is not a marker database description (no MarkerDatabase element).");
        // A missing attribute reads as an empty string, which fails to parse and gets the same
        // message as a malformed number.
        if (!int.TryParse(root.GetAttribute("version"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int version))
            throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}' has no format version.");
        if (version != MarkerDatabaseFormat.XmlVersion)
            throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}' has format version {version}; this tracker reads version {MarkerDatabaseFormat.XmlVersion}.");

        var list = new List<XmlTarget>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (XmlNode node in root.ChildNodes)
        {
            // Comments and elements of other names are skipped without an error, and only direct
            // children of the root are looked at.
            if (node is not XmlElement e || e.Name != "ImageTarget") continue;
            string name = e.GetAttribute("name");
            if (name.Length == 0)
                throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}': an ImageTarget has no name.");
            if (!names.Add(name))
                throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}': target name '{name}' is used twice.");
            var size = ParsePair(e.GetAttribute("size"), xmlPath, name, "size");
            var image = ParsePair(e.GetAttribute("imageSize"), xmlPath, name, "imageSize");
            if (size.A <= 0 || size.B <= 0 || image.A < 1 || image.B < 1)
                throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}': target '{name}' has a size that is not positive.");
            // A page is at most a poster (100 m is far beyond any) and its picture at most what a .dat holds.
            if (size.A > MaxPageMetres || size.B > MaxPageMetres || image.A > MaxImageSide || image.B > MaxImageSide
                || image.A != Math.Floor(image.A) || image.B != Math.Floor(image.B))
                throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}': target '{name}' declares a size out of range ({e.GetAttribute("size")}, {e.GetAttribute("imageSize")}).");
            // The casts to int lose nothing: both values were found to be whole and between 1 and
            // 16384.
            list.Add(new XmlTarget(name, (float)size.A, (float)size.B, (int)image.A, (int)image.B));
        }
        return list;
    }

    /// <summary>
    /// Takes exactly two finite numbers separated by spaces, extra spaces allowed: "0.21 0.297"
    /// gives (0.21, 0.297). The finite test matters because double.TryParse accepts NaN, which
    /// would pass the caller's range comparisons.
    /// </summary>
    private static (double A, double B) ParsePair(string text, string xmlPath, string name, string attribute)
    {
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double a)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double b)
            && double.IsFinite(a) && double.IsFinite(b))
            return (a, b);
        throw new MarkerDatabaseException($"'{Path.GetFileName(xmlPath)}': target '{name}' has no valid {attribute} (\"{text}\").");
    }

    /// <summary>
    /// One page as stored in the .dat. Reference belongs to this record until Read hands it to a
    /// TargetData; Responses and Octaves are null except for version 1.
    /// </summary>
    private sealed record DatTarget(string Name, Mat Reference, byte[] ReferenceEncoded, Point2f[] Points, float[] Sizes,
        float[] Angles, float[]? Responses, int[]? Octaves, byte[] Descriptors);

    /// <summary>
    /// Returns the exception it was given, so that callers can free and throw in one statement.
    /// </summary>
    private static MarkerDatabaseException Freeing(List<DatTarget> targets, MarkerDatabaseException e)
    {
        foreach (var t in targets) t.Reference.Dispose();
        return e;
    }

    /// <summary>
    /// Reads the .dat front to back, checking its sum on the way: a 1,000-page file is not held
    /// whole beside the pages made of it. A file whose sum does not hold is reported as damaged
    /// whatever part of its body failed first, as when the sum was checked before reading.
    /// </summary>
    private static List<DatTarget> ReadDat(string datPath)
    {
        string file = Path.GetFileName(datPath);
        var list = new List<DatTarget>();
        try
        {
            using var stream = new FileStream(datPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            // A wrong magic or version is thrown from outside the inner try, so it keeps its own
            // message and is not turned into a checksum error.
            var r = ReadHeader(stream, file, out int version);
            bool sumHolds;
            try
            {
                // The list is filled page by page rather than returned, so the pages decoded
                // before a failure can still be freed below.
                sumHolds = ReadTargets(r, version, file, list);
            }
            catch (MarkerDatabaseException e)
            {
                // The running sum covers only the part read before the failure, so the whole file
                // is read again to choose the message. If its sum holds, the content itself is
                // wrong and the specific error stands; otherwise the file is reported as damaged.
                throw Freeing(list, WholeSumHolds(datPath) ? e : Damaged(file));
            }
            if (!sumHolds) throw Freeing(list, Damaged(file));
            return list;
        }
        catch (IOException e) { throw Freeing(list, new MarkerDatabaseException($"Cannot read '{datPath}': {e.Message}", e)); }
        catch (UnauthorizedAccessException e) { throw Freeing(list, new MarkerDatabaseException($"Cannot read '{datPath}': {e.Message}", e)); }
    }

    private static MarkerDatabaseException Damaged(string file) => new($"'{file}' is truncated or damaged (checksum mismatch).");

    private static bool WholeSumHolds(string datPath)
    {
        // A file that cannot be read this second time counts as one whose sum does not hold.
        try { return CheckData(datPath) is null; }
        catch (IOException) { return false; }
    }

    private static DatReader ReadHeader(FileStream stream, string file, out int version)
    {
        long length = stream.Length;
        if (length < 16)
            throw new MarkerDatabaseException($"'{file}' is not a marker database data file.");
        // The reader ends 4 bytes before the file does, so no read of the body can take the
        // checksum for data.
        var r = new DatReader(stream, length - 4, file);
        var header = r.Bytes(8);
        if (!header[..4].SequenceEqual(MarkerDatabaseFormat.Magic))
            throw new MarkerDatabaseException($"'{file}' is not a marker database data file.");
        version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        if (version < MarkerDatabaseFormat.OldestDatVersion || version > MarkerDatabaseFormat.DatVersion)
            throw new MarkerDatabaseException($"'{file}' has format version {version}; this tracker reads versions {MarkerDatabaseFormat.OldestDatVersion} to {MarkerDatabaseFormat.DatVersion}.");
        return r;
    }

    /// <summary>The pages of the body into <paramref name="list"/>; whether the stored sum matches what was read.</summary>
    private static bool ReadTargets(DatReader r, int version, string file, List<DatTarget> list)
    {
        int count = r.Int(0, 100_000, "target count");
        for (int i = 0; i < count; i++)
        {
            int nameLen = r.UShort();
            string name = Encoding.UTF8.GetString(r.Bytes(nameLen));
            int w = r.Int(1, 16384, "reference width");
            int h = r.Int(1, 16384, "reference height");
            // The upper limit, 64 << 20, is 67,108,864 bytes (64 MiB).
            int jpegLen = r.Int(1, 64 << 20, "reference image length");
            byte[] jpeg = r.Array(jpegLen);
            int n = r.Int(0, 1_000_000, "keypoint count");
            var pts = new Point2f[n];
            var sizes = new float[n];
            var angles = new float[n];
            // Only version 1 stored responses and octaves; later sets keep none rather than zeros.
            var responses = version == 1 ? new float[n] : null;
            var octaves = version == 1 ? new int[n] : null;
            if (version >= 4) ReadPacked(r, n, file, name, pts, sizes, angles);
            else ReadFixed(r, version, n, file, name, pts, sizes, angles, responses, octaves);
            // 500 keypoints take 16,000 bytes. At the limit of 1,000,000 keypoints the product is
            // 32,000,000, well within an int.
            byte[] desc = r.Array(checked(n * MarkerDatabaseFormat.DescriptorBytes));
            var reference = Cv2.ImDecode(jpeg, ImreadModes.Grayscale);
            // ImDecode gives an empty image for data it cannot decode. The size must also match,
            // because keypoint positions are in pixels of this image. The image is not in the list
            // yet, so Freeing would miss it and it is disposed here.
            if (reference.Empty() || reference.Cols != w || reference.Rows != h)
            {
                reference.Dispose();
                throw new MarkerDatabaseException($"'{file}': the reference image of '{name}' cannot be decoded.");
            }
            list.Add(new DatTarget(name, reference, jpeg, pts, sizes, angles, responses, octaves, desc));
        }
        // This test must come before SumHolds, which takes the next 4 bytes of the stream as the
        // stored sum and is only right when the body has been fully read.
        if (!r.AtEnd)
            throw new MarkerDatabaseException($"'{file}' has unexpected bytes after its last target.");
        return r.SumHolds();
    }

    /// <summary>The keypoints of a page of version 1 to 3, a fixed number of bytes each, into the arrays.</summary>
    private static void ReadFixed(DatReader r, int version, int n, string file, string name, Point2f[] pts, float[] sizes, float[] angles,
        float[]? responses, int[]? octaves)
    {
        int stride = version switch { 1 => KeypointBytesV1, 2 => KeypointBytesV2, _ => KeypointBytes };
        // This span lies in the reader's shared buffer and stays valid because the loop below
        // reads nothing more from r.
        var kp = r.Bytes(checked(n * stride));
        for (int k = 0; k < n; k++)
        {
            var s = kp.Slice(k * stride);
            if (version >= 3)
            {
                pts[k] = new Point2f(BinaryPrimitives.ReadUInt16LittleEndian(s) / PositionSteps, BinaryPrimitives.ReadUInt16LittleEndian(s[2..]) / PositionSteps);
                sizes[k] = (float)BinaryPrimitives.ReadHalfLittleEndian(s[4..]);
                angles[k] = BinaryPrimitives.ReadUInt16LittleEndian(s[6..]) / AngleSteps;
                // A half can hold NaN, which passes a "<= 0" test, so finiteness is tested as
                // well.
                if (!float.IsFinite(sizes[k]) || sizes[k] <= 0)
                    throw new MarkerDatabaseException($"'{file}' is damaged: keypoint {k} of '{name}' has no usable size.");
                continue;
            }
            pts[k] = new Point2f(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]));
            sizes[k] = BinaryPrimitives.ReadSingleLittleEndian(s[8..]);
            angles[k] = BinaryPrimitives.ReadSingleLittleEndian(s[12..]);
            if (version == 1)
            {
                responses![k] = BinaryPrimitives.ReadSingleLittleEndian(s[16..]);
                octaves![k] = BinaryPrimitives.ReadInt32LittleEndian(s[20..]);
            }
        }
    }

    /// <summary>The keypoints of a version 4 page (see <see cref="PackedKeypoints"/>) into the arrays.</summary>
    private static void ReadPacked(DatReader r, int n, string file, string name, Point2f[] pts, float[] sizes, float[] angles)
    {
        // Both widths are copied out before the next read, which reuses the buffer behind this
        // span.
        var bits = r.Bytes(2);
        int xBits = bits[0], yBits = bits[1];
        int count = r.UShort();
        // Positions are unsigned shorts, so more than 16 bits cannot be right. The size table may
        // have no more entries than there are keypoints and needs at least one if there are any; a
        // page without keypoints passes with an empty table.
        if (xBits > 16 || yBits > 16 || count > n || (n > 0 && count == 0))
            throw new MarkerDatabaseException($"'{file}' is damaged: the keypoints of '{name}' have no usable layout.");
        if (PackedKeypoints.CheckTable(r.Bytes(2 * count), count, out var table) is { } problem)
            throw new MarkerDatabaseException($"'{file}' is damaged: the keypoints of '{name}': {problem}.");
        long length = PackedKeypoints.RecordBytes(n, xBits, yBits, count);
        // The length is computed as a long and tested here so that the cast to int below cannot
        // wrap.
        if (length > int.MaxValue) throw new MarkerDatabaseException($"'{file}' is truncated.");
        var xs = new ushort[n];
        var ys = new ushort[n];
        var places = new int[n];
        var turns = new ushort[n];
        // A result of zero or more is the index of the keypoint that was refused; a negative one
        // means all were read.
        int bad = PackedKeypoints.Read(r.Bytes((int)length), n, xBits, yBits, count, xs, ys, places, turns);
        if (bad >= 0)
            throw new MarkerDatabaseException($"'{file}' is damaged: keypoint {bad} of '{name}' has no usable size.");
        for (int k = 0; k < n; k++)
        {
            pts[k] = new Point2f(xs[k] / PositionSteps, ys[k] / PositionSteps);
            // Each keypoint stores a place in the page's table of sizes, not the size itself.
            sizes[k] = (float)table[places[k]];
            angles[k] = turns[k] / AngleSteps;
        }
    }

    /// <summary>
    /// Bounds-checked reader of the .dat's body that sums what it reads: running past the end is a clear
    /// error, never an exception from deep inside.
    /// </summary>
    private sealed class DatReader(Stream stream, long end, string file)
    {
        /// <summary>
        /// Counts body bytes from the start of the file, the same origin as end. Fill advances it
        /// only after a successful read.
        /// </summary>
        private long _pos;
        private uint _crc = Crc32.Start;
        private byte[] _scratch = new byte[1 << 16];

        public bool AtEnd => _pos == end;

        /// <summary>The next bytes, valid until the next read.</summary>
        public ReadOnlySpan<byte> Bytes(int n)
        {
            // The buffer starts at 65,536 bytes and at least doubles when it grows: a request for
            // 70,000 makes it 131,072.
            if (_scratch.Length < n) _scratch = new byte[Math.Max(n, _scratch.Length * 2)];
            Fill(_scratch.AsSpan(0, n));
            return _scratch.AsSpan(0, n);
        }

        /// <summary>The next bytes in an array of their own.</summary>
        public byte[] Array(int n)
        {
            // Tested before the allocation, so a damaged length fails as truncated instead of
            // reserving memory for it.
            Need(n);
            var bytes = new byte[n];
            Fill(bytes);
            return bytes;
        }

        public int UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public int Int(int min, int max, string what)
        {
            int v = BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));
            if (v < min || v > max)
                throw new MarkerDatabaseException($"'{file}' is damaged: {what} {v} is out of range.");
            return v;
        }

        /// <summary>Whether the stored sum after the body matches what was read.</summary>
        public bool SumHolds()
        {
            Span<byte> stored = stackalloc byte[4];
            // Uses Read rather than Fill: these bytes lie beyond end, where Need would refuse
            // them, and the stored sum must not enter the sum it is compared with.
            Read(stored);
            return BinaryPrimitives.ReadUInt32LittleEndian(stored) == Crc32.Finish(_crc);
        }

        private void Fill(Span<byte> into)
        {
            Need(into.Length);
            Read(into);
            _crc = Crc32.Update(_crc, into);
            _pos += into.Length;
        }

        private void Read(Span<byte> into)
        {
            try { stream.ReadExactly(into); }
            catch (EndOfStreamException) { throw new MarkerDatabaseException($"'{file}' is truncated."); }
            catch (IOException e) { throw new MarkerDatabaseException($"Cannot read '{file}': {e.Message}", e); }
        }

        private void Need(int n)
        {
            // The addition is done in long and cannot overflow. Reading exactly up to end is
            // allowed: with end 12 and position 8, 4 bytes pass and 5 fail.
            if (n < 0 || _pos + n > end)
                throw new MarkerDatabaseException($"'{file}' is truncated.");
        }
    }
}
