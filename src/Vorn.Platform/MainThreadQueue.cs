using Vorn.Platform.Services;

namespace Vorn.Platform;

/// <summary>
/// Actions handed in from any thread (answers of services, a link that could not be opened) and run on the main
/// thread at the start of the next step, in the order they came; posting a flag, or a flag with a leaderboard's line,
/// allocates nothing.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly Lock gate = new();
    private readonly List<Posted> posted = new(4);
    private readonly List<Posted> running = new(4);

    /// <summary>True when nothing waits to run.</summary>
    public bool IsEmpty
    {
        get
        {
            lock (gate)
            {
                return posted.Count == 0;
            }
        }
    }

    public void Post(Action action) => Add(new Posted(action, null, null, false, null));

    public void Post(Action<bool> action, bool value) => Add(new Posted(null, action, null, value, null));

    public void Post(Action<bool, LeaderboardEntry?> action, bool value, LeaderboardEntry? entry) => Add(new Posted(null, null, action, value, entry));

    /// <summary>Runs what was posted before this call; what those actions post waits for the next call.</summary>
    public void RunPosted()
    {
        lock (gate)
        {
            if (posted.Count == 0)
            {
                return;
            }

            running.AddRange(posted);
            posted.Clear();
        }

        try
        {
            for (var i = 0; i < running.Count; i++)
            {
                var p = running[i];
                p.Plain?.Invoke();
                p.Flag?.Invoke(p.Value);
                p.Answer?.Invoke(p.Value, p.Entry);
            }
        }
        finally
        {
            running.Clear();
        }
    }

    private void Add(Posted p)
    {
        lock (gate)
        {
            posted.Add(p);
        }
    }

    // One posted action: exactly one of the three is set.
    private readonly record struct Posted(Action? Plain, Action<bool>? Flag, Action<bool, LeaderboardEntry?>? Answer, bool Value, LeaderboardEntry? Entry);
}
