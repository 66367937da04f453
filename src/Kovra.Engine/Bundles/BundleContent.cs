/*
 * Reads a bundle file into memory in stages, each refusing bad input before the next spends more
 * on it. Read gets the unpacked zip from ReadEntries, parses the manifest, pairs each listed asset
 * with its zip entry, has CheckDecodedBudget add up the declared sizes, decodes the assets with
 * Decode, and lastly has a TemplatePlanner turn the templates into plans. The BundleContent is
 * made only after all of that has passed, so a failure leaves nothing half filled.
 */
using System.IO.Compression;
using System.Text.Json;
using Kovra.Engine.Media;
using Kovra.Engine.Rendering;
using StbImageSharp;

namespace Kovra.Engine.Bundles;

/// <summary>
/// A bundle file read, checked and decoded: its assets and its template plans. Made on a worker
/// thread; holds no object of the world.
/// </summary>
internal sealed class BundleContent
{
    /// <summary>
    /// Keyed by the manifest's asset name, without the folder prefix and with case significant. Zip
    /// entries the manifest does not list are dropped.
    /// </summary>
    public required IReadOnlyDictionary<string, BundleAsset> Assets { get; init; }
    public required IReadOnlyDictionary<string, TemplatePlan> Templates { get; init; }
    /// <summary>
    /// Kept beside Templates because a dictionary does not promise to enumerate in the order of
    /// insertion.
    /// </summary>
    public required IReadOnlyList<string> TemplateOrder { get; init; }

    /// <summary>Reads a bundle; every problem is an <see cref="AssetBundleException"/> naming what is wrong.</summary>
    public static BundleContent Read(string path, BundleLimits limits)
    {
        // Messages start in lower case and leave out the path because AssetBundle.FinishLoad puts
        // them after "Cannot load asset bundle '...':".
        if (!File.Exists(path)) throw new AssetBundleException("the file does not exist");
        var entries = ReadEntries(path, limits);
        if (!entries.TryGetValue(BundleFormat.ManifestEntry, out var manifestBytes))
            throw new AssetBundleException($"it has no {BundleFormat.ManifestEntry}");
        if (manifestBytes.Length > limits.MaxManifestBytes)
            throw new AssetBundleException($"{BundleFormat.ManifestEntry} is larger than {limits.MaxManifestBytes} bytes");

        JsonDocument doc;
        try
        {
            // The JSON nesting limit grows with MaxDepth, three levels for each plus 16: a
            // MaxDepth of 20 allows 76. A deeper manifest makes Parse throw a JsonException, so it
            // is reported as invalid JSON.
            doc = JsonDocument.Parse(manifestBytes, new JsonDocumentOptions { MaxDepth = limits.MaxDepth * 3 + 16 });
        }
        catch (JsonException e)
        {
            throw new AssetBundleException($"{BundleFormat.ManifestEntry} is not valid JSON: {e.Message}");
        }
        // Elements of the document die with it, so the manifest is read and the templates planned
        // inside this block, and nothing returned may hold a JsonElement.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new AssetBundleException($"{BundleFormat.ManifestEntry} is not a JSON object");
            // The ValueKind tests here and above come first because TryGetProperty throws on a
            // non-object and TryGetInt32 on a non-number. A fraction such as 1.5 fails TryGetInt32
            // and counts as having no version.
            if (!root.TryGetProperty("formatVersion", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version))
                throw new AssetBundleException($"{BundleFormat.ManifestEntry} has no formatVersion");
            if (version != BundleFormat.Version)
                throw new AssetBundleException($"format version {version} is not supported (this reader knows version {BundleFormat.Version})");

            var listed = new List<(string Name, BundleAssetKind Kind, byte[] Bytes)>();
            // A manifest may leave out "assets" and then has none, whereas "templates" below must
            // be present, though it may be empty.
            if (root.TryGetProperty("assets", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new AssetBundleException("\"assets\" is not a list");
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var a in list.EnumerateArray())
                {
                    var name = a.ValueKind == JsonValueKind.Object && a.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new AssetBundleException("an asset has no \"name\"");
                    if (!BundleFormat.IsPlainName(name)) throw new AssetBundleException($"asset name '{name}' is not a plain file name");
                    var kind = BundleFormat.KindOf(name) ?? throw new AssetBundleException($"asset '{name}' is not a model, picture, sound or video (by its extension)");
                    if (!entries.TryGetValue(BundleFormat.AssetFolder + name, out var bytes))
                        throw new AssetBundleException($"asset '{name}' is listed but {BundleFormat.AssetFolder}{name} is not in the zip");
                    // Without this check a repeated name would reach assets.Add below, which
                    // throws an ArgumentException that says nothing about the bundle.
                    if (!names.Add(name)) throw new AssetBundleException($"asset '{name}' is listed twice");
                    listed.Add((name, kind, bytes));
                }
            }
            // The budget is a sum over the whole bundle, so it must be checked before the first
            // asset is decoded.
            CheckDecodedBudget(listed, limits);
            var assets = new Dictionary<string, BundleAsset>(StringComparer.Ordinal);
            foreach (var (name, kind, bytes) in listed) assets.Add(name, Decode(name, kind, bytes, limits));

            // Planning comes after decoding because the planner is given the finished asset table.
            var planner = new TemplatePlanner(assets, limits);
            var templates = new Dictionary<string, TemplatePlan>(StringComparer.Ordinal);
            var order = new List<string>();
            if (!root.TryGetProperty("templates", out var ts) || ts.ValueKind != JsonValueKind.Array)
                throw new AssetBundleException("\"templates\" is missing or not a list");
            foreach (var t in ts.EnumerateArray())
            {
                var plan = planner.Plan(t);
                if (!templates.TryAdd(plan.Name, plan)) throw new AssetBundleException($"template '{plan.Name}' is defined twice");
                order.Add(plan.Name);
            }
            return new BundleContent { Assets = assets, Templates = templates, TemplateOrder = order };
        }
    }

    private static Dictionary<string, byte[]> ReadEntries(string path, BundleLimits limits)
    {
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        ZipArchive zip;
        var stream = File.OpenRead(path);
        try
        {
            // With leaveOpen false the archive closes the stream when it is disposed. If the
            // constructor fails there is no archive to do that, so the catch below closes it.
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException)
        {
            stream.Dispose();
            throw new AssetBundleException("it is not a zip archive");
        }
        using (zip)
        {
            if (zip.Entries.Count > limits.MaxEntries) throw new AssetBundleException($"it has more than {limits.MaxEntries} entries");
            // Every entry's declared size is checked before a byte is unpacked, so a zip bomb is
            // refused from its directory alone.
            long declared = 0;
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (!IsSafeEntryName(name)) throw new AssetBundleException($"entry '{name}' climbs out of the bundle or is not a plain relative path");
                // Folder entries count towards MaxEntries and must pass the name check, but they
                // are never unpacked and add nothing to the total.
                if (name.EndsWith('/')) continue; // a folder entry
                if (entry.Length > limits.MaxEntryBytes) throw new AssetBundleException($"entry '{name}' is larger than the limit of {limits.MaxEntryBytes} bytes");
                // Entries of up to 1 MiB (1 << 20) skip the ratio test. Above that, with a ratio
                // limit of 100, 3,145,728 bytes packed into 10,000 are refused, as only 1,000,000
                // would pass. Math.Max keeps a packed size of 0 from dividing by zero in the
                // message.
                if (entry.Length > 1 << 20 && entry.Length > Math.Max(1, entry.CompressedLength) * limits.MaxCompressionRatio)
                    throw new AssetBundleException($"entry '{name}' unpacks {entry.Length / Math.Max(1, entry.CompressedLength)} times its packed size (a zip bomb?)");
                declared += entry.Length;
                if (declared > limits.MaxTotalBytes) throw new AssetBundleException($"its entries together are larger than the limit of {limits.MaxTotalBytes} bytes");
            }
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (name.EndsWith('/')) continue;
                // The sizes in the zip's directory can lie: an entry that unpacks to more than it declares is damaged.
                var bytes = ReadBounded(entry, name);
                // A zip can hold two entries of the same name; refusing the second means the
                // result never depends on which one is used.
                if (!result.TryAdd(name, bytes)) throw new AssetBundleException($"entry '{name}' is in the zip twice");
            }
        }
        return result;
    }

    /// <summary>Unpacks an entry into a buffer of exactly its declared size; more or fewer bytes mean a damaged entry.</summary>
    private static byte[] ReadBounded(ZipArchiveEntry entry, string name)
    {
        try
        {
            using var s = entry.Open();
            // The size comes from the zip's directory, but ReadEntries has already held it to
            // MaxEntryBytes.
            var bytes = new byte[entry.Length];
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full; 0 means the data ended early.
            while (read < bytes.Length)
            {
                int n = s.Read(bytes, read, bytes.Length - read);
                if (n == 0) throw new AssetBundleException($"entry '{name}' is damaged: it unpacks to fewer bytes than it declares");
                read += n;
            }
            Span<byte> probe = stackalloc byte[1];
            // A full buffer does not show that the data has ended, so one more byte is asked for:
            // an entry that declares 10 bytes but unpacks to 11 is caught here.
            if (s.Read(probe) > 0) throw new AssetBundleException($"entry '{name}' is damaged: it unpacks to more bytes than it declares");
            return bytes;
        }
        catch (InvalidDataException e)
        {
            throw new AssetBundleException($"entry '{name}' is damaged: {e.Message}");
        }
    }

    /// <summary>
    /// The pictures and sounds of a bundle, counted and summed by what they declare (a picture's
    /// header, a WAV's data chunk) before any is decoded: a bundle over its budget is refused
    /// without the memory it asks for.
    /// </summary>
    private static void CheckDecodedBudget(List<(string Name, BundleAssetKind Kind, byte[] Bytes)> assets, BundleLimits limits)
    {
        int pictures = 0, sounds = 0;
        long total = 0;
        foreach (var (name, kind, bytes) in assets)
        {
            if (kind == BundleAssetKind.Texture)
            {
                if (++pictures > limits.MaxPictures) throw new AssetBundleException($"it has more than {limits.MaxPictures} pictures");
                ImageInfo? info;
                using (var ms = new MemoryStream(bytes)) info = ImageInfo.FromStream(ms);
                if (info is null) throw new AssetBundleException($"asset '{name}' is not a PNG or JPEG picture");
                // Widened to long before multiplying: 65536 x 65536 would wrap to 0 as an int and
                // pass the limit.
                if ((long)info.Value.Width * info.Value.Height > limits.MaxTexturePixels)
                    throw new AssetBundleException($"picture '{name}' is {info.Value.Width}x{info.Value.Height}, larger than the limit of {limits.MaxTexturePixels} pixels");
                // Counts four bytes a pixel, so a 1000x500 picture adds 2,000,000.
                total += 4L * info.Value.Width * info.Value.Height;
            }
            else if (kind == BundleAssetKind.Audio)
            {
                if (++sounds > limits.MaxSounds) throw new AssetBundleException($"it has more than {limits.MaxSounds} sounds");
                // A WAV becomes 16-bit samples: at most twice its bytes; an MP3 stays as its bytes.
                total += name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? 2L * bytes.Length : 0;
            }
            // Tested after each asset, so the first one to pass the budget ends the load. Models
            // and videos add nothing to the total.
            if (total > limits.MaxDecodedBytes)
                throw new AssetBundleException($"its pictures and sounds would take more than {limits.MaxDecodedBytes / (1024 * 1024)} MB once decoded");
        }
    }

    /// <summary>
    /// Accepts relative paths with forward slashes, such as "a/b.png" or the folder "a/", and
    /// refuses "/a", "a//b", "../a" and "c:a".
    /// </summary>
    internal static bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name.StartsWith('/') || name.Contains('\\') || name.Contains(':') || name.Any(char.IsControl)) return false;
        // Trailing slashes are trimmed first, or a folder entry would end in an empty part and be
        // refused.
        foreach (var part in name.TrimEnd('/').Split('/'))
            if (part is "" or "." or "..") return false;
        return true;
    }

    private static BundleAsset Decode(string name, BundleAssetKind kind, byte[] bytes, BundleLimits limits)
    {
        try
        {
            switch (kind)
            {
                case BundleAssetKind.Texture:
                {
                    ImageInfo? info;
                    using (var ms = new MemoryStream(bytes)) info = ImageInfo.FromStream(ms);
                    if (info is null) throw new AssetBundleException($"asset '{name}' is not a PNG or JPEG picture");
                    // The same test as in CheckDecodedBudget, made again so that Decode itself
                    // holds the pixel limit before it unpacks the picture.
                    if ((long)info.Value.Width * info.Value.Height > limits.MaxTexturePixels)
                        throw new AssetBundleException($"picture '{name}' is {info.Value.Width}x{info.Value.Height}, larger than the limit of {limits.MaxTexturePixels} pixels");
                    // A readable header does not prove the rest decodes, so a null result here is
                    // refused too.
                    var tex = Texture2D.Decode(bytes) ?? throw new AssetBundleException($"asset '{name}' is not a PNG or JPEG picture");
                    tex.name = name;
                    return new BundleAsset { Name = name, Kind = kind, Bytes = bytes, Texture = tex };
                }
                // CheckDecodedBudget uses the same ".wav" test to decide what to count. A further
                // format decoded to samples here must be counted there too, or it escapes the
                // budget.
                case BundleAssetKind.Audio:
                    // MP3 sounds stay as their bytes for the sound output to decode; WAV is read here.
                    var clip = name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
                        ? WaveReader.Read(bytes, name)
                        : new AudioClip(name, [], 1, 44100);
                    return new BundleAsset { Name = name, Kind = kind, Bytes = bytes, Clip = clip };
                case BundleAssetKind.Model:
                    return new BundleAsset { Name = name, Kind = kind, Bytes = bytes, Model = GltfModel.Parse(bytes, name) };
                // Videos end up here: only their stored bytes are kept, and Texture, Clip and
                // Model stay null.
                default:
                    return new BundleAsset { Name = name, Kind = kind, Bytes = bytes };
            }
        }
        catch (InvalidDataException e)
        {
            // Adds the asset's name to a decoder's complaint. Other exception types pass through
            // to AssetBundle, which turns them into error text.
            throw new AssetBundleException($"asset '{name}' cannot be read: {e.Message}");
        }
    }
}
