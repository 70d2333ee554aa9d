using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Vorn.Tests;

/// <summary>
/// The real game, killed with SIGKILL at many moments of a headless run of thirty moves: on entry to the file
/// system calls that open, write, sync and rename the save and the preferences (strace stops the process there),
/// and at random times. After every kill the game is launched again on the same folder: whenever a whole board of
/// the running game was on disk, that board must come back.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    private const int Moves = 30;
    private const int KillsPerCall = 6;
    private const int TimedKills = 12;

    [Fact]
    public void After_a_kill_at_any_moment_of_saving_the_next_launch_restores_the_whole_board_on_disk()
    {
        Needs.Strace();

        var script = Script();
        var seed = SurvivingSeed(script);
        var random = new Random(seed);

        // One run to the end without a kill tells how many of each call the run makes and how long it takes.
        var timer = Stopwatch.StartNew();
        Dictionary<string, int> counts;
        using (var clean = new KillFolder())
        {
            counts = GameProcess.CountWriteCalls(clean.Path, GameArgs(clean.Path, seed), script);
        }

        var runTime = timer.Elapsed;
        var trials = new List<(string label, Func<KillFolder, int> run)>();
        foreach (var (label, inject) in GameProcess.KillPoints(counts, KillsPerCall, random))
        {
            trials.Add((label, f => GameProcess.Run(GameProcess.Traced(f.Path, null, inject), GameArgs(f.Path, seed), script).exit));
        }

        for (var i = 0; i < TimedKills; i++)
        {
            var ms = (int)(runTime.TotalMilliseconds * (0.3 + 0.7 * random.NextDouble()));
            trials.Add(($"kill after {ms} ms", f => GameProcess.RunAndKill(GameArgs(f.Path, seed), script, TimeSpan.FromMilliseconds(ms))));
        }

        var losses = new StringBuilder();
        var lost = 0;
        var withBoard = 0;
        Parallel.ForEach(trials, new ParallelOptions { MaxDegreeOfParallelism = 4 }, trial =>
        {
            using var folder = new KillFolder();
            trial.run(folder);
            var problem = GameProcess.RelaunchProblem(folder.Path, out var hadBoard);
            lock (losses)
            {
                withBoard += hadBoard ? 1 : 0;
                if (problem is not null)
                {
                    lost++;
                    losses.Append(CultureInfo.InvariantCulture, $"\n  {trial.label}: {problem}");
                }
            }
        });

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{trials.Count} kills, {withBoard} with a whole board on disk, {lost} launches lost it (seed {seed}){losses}"));
        Assert.True(lost == 0, $"{lost} of {trials.Count} relaunches lost the board on disk:{losses}");
    }

    private static string[] GameArgs(string folder, int seed) =>
        ["--headless", "--data-dir", folder, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--script", "-"];

    private static string Script()
    {
        var s = new StringBuilder("click playBtn\nwait 1\ntap 1 1\nwait 1\n");
        string[] turn = ["left", "up", "right", "down"];
        for (var i = 0; i < Moves; i++)
        {
            s.Append("swipe ").Append(turn[i % 4]).Append('\n');
        }

        return s.Append("dump\n").ToString();
    }

    /// <summary>A seed whose run keeps its game to the end, so that every board saved on the way is one to restore.</summary>
    private static int SurvivingSeed(string script)
    {
        for (var seed = 1; seed < 40; seed++)
        {
            using var folder = new KillFolder();
            var (exit, stdout, _) = GameProcess.Run(null, GameArgs(folder.Path, seed), script);
            if (exit == 0 && stdout.StartsWith("{\"GAMESTART\":true", StringComparison.Ordinal))
            {
                return seed;
            }
        }

        throw new InvalidOperationException("no seed keeps the game going for thirty moves");
    }

    /// <summary>A data folder of a returning player (the tutorial seen), removed afterwards.</summary>
    private sealed class KillFolder : IDisposable
    {
        public KillFolder()
        {
            Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "vorn-kill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Path);
            File.WriteAllText(System.IO.Path.Combine(Path, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        }

        public string Path { get; }

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
