using System.Text.Json;

namespace Kovra.Bench.Catalogue;

internal static class JsonElementExtensions
{
    /// <summary>Touches the parsed document so the parse cannot be optimised away.</summary>
    public static int ObjectMark(this JsonElement root) => root.ValueKind == JsonValueKind.Object ? 1 : 0;
}
