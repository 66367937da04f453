/*
 * Draws integers and floats from one Random, so a given seed repeats the same sequence only if the
 * calls come in the same order.
 */
namespace Kovra.Engine.Services;

public sealed class SystemRandom(int? seed = null) : IRandomSource
{
    private readonly Random _random = seed is { } s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
    public float Value() => _random.NextSingle();
}
