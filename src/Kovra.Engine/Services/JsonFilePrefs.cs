using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kovra.Engine.Services;

/// <summary>
/// Preferences kept in one JSON file ("prefs.json" in the data directory). Saving writes a
/// temporary file and renames it over the old one, so a crash never leaves half a file.
/// Values keep their kind: {"i": 1}, {"f": 0.5} or {"s": "text"}.
/// </summary>
public sealed class JsonFilePrefs : IPrefs
{
    private readonly string _path;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public JsonFilePrefs(string path, ILogSink? log = null)
    {
        _path = path;
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            foreach (var (key, node) in root ?? new JsonObject())
            {
                if (node is not JsonObject o) continue;
                if (o["i"] is JsonValue i && i.TryGetValue(out int iv)) _values[key] = iv;
                else if (o["f"] is JsonValue f && TryReadFloat(f, out float fv)) _values[key] = fv;
                else if (o["s"] is JsonValue s && s.TryGetValue(out string? sv)) _values[key] = sv ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // An unreadable file must not stop the app; it starts with empty preferences.
            log?.Write(LogType.Warning, $"Preferences file {path} could not be read ({e.Message}); starting empty");
            _values.Clear();
        }
    }

    private static bool TryReadFloat(JsonValue v, out float value)
    {
        if (v.TryGetValue(out value)) return true;
        return v.TryGetValue(out string? text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public string FilePath => _path;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public void Save()
    {
        var root = new JsonObject();
        foreach (var (key, v) in _values)
        {
            root[key] = v switch
            {
                int i => new JsonObject { ["i"] = i },
                // JSON has no NaN or infinity; those go as invariant text so one odd value
                // cannot make every later save throw.
                float f => new JsonObject { ["f"] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["s"] = (string)v },
            };
        }
        string dir = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        Directory.CreateDirectory(dir);
        string tmp = _path + ".part";
        File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(tmp, _path, overwrite: true);
    }

    public override string ToString() => string.Join(", ", _values.Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}"));
}
