/*
 * Converts between JSON objects and spans of floats, where the span's length sets how many of x,
 * y, z and w take part. Read fills a span the caller owns, starting on the object's opening brace
 * and returning on its closing one. Write emits the same member names in order, so its output can
 * be read back with a span of the same length.
 */
using System.Text.Json;

namespace Kovra.Engine;

/// <summary>Shared reading of the {x, y, z, w} objects that stand for vectors and rotations.</summary>
internal static class VectorJsonReader
{
    /// <summary>
    /// Reads an object of number members into up to four components; missing members stay 0
    /// and unknown members are skipped, as for any record.
    /// </summary>
    public static void Read(ref Utf8JsonReader reader, Type type, scoped Span<float> xyzw)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException($"A {type.Name} must be a JSON object with number members x, y, z, w; found {reader.TokenType}.");
        }

        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
            {
                return;
            }

            // Stays -1 for an unknown name, which the range test below treats like a component
            // beyond the span, such as w with three floats.
            var index = -1;
            if (reader.ValueTextEquals("x"u8))
            {
                index = 0;
            }
            else if (reader.ValueTextEquals("y"u8))
            {
                index = 1;
            }
            else if (reader.ValueTextEquals("z"u8))
            {
                index = 2;
            }
            else if (reader.ValueTextEquals("w"u8))
            {
                index = 3;
            }

            // Moves from the member's name to its value.
            reader.Read();
            if (index < 0 || index >= xyzw.Length)
            {
                // Passes over a whole nested object or array, so its inner names are not taken for
                // components.
                reader.Skip();
                continue;
            }

            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"Member {"xyzw"[index]} of a {type.Name} must be a number; found {reader.TokenType}.");
            }

            // The span is never cleared here: a missing member keeps the caller's value, and a
            // repeated one keeps the last.
            xyzw[index] = reader.GetSingle();
        }

        throw new JsonException($"The {type.Name} object is not closed.");
    }

    public static void Write(Utf8JsonWriter writer, ReadOnlySpan<float> xyzw)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x"u8, xyzw[0]);
        writer.WriteNumber("y"u8, xyzw[1]);
        if (xyzw.Length > 2)
        {
            writer.WriteNumber("z"u8, xyzw[2]);
        }

        if (xyzw.Length > 3)
        {
            writer.WriteNumber("w"u8, xyzw[3]);
        }

        writer.WriteEndObject();
    }
}
