/*
 * Converts a Vector3 to and from three floats in x, y, z order, leaving the JSON syntax to
 * VectorJsonReader.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kovra.Engine;

/// <summary>{x, y, z} object form of <see cref="Vector3"/>.</summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[3];
        // Cleared first so that a component the reader does not set comes out as 0.
        c.Clear();
        VectorJsonReader.Read(ref reader, typeToConvert, c);
        return new Vector3(c[0], c[1], c[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        ReadOnlySpan<float> c = [value.X, value.Y, value.Z];
        VectorJsonReader.Write(writer, c);
    }
}
