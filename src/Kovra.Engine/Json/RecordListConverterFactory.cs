using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kovra.Engine;

/// <summary>
/// Lists of texts and records: a <c>null</c> element becomes the empty text or a fresh default
/// record, so that code walking a catalogue's lists never meets a null entry.
/// </summary>
internal sealed class RecordListConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert)
    {
        if (!typeToConvert.IsGenericType || typeToConvert.GetGenericTypeDefinition() != typeof(List<>))
        {
            return false;
        }

        var element = typeToConvert.GetGenericArguments()[0];
        return element == typeof(string)
            || (element.IsClass && !element.IsAbstract && element != typeof(object)
                && element.GetConstructor(Type.EmptyTypes) is not null);
    }

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        var element = typeToConvert.GetGenericArguments()[0];
        var converterType = typeof(RecordListConverter<>).MakeGenericType(element);
        return (JsonConverter)Activator.CreateInstance(converterType)!;
    }
}
