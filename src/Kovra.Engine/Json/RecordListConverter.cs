/*
 * Reads a JSON array element by element into a new list and writes one back, putting a default in
 * place of each null in both directions. The element's type info is looked up on first use and
 * then reused.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kovra.Engine;

/// <summary>Reads and writes a <see cref="List{T}"/> whose null elements are replaced by defaults.</summary>
internal sealed class RecordListConverter<T> : JsonConverter<List<T>>
    where T : class
{
    private JsonTypeInfo<T>? elementInfo;

    public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"A list of {typeof(T).Name} must be a JSON array; found {reader.TokenType}.");
        }

        var info = elementInfo ??= (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        var list = new List<T>();
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                return list;
            }

            // Deserialize leaves the reader on the element's last token, so the loop's next Read
            // reaches the following element or the closing bracket.
            var item = reader.TokenType == JsonTokenType.Null ? null : JsonSerializer.Deserialize(ref reader, info);
            list.Add(item ?? CreateDefault());
        }

        throw new JsonException($"The list of {typeof(T).Name} is not closed.");
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        var info = elementInfo ??= (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
        writer.WriteStartArray();
        foreach (var item in value)
        {
            // The default goes only to the output; the list itself keeps its null.
            JsonSerializer.Serialize(writer, item ?? CreateDefault(), info);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// String has no parameterless constructor, so Activator could not create one.
    /// </summary>
    private static T CreateDefault() =>
        typeof(T) == typeof(string) ? (T)(object)string.Empty : Activator.CreateInstance<T>();
}
