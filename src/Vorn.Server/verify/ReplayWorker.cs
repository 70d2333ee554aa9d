using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Vorn.Protocol;

namespace Vorn.Server.Verify;

/// <summary>
/// One long-lived game process in its verification mode: a journal goes in (<see cref="WorkerRequest"/>), one JSON
/// line (<see cref="WorkerAnswer"/>) comes out. A fresh process is first sent an empty request, which it answers once
/// it has started (and warmed itself up), so that what its start-up costs is charged to nobody's game; its answer says
/// how many journals it replays at once. A worker that does replays up to that many (at most the threads asked of it),
/// each sent with an id and answered with it and with the CPU time the replay took on its thread; one that does not
/// replays one at a time, and a replay's cost is the process's CPU time over it. A worker that dies, breaks its
/// protocol or leaves a replay unanswered past its time is stopped, every game in flight in it fails (to be tried
/// again), and a fresh process is started for the next.
/// </summary>
internal sealed class ReplayWorker(ProcessStartInfo start, int threads, ILogger log) : IDisposable
{
    // How long after its time a worker that gives up on a replay by itself has to say so before it is stopped.
    private static readonly TimeSpan Grace = TimeSpan.FromSeconds(1);

    private readonly SemaphoreSlim starting = new(1, 1);
    private Running? running;
    private long ids;

    public ReplayWorker(ProcessStartInfo start, ILogger log)
        : this(start, 1, log)
    {
    }

    public async Task<Verification> RunAsync(byte[] journal, TimeSpan limit, CancellationToken cancel)
    {
        var r = await StartedAsync(limit, cancel);
        if (r is null)
        {
            return new Verification(VerificationStatus.Failed, "The replay's worker stopped; try again shortly.");
        }

        await r.Sends.WaitAsync(cancel);
        return r.Ids ? await RunWithIdAsync(r, journal, limit, cancel) : await RunAloneAsync(r, journal, limit, cancel);
    }

    /// <summary>The running process, started (and sent its empty request) when there is none; null when it ended as it started.</summary>
    private async Task<Running?> StartedAsync(TimeSpan limit, CancellationToken cancel)
    {
        await starting.WaitAsync(cancel);
        Process? p = null;
        try
        {
            if (running is { Gone: false } alive && !alive.Process.HasExited)
            {
                return alive;
            }

            running?.Stop();
            running = null;
            p = Start();
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(limit);
            var stdin = p.StandardInput.BaseStream;
            await stdin.WriteAsync(WorkerRequest.Header(0), timeout.Token);
            await stdin.FlushAsync(timeout.Token);
            var line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null)
            {
                log.LogWarning("A replay worker ended as it started (exit code {Code})", p.WaitForExit(1000) ? p.ExitCode : -1);
                Kill(p);
                return null;
            }

            var told = ThreadsOf(line);
            if (told < threads || (told is null && threads > 1))
            {
                log.LogWarning("A replay worker replays {Told} journals at once, not the {Asked} asked for", told ?? 1, threads);
            }

            var r = new Running(p, Math.Min(threads, told ?? 0));
            if (r.Ids)
            {
                r.Reader = Task.Run(() => ReadAsync(r), CancellationToken.None);
            }

            running = r;
            return r;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            log.LogWarning("A replay worker took longer than {Seconds} s to start; it is stopped", limit.TotalSeconds);
            Kill(p);
            return null;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.LogWarning("A replay worker failed as it started: {Message}", e.Message);
            Kill(p);
            if (p is null)
            {
                throw new InvalidOperationException("The replay worker could not be started.", e);
            }

            return null;
        }
        catch
        {
            Kill(p);
            throw;
        }
        finally
        {
            starting.Release();
        }
    }

    // How many journals a worker's answer to its empty request says it replays at once; null when it does not say.
    private static int? ThreadsOf(string line)
    {
        try
        {
            return line.Length <= WorkerAnswer.MaxLineLength ? JsonSerializer.Deserialize(line, ProtocolJson.Default.WorkerAnswer)?.Threads : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A worker that takes one journal at a time, without ids: the replay's cost is the process's CPU time over it.</summary>
    private async Task<Verification> RunAloneAsync(Running r, byte[] journal, TimeSpan limit, CancellationToken cancel)
    {
        var p = r.Process;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        var cpuBefore = Cpu(p) ?? TimeSpan.Zero;
        var began = Stopwatch.GetTimestamp();
        try
        {
            var stdin = p.StandardInput.BaseStream;
            await stdin.WriteAsync(WorkerRequest.Header(journal.Length), timeout.Token);
            await stdin.WriteAsync(journal, timeout.Token);
            await stdin.FlushAsync(timeout.Token);
            var line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            var cost = CostSince(p, cpuBefore, began);
            if (line is null)
            {
                log.LogWarning("A replay worker ended while replaying a game (exit code {Code})", p.WaitForExit(1000) ? p.ExitCode : -1);
                r.Stop();
                return Stopped(cost);
            }

            return Parse(line) with { CpuSeconds = cost };
        }
        catch (OperationCanceledException)
        {
            // Whatever stopped the wait, the worker is now out of step with its answers: it starts afresh.
            var cost = CostSince(p, cpuBefore, began);
            r.Stop();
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
            var cost = CostSince(p, cpuBefore, began);
            r.Stop();
            return Stopped(cost);
        }
        finally
        {
            r.Sends.Release();
        }
    }

    /// <summary>
    /// A worker that replays several journals at once: this one goes with an id, and its answer comes back by it. A
    /// replay's slot on the process is held until the worker has answered it, even when its caller has gone.
    /// </summary>
    private async Task<Verification> RunWithIdAsync(Running r, byte[] journal, TimeSpan limit, CancellationToken cancel)
    {
        var p = r.Process;
        var id = Interlocked.Increment(ref ids);
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        r.Pending[id] = answer;
        var holding = true;
        var began = Stopwatch.GetTimestamp();
        var cpuBefore = Cpu(p) ?? TimeSpan.Zero;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit + Grace);
        var writing = false;
        try
        {
            if (r.Gone)
            {
                return Stopped(0);
            }

            await r.Writing.WaitAsync(timeout.Token);
            try
            {
                writing = true;
                var stdin = p.StandardInput.BaseStream;
                await stdin.WriteAsync(WorkerRequest.Header(journal.Length, id), timeout.Token);
                await stdin.WriteAsync(journal, timeout.Token);
                await stdin.FlushAsync(timeout.Token);
                writing = false;
            }
            finally
            {
                r.Writing.Release();
            }

            var line = await answer.Task.WaitAsync(timeout.Token);
            if (line is null)
            {
                return Stopped(CostSince(p, cpuBefore, began));
            }

            var outcome = Parse(line);
            return outcome.CpuSeconds > 0 ? outcome : outcome with { CpuSeconds = CostSince(p, cpuBefore, began) };
        }
        catch (OperationCanceledException)
        {
            if (writing)
            {
                // A request cut off in the middle leaves the worker out of step: it starts afresh.
                r.Stop();
            }

            if (cancel.IsCancellationRequested)
            {
                // The caller has gone; the replay goes on in the worker, and its slot is free once it is answered.
                holding = false;
                _ = answer.Task.ContinueWith(_ => r.Sends.Release(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                throw;
            }

            log.LogWarning("A replay took longer than {Seconds} s; its worker is restarted, with every game in flight in it", limit.TotalSeconds);
            r.Stop();
            return new Verification(VerificationStatus.Failed, "The replay took too long.", CpuSeconds: Stopwatch.GetElapsedTime(began).TotalSeconds);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception or ObjectDisposedException)
        {
            // A pipe that broke under the write is a worker that died: the next try starts a fresh one.
            log.LogWarning("A replay worker failed: {Message}", e.Message);
            r.Stop();
            return Stopped(Stopwatch.GetElapsedTime(began).TotalSeconds);
        }
        finally
        {
            if (holding)
            {
                r.Pending.TryRemove(id, out _);
                r.Sends.Release();
            }
        }
    }

    /// <summary>Hands each answer to the replay of its id; a line without one stops the worker, failing all in flight.</summary>
    private async Task ReadAsync(Running r)
    {
        try
        {
            while (await r.Process.StandardOutput.ReadLineAsync() is { } line)
            {
                long? id = null;
                try
                {
                    id = line.Length <= WorkerAnswer.MaxLineLength ? JsonSerializer.Deserialize(line, ProtocolJson.Default.WorkerAnswer)?.Id : null;
                }
                catch (JsonException)
                {
                    // Below: a line that is not the protocol's.
                }

                if (id is null)
                {
                    log.LogWarning("A replay worker answered out of its protocol; it is restarted");
                    break;
                }

                // An id no one waits for is a replay whose caller gave up.
                if (r.Pending.TryRemove(id.Value, out var waiting))
                {
                    waiting.TrySetResult(line);
                }
            }

            if (!r.Stopped)
            {
                log.LogWarning("A replay worker ended with games in flight (exit code {Code})", r.Process.WaitForExit(1000) ? r.Process.ExitCode : -1);
            }
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The worker is gone: below.
        }
        finally
        {
            r.Gone = true;
            r.Stop();
            foreach (var id in r.Pending.Keys)
            {
                if (r.Pending.TryRemove(id, out var waiting))
                {
                    waiting.TrySetResult(null);
                }
            }
        }
    }

    private static Verification Stopped(double cost) =>
        new(VerificationStatus.Failed, "The replay's worker stopped; try again shortly.", CpuSeconds: cost);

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

    public void Dispose()
    {
        running?.Stop();
        running = null;
    }

    internal static Verification Parse(string line)
    {
        if (line.Length > WorkerAnswer.MaxLineLength)
        {
            return new Verification(VerificationStatus.Failed, "The replay's worker answered out of its protocol.");
        }

        try
        {
            var answer = JsonSerializer.Deserialize(line, ProtocolJson.Default.WorkerAnswer);
            var cost = answer?.CpuSeconds is { } seconds && seconds >= 0 && double.IsFinite(seconds) ? seconds : 0;
            if (answer?.Fault is { } fault)
            {
                return new Verification(VerificationStatus.Failed, fault, CpuSeconds: cost);
            }

            if (answer?.Error is { } error)
            {
                return Verification.Refused(error) with { CpuSeconds = cost };
            }

            if (answer is { Result: { } result, Score: { } score, Seed: { } seed } && MoveHash(answer.MoveHash, out var moves))
            {
                return new Verification(VerificationStatus.Replayed, null, result, score, seed, cost, moves);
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

    private Process Start()
    {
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
        return p;
    }

    private static void Kill(Process? p)
    {
        if (p is null)
        {
            return;
        }

        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone, or never started.
        }

        p.Dispose();
    }

    /// <summary>One started process: how many of its replays may be in flight, and those that are.</summary>
    private sealed class Running(Process process, int threads)
    {
        private int stopped;

        public Process Process { get; } = process;

        /// <summary>Whether requests go with ids: the worker said it replays journals at once.</summary>
        public bool Ids { get; } = threads >= 1;

        public SemaphoreSlim Sends { get; } = new(Math.Max(1, threads));

        public SemaphoreSlim Writing { get; } = new(1, 1);

        public ConcurrentDictionary<long, TaskCompletionSource<string?>> Pending { get; } = new();

        public Task? Reader { get; set; }

        public volatile bool Gone;

        public bool Stopped => Volatile.Read(ref stopped) == 1;

        public void Stop()
        {
            Gone = true;
            if (Interlocked.Exchange(ref stopped, 1) == 0)
            {
                Kill(Process);
            }
        }
    }
}
