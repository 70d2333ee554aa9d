namespace Vorn.Computer;

/// <summary>
/// The trained weights the game ships beside its program (<see cref="FileName"/>), loaded once per process off the
/// thread that asks: a window's run starts the load at start-up, and a search waits for it on its own thread. A
/// missing or damaged file leaves the computer on the hand-made evaluation, with a line in the log.
/// </summary>
public static class LearnedEvaluation
{
    public const string FileName = "vorn.ntuple";

    /// <summary>
    /// Whether the players use the learned evaluation unless told otherwise: only once it has been measured the
    /// stronger at the same budget.
    /// </summary>
    public const bool StrongerByDefault = true;

    private static readonly Lock Gate = new();
    private static Task<NTupleNetwork?>? loading;

    /// <summary>Whether the players of this process use it (the command line may choose either way).</summary>
    public static bool Chosen { get; set; } = StrongerByDefault;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Starts loading the shipped weights in the background, once, if the players use them; later calls do nothing.</summary>
    public static void StartLoading(Action<string>? log = null, string? path = null)
    {
        if (!Chosen)
        {
            return;
        }

        lock (Gate)
        {
            loading ??= Task.Run(() => Load(path ?? DefaultPath, log));
        }
    }

    /// <summary>The shipped network if the players use it, waiting for its load (never call this on the frame thread).</summary>
    public static NTupleNetwork? ForPlay()
    {
        if (!Chosen)
        {
            return null;
        }

        StartLoading();
        return loading!.GetAwaiter().GetResult();
    }

    /// <summary>A weights file, or null with a line to the log saying why the hand-made evaluation is used instead.</summary>
    public static NTupleNetwork? Load(string path, Action<string>? log)
    {
        try
        {
            var network = NTupleNetwork.Load(path, out var reason);
            if (network is null)
            {
                log?.Invoke($"The learned evaluation is not used ({reason}): the computer plays with the hand-made one.");
            }

            return network;
        }
        catch (Exception e)
        {
            // Whatever the file holds, the game goes on with the hand-made evaluation.
            log?.Invoke($"The learned evaluation is not used ({e.Message}): the computer plays with the hand-made one.");
            return null;
        }
    }
}
