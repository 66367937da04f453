using System.Collections;
using System.Text.Json.Serialization.Metadata;

namespace Kovra.Engine;

/// <summary>
/// After a record is read, replaces null elements of its lists of texts or records with the
/// empty text or a fresh default record, so that code walking a catalogue never meets a null.
/// Done once per record rather than per element: a converter around every list element costs
/// a second serializer entry per element and doubles the parse time of a large catalogue.
/// </summary>
internal static class NullElementRepair
{
    public static void Attach(JsonTypeInfo typeInfo)
    {
        List<(Func<object, object?> Get, Func<object> Create)>? lists = null;
        foreach (var property in typeInfo.Properties)
        {
            if (property.Get is { } get && DefaultElement(property.PropertyType) is { } create)
            {
                (lists ??= []).Add((get, create));
            }
        }

        if (lists is null)
        {
            return;
        }

        var previous = typeInfo.OnDeserialized;
        typeInfo.OnDeserialized = record =>
        {
            foreach (var (get, create) in lists)
            {
                if (get(record) is IList list)
                {
                    for (var i = 0; i < list.Count; i++)
                    {
                        list[i] ??= create();
                    }
                }
            }

            previous?.Invoke(record);
        };
    }

    private static Func<object>? DefaultElement(Type listType)
    {
        if (!listType.IsGenericType || listType.GetGenericTypeDefinition() != typeof(List<>))
        {
            return null;
        }

        var element = listType.GetGenericArguments()[0];
        if (element == typeof(string))
        {
            return static () => string.Empty;
        }

        if (element.IsClass && !element.IsAbstract && element != typeof(object) && element.GetConstructor(Type.EmptyTypes) is not null)
        {
            return () => Activator.CreateInstance(element)!;
        }

        return null;
    }
}
