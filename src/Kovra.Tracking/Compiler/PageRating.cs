namespace Kovra.Tracking.Compiler;

/// <summary>How well one page can be recognised and tracked, as rated by the compiler.</summary>
/// <param name="Name">Target name (the image file name without extension).</param>
/// <param name="Features">ORB features kept for the page.</param>
/// <param name="Spread">Share (0..1) of the page's 6x6 grid cells that hold features.</param>
/// <param name="SelfSimilarity">Share (0..1) of features that look like another place of the same page.</param>
/// <param name="Score">0 (untrackable) to 100 (excellent).</param>
/// <param name="Warning">Why the page is weak, or null when it is fine.</param>
public sealed record PageRating(string Name, int Features, double Spread, double SelfSimilarity, int Score, string? Warning)
{
    public bool IsWeak => Warning != null;
}
