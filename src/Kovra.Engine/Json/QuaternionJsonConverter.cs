/*
 * Converts a quaternion to and from its four floats in x, y, z, w order, leaving the JSON syntax
 * to VectorJsonReader.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kovra.Engine;

/// <summary>{x, y, z, w} object form of <see cref="Quaternion"/>.</summary>
internal sealed class QuaternionJsonConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> c = stackalloc float[4];
        // Any slot the reader leaves unset is 0, including w, whose identity value would be 1.
        c.Clear();
        VectorJsonReader.Read(ref reader, typeToConvert, c);
        return new Quaternion(c[0], c[1], c[2], c[3]);
    }

    public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options)
    {
        ReadOnlySpan<float> c = [value.X, value.Y, value.Z, value.W];
        VectorJsonReader.Write(writer, c);
    }
}
