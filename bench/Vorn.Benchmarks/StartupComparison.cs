using System.Diagnostics;
using System.Globalization;

namespace Vorn.Benchmarks;

/// <summary>
/// Start-up as whole processes: the game against the bare window (bench/BareWindow, a Raylib window of the same size
/// and flags that draws one frame), started in turn, each timed from its start to the line that says its first frame
/// was drawn. The order alternates from one round to the next so that neither always runs on a warmer machine.
/// Run it with a display (xvfb-run with a screen large enough for a 540x960 window) after a Release build:
/// <c>dotnet run -c Release --project bench/Vorn.Benchmarks -- startup [--rounds N] [--game PATH --bare PATH]</c>;
/// a path ending in .dll is started with dotnet, any other (a published single file) directly.
/// </summary>
public static class StartupComparison
{
    private const string FirstFrame = "First frame drawn ";

    // A game that shows a first picture before its scene's first frame says when that whole frame came too.
    private const string FirstWholeFrame = "First whole frame drawn ";

    public static int Run(string[] args)
    {
        var rounds = 15;
        string? game = null;
        string? bare = null;
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds" when int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
                    rounds = n;
                    break;
                case "--game":
                    game = args[i + 1];
                    break;
                case "--bare":
                    bare = args[i + 1];
                    break;
                default:
                    Console.Error.WriteLine("Unknown option " + args[i]);
                    return 2;
            }
        }

        var root = RepositoryRoot();
        game ??= BuiltGame();
        bare ??= root is null ? null : Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
        if (game is null || bare is null || !File.Exists(game) || !File.Exists(bare))
        {
            Console.Error.WriteLine("Build first (dotnet build Vorn.slnx -c Release), or give --game and --bare.");
            return 2;
        }

        var data = Directory.CreateTempSubdirectory("vorn-startup-");
        try
        {
            var gameArgs = new[] { "--frames", "1", "--verbose", "--data-dir", data.FullName };

            // One start of each first, not counted: the files are then in the page cache for every measured round.
            Time(game, gameArgs);
            Time(bare, []);
            var gameTimes = new List<double>();
            var bareTimes = new List<double>();
            for (var r = 0; r < rounds; r++)
            {
                if (r % 2 == 0)
                {
                    gameTimes.Add(Time(game, gameArgs));
                    bareTimes.Add(Time(bare, []));
                }
                else
                {
                    bareTimes.Add(Time(bare, []));
                    gameTimes.Add(Time(game, gameArgs));
                }
            }

            var g = Median(gameTimes);
            var b = Median(bareTimes);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game: {Path.GetFileName(game)}, median {g:0} ms (min {gameTimes.Min():0}, max {gameTimes.Max():0})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare window: {Path.GetFileName(bare)}, median {b:0} ms (min {bareTimes.Min():0}, max {bareTimes.Max():0})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio {g / b:0.00} over {rounds} rounds"));
            return 0;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // Milliseconds from the process's start to its line about the first frame; a start that never gets there (the X
    // server busy starting another) is tried again, twice at most.
    internal static double Time(string program, string[] args) => Times(program, args).First;

    /// <summary>
    /// Milliseconds to the first frame and to the first whole frame (the scene's, where a first picture came before
    /// it; the same as the first frame otherwise).
    /// </summary>
    internal static (double First, double Whole) Times(string program, string[] args)
    {
        for (var attempt = 0; ; attempt++)
        {
            if (TryTime(program, args) is { } ms)
            {
                return ms;
            }

            if (attempt == 2)
            {
                throw new InvalidOperationException(program + " never drew its first frame");
            }
        }
    }

    private static (double First, double Whole)? TryTime(string program, string[] args)
    {
        var start = ProgramStart.For(program, args);

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + program);
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        double? seen = null;
        double? whole = null;
        string? line;
        while ((line = process.StandardError.ReadLine()) is not null)
        {
            if (seen is null && line.StartsWith(FirstFrame, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalMilliseconds;
            }
            else if (whole is null && line.StartsWith(FirstWholeFrame, StringComparison.Ordinal))
            {
                whole = clock.Elapsed.TotalMilliseconds;
            }
        }

        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
        }

        return seen is { } first ? (first, whole ?? first) : null;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The game's Release build in this clone, if there is one.</summary>
    public static string? BuiltGame() => RepositoryRoot() is { } root ? Path.Combine(root, "src", "Vorn", "bin", "Release", "net10.0", "Vorn.dll") : null;

    internal static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
