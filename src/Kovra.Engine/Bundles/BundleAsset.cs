using Kovra.Engine.Media;
using Kovra.Engine.Rendering;

namespace Kovra.Engine.Bundles;

/// <summary>One asset of a loaded bundle: its bytes as stored and what was decoded from them.</summary>
internal sealed class BundleAsset
{
    public required string Name { get; init; }
    public required BundleAssetKind Kind { get; init; }
    public required byte[] Bytes { get; init; }
    public Texture2D? Texture { get; init; }
    public AudioClip? Clip { get; init; }
    public GltfModel? Model { get; init; }
}
