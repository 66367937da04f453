/*
 * Writes small zip bundles, nearly all of them broken in one chosen way, and checks that the
 * loader answers with a message instead of a bundle. Manifest builds the text of bundle.json,
 * Entry turns text into a named zip entry, and Zip writes the entries to a new file in the test
 * world's data folder. Load then starts the asynchronous load and runs the world until it is done,
 * so a test can read assetBundle and error straight away. Two tests also use AssetBundle.Check,
 * which gives its verdict on a path without a load operation.
 */
using System.IO.Compression;
using System.Text;
using Kovra.Engine.Bundles;
using Kovra.Engine.Tests.Support;

namespace Kovra.Engine.Tests.Bundles;

/// <summary>
/// Files a bundle loader must refuse with a clear message while the app goes on: an unknown
/// component kind, an entry that climbs out, an oversized entry, malformed files.
/// </summary>
public sealed class BundleRejectionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every theory row gets its own
    /// world and Dispose ends it afterwards.
    /// </summary>
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A valid template whose collider size has three different numbers, so the good load further
    /// down can tell that x, y and z each reached their own place.
    /// </summary>
    private const string GoodTemplate = """{"name":"t","root":{"name":"t","components":[{"kind":"BoxCollider","fields":{"size":{"x":1,"y":2,"z":3}}}]}}""";

    /// <summary>
    /// The defaults give a valid manifest, so a test passes only the part it wants to spoil. The
    /// templates text goes inside brackets already written here and may be several objects joined
    /// by commas, while the assets text must bring its own brackets. With two dollar signs, double
    /// braces insert a value and single braces stay plain JSON.
    /// </summary>
    private static string Manifest(string templates = GoodTemplate, string assets = "[]", int version = 1)
        => $$"""{"formatVersion":{{version}},"assets":{{assets}},"templates":[{{templates}}]}""";

    /// <summary>
    /// Gives back the path only after the archive and then the file stream are disposed, in that
    /// order. Disposing the archive writes the zip's directory, without which the file could not be
    /// opened as a zip.
    /// </summary>
    private string Zip(params (string Name, byte[] Bytes)[] entries)
    {
        // A fresh name for each call lets one test write several bundles, even from the same
        // entries, without overwriting an earlier one.
        var path = Path.Combine(_w.DataDir, Guid.NewGuid().ToString("N") + ".pack3d");
        using var fs = File.Create(path);
        using var zip = new ZipArchive(fs, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            // The entry's stream closes at the end of each pass, which it must, because an archive
            // in Create mode allows only one open entry at a time.
            using var s = zip.CreateEntry(name).Open();
            s.Write(bytes);
        }
        return path;
    }

    private static (string, byte[]) Entry(string name, string text) => (name, Encoding.UTF8.GetBytes(text));

    private AssetBundleCreateRequest Load(string path, BundleLimits? limits = null)
    {
        var op = AssetBundle.LoadFromFileAsync(path, limits);
        // The operation finishes only while the world is being run, so a load that hangs fails
        // here and not in a later assertion on an empty result.
        Assert.True(_w.RunUntil(() => op.IsDone), "the load did not finish");
        return op;
    }

    /// <summary>
    /// Pairs of a manifest and a piece of the message it must cause. The messages lead to the exact
    /// spot, as in Animator.states[0].clip.keys[0].time for a key nested in a list within a list,
    /// so a change of wording or path in the loader shows up here.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { Manifest("""{"name":"t","root":{"name":"t","components":[{"kind":"Script","fields":{"code":"rm -rf"}}]}}"""), "unknown component kind 'Script' (template 't', object '(root)')" },
        { Manifest("""{"name":"t","root":{"name":"t","components":[{"kind":"BoxCollider","fields":{"sise":{"x":1}}}]}}"""), "component kind 'BoxCollider' has no field 'sise'" },
        { Manifest("""{"name":"t","root":{"name":"t","components":[{"kind":"BoxCollider","fields":{"isTrigger":"yes"}}]}}"""), "BoxCollider.isTrigger: expected true or false" },
        { Manifest("""{"name":"t","root":{"name":"t","components":[{"kind":"AudioSource","fields":{"clip":"missing.wav"}}]}}"""), "asset 'missing.wav' is not in the bundle" },
        { Manifest("""{"name":"t","root":{"name":"t","components":[{"kind":"Light","fields":{"type":"Laser"}}]}}"""), "Light.type: expected one of Directional, Point, Spot" },
        { Manifest("""{"name":"t","root":{"name":"t","components":[{"kind":"Animator","fields":{"states":[{"name":"on","clip":{"keys":{"time":0}}}]}}]}}"""), "Animator.states[0].clip.keys: expected a list" },
        { Manifest("""{"name":"t","root":{"name":"t","components":[{"kind":"Animator","fields":{"states":[{"name":"on","clip":{"keys":[{"time":"late"}]}}]}}]}}"""), "Animator.states[0].clip.keys[0].time" },
        { Manifest(version: 7), "format version 7 is not supported" },
        { Manifest(assets: """[{"name":"../evil.png"}]"""), "asset name '../evil.png' is not a plain file name" },
        { Manifest(assets: """[{"name":"run.exe"}]"""), "asset 'run.exe' is not a model, picture, sound or video" },
        { Manifest(assets: """[{"name":"a.png"}]"""), "asset 'a.png' is listed but assets/a.png is not in the zip" },
        { Manifest(GoodTemplate + "," + GoodTemplate), "template 't' is defined twice" },
        { "{\"formatVersion\":1,\"templates\":[", "bundle.json is not valid JSON" },
        { "{\"templates\":[]}", "bundle.json has no formatVersion" },
    };

    /// <summary>
    /// The zip holds nothing but bundle.json, which is why a listed a.png with an acceptable name
    /// still fails as missing. The path is kept because the message must start with it. The same
    /// text must also reach the log, and the refused bundle must not stay among the loaded ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_a_load_error_naming_the_problem(string manifest, string expected)
    {
        var path = Zip(Entry("bundle.json", manifest));
        var op = Load(path);
        Assert.Null(op.assetBundle);
        Assert.StartsWith($"Cannot load asset bundle '{path}': ", op.error);
        Assert.Contains(expected, op.error);
        Assert.True(_w.Log.Contains(expected));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    /// <summary>
    /// The manifest is good, so only the entry's name can cause the refusal. In
    /// assets/../../etc/passwd the first pair of dots leads back to the root and the second one
    /// above it. An absolute path and a backslash are refused too, even with no dots in the name.
    /// </summary>
    [Theory]
    [InlineData("../outside.png", "entry '../outside.png' climbs out of the bundle")]
    [InlineData("assets/../../etc/passwd", "climbs out of the bundle")]
    [InlineData("/abs/file.png", "climbs out of the bundle")]
    [InlineData("assets\\win.png", "climbs out of the bundle")]
    public void An_entry_that_climbs_out_is_refused(string entry, string expected)
    {
        var op = Load(Zip(Entry("bundle.json", Manifest()), Entry(entry, "x")));
        Assert.Null(op.assetBundle);
        Assert.Contains(expected, op.error);
    }

    [Fact]
    public void An_oversized_entry_is_refused_before_it_is_decoded()
    {
        // The 5000 zero bytes deflate to far less than 4096, so the limit must be measured on the
        // unpacked size. They are no picture either, so an error about size and not about the
        // format shows that the size is checked first.
        var path = Zip(Entry("bundle.json", Manifest(assets: """[{"name":"big.png"}]""")), ("assets/big.png", new byte[5000]));
        var op = Load(path, new BundleLimits { MaxEntryBytes = 4096 });
        Assert.Contains("entry 'assets/big.png' is larger than the limit of 4096 bytes", op.error);

        // The same file again with the other limit: the picture alone, at 5000 bytes, is over a
        // total of 4000.
        var total = Load(path, new BundleLimits { MaxTotalBytes = 4000 });
        Assert.Contains("larger than the limit of 4000 bytes", total.error);
    }

    [Fact]
    public void Files_that_are_not_bundles_are_refused()
    {
        // From here on the damage moves inward step by step: no zip, no file, no manifest, then
        // assets with an accepted extension whose bytes are something else.
        var notZip = Path.Combine(_w.DataDir, "text.pack3d");
        File.WriteAllText(notZip, "Placeholder bundle");
        Assert.Contains("it is not a zip archive", Load(notZip).error);
        Assert.Contains("the file does not exist", Load(Path.Combine(_w.DataDir, "none.pack3d")).error);
        Assert.Contains("it has no bundle.json", Load(Zip(Entry("other.json", "{}"))).error);
        var badPicture = Zip(Entry("bundle.json", Manifest(assets: """[{"name":"a.png"}]""")), Entry("assets/a.png", "not a picture"));
        Assert.Contains("asset 'a.png' is not a PNG or JPEG picture", Load(badPicture).error);
        // The text opens with the four letters that begin a binary glTF file, but what follows is
        // no usable header, so the failure has to come from reading the model.
        var badModel = Zip(Entry("bundle.json", Manifest(assets: """[{"name":"m.glb"}]""")), Entry("assets/m.glb", "glTF nonsense"));
        Assert.Contains("asset 'm.glb' cannot be read", Load(badModel).error);
    }

    [Fact]
    public void After_a_refused_bundle_a_good_one_still_loads()
    {
        // Refused for its unknown kind. It uses the template name t like the good bundle after it,
        // so a leftover from the failed load could get in the way of the second one.
        Load(Zip(Entry("bundle.json", Manifest("""{"name":"t","root":{"components":[{"kind":"Nope"}]}}"""))));
        var op = Load(Zip(Entry("bundle.json", Manifest())));
        Assert.Null(op.error);
        var t = op.assetBundle!.LoadAssetAsync("t");
        Assert.True(_w.RunUntil(() => t.IsDone));
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), t.asset!.GetComponent<Rendering.BoxCollider>()!.size);
    }

    /// <summary>
    /// Each row has a description, the zip's entries and the expected text. Where only the general
    /// opening of the message is expected, the row asks for no more than that the failure becomes a
    /// load error.
    /// </summary>
    public static TheoryData<string, (string, byte[])[], string> WorkerTraps => new()
    {
        { "a layer of 1.5", [Entry("bundle.json", Manifest("""{"name":"t","root":{"name":"t","layer":1.5}}"""))], "\"layer\" is not a whole number" },
        { "a number where a list belongs", [Entry("bundle.json", Manifest("""{"name":"t","root":{"name":"t","children":7}}"""))], "\"children\" is not a list" },
        { "a number for the templates", [Entry("bundle.json", """{"formatVersion":1,"templates":[7]}""")], "Cannot load asset bundle" },
        { "a WAV whose format chunk runs past the file", [Entry("bundle.json", Manifest(assets: """[{"name":"s.wav"}]""")), ("assets/s.wav", WavHeaderOnly())], "Cannot load asset bundle" },
    };

    /// <summary>
    /// Bytes 0 to 3 hold RIFF, 8 to 15 hold WAVE and the chunk name, and 16 to 19 the chunk's
    /// length in little-endian order. The chunk's data would run from byte 20 to byte 36, past the
    /// array's end at 26.
    /// </summary>
    private static byte[] WavHeaderOnly()
    {
        var b = new byte[26];
        "RIFF"u8.CopyTo(b);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        b[16] = 16; // a 16-byte format chunk, of which only 10 bytes are there
        return b;
    }

    [Theory]
    [MemberData(nameof(WorkerTraps))]
    public void Whatever_trips_the_reader_ends_the_load_with_an_error(string what, (string, byte[])[] entries, string expected)
    {
        var op = Load(Zip(entries));
        Assert.Null(op.assetBundle);
        Assert.Contains(expected, op.error ?? "", StringComparison.Ordinal);
        Assert.True(op.error is not null, what);
        // Load and Check must agree on whether the bundle is refused. Zip runs again here, so
        // Check reads a second file with the same entries.
        Assert.Equal(op.error is null, AssetBundle.Check(Zip(entries)) is null);
    }

    /// <summary>A real one-pixel PNG whose header says it is width x height: it declares a size it does not hold.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var b = Kovra.Engine.Media.Texture2D.Solid(1, 1, new Kovra.Engine.Media.Color(1, 0, 0)).EncodeToPNG();
        // A PNG starts with an 8-byte signature, then the header chunk's length at 8, its type at
        // 12, the width at 16 and the height at 20, all big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // The checksum covers the chunk's 4 type bytes and 13 data bytes, 17 from offset 12, and
        // is stored right after them at 29. It must be computed after both sizes are written, or a
        // reader that verifies it would reject the picture for the wrong reason.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), Crc(b.AsSpan(12, 17)));
        return b;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit from the lowest bit up, starting from all
    /// ones and inverted at the end. The ASCII digits 123456789 give 0xCBF43926, a handy check
    /// after a change.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte x in data)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }

    [Fact]
    public void Pictures_over_the_decoded_budget_or_count_are_refused_from_their_headers()
    {
        // Forty pictures that each claim 64 million pixels but hold one. Decoding them would take
        // little memory, so the refusal can only come from the declared sizes.
        var names = Enumerable.Range(0, 40).Select(i => $"p{i}.png").ToArray();
        var assets = "[" + string.Join(",", names.Select(n => $$"""{"name":"{{n}}"}""")) + "]";
        var entries = new[] { Entry("bundle.json", Manifest(assets: assets)) }.Concat(names.Select(n => ("assets/" + n, PngHeader(8000, 8000)))).ToArray();
        var op = Load(Zip(entries));
        Assert.True(op.error?.Contains("would take more than 512 MB once decoded") == true, op.error);

        // Lifting the decoded budget to the largest long takes that limit out of play, which
        // leaves the count of 40 against 10 as the reason.
        var many = Load(Zip(entries), new BundleLimits { MaxPictures = 10, MaxDecodedBytes = long.MaxValue });
        Assert.Contains("it has more than 10 pictures", many.error);
    }

    [Fact]
    public void A_zip_bomb_is_refused_from_its_directory_before_it_is_unpacked()
    {
        var path = Path.Combine(_w.DataDir, "bomb.pack3d");
        // Block-style using closes the archive and the file before the length is read and the
        // check opens the path.
        using (var fs = File.Create(path))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            using (var m = zip.CreateEntry("bundle.json").Open()) m.Write(Encoding.UTF8.GetBytes(Manifest(assets: """[{"name":"v.mp4"}]""")));
            using var s = zip.CreateEntry("assets/v.mp4", CompressionLevel.Optimal).Open();
            // One buffer written 64 times makes 64 MiB of zeros, which deflate to well under 1
            // MiB.
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++) s.Write(zeros);
        }
        Assert.True(new FileInfo(path).Length < 1 << 20);
        // The counter covers the whole process and only grows. It is read after the test's own
        // buffer is made, so that does not count; unpacking 64 MiB into memory would break the 16
        // MiB bound.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        Assert.Contains("unpacks", AssetBundle.Check(path));
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 16 << 20, "the bomb was unpacked before it was refused");
    }
}
