using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>Draws that answer from a list, then with the lower bound of each range; they count what was asked.</summary>
public struct ListDraws(params int[] answers) : IDraws
{
    private int next;

    public int Asked { get; private set; }

    public int Range(int minInclusive, int maxExclusive)
    {
        Asked++;
        if (answers is null || next >= answers.Length)
        {
            return minInclusive;
        }

        var v = answers[next++];
        Assert.InRange(v, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
        return v;
    }
}
