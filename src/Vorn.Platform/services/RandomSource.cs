/*
 * Wraps System.Random, seeded when a seed is given; an empty or inverted range returns its lower
 * bound without drawing a number.
 */
namespace Vorn.Platform.Services;

/// <summary>The default random source, seedable for repeatable games.</summary>
public sealed class RandomSource : IRandomSource
{
    private readonly Random random;

    public RandomSource(int? seed) => random = seed is int s ? new Random(s) : new Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);
}
