namespace Kovra.Engine.Bundles;

/// <summary>The fixed names of the ".pack3d" asset bundle: a zip with a manifest and its assets.</summary>
public static class BundleFormat
{
    /// <summary>File extension of a bundle, with the dot.</summary>
    public const string Extension = ".pack3d";

    /// <summary>The manifest entry at the zip's top level.</summary>
    public const string ManifestEntry = "bundle.json";

    /// <summary>Folder of the assets inside the zip; an asset named "a.png" is the entry "assets/a.png".</summary>
    public const string AssetFolder = "assets/";

    /// <summary>The manifest format this reader understands and the writer produces.</summary>
    public const int Version = 1;

    /// <summary>What an asset is, from its file extension; null when the extension is not one a bundle may carry.</summary>
    public static BundleAssetKind? KindOf(string assetName)
    {
        return Path.GetExtension(assetName).ToLowerInvariant() switch
        {
            ".glb" => BundleAssetKind.Model,
            ".png" or ".jpg" or ".jpeg" => BundleAssetKind.Texture,
            ".wav" or ".mp3" => BundleAssetKind.Audio,
            ".mp4" => BundleAssetKind.Video,
            _ => null,
        };
    }

    /// <summary>
    /// An asset or template name must be one plain file name: no folders, nothing that climbs,
    /// no control characters. The same rule holds for the writer.
    /// </summary>
    public static bool IsPlainName(string name)
        => !string.IsNullOrWhiteSpace(name) && name is not "." and not ".." && name.Length <= 200
           && !name.Contains('/') && !name.Contains('\\') && !name.Contains(':') && !name.Any(char.IsControl);
}
