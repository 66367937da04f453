/*
 * Collects assets and templates in memory, checks their names as they are added, and writes them
 * as one zip archive. AddAsset and AddTemplate return the writer for chaining and throw
 * ArgumentException on a bad or repeated name. Write takes the manifest from Manifest, then adds
 * the bytes of each asset.
 */
using System.IO.Compression;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kovra.Engine.Bundles;

namespace Kovra.Content.Bundles;

/// <summary>
/// Writes a ".pack3d" asset bundle: "bundle.json" (format version, assets, templates) and the
/// assets under "assets/". The file is written to "&lt;path&gt;.part" and renamed, so a bundle that
/// exists is whole.
/// </summary>
public sealed class BundleWriter
{
    /// <summary>
    /// Ordinal comparison makes names that differ only in case two separate assets.
    /// </summary>
    private readonly Dictionary<string, byte[]> _assets = new(StringComparer.Ordinal);
    private readonly List<(string Name, BundleNode Root)> _templates = new();

    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>Adds an asset (glb, png/jpg, wav/mp3, mp4) under a plain file name.</summary>
    public BundleWriter AddAsset(string name, byte[] bytes)
    {
        if (!BundleFormat.IsPlainName(name)) throw new ArgumentException($"Asset name '{name}' is not a plain file name", nameof(name));
        if (BundleFormat.KindOf(name) is null) throw new ArgumentException($"Asset '{name}' is not a model, picture, sound or video", nameof(name));
        // The array is stored without a copy, so changes the caller makes to it before Write end
        // up in the bundle.
        if (!_assets.TryAdd(name, bytes)) throw new ArgumentException($"Asset '{name}' is added twice", nameof(name));
        return this;
    }

    public bool HasAsset(string name) => _assets.ContainsKey(name);

    public BundleWriter AddTemplate(string name, BundleNode root)
    {
        if (!BundleFormat.IsPlainName(name)) throw new ArgumentException($"Template name '{name}' is not a plain name", nameof(name));
        if (_templates.Any(t => t.Name == name)) throw new ArgumentException($"Template '{name}' is added twice", nameof(name));
        _templates.Add((name, root));
        return this;
    }

    /// <summary>
    /// Built afresh on each call from the live node trees, so edits made to a root after
    /// AddTemplate are included.
    /// </summary>
    public JsonObject Manifest() => new()
    {
        ["formatVersion"] = BundleFormat.Version,
        ["assets"] = new JsonArray(_assets.Keys.Select(n => (JsonNode)new JsonObject { ["name"] = n }).ToArray()),
        ["templates"] = new JsonArray(_templates.Select(t => (JsonNode)new JsonObject { ["name"] = t.Name, ["root"] = t.Root.ToJson() }).ToArray()),
    };

    public void Write(string path)
    {
        // The full path is taken first so that a bare file name resolves to the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var part = path + ".part";
        // The block must close before the move: disposing the archive writes the zip's central
        // directory, and the file has to be released. If anything throws earlier, the target keeps
        // its old content and the .part file stays until the next Write truncates it.
        using (var fs = File.Create(part))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            var m = zip.CreateEntry(BundleFormat.ManifestEntry, CompressionLevel.Optimal);
            // The entry stream closes before the next entry is created, since an archive in Create
            // mode allows only one open entry at a time.
            using (var s = m.Open())
                JsonSerializer.Serialize(s, Manifest(), new JsonSerializerOptions { WriteIndented = true });
            foreach (var (name, bytes) in _assets)
            {
                // Pictures, sounds and videos are compressed already; storing them saves time.
                var level = name.EndsWith(".glb", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)
                    ? CompressionLevel.Optimal : CompressionLevel.NoCompression;
                var e = zip.CreateEntry(BundleFormat.AssetFolder + name, level);
                using var s = e.Open();
                s.Write(bytes);
            }
        }
        File.Move(part, path, overwrite: true);
    }
}
