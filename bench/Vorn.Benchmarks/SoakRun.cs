using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vorn.Benchmarks;

/// <summary>
/// The game played in its window for a long time, to see whether its memory levels off: the real game (its journal,
/// saves, leaderboard and log in a data folder of its own) driven through its script on standard input, a swipe in a
/// seeded random direction after another as fast as the game takes them (a tap first, on the card a game starts
/// with), a new game at each game over. Every so often the process's resident set (VmRSS, and of it the anonymous
/// memory and the mapped files) is read from /proc and the game's stats line gives the collector's heap (live objects and garbage not yet collected), its committed bytes at
/// the last collection, the gen 2 collections and the bytes the frames allocated since the last sample. It prints a
/// table of minutes against those figures. Run it with a display after a Release build:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Vorn.Benchmarks -- soak [--minutes N] [--every SECONDS] [--game PATH]</c>;
/// extra <c>--env NAME=VALUE</c> options go to the game's environment (to try the collector's settings).
/// </summary>
public static class SoakRun
{
    private static readonly string[] Swipes = ["swipe left", "swipe right", "swipe up", "swipe down"];

    public static int Run(string[] args)
    {
        var minutes = 10.0;
        var every = 30.0;
        string? game = null;
        var environment = new List<(string, string)>();
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--minutes" when double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0:
                    minutes = m;
                    break;
                case "--every" when double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var e) && e > 0:
                    every = e;
                    break;
                case "--game":
                    game = args[i + 1];
                    break;
                case "--env" when args[i + 1].IndexOf('=', StringComparison.Ordinal) > 0:
                    var at = args[i + 1].IndexOf('=', StringComparison.Ordinal);
                    environment.Add((args[i + 1][..at], args[i + 1][(at + 1)..]));
                    break;
                default:
                    Console.Error.WriteLine("Unknown option " + args[i]);
                    return 2;
            }
        }

        game ??= StartupComparison.BuiltGame();
        if (game is null || !File.Exists(game))
        {
            Console.Error.WriteLine("Build first (dotnet build Vorn.slnx -c Release), or give --game.");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("vorn-soak-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), "{\"TutorialShown\":\"OK\"}");
            return Soak(game, data.FullName, environment, TimeSpan.FromMinutes(minutes), TimeSpan.FromSeconds(every));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static int Soak(string game, string data, List<(string Name, string Value)> environment, TimeSpan length, TimeSpan every)
    {
        var start = ProgramStart.For(game, ["--data-dir", data, "--seed", "7", "--script", "-"]);
        start.RedirectStandardInput = true;

        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + game);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var input = process.StandardInput;
        var output = process.StandardOutput;

        // The line the game answers a command with, or null once it has gone.
        string? Ask(string command, string field)
        {
            input.WriteLine(command);
            input.Flush();
            string? line;
            while ((line = output.ReadLine()) is not null)
            {
                if (line.StartsWith('{') && line.Contains(field, StringComparison.Ordinal))
                {
                    return line;
                }
            }

            return null;
        }

        Console.WriteLine("| minutes | RSS MB | of it anonymous | of it files | heap MB | committed MB | gen 2 | allocated MB | games | moves |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        var random = new Random(23);
        var clock = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        var games = 1;
        var moves = 0;
        var placed = false;
        var rss = new List<(double Minutes, long Kb)>();
        try
        {
            Ask("click playBtn\nwait 1\ndump", "\"GAMESTART\"");
            while (true)
            {
                if (clock.Elapsed >= next)
                {
                    var stats = Ask("stats", "\"frames\"");
                    var kb = Resident(process.Id, "VmRSS:");
                    if (stats is null || kb < 0)
                    {
                        Console.Error.WriteLine("The game ended early (exit code " + (process.WaitForExit(5000) ? process.ExitCode : -1) + ").");
                        return 1;
                    }

                    var minutes = clock.Elapsed.TotalMinutes;
                    rss.Add((minutes, kb));
                    Row(minutes, kb, Resident(process.Id, "RssAnon:"), Resident(process.Id, "RssFile:"), stats, games, moves);
                    if (clock.Elapsed >= length)
                    {
                        break;
                    }

                    next += every;
                }

                // A new game starts with a tap on the card to play with; then the moves are swipes. The dump after
                // each is the runner's own garbage (about 11 KB) in the heap's figure: the game's is far less.
                var move = placed ? Swipes[random.Next(Swipes.Length)] : $"tap {random.Next(4)} {random.Next(4)}\nwait 0.5";
                var state = Ask(move + "\ndump", "\"GAMESTART\"");
                if (state is null)
                {
                    Console.Error.WriteLine("The game ended early.");
                    return 1;
                }

                moves++;
                placed = !state.Contains("\"player\":null", StringComparison.Ordinal);
                if (!state.Contains("\"GAMESTART\":true", StringComparison.Ordinal))
                {
                    // Game over: the panel comes in, then a new game.
                    var again = Ask("wait 1.5\nclick replayButton\nwait 1\ndump", "\"GAMESTART\"");
                    games += again is not null && again.Contains("\"GAMESTART\":true", StringComparison.Ordinal) ? 1 : 0;
                    placed = false;
                }
            }

            Ask("quit", "\u0000");
        }
        finally
        {
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
            }
        }

        Summary(rss);
        return 0;
    }

    // The growth after the first ten minutes, when the game's caches and the collector have had time to settle.
    private static void Summary(List<(double Minutes, long Kb)> rss)
    {
        var settled = rss.Where(r => r.Minutes >= Math.Min(10, rss[^1].Minutes / 2)).ToList();
        var first = settled[0];
        var last = rss[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RSS {rss[0].Kb / 1024.0:0} MB at the start, {first.Kb / 1024.0:0} MB at minute {first.Minutes:0}, {last.Kb / 1024.0:0} MB at minute {last.Minutes:0}; highest after minute {first.Minutes:0}: {settled.Max(r => r.Kb) / 1024.0:0} MB"));
    }

    private static void Row(double minutes, long kb, long anonymousKb, long filesKb, string stats, int games, int moves)
    {
        using var doc = JsonDocument.Parse(stats);
        var root = doc.RootElement;
        string Mb(string name) => root.TryGetProperty(name, out var v) ? (v.GetInt64() / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) : "?";
        var gen2 = root.TryGetProperty("gen2", out var g) ? g.GetInt64().ToString(CultureInfo.InvariantCulture) : "?";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {minutes:0.0} | {kb / 1024.0:0.0} | {anonymousKb / 1024.0:0.0} | {filesKb / 1024.0:0.0} | {Mb("heapBytes")} | {Mb("committedBytes")} | {gen2} | {Mb("allocatedBytes")} | {games} | {moves} |"));
    }

    // A figure of /proc/PID/status in kB (VmRSS, RssAnon, RssFile), or -1 when the process has gone.
    private static long Resident(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith(field, StringComparison.Ordinal))
                {
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
                }
            }
        }
        catch (IOException)
        {
        }

        return -1;
    }
}
