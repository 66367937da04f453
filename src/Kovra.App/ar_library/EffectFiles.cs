using Kovra.Engine;

namespace ArLib;

/// <summary>One file an effect needs in its book folder: where it comes from, its kind and its name there.</summary>
/// <param name="Url">The record's address field, relative to the content address.</param>
/// <param name="Kind">The resource kind; null for the asset bundle.</param>
/// <param name="FileName">The file's name in the book folder (alias + extension, or aliasAudio + ".mp3").</param>
/// <param name="Sha256">The digest the catalogue gives for the file, or empty when it gives none.</param>
public sealed record EffectFile(string Url, TypeUrl? Kind, string FileName, string Sha256)
{
    public bool IsBundle => Kind is null;
}

/// <summary>
/// The one table of which files an effect's download fetches, by its type: the download walks
/// it, and the book card's completeness check looks for exactly these files, so a book counts as
/// downloaded only when every one of them is in its folder. Names that are not plain file names
/// are passed over here as everywhere in the store.
/// </summary>
public static class EffectFiles
{
    internal const string ModelPlaceholder = "FBX";

    /// <summary>Every file of the effect, in download order: sound, resource files, asset bundle. Empty for "none".</summary>
    public static IReadOnlyList<EffectFile> Of(BundleSerializedJson effect) => Of(EffectView.Of(effect), legacy: false);

    internal static List<EffectFile> Of(EffectView e, bool legacy)
    {
        var files = new List<EffectFile>();
        if (!legacy && e.typeContent == "none") return files;
        var alias = ContentStore.IsSafeName(e.alias) ? e.alias! : null;
        if (alias is null) return files;
        if (!legacy && e.HasAudio && ContentStore.IsSafeName(e.aliasAudio))
            files.Add(new EffectFile(e.urlAudio!, TypeUrl.Audio, e.aliasAudio + ".mp3", e.Json?.audioSha256 ?? ""));
        foreach (var (url, kind, format, still) in Resources(e, legacy))
        {
            var extension = kind switch
            {
                TypeUrl.Gif => ".gif",
                TypeUrl.Video => ".mp4",
                TypeUrl.Image => ".jpg",
                TypeUrl.Model => ContentStore.IsSafeName(format) ? "." + format : null,
                _ => null,
            };
            if (extension is null) continue;
            var sha = still ? e.Json?.otherSha256 : e.Json?.contentSha256;
            files.Add(new EffectFile(url, kind, alias + extension, sha ?? ""));
        }
        files.Add(new EffectFile(e.bundleurl ?? "", null, alias + ".pack3d", e.Json?.bundleSha256 ?? ""));
        return files;
    }

    /// <summary>The files of the effect that are not in the book folder F (full path, ending in "/").</summary>
    public static IEnumerable<EffectFile> MissingIn(string bookFolder, BundleSerializedJson effect)
        => Of(effect).Where(f => !File.Exists(bookFolder + f.FileName));

    /// <summary>Whether the effect has every one of its files in the book folder.</summary>
    public static bool CompleteIn(string bookFolder, BundleSerializedJson effect) => !MissingIn(bookFolder, effect).Any();

    /// <summary>
    /// The resource files of an effect by its type, in download order: address field, kind, model
    /// format, and whether it is a video's still picture (from otherContent).
    /// </summary>
    private static IEnumerable<(string Url, TypeUrl Kind, string Format, bool Still)> Resources(EffectView e, bool legacy)
    {
        var type = legacy ? e.typeContent ?? "" : (e.typeContent ?? "").ToLowerInvariant();
        bool video = type == "video" || (!legacy && type == "videoalpha");
        if (type == "3d") yield return (e.contenturl ?? "", TypeUrl.Model, e.formatModel ?? "", false);
        else if (type == "gif") yield return (e.contenturl ?? "", TypeUrl.Gif, ModelPlaceholder, false);
        else if (video)
        {
            bool local = e.typeVideo == "localVideo";
            if (local) yield return (e.contenturl ?? "", TypeUrl.Video, ModelPlaceholder, false);
            if (!e.isAutoPlay && (!local || !string.IsNullOrEmpty(e.otherContent)))
                yield return (e.otherContent ?? "", TypeUrl.Image, ModelPlaceholder, true);
        }
        else if (type == "img") yield return (e.contenturl ?? "", TypeUrl.Image, ModelPlaceholder, false);
        else if (type == "bundle")
        {
            if (!string.IsNullOrEmpty(e.contenturl)) yield return (e.contenturl, TypeUrl.Video, ModelPlaceholder, false);
        }
    }

    /// <summary>Whether the download knows the effect's type (an unknown one still fetches its bundle).</summary>
    internal static bool KnownType(EffectView e, bool legacy)
    {
        var type = legacy ? e.typeContent ?? "" : (e.typeContent ?? "").ToLowerInvariant();
        return type is "3d" or "gif" or "video" or "img" or "bundle" || (!legacy && type is "videoalpha" or "text");
    }
}
