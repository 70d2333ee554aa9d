using System.Diagnostics;
using System.Text.Json;
using Vorn.Protocol;

namespace Vorn.Server.Verify;

/// <summary>
/// One long-lived game process in its verification mode: a journal goes in (<see cref="WorkerRequest"/>), one JSON
/// line (<see cref="WorkerAnswer"/>) comes out. A worker that dies or overruns its time is stopped and
/// started afresh for the next game. Each answer carries the CPU time the replay took in the worker, and only that: a
/// fresh process is first sent an empty request, which it answers once it has started (and warmed itself up), so that
/// what its start-up costs is charged to nobody's game.
/// </summary>
internal sealed class ReplayWorker(ProcessStartInfo start, ILogger log) : IDisposable
{
    private Process? process;

    public async Task<Verification> RunAsync(byte[] journal, TimeSpan limit, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        Process? p = null;
        var cpuBefore = TimeSpan.Zero;
        var began = Stopwatch.GetTimestamp();
        var measuring = false;
        try
        {
            var fresh = process is not { HasExited: false };
            p = Started();
            var stdin = p.StandardInput.BaseStream;
            if (fresh && !await StartedUpAsync(p, stdin, timeout.Token))
            {
                log.LogWarning("A replay worker ended as it started (exit code {Code})", p.WaitForExit(1000) ? p.ExitCode : -1);
                Stop();
                return new Verification(VerificationStatus.Failed, "The replay's worker stopped; try again shortly.");
            }

            cpuBefore = Cpu(p) ?? TimeSpan.Zero;
            began = Stopwatch.GetTimestamp();
            measuring = true;
            await stdin.WriteAsync(WorkerRequest.Header(journal.Length), timeout.Token);
            await stdin.WriteAsync(journal, timeout.Token);
            await stdin.FlushAsync(timeout.Token);
            var line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            var cost = CostSince(p, cpuBefore, began);
            if (line is null)
            {
                log.LogWarning("A replay worker ended while replaying a game (exit code {Code})", p.WaitForExit(1000) ? p.ExitCode : -1);
                Stop();
                return new Verification(VerificationStatus.Failed, "The replay's worker stopped; try again shortly.", CpuSeconds: cost);
            }

            return Parse(line) with { CpuSeconds = cost };
        }
        catch (OperationCanceledException)
        {
            // Whatever stopped the wait, the worker is now out of step with its answers: it starts afresh.
            var cost = p is null || !measuring ? 0 : CostSince(p, cpuBefore, began);
            Stop();
            if (cancel.IsCancellationRequested)
            {
                throw;
            }

            log.LogWarning("A replay took longer than {Seconds} s; its worker is restarted", limit.TotalSeconds);
            return new Verification(VerificationStatus.Failed, "The replay took too long.", CpuSeconds: cost);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // A pipe that broke under the write is a worker that died: the next try starts a fresh one.
            log.LogWarning("A replay worker failed: {Message}", e.Message);
            var cost = p is null || !measuring ? 0 : CostSince(p, cpuBefore, began);
            Stop();
            if (p is null)
            {
                throw new InvalidOperationException("The replay worker could not be started.", e);
            }

            return new Verification(VerificationStatus.Failed, "The replay's worker stopped; try again shortly.", CpuSeconds: cost);
        }
    }

    /// <summary>Sends a fresh worker an empty request and waits for its answer: it has started once it answers.</summary>
    private static async Task<bool> StartedUpAsync(Process p, Stream stdin, CancellationToken cancel)
    {
        await stdin.WriteAsync(WorkerRequest.Header(0), cancel);
        await stdin.FlushAsync(cancel);
        return await p.StandardOutput.ReadLineAsync(cancel) is not null;
    }

    /// <summary>The worker's CPU time, or null once it is gone.</summary>
    private static TimeSpan? Cpu(Process p)
    {
        try
        {
            return p.HasExited ? null : p.TotalProcessorTime;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The replay's CPU seconds in the worker; the wall time when the worker is gone and cannot tell.</summary>
    private static double CostSince(Process p, TimeSpan cpuBefore, long began) =>
        Cpu(p) is { } now ? Math.Max(0, (now - cpuBefore).TotalSeconds) : Stopwatch.GetElapsedTime(began).TotalSeconds;

    public void Dispose() => Stop();

    internal static Verification Parse(string line)
    {
        if (line.Length > WorkerAnswer.MaxLineLength)
        {
            return new Verification(VerificationStatus.Failed, "The replay's worker answered out of its protocol.");
        }

        try
        {
            var answer = JsonSerializer.Deserialize(line, ProtocolJson.Default.WorkerAnswer);
            if (answer?.Error is { } error)
            {
                return Verification.Refused(error);
            }

            if (answer is { Result: { } result, Score: { } score, Seed: { } seed } && MoveHash(answer.MoveHash, out var moves))
            {
                return new Verification(VerificationStatus.Replayed, null, result, score, seed, MoveHash: moves);
            }
        }
        catch (JsonException)
        {
            // Below: a line that is not the protocol's.
        }

        return new Verification(VerificationStatus.Failed, "The replay's worker answered out of its protocol.");
    }

    // A move hash is 32 bytes in hex; a worker that reports none leaves the game to the inputs' check alone.
    private static bool MoveHash(string? hex, out byte[]? hash)
    {
        hash = null;
        if (hex is null)
        {
            return true;
        }

        if (hex.Length != 64)
        {
            return false;
        }

        try
        {
            hash = Convert.FromHexString(hex);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    private Process Started()
    {
        if (process is { HasExited: false })
        {
            return process;
        }

        Stop();
        var p = new Process { StartInfo = start };
        p.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrEmpty(e.Data))
            {
                log.LogDebug("Replay worker: {Line}", e.Data.Length > 300 ? e.Data[..300] : e.Data);
            }
        };
        p.Start();
        p.BeginErrorReadLine();
        process = p;
        return p;
    }

    private void Stop()
    {
        if (process is null)
        {
            return;
        }

        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        process.Dispose();
        process = null;
    }
}
