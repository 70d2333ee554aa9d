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

    // The shipped weights, loaded once per process on the thread pool by whoever first asks, with the reason they are
    // not used when they cannot be.
    private static readonly Lazy<Task<(NTupleNetwork? Network, string? Refused)>> Shipped =
        new(() => Task.Run(() => Loaded(DefaultPath)));

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>
    /// Starts loading the shipped weights in the background, once (a run whose players use them calls it early); later
    /// calls do nothing but hand <paramref name="log"/> the reason the weights are not used, if they are not.
    /// </summary>
    public static void StartLoading(Action<string>? log = null)
    {
        var loading = Shipped.Value;
        if (log is not null)
        {
            _ = loading.ContinueWith(t => { if (t.Result.Refused is { } why) { log(why); } }, CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        }
    }

    /// <summary>The shipped network, waiting for its load (never call this on the frame thread); null when it cannot be used.</summary>
    public static NTupleNetwork? ForPlay() => Shipped.Value.GetAwaiter().GetResult().Network;

    /// <summary>A weights file, or null with a line to the log saying why the hand-made evaluation is used instead.</summary>
    public static NTupleNetwork? Load(string path, Action<string>? log)
    {
        var (network, refused) = Loaded(path);
        if (refused is not null)
        {
            log?.Invoke(refused);
        }

        return network;
    }

    // A weights file, or null with the words saying why the hand-made evaluation is used instead.
    private static (NTupleNetwork? Network, string? Refused) Loaded(string path)
    {
        try
        {
            var network = NTupleNetwork.Load(path, out var reason);
            return network is null ? (null, Refusal(reason)) : (network, null);
        }
        catch (Exception e)
        {
            // Whatever the file holds, the game goes on with the hand-made evaluation.
            return (null, Refusal(e.Message));
        }
    }

    private static string Refusal(string? reason) => $"The learned evaluation is not used ({reason}): the computer plays with the hand-made one.";
}
