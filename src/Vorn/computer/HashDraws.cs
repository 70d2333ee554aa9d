using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>Draws of the search's own, a function of a key: the same position always samples the same cards.</summary>
public struct HashDraws(ulong key) : IDraws
{
    private ulong state = key;

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        state += 0x9E3779B97F4A7C15UL;
        return minInclusive + (int)(BoardState.Mix(state) % (ulong)(maxExclusive - minInclusive));
    }
}
