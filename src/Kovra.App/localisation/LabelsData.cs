using System.Text.Json;
using Kovra.Engine;

namespace Kovra.App.Localisation;

/// <summary>
/// The label table: every interface text of every screen in the three languages, packaged with
/// the app as the resource "LabelsData" (LabelsData.json beside this file) and loaded once, on
/// first use, for the rest of the process. Without the resource the table is empty and every
/// label-bound text shows the default label's (empty) text.
/// </summary>
/// <remarks>
/// The resource reads: { "defaultLabel": LABEL, "labels": [LABEL, ...] }, a LABEL being
/// { "id": 101, "name": "what it is", "English": "...", "Russian": "...", "Belarus": "..." }, its
/// texts in the order given; "name" says where the text is shown and is not loaded.
/// </remarks>
public sealed class LabelsData
{
    /// <summary>The name the table is packaged under.</summary>
    public const string ResourceName = "LabelsData";

    private static readonly object Gate = new();
    private static LabelsData? _instance;

    public List<Label> labels = [];

    /// <summary>The label of every id that no label has.</summary>
    public Label defaultLabel = new(-1);

    /// <summary>The shared table, loaded on first use.</summary>
    public static LabelsData instance
    {
        get
        {
            InitInstance();
            return _instance!;
        }
    }

    /// <summary>The first label with <paramref name="labelID"/> (ids may repeat), else <see cref="defaultLabel"/>.</summary>
    internal Label Find(int labelID)
    {
        foreach (var label in labels)
            if (label.id == labelID) return label;
        return defaultLabel;
    }

    /// <summary>Loads the shared table unless it is loaded already.</summary>
    public static void InitInstance()
    {
        if (_instance is not null) return;
        lock (Gate)
        {
            if (_instance is not null) return;
            using var resource = typeof(LabelsData).Assembly.GetManifestResourceStream(ResourceName);
            _instance = Load(resource);
        }
    }

    /// <summary>The table in <paramref name="resource"/>; an empty one, with the log line, when there is none or it does not read.</summary>
    internal static LabelsData Load(Stream? resource)
    {
        if (resource is null)
        {
            Debug.Log("LabelsData: loaded instance from resources is null, created instance");
            return new LabelsData();
        }
        try
        {
            return Read(resource);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            // A damaged table must not take the interface down: it shows empty texts instead.
            Debug.LogError("LabelsData: the packaged table could not be read (" + e.Message + "), created instance");
            return new LabelsData();
        }
    }

    /// <exception cref="JsonException">The resource is not JSON.</exception>
    /// <exception cref="InvalidDataException">The JSON is not a label table.</exception>
    internal static LabelsData Read(Stream resource)
    {
        using var doc = JsonDocument.Parse(resource, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the table is not a JSON object");
        var table = new LabelsData();
        if (root.TryGetProperty("defaultLabel", out var d)) table.defaultLabel = ReadLabel(d);
        if (root.TryGetProperty("labels", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"labels\" is not a list");
            foreach (var l in list.EnumerateArray()) table.labels.Add(ReadLabel(l));
        }
        return table;
    }

    private static Label ReadLabel(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a label is not a JSON object");
        var label = new Label { translations = [] };
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("id"))
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out label.id)) throw new InvalidDataException($"a label's id is not a whole number: {p.Value}");
            }
            else if (p.NameEquals("name")) { }
            else if (p.Name.Length > 0 && char.IsLetter(p.Name[0]) && Enum.TryParse<Language>(p.Name, ignoreCase: false, out var language) && Enum.IsDefined(language) && p.Value.ValueKind == JsonValueKind.String)
                label.translations.Add(new Translation(language, p.Value.GetString()!));
            else throw new InvalidDataException($"label {label.id}: \"{p.Name}\" is not a language with a text");
        }
        return label;
    }
}
