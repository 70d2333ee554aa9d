
namespace Vorn.Replay;

/// <summary>
/// The record of one game: what makes it (the seed of its stream, the swipe controller, the step that dealt it) and
/// everything that reached it, in order. Replaying it gives the same game, step for step.
/// </summary>
public sealed class Journal
{
    public Journal(string gameVersion, ulong seed, ControllerKind controller, long dealStep)
        : this(gameVersion, seed, controller, dealStep, new List<JournalEntry>(1024))
    {
    }

    /// <summary>A journal that records into <paramref name="entries"/>, emptied first: a list an earlier game is done with.</summary>
    public Journal(string gameVersion, ulong seed, ControllerKind controller, long dealStep, List<JournalEntry> entries)
    {
        GameVersion = gameVersion;
        Seed = seed;
        Controller = controller;
        DealStep = dealStep;
        entries.Clear();
        Entries = entries;
    }

    /// <summary>
    /// The best score the player held when the game was dealt, which the game was measured against for a new record;
    /// null in a journal that does not say (one of an older version). It does not change play.
    /// </summary>
    public int? BestBefore { get; set; }

    /// <summary>The game's version that recorded it (informative: a replay does not depend on it).</summary>
    public string GameVersion { get; }

    public ulong Seed { get; }

    public ControllerKind Controller { get; }

    /// <summary>The engine's step (since launch) in which the board was dealt.</summary>
    public long DealStep { get; }

    public List<JournalEntry> Entries { get; }

    /// <summary>A hint was asked for during the game.</summary>
    public bool Assisted => Entries.Exists(e => e.Kind == JournalEntryKind.Hint);

    /// <summary>The version of the game that is running, as journals record it.</summary>
    public static string CurrentGameVersion { get; } = ReadVersion();

    /// <summary>Steps that the whole game spans, its segments after relaunches added up.</summary>
    public long TotalSteps
    {
        get
        {
            long total = 0;
            long last = 0;
            foreach (var e in Entries)
            {
                if (e.Kind == JournalEntryKind.Relaunched)
                {
                    total += e.Step;
                    last = 0;
                    continue;
                }

                last = e.Step;
            }

            return total + last;
        }
    }

    private static string ReadVersion()
    {
        var v = typeof(Journal).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false);
        var text = v.Length > 0 ? ((System.Reflection.AssemblyInformationalVersionAttribute)v[0]).InformationalVersion : "0";
        var plus = text.IndexOf('+', StringComparison.Ordinal);
        text = plus >= 0 ? text[..plus] : text;
        return text.Length > JournalFormat.MaxVersionLength ? text[..JournalFormat.MaxVersionLength] : text;
    }
}
