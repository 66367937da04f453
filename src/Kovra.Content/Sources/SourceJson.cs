/*
 * Turns JsonElement values into typed values for SourceReader, one method per kind of field. The
 * methods share a pattern: a missing key and an explicit null both count as absent and give a
 * fallback or a "is missing" failure, while a value of the wrong kind throws a SourceException.
 * The path argument does not steer the lookup, which uses parent and key; it serves the error text
 * through Join. An absent optional object comes back as a default element, which the other readers
 * accept as a parent, so nested optional settings need no null checks.
 */
using System.Numerics;
using System.Text.Json;

namespace Kovra.Content.Sources;

/// <summary>Reads fields of a source JSON file, each failure naming the file and the field.</summary>
internal sealed class SourceJson(string file)
{
    /// <summary>
    /// A label for error messages, such as "atlas/book.json"; this class does not open it.
    /// </summary>
    public string File { get; } = file;

    /// <summary>
    /// The parent must itself be a JSON object here, because TryGetProperty throws
    /// InvalidOperationException on other kinds.
    /// </summary>
    public JsonElement Object(JsonElement parent, string key, string path, bool required)
    {
        if (!parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Missing(Join(path, key));
            // The default element has ValueKind Undefined. Callers test for that, or pass it on as
            // a parent: with no "placement", Vector then returns its fallback.
            return default;
        }
        if (v.ValueKind != JsonValueKind.Object) throw Fail(Join(path, key), "must be an object");
        return v;
    }

    /// <summary>
    /// An absent list and an empty one look the same to the caller. The returned elements still
    /// belong to their JsonDocument, so use them before it is disposed.
    /// </summary>
    public JsonElement[] Array(JsonElement parent, string key, string path)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return [];
        if (v.ValueKind != JsonValueKind.Array) throw Fail(Join(path, key), "must be a list");
        return v.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Null means absent, whereas an empty string comes back as "". A caller's "??" default
    /// therefore replaces a missing key but not an empty text.
    /// </summary>
    public string? Text(JsonElement parent, string key, string path, bool required = false)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Missing(Join(path, key));
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) throw Fail(Join(path, key), "must be text");
        return v.GetString();
    }

    public int Int(JsonElement parent, string key, string path, int fallback)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // The kind is tested first because TryGetInt32 throws on non-numbers. It returns false for
        // 1.5 and for 3000000000, which is beyond int, so both are refused rather than rounded or
        // wrapped.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i)) throw Fail(Join(path, key), "must be a whole number");
        return i;
    }

    public bool Bool(JsonElement parent, string key, string path, bool fallback)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(Join(path, key), "must be true or false"),
        };
    }

    /// <summary>A number list given as JSON numbers or as text of numbers joined by "|"; returned as the catalogue's "|" text.</summary>
    public string NumberList(JsonElement parent, string key, string path, int minCount = 0)
    {
        // Absence is a failure when the caller demands a minimum count; otherwise it gives "", the
        // same result as an empty list.
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (minCount > 0) throw Missing(Join(path, key));
            return "";
        }
        double[] values;
        if (v.ValueKind == JsonValueKind.Array)
            values = v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number ? x.GetDouble() : throw Fail(Join(path, key), "must hold numbers only")).ToArray();
        else if (v.ValueKind == JsonValueKind.String)
        {
            var text = v.GetString()!;
            // Empty text is handled apart because Split would return one empty part, which is not
            // a number. For the same reason "1||2" fails on its middle part.
            values = text.Length == 0 ? [] : text.Split('|').Select(p => double.TryParse(p, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                ? d : throw Fail(Join(path, key), $"'{p}' is not a number")).ToArray();
        }
        else if (v.ValueKind == JsonValueKind.Number) values = [v.GetDouble()];
        else throw Fail(Join(path, key), "must be a list of numbers");
        if (values.Length < minCount) throw Fail(Join(path, key), $"needs at least {minCount} numbers (has {values.Length})");
        // Needed because the text form can parse "NaN" or "Infinity", and an oversized number can
        // become infinite.
        if (values.Any(d => !double.IsFinite(d))) throw Fail(Join(path, key), "must hold finite numbers");
        // Both input forms end as the same text whatever the machine's culture: [1.5, 2] and
        // "1.50|2" each give "1.5|2".
        return string.Join("|", values.Select(d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The fallback covers an absent value alone; a list of two or four numbers is an error.
    /// </summary>
    public Vector3 Vector(JsonElement parent, string key, string path, Vector3 fallback)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        var n = Numbers(v, Join(path, key));
        if (n.Length != 3) throw Fail(Join(path, key), "must be three numbers [x, y, z]");
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>A rotation as Euler angles in degrees [x, y, z] or a quaternion [x, y, z, w].</summary>
    public Quaternion Rotation(JsonElement parent, string key, string path)
    {
        if (parent.ValueKind != JsonValueKind.Object || !parent.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return Quaternion.Identity;
        var n = Numbers(v, Join(path, key));
        // Scaled to unit length, so [0, 0, 0, 2] becomes (0, 0, 0, 1).
        if (n.Length == 4) return Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        if (n.Length != 3) throw Fail(Join(path, key), "must be Euler angles [x, y, z] in degrees or a quaternion [x, y, z, w]");
        return Kovra.Engine.MathUtil.FromEuler(new Vector3(n[0], n[1], n[2]));
    }

    private float[] Numbers(JsonElement v, string field)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(field, "must be a list of numbers");
        // Finiteness is tested after the conversion to float: 1e39 is a valid double but too large
        // for a float, so it is refused.
        return v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number && float.IsFinite(x.GetSingle()) ? x.GetSingle() : throw Fail(field, "must hold finite numbers")).ToArray();
    }

    /// <summary>
    /// Missing and Fail build the exception without throwing it, so callers can write "throw"
    /// inside conditional and switch expressions.
    /// </summary>
    public SourceException Missing(string field) => new(File, field, "is missing");
    public SourceException Fail(string field, string problem) => new(File, field, problem);

    /// <summary>
    /// A root field has an empty path and gets no leading dot: "" and "name" give "name", while
    /// "pages[0].effect" and "alias" give "pages[0].effect.alias".
    /// </summary>
    public static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;
}
