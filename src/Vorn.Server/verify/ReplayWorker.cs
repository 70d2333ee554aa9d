using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Vorn.Server.Verify;

/// <summary>
/// One long-lived game process in its verification mode: a journal goes in as its byte count, a newline and the
/// bytes; one JSON line comes out. A worker that dies or overruns its time is stopped and started afresh for the
/// next game.
/// </summary>
internal sealed class ReplayWorker(ProcessStartInfo start, ILogger log) : IDisposable
{
    private const int MaxLine = 64 * 1024;
    private Process? process;

    public async Task<Verification> RunAsync(byte[] journal, TimeSpan limit, CancellationToken cancel)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(limit);
        try
        {
            var p = Started();
            var stdin = p.StandardInput.BaseStream;
            await stdin.WriteAsync(Encoding.ASCII.GetBytes(journal.Length + "\n"), timeout.Token);
            await stdin.WriteAsync(journal, timeout.Token);
            await stdin.FlushAsync(timeout.Token);
            var line = await p.StandardOutput.ReadLineAsync(timeout.Token);
            if (line is null)
            {
                log.LogWarning("A replay worker ended while replaying a game (exit code {Code})", p.WaitForExit(1000) ? p.ExitCode : -1);
                Stop();
                return Verification.Refused("The game could not be replayed.");
            }

            return Parse(line);
        }
        catch (OperationCanceledException)
        {
            // Whatever stopped the wait, the worker is now out of step with its answers: it starts afresh.
            Stop();
            if (cancel.IsCancellationRequested)
            {
                throw;
            }

            log.LogWarning("A replay took longer than {Seconds} s; its worker is restarted", limit.TotalSeconds);
            return new Verification(VerificationStatus.TimedOut, "The replay took too long.");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            log.LogError("A replay worker failed: {Message}", e.Message);
            Stop();
            throw new InvalidOperationException("The replay worker could not be run.", e);
        }
    }

    public void Dispose() => Stop();

    internal static Verification Parse(string line)
    {
        if (line.Length > MaxLine)
        {
            return Verification.Refused("The game could not be replayed.");
        }

        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.TryGetProperty("error", out var error))
            {
                return Verification.Refused(error.GetString() ?? "The journal was refused.");
            }

            return new Verification(VerificationStatus.Replayed, null, root.GetProperty("result").GetString() ?? "",
                root.GetProperty("score").GetInt64(), root.GetProperty("seed").GetUInt64());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return Verification.Refused("The game could not be replayed.");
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
