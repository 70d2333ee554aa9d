using System.Diagnostics;
using System.Threading.Channels;

namespace Vorn.Server.Verify;

/// <summary>
/// Verification by the game itself: a pool of headless game processes in their replay-worker mode, one game per
/// process at a time (the game keeps process-wide state). A journal waits for an idle worker no longer than
/// <c>wait</c>, then is answered "busy". A replay whose worker dies, hangs or overruns its time is tried once more on a
/// fresh process; when that fails too the game is answered <see cref="VerificationStatus.Failed"/>, never refused.
/// </summary>
public sealed class ReplayWorkerPool : IGameVerifier, IDisposable
{
    private readonly Channel<ReplayWorker> idle;
    private readonly List<ReplayWorker> all = new();
    private readonly TimeSpan limit;
    private readonly TimeSpan wait;

    public ReplayWorkerPool(string game, int workers, int maxSteps, TimeSpan limit, TimeSpan wait, string scratch, ILogger log)
    {
        this.limit = limit;
        this.wait = wait;
        idle = Channel.CreateBounded<ReplayWorker>(workers);
        for (var i = 0; i < workers; i++)
        {
            var folder = Path.Combine(scratch, "worker-" + i);
            Directory.CreateDirectory(folder);
            var worker = new ReplayWorker(StartInfo(game, maxSteps, folder), log);
            all.Add(worker);
            idle.Writer.TryWrite(worker);
        }
    }

    /// <summary>How to start the game: its executable, or <c>dotnet</c> with its Vorn.dll.</summary>
    internal static ProcessStartInfo StartInfo(string game, int maxSteps, string folder)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        if (game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            start.FileName = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            start.ArgumentList.Add(game);
        }
        else
        {
            start.FileName = game;
        }

        foreach (var a in new[] { "--headless", "--replay-worker", "--max-steps", maxSteps.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", folder })
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    public async Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel)
    {
        var cost = 0.0;
        for (var attempt = 0; ; attempt++)
        {
            ReplayWorker worker;
            using (var waiting = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                waiting.CancelAfter(wait);
                try
                {
                    worker = await idle.Reader.ReadAsync(waiting.Token);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    return new Verification(VerificationStatus.Busy, "Every verifier is busy; try again shortly.", CpuSeconds: cost);
                }
            }

            Verification outcome;
            try
            {
                outcome = await worker.RunAsync(journal, limit, cancel);
            }
            finally
            {
                idle.Writer.TryWrite(worker);
            }

            cost += outcome.CpuSeconds;
            // The failed worker stopped its process; whichever worker takes the second try starts afresh if it must.
            if (outcome.Status != VerificationStatus.Failed || attempt == 1)
            {
                return outcome with { CpuSeconds = cost };
            }
        }
    }

    public void Dispose()
    {
        foreach (var worker in all)
        {
            worker.Dispose();
        }
    }
}
