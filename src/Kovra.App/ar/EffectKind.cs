using ArLib;

namespace Kovra.App.Ar;

/// <summary>What the content loader takes from an effect's bundle by `typeContent`, and the event it sends.</summary>
public static class EffectKind
{
    public const string NotBundleContent = "Not bundle content";

    /// <summary>
    /// The template name in the bundle and the analytics event; a "3d" effect's model comes from
    /// its model file instead (no template, no event); any other type has neither.
    /// </summary>
    public static (string Template, string? Event) Of(BundleSerializedJson b) => b.typeContent switch
    {
        "gif" => ("gif", "glo_load_gif"),
        "video" => ("ChromaKeyVideo", "glo_load_video"),
        "videoalpha" => (b.isVideo ? b.alias : "videoalpha", "glo_load_videoAlpha"),
        "img" => ("image", "glo_load_image"),
        "bundle" => (b.alias, "glo_load_bundle"),
        "bundlevideo" => (b.alias, "glo_load_bundlevideo"),
        _ => ("", null),
    };

    public static bool IsModelFile(BundleSerializedJson b) => b.typeContent == "3d";
}
