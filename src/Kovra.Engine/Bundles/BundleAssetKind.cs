/*
 * Selects how BundleContent budgets and decodes an asset; Video stays undecoded.
 */
namespace Kovra.Engine.Bundles;

public enum BundleAssetKind
{
    Model,
    Texture,
    Audio,
    Video,
}
