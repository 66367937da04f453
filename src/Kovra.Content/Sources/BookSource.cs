/*
 * Plain data for one book: SourceReader.ReadBook checks the JSON values and fills the members, and
 * the defaults here stand for members a creator leaves out.
 */
namespace Kovra.Content.Sources;

/// <summary>One book of a source folder, read from its "book.json".</summary>
public sealed record BookSource
{
    public required string Folder { get; init; }
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string NamePath { get; init; } = "";
    public int Version { get; init; } = 1;
    public string Type { get; init; } = "";
    public string Text { get; init; } = "";
    public string Cover { get; init; } = "";
    public int VersionImage { get; init; } = 1;
    public string MarkerName { get; init; } = "";
    public int VersionMarkers { get; init; } = 1;
    /// <summary>
    /// ReadBook refuses zero, negative and infinite widths, and without a marker object uses 0.21.
    /// </summary>
    public float PageWidthMetres { get; init; } = 0.21f;
    public IReadOnlyList<PageSource> Pages { get; init; } = [];
}
