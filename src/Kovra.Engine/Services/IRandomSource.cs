namespace Kovra.Engine.Services;

public interface IRandomSource
{
    /// <summary>A uniform integer from min up to but not including max.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform number in [0, 1).</summary>
    float Value();
}
