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
    public long MaxTotalBytes { get; init; } = 1024L * 1024 * 1024;
    public long MaxManifestBytes { get; init; } = 16L * 1024 * 1024;
    public int MaxDepth { get; init; } = 64;
    public int MaxObjects { get; init; } = 100_000;
    public long MaxTexturePixels { get; init; } = 8192L * 8192;
}
