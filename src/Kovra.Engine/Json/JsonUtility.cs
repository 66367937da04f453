using System.Text.Json;

namespace Kovra.Engine;

// Placeholder until the field-based reader lands.
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("empty document");

    public static string ToJson(object value) => JsonSerializer.Serialize(value, value.GetType(), Options);
}
