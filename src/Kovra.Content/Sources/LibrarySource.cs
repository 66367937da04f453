using System.Text.Json.Nodes;

namespace Kovra.Content.Sources;

/// <summary>
/// A whole source folder: catalogue-wide settings from its optional "library.json" and the books
/// of its sub-folders (each with a "book.json").
/// </summary>
public sealed record LibrarySource
{
    public int Version { get; init; } = 1;
    public string AppVersion { get; init; } = "1.0.0";
    public bool IsCriticalUpdate { get; init; }
    public bool IsTables { get; init; }
    public bool IsSupport { get; init; }
    public string TextsUpdate { get; init; } = "";
    public bool IsInfoTable { get; init; }
    public bool IsLoadScene { get; init; }
    /// <summary>The catalogue's `Info` links as given (keys by the catalogue's names).</summary>
    public JsonObject Info { get; init; } = new();
    public string Parametrs { get; init; } = "";
    public IReadOnlyList<BookSource> Books { get; init; } = [];
}
