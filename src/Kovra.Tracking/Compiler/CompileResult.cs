namespace Kovra.Tracking.Compiler;

/// <summary>What the compiler wrote and how it rated each page.</summary>
public sealed record CompileResult(string XmlPath, string DatPath, IReadOnlyList<PageRating> Pages, long DatBytes)
{
    public IEnumerable<PageRating> WeakPages => Pages.Where(p => p.IsWeak);
}
