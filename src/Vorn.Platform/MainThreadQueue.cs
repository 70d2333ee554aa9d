namespace Vorn.Platform;

/// <summary>
/// Actions handed in from any thread (answers of services, a link that could not be opened) and run on the main
/// thread at the start of the next step, in the order they came; posting a flag allocates nothing.
/// </summary>
internal sealed class MainThreadQueue
{
    private readonly Lock gate = new();
    private readonly List<Action> posted = new(4);
    private readonly List<Action> running = new(4);
    private readonly List<(Action<bool> action, bool value)> postedFlags = new(4);
    private readonly List<(Action<bool> action, bool value)> runningFlags = new(4);

    /// <summary>True when nothing waits to run.</summary>
    public bool IsEmpty
    {
        get
        {
            lock (gate)
            {
                return posted.Count == 0 && postedFlags.Count == 0;
            }
        }
    }

    public void Post(Action action)
    {
        lock (gate)
        {
            posted.Add(action);
        }
    }

    public void Post(Action<bool> action, bool value)
    {
        lock (gate)
        {
            postedFlags.Add((action, value));
        }
    }

    /// <summary>Runs what was posted before this call; what those actions post waits for the next call.</summary>
    public void RunPosted()
    {
        lock (gate)
        {
            if (posted.Count == 0 && postedFlags.Count == 0)
            {
                return;
            }

            running.AddRange(posted);
            posted.Clear();
            runningFlags.AddRange(postedFlags);
            postedFlags.Clear();
        }

        for (var i = 0; i < running.Count; i++)
        {
            running[i]();
        }

        running.Clear();
        for (var i = 0; i < runningFlags.Count; i++)
        {
            runningFlags[i].action(runningFlags[i].value);
        }

        runningFlags.Clear();
    }
}
