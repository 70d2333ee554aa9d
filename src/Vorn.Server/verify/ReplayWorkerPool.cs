using System.Diagnostics;
using System.Threading.Channels;

namespace Vorn.Server.Verify;

/// <summary>
/// Verification by the game itself: a pool of headless game processes in their replay-worker mode, each replaying up to
/// <c>threads</c> journals at once (as many as the game says it can; one where it keeps a game's state in class
/// fields), so the pool holds <c>workers</c> times <c>threads</c> replay slots. A journal waits for a free slot no
/// longer than <c>wait</c>, then is answered "busy". A replay whose worker dies, hangs or overruns its time is tried
/// once more on a fresh process, as is every other game in flight in that worker; when that fails too the game is
/// answered <see cref="VerificationStatus.Failed"/>, never refused.
/// </summary>
public sealed class ReplayWorkerPool : IGameVerifier, IDisposable
{
    private readonly Channel<ReplayWorker> idle;
    private readonly List<ReplayWorker> all = new();
    private readonly TimeSpan limit;
    private readonly TimeSpan wait;

    public ReplayWorkerPool(string game, int workers, int maxSteps, TimeSpan limit, TimeSpan wait, string scratch, ILogger log, string worker = WorkerKind.Auto, int threads = 1)
    {
        this.limit = limit;
        this.wait = wait;
        threads = Math.Max(1, threads);
        log.LogInformation("Replays: {Workers} worker processes of {Threads} threads, {Slots} at once", workers, threads, workers * threads);
        idle = Channel.CreateBounded<ReplayWorker>(workers * threads);
        for (var i = 0; i < workers; i++)
        {
            var folder = Path.Combine(scratch, "worker-" + i);
            Directory.CreateDirectory(folder);
            var process = new ReplayWorker(StartInfo(game, maxSteps, folder, worker, threads, limit), threads, log);
            all.Add(process);
            // One slot for each journal the process replays at once.
            for (var t = 0; t < threads; t++)
            {
                idle.Writer.TryWrite(process);
            }
        }
    }

    /// <summary>
    /// How to start the game: its executable, or <c>dotnet</c> with its Vorn.dll. Given a Vorn.dll, the native build
    /// beside it (<c>Vorn</c>, <c>Vorn.exe</c> on Windows) is started instead when it is there and
    /// <paramref name="worker"/> is <see cref="WorkerKind.Auto"/> or <see cref="WorkerKind.Native"/>; with
    /// <see cref="WorkerKind.Dotnet"/> the Vorn.dll always runs under dotnet.
    /// </summary>
    internal static ProcessStartInfo StartInfo(string game, int maxSteps, string folder, string worker = WorkerKind.Auto, int threads = 1, TimeSpan? limit = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        var (program, dll) = Program(game, worker);
        start.FileName = program;
        if (dll is not null)
        {
            start.ArgumentList.Add(dll);
        }

        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var a in new[] { "--headless", "--replay-worker", "--max-steps", maxSteps.ToString(invariant), "--data-dir", folder, "--threads", threads.ToString(invariant) })
        {
            start.ArgumentList.Add(a);
        }

        // The runtime's profiling of code as it warms up counts into tables its threads share: replays on several
        // threads of one process then spend more time on those counts than on play (four times the CPU of a short game
        // on eight threads here, against a fifth more without them; the native build has no such tier at all).
        if (threads > 1)
        {
            start.Environment["DOTNET_TieredPGO"] = "0";
        }

        // The worker gives up on a replay past its time by itself, failing that game alone.
        if (limit is { } l && l > TimeSpan.Zero && l != Timeout.InfiniteTimeSpan)
        {
            start.ArgumentList.Add("--max-seconds");
            start.ArgumentList.Add(l.TotalSeconds.ToString("R", invariant));
        }

        return start;
    }

    // dotnet's launcher for a Vorn.dll is under 100 KB; the native game is over 10 MB.
    private const long LargestLauncher = 1 << 20;

    /// <summary>The program to start and, when it is dotnet, the Vorn.dll it runs.</summary>
    internal static (string Program, string? Dll) Program(string game, string worker)
    {
        if (!game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            return (game, null);
        }

        if (worker != WorkerKind.Dotnet)
        {
            var native = Path.Combine(Path.GetDirectoryName(game) ?? ".", OperatingSystem.IsWindows() ? "Vorn.exe" : "Vorn");
            // The build beside a Vorn.dll also holds dotnet's small launcher under the same name: it is no native build.
            if (File.Exists(native) && new FileInfo(native).Length >= LargestLauncher)
            {
                return (native, null);
            }

            if (worker == WorkerKind.Native)
            {
                throw new FileNotFoundException("--worker native needs the game's native build beside its Vorn.dll.", native);
            }
        }

        return (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet", game);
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
