using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Vorn.Benchmarks;

/// <summary>
/// The game at rest in its window: the process's CPU time over 30 s on the menu, on a board waiting for a move and in
/// the tutorial waiting for a touch (while its hint swells, after its swells, and with reduced motion), read from the
/// stats line (cpuMicros), with the frames drawn meanwhile. Run it with a display after a Release build:
/// <c>dotnet run -c Release --project bench/Vorn.Benchmarks -- rest [--game PATH] [--seconds N]</c>.
/// </summary>
public static class RestMeasurement
{
    public static int Run(string[] args)
    {
        var seconds = 30;
        string? game = null;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--seconds" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    break;
                case "--game":
                    game = args[i + 1];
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

        var wait = seconds.ToString(CultureInfo.InvariantCulture);
        var menuAndBoard = Measure(game, "{\"TutorialShown\":\"OK\"}", $"wait 2\nstats\nwait {wait}\nstats\nclick playBtn\nwait 1\ntap 1 1\nwait 3\nstats\nwait {wait}\nstats\nquit\n");

        // A first launch: the tutorial's first step, past its wait (3 s), its hint swelling (until about 8.3 s), then
        // the hint held still; then the same with reduced motion.
        var tutorial = $"click playBtn\nwait 3.5\nstats\nwait {SwellSeconds.ToString(CultureInfo.InvariantCulture)}\nstats\nwait 2\nstats\nwait {wait}\nstats\nquit\n";
        var waiting = Measure(game, "{}", tutorial);
        var still = Measure(game, "{\"ReducedMotion\":1}", tutorial);
        if (menuAndBoard is null || waiting is null || still is null)
        {
            return 1;
        }

        Report("the menu", menuAndBoard[1], seconds);
        Report("a board waiting for a move", menuAndBoard[3], seconds);
        Report("the tutorial waiting for a touch, its hint swelling", waiting[1], SwellSeconds);
        Report("the tutorial waiting for a touch, its swells over", waiting[3], seconds);
        Report("the same with reduced motion", still[3], seconds);
        return 0;
    }

    // The game in its window with a script and a preferences file; the stats lines it printed, or null.
    private static List<string>? Measure(string game, string prefs, string scriptText)
    {
        var data = Directory.CreateTempSubdirectory("vorn-rest-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), prefs);
            var script = Path.Combine(data.FullName, "rest.txt");
            File.WriteAllText(script, scriptText);
            var start = ProgramStart.For(game, ["--data-dir", data.FullName, "--script", script]);

            using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + game);
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var lines = new List<string>();
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (line.StartsWith('{'))
                {
                    lines.Add(line);
                }
            }

            process.WaitForExit();
            var expected = scriptText.Split('\n').Count(l => l == "stats");
            if (lines.Count < expected)
            {
                Console.Error.WriteLine("The game gave " + lines.Count + " stats lines of " + expected + " (exit code " + process.ExitCode + ")");
                return null;
            }

            return lines;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // The seconds of the tutorial's first step in which its hint swells.
    private const double SwellSeconds = 4.5;

    private static void Report(string where, string json, double seconds)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var cpu = root.GetProperty("cpuMicros").GetInt64();
        var frames = root.GetProperty("frames").GetInt64();
        var drawn = root.TryGetProperty("drawnFrames", out var d) ? d.GetInt64().ToString(CultureInfo.InvariantCulture) : "?";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{where}: {cpu / (seconds * 1e6) * 100:0.00}% of one core over {seconds} s ({frames} frames of the loop, {drawn} drawn)"));
    }
}
