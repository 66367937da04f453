namespace Kovra.Engine.Bundles;

/// <summary>
/// Bounds a bundle must keep before anything of it is decoded, so that a damaged or hostile file
/// costs an error message, not the app's memory.
/// </summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    public int MaxEntries { get; init; } = 4096;
    public long MaxEntryBytes { get; init; } = 256L * 1024 * 1024;
    public long MaxTotalBytes { get; init; } = 512L * 1024 * 1024;
    public long MaxManifestBytes { get; init; } = 16L * 1024 * 1024;
    public int MaxDepth { get; init; } = 64;
    public int MaxObjects { get; init; } = 100_000;
    public long MaxTexturePixels { get; init; } = 8192L * 8192;

    /// <summary>
    /// What all the bundle's pictures and sounds may take once decoded (4 bytes a pixel, 2 a
    /// sample), summed from their declared sizes before anything is decoded. 512 MB holds some
    /// thirty 2048 x 2048 pictures; a bundle of forty 8K pictures asks for ten gigabytes.
    /// </summary>
    public long MaxDecodedBytes { get; init; } = 512L * 1024 * 1024;

    public int MaxPictures { get; init; } = 256;

    public int MaxSounds { get; init; } = 128;

    /// <summary>
    /// The most an entry may grow when unpacked. Pictures, sounds and videos barely compress and a
    /// manifest or model some tens of times; a zip bomb grows a thousand times and more.
    /// </summary>
    public int MaxCompressionRatio { get; init; } = 250;
}
