/*
 * Keeps one computer-played score per UTC day and hands it to callers through a lookup by day. The
 * background loop takes the current day, asks the same lookup whether it is known, and if not runs
 * the game as a child process, saves the result as a JSON file and then puts it in the in-memory
 * dictionary. Lookups go to memory first and then to disk, and may run beside the loop, which is
 * why the dictionary is a concurrent one. Failures of the child process come back as null, which
 * the loop answers with a retry.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Vorn.Server.Auth;
using Vorn.Server.Endpoints;
using Vorn.Server.Verify;

namespace Vorn.Server.Par;

/// <summary>
/// The day's par: when a UTC day begins (and at start-up for the day under way), the computer plays the day's deal
/// once, in a process of the game (<c>--headless --par SEED --think-ms T</c>; the server never links the game), at
/// the fixed budget <see cref="ServerOptions.ParThinkMs"/>. Its budget counts positions, so every instance, on any
/// machine, makes the same game. The score and journal are kept in the data folder (a restart does not play the day
/// again) and in memory for the last days. A game that fails is tried again a minute later.
/// </summary>
public sealed class DailyPar(IOptions<ServerOptions> options, TimeProvider clock, TicketSigner signer, string game, string folder, ILogger<DailyPar> log) : BackgroundService
{
    private const int KeptDays = 8;
    private readonly ConcurrentDictionary<string, DayPar> known = new();

    /// <summary>The par of a day once it has been played, or null.</summary>
    public DayPar? For(string day)
    {
        if (known.TryGetValue(day, out var par))
        {
            return par;
        }

        // A miss is not remembered, so a day without a par is looked up on disk at each call; a
        // hit is cached, and GetOrAdd gives racing callers the same instance.
        return Read(day) is { } stored ? known.GetOrAdd(day, stored) : null;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var o = options.Value;
        // Zero or less turns off playing only: pars already on disk are still found by For.
        if (o.ParThinkMs <= 0)
        {
            return;
        }

        Directory.CreateDirectory(folder);
        while (!stop.IsCancellationRequested)
        {
            // Read once a pass, so that the day, the trimming and the next wake-up agree even when
            // the game runs past midnight.
            var now = clock.GetUtcNow();
            var day = GameEndpoints.Day(now);
            if (For(day) is null)
            {
                var played = await PlayAsync(day, o, stop);
                if (played is null)
                {
                    // The next pass reads the clock again, so a retry that falls after midnight
                    // plays the new day instead.
                    await Task.Delay(TimeSpan.FromMinutes(1), clock, stop);
                    continue;
                }

                Write(played);
                known[day] = played;
                // Trims memory only; the files stay. Ordinal order is date order for yyyy-MM-dd
                // names: on the 20th the limit is the 12th, which is kept, while the 11th goes.
                foreach (var old in known.Keys.Where(k => string.CompareOrdinal(k, GameEndpoints.Day(now.AddDays(-KeptDays))) < 0))
                {
                    known.TryRemove(old, out _);
                }
            }

            var tomorrow = new DateTimeOffset(now.UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
            // The extra second lands the wake-up past midnight: from 23:59:50 the wait is 11
            // seconds, ending at 00:00:01.
            await Task.Delay(tomorrow - now + TimeSpan.FromSeconds(1), clock, stop);
        }
    }

    private async Task<DayPar?> PlayAsync(string day, ServerOptions o, CancellationToken stop)
    {
        var seed = signer.DailySeed(day);
        var (program, dll) = ReplayWorkerPool.Program(game, o.Worker);
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder };
        if (dll is not null)
        {
            start.ArgumentList.Add(dll);
        }

        var invariant = CultureInfo.InvariantCulture;
        foreach (var a in new[] { "--headless", "--par", seed.ToString(invariant), "--think-ms", o.ParThinkMs.ToString(invariant), "--data-dir", folder })
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start)!;
            // Cancelled by the server's stop or by the time limit; the catch filter below tells
            // them apart, and a stop passes on to end the loop.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(TimeSpan.FromSeconds(o.ParSeconds));
            try
            {
                // Drained while standard output is read, since a child that fills an unread error
                // pipe would block and never exit.
                var errors = process.StandardError.ReadToEndAsync(limit.Token);
                var line = await process.StandardOutput.ReadLineAsync(limit.Token);
                await process.WaitForExitAsync(limit.Token);
                if (process.ExitCode != 0 || line is null)
                {
                    log.LogWarning("The par game of {Day} failed: {Error}", day, (await errors).Trim());
                    return null;
                }

                using var answer = JsonDocument.Parse(line);
                var root = answer.RootElement;
                // A missing property, a wrong type or bad base64 throws here and is turned into
                // null by the outer catch.
                var par = new DayPar(day, root.GetProperty("score").GetInt32(), o.ParThinkMs, Convert.FromBase64String(root.GetProperty("journal").GetString() ?? string.Empty));
                log.LogInformation("The par of {Day} is {Score} (the computer at {ThinkMs} ms a move)", day, par.Score, par.ThinkMs);
                return par;
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                log.LogWarning("The par game of {Day} took longer than {Seconds} s; it is tried again", day, o.ParSeconds);
                return null;
            }
            finally
            {
                // Reached on a timeout or a stop, when disposing the Process object alone would
                // leave the game running.
                if (!process.HasExited)
                {
                    process.Kill(entireProcessTree: true);
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or JsonException or FormatException or KeyNotFoundException)
        {
            log.LogWarning(e, "The par game of {Day} could not be played", day);
            return null;
        }
    }

    private string PathOf(string day) => Path.Combine(folder, "par-" + day + ".json");

    private void Write(DayPar par)
    {
        try
        {
            var temporary = PathOf(par.Day) + ".tmp";
            File.WriteAllText(temporary, JsonSerializer.Serialize(new Stored(par.Score, par.ThinkMs, Convert.ToBase64String(par.Journal)), StoredJson.Default.Stored));
            // The finished text is moved into place, so a reader does not meet a half-written
            // file.
            File.Move(temporary, PathOf(par.Day), overwrite: true);
        }
        catch (IOException e)
        {
            log.LogWarning(e, "The par of {Day} could not be kept on disk", par.Day);
        }
    }

    private DayPar? Read(string day)
    {
        // Only a day's name as the server writes it reaches the file system.
        if (!DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
        {
            return null;
        }

        try
        {
            var path = PathOf(day);
            if (!File.Exists(path))
            {
                return null;
            }

            var stored = JsonSerializer.Deserialize(File.ReadAllText(path), StoredJson.Default.Stored);
            // The budget comes from the file, so changing the option does not replay a day already
            // stored.
            return stored is null ? null : new DayPar(day, stored.Score, stored.ThinkMs, Convert.FromBase64String(stored.Journal));
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or UnauthorizedAccessException)
        {
            log.LogWarning(e, "The par of {Day} on disk could not be read", day);
            return null;
        }
    }

    internal sealed record Stored(int Score, int ThinkMs, string Journal);
}
