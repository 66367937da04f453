/*
 * Exercises the marker database from compiling pages to loading them into a tracker, mostly on the
 * fixture's compiled pair, an .xml with a .dat beside it. Good files are read through
 * MarkerDatabaseIo or a DataSet and compared value by value, across layout versions and between
 * plain and background loads. The failure tests damage a copy, load it and expect a fragment of
 * the error text, no targets and a refused activation. PackedStart and WriteWithSum let them edit
 * the binary file at a known place and still pass its checksum.
 */
using System.Text.RegularExpressions;
using System.Text;
using Kovra.Tracking.Compiler;
using OpenCvSharp;

namespace Kovra.Tracking.Tests;

/// <summary>
/// Tests in one xunit collection run one after another and work from the same fixture, so the pair
/// at BookA and the page images must be left as they were found. Tests that write do so in folders
/// with a fresh GUID in their name.
/// </summary>
[Collection("pages")]
public sealed class DatabaseTests(PageFixture pages)
{
    [Fact]
    public void A_compiled_pair_loads_with_its_targets_in_order()
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        var ds = tracker.CreateDataSet();
        Assert.True(ds.Load(pages.BookA, out var error), error);
        Assert.Equal(["pageA1", "pageA2"], ds.Targets.Select(t => t.Name));
        Assert.Equal((600, 800), (ds.Targets[0].ImageWidth, ds.Targets[0].ImageHeight));
        // Sizes are compared to three decimals. The height follows from the pixels: 0.21 * 800 /
        // 600 = 0.28.
        Assert.Equal(0.21f, ds.Targets[0].Width, 3);
        Assert.Equal(0.28f, ds.Targets[0].Height, 3);
        Assert.True(ds.Contains("pageA2"));
        // Target names are matched with regard to case.
        Assert.False(ds.Contains("pagea2"));
    }

    /// <summary>
    /// A page readied for the tracker keeps its descriptors in their comparison layout and its reference as JPEG:
    /// both read back exactly as loaded; making the page's outlines and layouts decodes the reference for the
    /// moment only, tracking it keeps it decoded, and a data set's pages come readied.
    /// </summary>
    [Fact]
    public void A_page_readied_for_tracking_gives_back_its_descriptors_and_pixels_and_decodes_its_reference_only_to_track()
    {
        // The pair is read twice because PrepareForTracking works on the target itself; the first
        // list stays as loaded and serves as the yardstick.
        var loaded = Database.MarkerDatabaseIo.Read(pages.BookA);
        var readied = Database.MarkerDatabaseIo.Read(pages.BookA);
        try
        {
            foreach (var t in readied) t.PrepareForTracking();
            for (int i = 0; i < loaded.Count; i++)
            {
                var (a, b) = (loaded[i], readied[i]);
                // The order of the checks matters from here on: whether the reference is decoded
                // has to be asked before anything below touches its pixels.
                Assert.False(b.ReferenceDecoded);
                Assert.Equal((a.RefWidth, a.RefHeight), (b.RefWidth, b.RefHeight));
                Assert.Equal(a.Descriptors, b.Descriptors);
                Assert.Equal(a.DescriptorBlocks, b.DescriptorBlocks);
                Assert.Equal(a.FineLayout, b.FineLayout);
                Assert.Equal(a.Outlines.Count, b.Outlines.Count);
                Assert.False(b.ReferenceDecoded, "the outlines kept the reference decoded");
                // Patches are cut from the reference pixels, so this is the step expected to leave
                // the reference decoded. The flag is checked before Reference is read below, so
                // that reading it cannot be what set the flag.
                Assert.Equal(a.TrackAt(2).Patches, b.TrackAt(2).Patches);
                Assert.True(b.ReferenceDecoded);
                using var diff = new Mat();
                Cv2.Absdiff(a.Reference, b.Reference, diff);
                // CountNonZero over the absolute difference is 0 only if no pixel differs, which
                // is stricter than a tolerance on the mean.
                Assert.Equal(0, Cv2.CountNonZero(diff));
            }
        }
        finally
        {
            foreach (var t in loaded.Concat(readied)) t.DisposeImages();
        }
        using var tracker = new ImageTracker(new CameraScript([]));
        var ds = tracker.CreateDataSet();
        Assert.True(ds.Load(pages.BookA));
        Assert.All(ds.Targets, t => Assert.False(t.Data.ReferenceDecoded));
    }

    /// <summary>
    /// Polls until the background load has ended, well or badly, and gives up after 30 seconds so
    /// that a stuck load fails the test instead of hanging the run. True means only that loading
    /// ended; the caller still has to look at LastError.
    /// </summary>
    private static bool Settle(DataSet ds)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (ds.IsLoading)
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// A load in the background brings the same pages as a plain load, readied for tracking, with the search index
    /// built on the way, which the tracker takes when the set is activated alone; the tracker then finds a page.
    /// </summary>
    [Fact]
    public void A_background_load_brings_the_pages_and_their_index_and_the_tracker_finds_them()
    {
        var c = Frames.Mild();
        var (frame, _) = Frames.Of(pages.Pages[0], c);
        // The scripted camera gets 30 separate copies of one rendered frame, so the page stands
        // still and the tracker has several chances to find it.
        var frames = Enumerable.Range(0, 30).Select(_ => frame.Clone()).ToList();
        var camera = new CameraScript(frames);
        using var tracker = new ImageTracker(camera);
        var ds = tracker.CreateDataSet();
        ds.BeginLoad(pages.BookA);
        Assert.True(Settle(ds), "the load did not end");
        Assert.Null(ds.LastError);
        Assert.Equal(pages.BookA, ds.Path);
        Assert.Equal(["pageA1", "pageA2"], ds.Targets.Select(t => t.Name));
        Assert.All(ds.Targets, t => Assert.False(t.Data.ReferenceDecoded));
        // The index is kept in a local because activation hands it over and clears Prepared, as
        // the check after ActivateDataSet shows.
        var index = ds.Prepared;
        Assert.NotNull(index);
        Assert.Equal(ds.Targets, index.Targets);
        Assert.True(tracker.ActivateDataSet(ds));
        Assert.Null(ds.Prepared);
        Assert.Equal(ds.Targets, tracker.Targets);
        Assert.True(tracker.Start());
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var changes = new List<TargetStateChange>();
        // Drained events are gathered across rounds, since each call may bring only some of them.
        // The loop ends at the first Tracked change or after 20 seconds, and the assertion below
        // then decides.
        while (DateTime.UtcNow < deadline && !changes.Any(ch => ch.Current == TrackingStatus.Tracked))
        {
            changes.AddRange(tracker.DrainEvents().Changes);
            Thread.Sleep(10);
        }
        Assert.Contains(changes, ch => ch.Target.Name == "pageA1" && ch.Current == TrackingStatus.Tracked);
        // The tracker is stopped before the frames are disposed, as it may still be working on one
        // of them.
        tracker.Stop();
        foreach (var f in frames.Append(frame)) f.Dispose();
    }

    /// <summary>
    /// The first value picks the setup in the test below, the second is a fragment expected in
    /// LastError.
    /// </summary>
    public static TheoryData<string, string> BackgroundFailures => new()
    {
        { "missing", "not found" },
        { "relative", "must be absolute" },
        { "damaged", "damaged" },
        { "destroyed while loading", "destroyed" },
    };

    /// <summary>A background load that fails leaves the set empty with the reason, as a plain load does.</summary>
    [Theory]
    [MemberData(nameof(BackgroundFailures))]
    public void A_background_load_that_fails_says_why_and_brings_no_pages(string how, string reason)
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        var ds = tracker.CreateDataSet();
        string xml = pages.BookA;
        if (how == "missing") xml = Path.Combine(pages.Directory, "none", "none.xml");
        if (how == "relative") xml = "book.xml";
        if (how == "damaged")
        {
            var dir = Path.Combine(pages.Directory, "damaged-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            xml = Path.Combine(dir, "book.xml");
            File.Copy(pages.BookA, xml);
            var dat = File.ReadAllBytes(Database.MarkerDatabaseIo.DatPathFor(pages.BookA));
            // XOR with a mask that is not zero changes the byte whatever it held, so the copy is
            // sure to differ from the sum stored with it.
            dat[dat.Length / 2] ^= 0x5A;
            File.WriteAllBytes(Database.MarkerDatabaseIo.DatPathFor(xml), dat);
        }
        ds.BeginLoad(xml);
        // Destroying comes right after BeginLoad, without waiting, and must succeed even though
        // the load was only just started.
        if (how == "destroyed while loading") Assert.True(tracker.DestroyDataSet(ds));
        Assert.True(Settle(ds), "the load did not end");
        Assert.Contains(reason, ds.LastError);
        Assert.Empty(ds.Targets);
        Assert.Null(ds.Prepared);
        // A destroyed set is left out of this check; the other failures leave a set that still
        // exists but cannot be activated.
        if (how != "destroyed while loading") Assert.False(tracker.ActivateDataSet(ds));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(3)]
    [InlineData(2)]
    public void Keypoints_read_back_as_written_in_the_current_and_the_older_layout(int version)
    {
        var written = Database.MarkerDatabaseIo.Read(pages.BookA);
        // The folder does not exist yet, so Write also has to create it.
        string xml = Path.Combine(pages.Directory, $"v{version}-{Guid.NewGuid():N}", "book.xml");
        Database.MarkerDatabaseIo.Write(xml, written, version);
        var read = Database.MarkerDatabaseIo.Read(xml);
        // The compact layout keeps a position to 1/32 pixel, a size to 1/1000 and an angle to 1/100 degree.
        double position = version >= 3 ? 1 / 32.0 + 1e-4 : 0, angle = version >= 3 ? 0.01 : 0;
        // Version 2 must give positions and angles back exactly, hence the zero tolerances. For
        // versions 3 and 4 the position may be off by 0.03125 plus a little for float rounding.
        for (int t = 0; t < written.Count; t++)
        {
            var (a, b) = (written[t], read[t]);
            Assert.Equal(a.Count, b.Count);
            Assert.Equal(a.Descriptors, b.Descriptors);
            for (int k = 0; k < a.Count; k++)
            {
                Assert.InRange(Math.Abs(a.Points[k].X - b.Points[k].X), 0, position);
                Assert.InRange(Math.Abs(a.Points[k].Y - b.Points[k].Y), 0, position);
                // The tolerance for a size is relative: a keypoint of size 31 may come back up to
                // 0.031 off.
                Assert.InRange(Math.Abs(a.Sizes[k] - b.Sizes[k]), 0, a.Sizes[k] / 1000);
                double turn = Math.Abs(a.Angles[k] - b.Angles[k]) % 360;
                // Angles wrap round, so the shorter way is measured: 359.998 against 0.002 differs
                // by 359.996 one way but only 0.004 the other.
                Assert.InRange(Math.Min(turn, 360 - turn), 0, angle);
            }
        }
    }

    /// <summary>
    /// The packed layout holds the values of version 3 in fewer bits: a set written in both reads back the same to
    /// the bit, from a file at least two bytes a keypoint smaller, and is written again in the same bytes.
    /// </summary>
    [Fact]
    public void The_packed_layout_reads_back_exactly_as_the_fixed_one_from_a_smaller_file()
    {
        var loaded = Database.MarkerDatabaseIo.Read(pages.BookA);
        string dir = Path.Combine(pages.Directory, "packed-" + Guid.NewGuid().ToString("N"));
        string v3 = Path.Combine(dir, "v3", "book.xml"), v4 = Path.Combine(dir, "v4", "book.xml"), again = Path.Combine(dir, "again", "book.xml");
        Database.MarkerDatabaseIo.Write(v3, loaded, 3);
        Database.MarkerDatabaseIo.Write(v4, loaded, 4);
        var fixedRead = Database.MarkerDatabaseIo.Read(v3);
        var packedRead = Database.MarkerDatabaseIo.Read(v4);
        // Writing what was just read from the packed file shows that rounding happens once: values
        // already rounded must pack to the same bits again.
        Database.MarkerDatabaseIo.Write(again, packedRead, 4);
        try
        {
            Assert.Equal(loaded.Count, packedRead.Count);
            for (int t = 0; t < loaded.Count; t++)
            {
                // The two files are compared with each other and not with the loaded set, since
                // both layouts round and only have to round alike.
                var (a, b) = (fixedRead[t], packedRead[t]);
                Assert.Equal(a.Points, b.Points);
                Assert.Equal(a.Sizes, b.Sizes);
                Assert.Equal(a.Angles, b.Angles);
                Assert.Equal(a.Descriptors, b.Descriptors);
                Assert.Equal(a.ReferenceEncoded, b.ReferenceEncoded);
            }
            long keypoints = loaded.Sum(t => t.Count);
            long fixedBytes = new FileInfo(Path.ChangeExtension(v3, ".dat")).Length, packedBytes = new FileInfo(Path.ChangeExtension(v4, ".dat")).Length;
            // The saving has to grow with the number of keypoints: 5000 of them call for a file at
            // least 10000 bytes smaller.
            Assert.True(fixedBytes - packedBytes >= 2 * keypoints, $"{fixedBytes} bytes in the fixed layout, {packedBytes} packed, {keypoints} keypoints");
            Assert.Equal(File.ReadAllBytes(Path.ChangeExtension(v4, ".dat")), File.ReadAllBytes(Path.ChangeExtension(again, ".dat")));
        }
        finally
        {
            foreach (var t in loaded.Concat(fixedRead).Concat(packedRead)) t.DisposeImages();
        }
    }

    /// <summary>
    /// Where the first page's packed keypoints start in a .dat of version 4: the bits of x and y, the number of
    /// sizes, the sizes, then the records.
    /// </summary>
    private static int PackedStart(byte[] dat)
    {
        // The first page follows a 12-byte header. Its fields have no fixed place, so they are
        // walked: one with a 16-bit length before it, eight fixed bytes, one with a 32-bit length,
        // then four more bytes. A first field of 6 bytes moves the position from 12 to 20, and the
        // fixed bytes move it to 28.
        int at = 12;
        at += 2 + System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(dat.AsSpan(at));
        at += 8;
        at += 4 + System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(dat.AsSpan(at));
        return at + 4;
    }

    /// <summary>
    /// Puts a fresh checksum over an edited file, so that the load gets past the sum and meets the
    /// check meant for the damage itself. The sum is the last four bytes, little-endian, and covers
    /// all before them; the caller's array is changed in place.
    /// </summary>
    private static void WriteWithSum(string dat, byte[] bytes)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4),
            Kovra.Tracking.Database.Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)));
        File.WriteAllBytes(dat, bytes);
    }

    /// <summary>
    /// Each first value must match a case of the switch in the test below. One without a case would
    /// leave the copy whole, and the test would fail because the load succeeds.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "truncated dat", "truncated" },
        { "flipped byte in dat", "damaged" },
        // The body is read as it comes: a field it trips over in a damaged file still reports the damage.
        { "page count of a damaged dat", "damaged (checksum mismatch)" },
        { "page count out of range, sum made to match", "target count 1073741826 is out of range" },
        { "dat of another version", "version 9" },
        { "xml of another version", "version 7" },
        { "dat missing", "not found" },
        { "xml not xml", "not a readable" },
        { "dat not a database", "not a marker database data file" },
        { "names differ", "'pageA2' in the .xml but 'pageA1' in the .dat" },
        { "image size of 2147483647", "declares a size out of range" },
        // Damage the sum does not see (a file written so): the packed keypoints are checked as they are read.
        { "packed positions wider than 16 bits", "keypoints of 'pageA1' have no usable layout" },
        { "packed sizes out of order", "table of sizes is out of order" },
        { "packed size beyond its table", "keypoint 0 of 'pageA1' has no usable size" },
        { "page of a kilometre", "declares a size out of range" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_pair_fails_to_load_with_a_clear_error(string damage, string expected)
    {
        // The damage is done to a copy, since other tests read BookA itself.
        string xml = pages.CopyOfBookA();
        string dat = Path.ChangeExtension(xml, ".dat");
        byte[] bytes = File.ReadAllBytes(dat);
        switch (damage)
        {
            case "truncated dat": File.WriteAllBytes(dat, bytes[..(bytes.Length / 2)]); break;
            case "flipped byte in dat": bytes[bytes.Length / 3] ^= 0x55; File.WriteAllBytes(dat, bytes); break;
            // Only the high byte of the page count is changed and the old sum stays, so the load
            // must blame the damage and not the odd count.
            case "page count of a damaged dat": bytes[11] = 0x40; File.WriteAllBytes(dat, bytes); break;
            case "page count out of range, sum made to match":
                // The count is little-endian in bytes 8 to 11. With its two pages, 0x40 in the top
                // byte makes 0x40000002, the 1073741826 of the expected message.
                bytes[11] = 0x40;
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4),
                    Kovra.Tracking.Database.Crc32.Compute(bytes.AsSpan(0, bytes.Length - 4)));
                File.WriteAllBytes(dat, bytes);
                break;
            // The sum is not renewed here, yet the version is what must be reported: a file of
            // another version is to be named as such, not called damaged.
            case "dat of another version": bytes[4] = 9; File.WriteAllBytes(dat, bytes); break;
            case "xml of another version": File.WriteAllText(xml, File.ReadAllText(xml).Replace("version=\"1\"", "version=\"7\"")); break;
            case "dat missing": File.Delete(dat); break;
            // The text breaks off inside a tag, so no XML parser can finish it.
            case "xml not xml": File.WriteAllText(xml, "<MarkerDatabase version=\"1\"><ImageTarget"); break;
            case "dat not a database": File.WriteAllBytes(dat, Encoding.ASCII.GetBytes("this is not binary data at all")); break;
            case "image size of 2147483647": File.WriteAllText(xml, Regex.Replace(File.ReadAllText(xml), "imageSize=\"[^\"]*\"", "imageSize=\"2147483647 2147483647\"")); break;
            // The leading space ties the pattern to the attribute named just size, leaving
            // imageSize as it is.
            case "page of a kilometre": File.WriteAllText(xml, Regex.Replace(File.ReadAllText(xml), " size=\"[^\"]*\"", " size=\"1000 1000\"")); break;
            case "packed positions wider than 16 bits":
                // The first byte is the number of bits for x; 17 is one more than the layout
                // allows.
                bytes[PackedStart(bytes)] = 17;
                WriteWithSum(dat, bytes);
                break;
            case "packed sizes out of order":
            {
                // The table comes after the two bit counts and the 16-bit number of sizes.
                // Swapping its first two 16-bit entries breaks the rising order the reader relies
                // on.
                int table = PackedStart(bytes) + 4;
                (bytes[table], bytes[table + 1], bytes[table + 2], bytes[table + 3]) = (bytes[table + 2], bytes[table + 3], bytes[table], bytes[table + 1]);
                WriteWithSum(dat, bytes);
                break;
            }
            case "packed size beyond its table":
            {
                // The first record's size's place, after its x and y, set to all ones: past the page's few dozen sizes.
                int at = PackedStart(bytes), sizes = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 2));
                // A record stores a place in the table in just enough bits for the last place: 40
                // sizes end at place 39, which takes 6 bits. That field starts after the bits of x
                // and y.
                int sizeBits = 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(sizes - 1)), from = bytes[at] + bytes[at + 1];
                // With a number of sizes that is a power of two, all ones would still be a valid
                // place: 32 sizes take 5 bits, and 31 is the last of them. The damage would then
                // go unnoticed, so the test insists on a gap.
                Assert.True((1 << sizeBits) > sizes, $"{sizes} sizes fill their {sizeBits} bits");
                int records = at + 4 + 2 * sizes;
                // Bits are counted from the lowest of each byte. If x and y take 20 bits, a 6-bit
                // field covers the top four bits of byte 2 and the lowest two of byte 3. OR leaves
                // the neighbouring bits alone.
                for (int b = from; b < from + sizeBits; b++) bytes[records + b / 8] |= (byte)(1 << (b % 8));
                WriteWithSum(dat, bytes);
                break;
            }
            case "names differ":
                // The names are swapped by way of a third one; replacing them directly would first
                // make both the same, and the second step could not tell them apart.
                File.WriteAllText(xml, File.ReadAllText(xml).Replace("name=\"pageA1\"", "name=\"tmp\"")
                    .Replace("name=\"pageA2\"", "name=\"pageA1\"").Replace("name=\"tmp\"", "name=\"pageA2\""));
                break;
        }
        using var tracker = new ImageTracker(new CameraScript([]));
        var ds = tracker.CreateDataSet();
        Assert.False(ds.Load(xml, out var error));
        Assert.Contains(expected, error);
        // The reason must be the same whether taken from the out parameter or from the set
        // afterwards.
        Assert.Equal(error, ds.LastError);
        Assert.Empty(ds.Targets);
        Assert.False(tracker.ActivateDataSet(ds));
    }

    [Fact]
    public void A_relative_path_is_refused()
    {
        using var tracker = new ImageTracker(new CameraScript([]));
        Assert.False(tracker.CreateDataSet().Load("bookA.xml", out var error));
        Assert.Contains("absolute", error);
    }

    [Fact]
    public void The_compiler_warns_about_a_blank_page_and_not_about_a_rich_one()
    {
        string dir = Path.Combine(pages.Directory, "compile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Cv2.ImWrite(Path.Combine(dir, "01-rich.png"), pages.Pages[0]);
        using (var blank = new Mat(800, 600, MatType.CV_8UC3, Scalar.All(255)))
            Cv2.ImWrite(Path.Combine(dir, "02-blank.jpg"), blank);
        // A file that is not an image must be passed over and not show up among the pages.
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "not a page");
        var lines = new List<string>();
        var result = new MarkerCompiler().Compile(dir, Path.Combine(dir, "out"), "book", lines.Add);
        // Pages are named after their files without the extension and come in the order of those
        // names.
        Assert.Equal(["01-rich", "02-blank"], result.Pages.Select(p => p.Name));
        Assert.Null(result.Pages[0].Warning);
        Assert.True(result.Pages[1].IsWeak);
        Assert.Contains("only 0 features", result.Pages[1].Warning);
        Assert.Contains(lines, l => l.StartsWith("02-blank", StringComparison.Ordinal) && l.Contains("WARNING"));
        Assert.True(File.Exists(Path.Combine(dir, "out", "book.xml")));
        Assert.True(File.Exists(Path.Combine(dir, "out", "book.dat")));
        // No partly written .dat may stay beside the finished one.
        Assert.False(File.Exists(Path.Combine(dir, "out", "book.dat.part")));
    }

    /// <summary>
    /// The stored reference is a progressive JPEG: the same coefficients as a plain one of that quality, so it
    /// decodes to the very pixels the template check and tracking compared with before, from fewer bytes.
    /// </summary>
    [Fact]
    public void The_stored_reference_decodes_to_the_pixels_of_a_plain_jpeg_of_its_quality_from_fewer_bytes()
    {
        var compiler = new MarkerCompiler { TryViews = false };
        var (target, _) = compiler.CompilePage("page", pages.Pages[0]);
        // The compiler's own steps are repeated here: grey, then area scaling to the reference
        // size, then JPEG at the same quality. A change to any of them in the compiler has to be
        // made here too, or the pixels will differ.
        using var grey = Recognition.OrbFeatures.ToGrey(pages.Pages[0]);
        using var printed = new Mat();
        Cv2.Resize(grey, printed, new Size(target.RefWidth, target.RefHeight), 0, 0, InterpolationFlags.Area);
        Cv2.ImEncode(".jpg", printed, out byte[] plain, new ImageEncodingParam(ImwriteFlags.JpegQuality, compiler.ReferenceQuality));
        using var fromPlain = Cv2.ImDecode(plain, ImreadModes.Grayscale);
        using var stored = Cv2.ImDecode(target.ReferenceEncoded, ImreadModes.Grayscale);
        using var diff = new Mat();
        Cv2.Absdiff(fromPlain, stored, diff);
        Assert.Equal(0, Cv2.CountNonZero(diff));
        // The target's own decoded reference must equal the stored bytes decoded afresh, so
        // tracking sees what the file holds.
        Cv2.Absdiff(target.Reference, stored, diff);
        Assert.Equal(0, Cv2.CountNonZero(diff));
        Assert.True(target.ReferenceEncoded.Length < plain.Length, $"{target.ReferenceEncoded.Length} bytes stored, {plain.Length} plain");
        target.DisposeImages();
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("")]
    [InlineData("a/b")]
    public void The_compiler_refuses_a_name_that_is_not_a_plain_file_name(string name)
    {
        // The name becomes part of the output paths, and a separator in it would lead the files
        // out of the chosen folder or below it. The refusal is an exception, not a result with a
        // warning.
        var e = Assert.Throws<Database.MarkerDatabaseException>(() => new MarkerCompiler().Compile(pages.Directory, pages.Directory, name));
        Assert.Contains("not a usable database name", e.Message);
    }
}
