namespace Vorn.Platform.Services;

/// <summary>
/// The seeds new games start their streams from: one given for the next game (a score server issues seeds) is used
/// once; otherwise each comes from the run's own stream, itself seeded by the run's seed (fresh without one).
/// </summary>
public sealed class GameSeeds(int? runSeed)
{
    private readonly SeededRandom stream = new(runSeed is int s ? unchecked((ulong)s) : SeededRandom.FreshSeed());

    /// <summary>The seed the next new game starts from, when it is given; null once it was taken.</summary>
    public ulong? Next { get; set; }

    /// <summary>Takes the seed of a new game: the one given for it, or the next of the run's stream.</summary>
    public ulong Take()
    {
        if (Next is ulong given)
        {
            Next = null;
            return given;
        }

        return stream.NextUInt64();
    }
}
