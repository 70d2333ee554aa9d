namespace Vorn.Rules;

/// <summary>Draws that always give the middle of their range: what a search expects where it cannot know.</summary>
public struct MiddleDraws : IDraws
{
    public readonly int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : minInclusive + (maxExclusive - 1 - minInclusive) / 2;
}
