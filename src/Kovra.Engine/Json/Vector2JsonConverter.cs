/*
 * Converts a Vector2 to and from two floats in x, y order, leaving the JSON syntax to
 * VectorJsonReader.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kovra.Engine;

/// <summary>{x, y} object form of <see cref="Vector2"/>.</summary>
internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // The span's length tells the shared reader how many components there are; clearing it
        // makes unset ones 0.
        Span<float> c = stackalloc float[2];
        c.Clear();
        VectorJsonReader.Read(ref reader, typeToConvert, c);
        return new Vector2(c[0], c[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        ReadOnlySpan<float> c = [value.X, value.Y];
        VectorJsonReader.Write(writer, c);
    }
}
