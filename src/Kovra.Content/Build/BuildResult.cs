namespace Kovra.Content.Build;

/// <summary>What a build wrote: the catalogue files, the number of books and effects, the page warnings.</summary>
public sealed record BuildResult(string CataloguePath, string TestCataloguePath, int Books, int Effects, IReadOnlyList<string> Warnings);
