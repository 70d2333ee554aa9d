using System.Diagnostics;
using System.Text.Json;
using Vorn.Replay;
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>Runs the built game as a process of its own, optionally under strace, with bounded waits.</summary>
internal static class GameProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public static bool HasStrace { get; } = Found("strace");

    /// <summary>The file system calls of a durable write that a kill test stops the game at.</summary>
    public static readonly string[] WriteCalls = ["openat", "pwrite64", "write", "fsync", "fdatasync", "rename", "unlink"];

    /// <summary>The files a game writes with its board: the save and the journals.</summary>
    public static readonly string[] GameFiles = [SaveManager.FileName, JournalFiles.Current, JournalFiles.Last, JournalFiles.Best];

    // The files of the data folder the writer replaces: the game's and the preferences.
    private static readonly string[] Written = [.. GameFiles, "prefs.json"];

    /// <summary>
    /// strace in front of the game, following every thread, looking only at the calls on the data folder, its
    /// journal folder and the files the writer replaces in them (or only <paramref name="files"/> of them);
    /// <paramref name="inject"/> is a strace fault such as "fsync:signal=KILL:when=3".
    /// </summary>
    public static string[] Traced(string folder, string? traceFile, string? inject, string[]? files = null)
    {
        var args = new List<string> { "strace", "-f", "-qq", "-o", traceFile ?? "/dev/null", "-P", folder, "-P", Path.Combine(folder, JournalFiles.Folder) };
        foreach (var name in (files ?? Written).SelectMany(n => new[] { n, n + ".tmp" }))
        {
            args.Add("-P");
            args.Add(Path.Combine(folder, name));
        }

        if (inject is not null)
        {
            args.Add("-e");
            args.Add("inject=" + inject);
        }

        return [.. args];
    }

    /// <summary>
    /// Runs the game once to its end under strace and counts the calls of <see cref="WriteCalls"/> it makes on the
    /// traced files, to choose where to kill it.
    /// </summary>
    public static Dictionary<string, int> CountWriteCalls(string folder, string[] args, string stdin, string[]? files = null)
    {
        var trace = Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(folder))!, Path.GetFileName(folder) + ".trace");
        try
        {
            var (exit, _, stderr) = Run(Traced(folder, trace, inject: null, files), args, stdin);
            Assert.True(exit == 0, stderr);
            var counts = new Dictionary<string, int>();
            foreach (var line in File.ReadLines(trace))
            {
                if (CallOf(line) is { } call)
                {
                    counts[call] = counts.GetValueOrDefault(call) + 1;
                }
            }

            return counts;
        }
        finally
        {
            File.Delete(trace);
        }
    }

    /// <summary>
    /// Up to <paramref name="perCall"/> kill points for each counted call, spread over the run, each at a random place
    /// within its share: strace faults such as "fsync:signal=KILL:when=3", with a label.
    /// </summary>
    public static List<(string label, string inject)> KillPoints(Dictionary<string, int> counts, int perCall, Random random)
    {
        var points = new List<(string, string)>();
        foreach (var (call, n) in counts.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var kills = Math.Min(perCall, n);
            for (var i = 0; i < kills; i++)
            {
                var k = Math.Clamp(1 + (int)((i + random.NextDouble()) * n / kills), 1, n);
                points.Add(($"kill at {call} #{k} of {n}", $"{call}:signal=KILL:when={k}"));
            }
        }

        return points;
    }

    private static string? CallOf(string line)
    {
        // "1234 fsync(55) = 0": the process id, then the call's name up to its parenthesis.
        var space = line.IndexOf(' ');
        var paren = line.IndexOf('(');
        if (space < 0 || paren <= space)
        {
            return null;
        }

        var name = line[(space + 1)..paren].Trim();
        return Array.IndexOf(WriteCalls, name) >= 0 ? name : null;
    }

    /// <summary>Runs the game (behind <paramref name="prefix"/>, a tracer) to its end with a script on standard input.</summary>
    public static (int exit, string stdout, string stderr) Run(string[]? prefix, string[] args, string? stdin, IDictionary<string, string?>? env = null)
    {
        using var p = Start(prefix, args, env);
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (stdin is not null)
        {
            try
            {
                p.StandardInput.Write(stdin);
            }
            catch (IOException)
            {
                // Killed before it read its script.
            }
        }

        try
        {
            p.StandardInput.Close();
        }
        catch (IOException)
        {
        }

        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit: " + string.Join(' ', args));
        }

        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>Starts the game with a script and kills it (SIGKILL) after the given time, or lets it end first.</summary>
    public static int RunAndKill(string[] args, string stdin, TimeSpan after)
    {
        using var p = Start(null, args, null);
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        try
        {
            p.StandardInput.Write(stdin);
            p.StandardInput.Close();
        }
        catch (IOException)
        {
        }

        if (!p.WaitForExit(after))
        {
            p.Kill();
        }

        if (!p.WaitForExit(Limit))
        {
            throw new TimeoutException("the game did not die");
        }

        return p.ExitCode;
    }

    /// <summary>
    /// Launches the game again on a folder and tells what went wrong, or null when it restored the board on disk (any
    /// whole board of a game still going: one whose player's value is not below zero).
    /// </summary>
    public static string? RelaunchProblem(string folder, out bool hadBoard)
    {
        hadBoard = false;
        var file = Path.Combine(folder, SaveManager.FileName);
        SavedGameboard? board = null;
        if (File.Exists(file))
        {
            if (!SaveFileReader.TryRead(File.ReadAllBytes(file), out board, out var error))
            {
                return "the save file is torn: " + error;
            }
        }

        var (px, py, value) = board is null ? (-1, -1, 0) : PlayerOf(board);
        hadBoard = board is not null && value >= 0;
        var (exit, stdout, stderr) = Run(null, ["--headless", "--data-dir", folder, "--script", "-"], "frames 2\ndump\n");
        if (exit != 0)
        {
            return $"the relaunch exited {exit}: {stderr.Trim()}";
        }

        using var dump = JsonDocument.Parse(stdout.Split('\n')[0]);
        var root = dump.RootElement;
        if (!hadBoard)
        {
            return null;
        }

        if (!root.GetProperty("GAMESTART").GetBoolean() || root.GetProperty("player").ValueKind != JsonValueKind.Object)
        {
            return "started fresh although a whole board was on disk";
        }

        var player = root.GetProperty("player");
        if (player.GetProperty("x").GetInt32() != px || player.GetProperty("y").GetInt32() != py || player.GetProperty("value").GetInt32() != value
            || root.GetProperty("score").GetInt32() != board!.score)
        {
            return "restored another board than the one on disk";
        }

        return null;
    }

    /// <summary>Whether the folder holds a whole save of a game still going (its player's value not below zero).</summary>
    public static bool HasWholeBoard(string folder)
    {
        var file = Path.Combine(folder, SaveManager.FileName);
        return File.Exists(file) && SaveFileReader.TryRead(File.ReadAllBytes(file), out var board, out _) && PlayerOf(board!).value >= 0;
    }

    private static (int x, int y, int value) PlayerOf(SavedGameboard board)
    {
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                if (board.cards[x, y] is { playerCard: true } c)
                {
                    return (x, y, c.value);
                }
            }
        }

        return (-1, -1, -1);
    }

    public static Process Start(string[]? prefix, string[] args, IDictionary<string, string?>? env)
    {
        var all = new List<string>(prefix ?? []) { "dotnet", DesktopSmokeTests.GameDll() };
        all.AddRange(args);
        var info = new ProcessStartInfo(all[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in all.Skip(1))
        {
            info.ArgumentList.Add(a);
        }

        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                info.Environment[k] = v;
            }
        }

        return Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
    }

    private static bool Found(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program)))
            {
                return true;
            }
        }

        return false;
    }
}
