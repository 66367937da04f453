using ArLib.Xml;

namespace ArLib;

/// <summary>
/// The fields of an effect record that the effect download reads, over either form (the JSON
/// record or the legacy XML one), so both overloads walk the same steps.
/// </summary>
internal readonly record struct EffectView(
    string? alias, int version, string? bundleurl, string? contenturl, string? typeContent, bool isAutoPlay,
    string? typeVideo, string? otherContent, string? formatModel, string? urlAudio, string? aliasAudio, int versionAudio,
    BundleSerializedJson? Json)
{
    public static EffectView Of(BundleSerializedJson b) => new(b.alias, b.version, b.bundleurl, b.contenturl, b.typeContent, b.isAutoPlay,
        b.typeVideo, b.otherContent, b.formatModel, b.urlAudio, b.aliasAudio, b.versionAudio, b);

    public static EffectView Of(BundleSerializedXml b) => new(b.alias, b.version, b.bundleurl, b.contenturl, b.typeContent, b.isAutoPlay,
        b.typeVideo, b.otherContent, b.formatModel, null, null, 0, null);

    public bool HasAudio => !string.IsNullOrEmpty(urlAudio);
}
