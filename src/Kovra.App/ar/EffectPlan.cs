using ArLib;

namespace Kovra.App.Ar;

/// <summary>
/// The numbers and files of one effect, read and checked before anything is built: a bad list
/// stops the load before a half-built effect or a set lock can be left behind.
/// </summary>
internal sealed class EffectPlan
{
    public const int ChromaNumbers = 8;

    private EffectPlan(BundleSerializedJson record) => Record = record;

    public BundleSerializedJson Record { get; }

    /// <summary>Chroma distance, its tolerance, luma distance, its tolerance, key colour r, g, b, a ("video").</summary>
    public float[] Chroma { get; private init; } = [];

    /// <summary>Chapter times in seconds, in order ("videoalpha").</summary>
    public float[] Chapters { get; private init; } = [];

    /// <summary>Background sound volume, or none when the effect has no `paramAudio`.</summary>
    public float? Volume { get; private init; }

    public string? VideoPath { get; private init; }
    public string? SoundPath { get; private init; }
    public string? ModelPath { get; private init; }

    public static bool TryRead(BundleSerializedJson r, string? namePath, out EffectPlan plan, out string why)
    {
        plan = new EffectPlan(r);
        why = "";
        float[] chroma = [], chapters = [];
        if (r.typeContent == "video")
        {
            var parts = NumberList.Parts(r.type);
            if (parts.Length < ChromaNumbers || !NumberList.TryParse(string.Join(NumberList.Separator, parts[..ChromaNumbers]), out chroma))
            {
                why = $"the chroma-key list \"{r.type}\" needs {ChromaNumbers} numbers";
                return false;
            }
        }
        if (r.typeContent == "videoalpha" && !string.IsNullOrEmpty(r.parametrObject) && !NumberList.TryParse(r.parametrObject, out chapters))
        {
            why = $"the chapter list \"{r.parametrObject}\" holds something that is not a number";
            return false;
        }
        float? volume = null;
        if (!string.IsNullOrEmpty(r.paramAudio))
        {
            var parts = NumberList.Parts(r.paramAudio);
            if (!NumberList.TryNumber(parts.Length >= 2 ? parts[0] : r.paramAudio, out var v))
            {
                why = $"the sound volume \"{r.paramAudio}\" is not a number";
                return false;
            }
            volume = v;
        }
        string? model = null;
        if (EffectKind.IsModelFile(r))
        {
            var format = ContentStore.Checked(r.formatModel, "model format");
            model = format is null ? null : ContentStore.BookFile(namePath, r.alias, "." + format, "effect alias");
            if (model is null || !File.Exists(model))
            {
                why = "its model file is not in the book folder";
                return false;
            }
        }
        plan = new EffectPlan(r)
        {
            Chroma = chroma,
            Chapters = chapters,
            Volume = volume,
            VideoPath = r.typeContent is "video" or "videoalpha" ? ContentStore.BookFile(namePath, r.alias, ".mp4", "effect alias") : null,
            SoundPath = volume is null ? null : ContentStore.BookFile(namePath, r.aliasAudio, ".mp3", "effect aliasAudio"),
            ModelPath = model,
        };
        return true;
    }
}
