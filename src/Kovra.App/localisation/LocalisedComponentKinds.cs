/*
 * Registers concrete localised components with the engine's ComponentRegistry in a single call,
 * pairing each type with its class name as the string key; no state is kept here.
 */
using Kovra.Engine.Bundles;

namespace Kovra.App.Localisation;

/// <summary>The localised components effect bundles may carry, by their class names.</summary>
public static class LocalisedComponentKinds
{
    /// <summary>
    /// The keys come from nameof, so renaming a component class also changes its key, and a bundle
    /// that carries the old name no longer matches it.
    /// </summary>
    public static void RegisterAll()
    {
        ComponentRegistry.Register<MultiLangTextUI>(nameof(MultiLangTextUI));
        ComponentRegistry.Register<MultiLangTextMesh>(nameof(MultiLangTextMesh));
        ComponentRegistry.Register<MultiLangAudio>(nameof(MultiLangAudio));
        ComponentRegistry.Register<MultiLangImage>(nameof(MultiLangImage));
        ComponentRegistry.Register<MultiLangSpriteRenderer>(nameof(MultiLangSpriteRenderer));
        ComponentRegistry.Register<MultiLangMaterial>(nameof(MultiLangMaterial));
        ComponentRegistry.Register<MultiLangMesh>(nameof(MultiLangMesh));
        ComponentRegistry.Register<MultiLangVideo>(nameof(MultiLangVideo));
        ComponentRegistry.Register<MultiLangSimpleTextUI>(nameof(MultiLangSimpleTextUI));
        ComponentRegistry.Register<MultiLangSimpleTextMesh>(nameof(MultiLangSimpleTextMesh));
        ComponentRegistry.Register<MultiLangObject>(nameof(MultiLangObject));
    }
}
