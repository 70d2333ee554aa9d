using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>A random source that answers from a list, then with the lower bound of each range.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> answers;

    public ScriptedRandom(params int[] answers) => this.answers = new Queue<int>(answers);

    public void Push(params int[] more)
    {
        foreach (var a in more)
        {
            answers.Enqueue(a);
        }
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (answers.Count == 0)
        {
            return minInclusive;
        }

        var v = answers.Dequeue();
        Assert.InRange(v, minInclusive, Math.Max(minInclusive, maxExclusive - 1));
        return v;
    }
}
