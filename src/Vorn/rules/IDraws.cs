namespace Vorn.Rules;

/// <summary>
/// Where the rules take their random numbers from: draw[a, b), a uniform integer from a up to but not including b.
/// The game passes its own seeded stream, so the rules draw exactly as its scene does; a search passes draws of its
/// own choosing. A struct implementation keeps the calls free of allocation.
/// </summary>
public interface IDraws
{
    int Range(int minInclusive, int maxExclusive);
}
