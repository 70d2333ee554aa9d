using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Model;

/// <summary>The rules' draws taken from one of the game's random sources, in the order the rules ask for them.</summary>
public readonly struct SourceDraws(IRandomSource source) : IDraws
{
    public int Range(int minInclusive, int maxExclusive) => source.Range(minInclusive, maxExclusive);
}
