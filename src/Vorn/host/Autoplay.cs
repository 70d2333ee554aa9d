using System.Diagnostics;
using Vorn.Board;
using Vorn.Computer;
using Vorn.Flow;
using Vorn.Input;
using Vorn.Launch;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Host;

/// <summary>
/// <c>--headless --autoplay N</c>: the computer plays N whole games on the real scene, each on a seed of its own, its
/// moves going in as touches at step boundaries like a finger's (journalled like any game), and prints one JSON line
/// per game and a summary line. The search runs between steps: headless, no frame is waiting for it, and a budget of
/// positions instead of time makes the same seeds and budget give the same games on any machine.
/// </summary>
public static class Autoplay
{
    public const int MaxGames = 100_000;

    /// <summary>Frames a move may take to settle before the game is given up as stuck (a bomb chain of 16 takes ~150).</summary>
    private const int SettleLimit = 1200;

    public static readonly string[] Players = ["expectimax", "greedy", "random"];

    /// <summary>Why these arguments cannot run, in one sentence, or null.</summary>
    public static string? Refusal(int games, int thinkMs, string player, bool headless, bool replay, string? report, int jobs = 1)
    {
        if (jobs is < 1 or > MaxJobs)
        {
            return $"--jobs needs a number of processes from 1 to {MaxJobs}.";
        }

        if (replay)
        {
            return "--autoplay plays new games; it cannot be combined with --replay.";
        }

        if (!headless)
        {
            return "--autoplay runs without a window: add --headless.";
        }

        if (games is < 1 or > MaxGames)
        {
            return $"--autoplay needs a number of games from 1 to {MaxGames}.";
        }

        if (thinkMs is < 1 or > SearchOptions.MaxThinkMilliseconds)
        {
            return $"--think-ms needs a time from 1 to {SearchOptions.MaxThinkMilliseconds} milliseconds.";
        }

        if (!Players.Contains(player))
        {
            return "--player is expectimax, greedy or random.";
        }

        if (report is not null && !report.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            return "--report names a .png file.";
        }

        return null;
    }

    public const int MaxJobs = 256;

    public static int Run(int games, int thinkMs, int? seed, string player, string? report, int jobs, TextWriter output, TextWriter errors, bool learned = LearnedEvaluation.StrongerByDefault)
    {
        var first = seed ?? Random.Shared.Next(1, int.MaxValue / 2);
        var summary = new AutoplaySummary();
        var clock = Stopwatch.StartNew();
        if (jobs > 1 && games > 1)
        {
            if (!RunInProcesses(games, thinkMs, first, player, Math.Min(jobs, games), summary, errors, learned))
            {
                return 1;
            }

            foreach (var record in summary.Games.OrderBy(g => g.Seed))
            {
                output.WriteLine(AutoplaySummary.GameLine(record));
            }
        }
        else
        {
            for (var i = 0; i < games; i++)
            {
                var gameSeed = unchecked((ulong)(uint)(first + i));
                var record = PlayOne(gameSeed, MakePlayer(player, thinkMs, gameSeed, learned));
                summary.Add(record);
                output.WriteLine(AutoplaySummary.GameLine(record));
                output.Flush();
            }
        }

        output.WriteLine(summary.SummaryLine(player, thinkMs, clock.Elapsed.TotalSeconds));
        output.Flush();
        if (report is null)
        {
            return 0;
        }

        var title = player == "expectimax" ? $"VORN, the computer at {thinkMs} ms a move" : $"VORN, the {player} player";
        if (!WriteReport(report, summary, title, out var error))
        {
            errors.WriteLine(error);
            return 1;
        }

        return 0;
    }

    /// <summary>
    /// Shares the games out among processes of this game, each playing a run of consecutive seeds (the game keeps
    /// process-wide state: one game at a time per process), and gathers their game lines.
    /// </summary>
    private static bool RunInProcesses(int games, int thinkMs, int first, string player, int jobs, AutoplaySummary summary, TextWriter errors, bool learned)
    {
        var results = new List<GameRecord>[jobs];
        var failures = new string?[jobs];
        var per = games / jobs;
        var extra = games % jobs;
        var starts = new int[jobs];
        var counts = new int[jobs];
        for (int j = 0, next = first; j < jobs; j++)
        {
            counts[j] = per + (j < extra ? 1 : 0);
            starts[j] = next;
            next += counts[j];
        }

        Parallel.For(0, jobs, new ParallelOptions { MaxDegreeOfParallelism = jobs }, j =>
        {
            results[j] = [];
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            var start = SelfProcess.StartInfo("--headless", "--autoplay", counts[j].ToString(invariant), "--seed", starts[j].ToString(invariant), "--think-ms", thinkMs.ToString(invariant), "--player", player, "--evaluation", learned ? "learned" : "hand");
            start.RedirectStandardOutput = true;
            start.RedirectStandardError = true;
            try
            {
                using var process = Process.Start(start)!;
                var stderr = process.StandardError.ReadToEndAsync();
                while (process.StandardOutput.ReadLine() is { } line)
                {
                    if (AutoplaySummary.TryReadGameLine(line, out var game))
                    {
                        results[j].Add(game);
                    }
                }

                process.WaitForExit();
                if (process.ExitCode != 0)
                {
                    failures[j] = stderr.Result.Trim();
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
            {
                failures[j] = e.Message;
            }
        });

        foreach (var list in results)
        {
            foreach (var game in list)
            {
                summary.Add(game);
            }
        }

        if (failures.FirstOrDefault(f => f is not null) is { } failure)
        {
            errors.WriteLine("A process of the run failed: " + failure);
            return false;
        }

        return true;
    }

    public static IMovePicker MakePlayer(string player, int thinkMs, ulong seed, bool learned = LearnedEvaluation.StrongerByDefault) => player switch
    {
        "random" => new RandomPlayer(seed),
        "greedy" => new GreedyPlayer(),
        _ => new ExpectimaxPlayer(SearchOptions.Strongest(thinkMs, learned)),
    };

    /// <summary>One game from the menu's play button to its end; the journal is kept in memory for whoever opens it.</summary>
    public static GameRecord PlayOne(ulong seed, IMovePicker picker, Action<GameSession>? ended = null)
    {
        using var session = new GameSession(new HeadlessBackend(), new EngineOptions { Seed = 0, RecordUrls = true, Prefs = ReplayRunner.ReplayPrefs() });
        if (session.Journal is { } journal)
        {
            journal.WritesFiles = false;
        }

        var engine = session.Engine;
        engine.Seeds.Next = seed;
        engine.QueueClick("playBtn", out _, fromOutside: true);
        for (var i = 0; i < 600 && !(session.Game?.Flow is { Live: true }); i++)
        {
            session.Frame();
        }

        var dealt = engine.Time.StepCount;
        var moves = 0;
        var cause = LossCause.None;
        var positions = picker.Positions;
        Span<Move> open = stackalloc Move[Cells.Count + 4];
        while (moves < PureGame.MaxMoves && session.Game?.Flow is { Dealt: true })
        {
            Settle(session);
            var state = SceneView.Read(engine.Scene);
            if (state.Over)
            {
                break;
            }

            if (GameRules.LegalMoves(state, open) == 0)
            {
                cause = LossCause.Stuck;
                break;
            }

            var move = picker.Choose(state);
            if (SceneView.StreamCopy(engine) is { } stream)
            {
                var predicted = state;
                var draws = new SourceDraws(stream);
                cause = GameRules.Play(ref predicted, move, ref draws).Cause;
            }

            Perform(session, move);
            moves++;
        }

        // The game-over check comes in a frame of its own: the journal then holds the whole game.
        for (var i = 0; i < 120 && session.Game?.Flow is { Dealt: true } && session.Model.Lost; i++)
        {
            session.Frame();
        }

        var score = session.Model.Score;
        var steps = engine.Time.StepCount - dealt;
        ended?.Invoke(session);
        // The cause is the one the rules gave the last move, once the game has really ended on it.
        var over = session.Model.Lost || cause == LossCause.Stuck;
        return new GameRecord(seed, score, moves, steps, over ? cause : LossCause.None, picker.Positions - positions);
    }

    /// <summary>A move made as a finger makes it: a swipe dragged a whole cell from the card, or a tap on a cell.</summary>
    public static void Perform(GameSession session, Move move)
    {
        if (move.Kind == MoveKind.Swipe)
        {
            session.Swipe(move.Heading switch
            {
                Heading.Left => Directions.Left,
                Heading.Right => Directions.Right,
                Heading.Up => Directions.Up,
                _ => Directions.Down,
            });
        }
        else
        {
            session.Tap(new System.Numerics.Vector2(Cells.X(move.Cell), Cells.Y(move.Cell)));
        }
    }

    /// <summary>Steps until the move has run its course: the release, glides, a bomb chain and the refill.</summary>
    public static void Settle(GameSession session)
    {
        for (var i = 0; i < SettleLimit && Busy(session); i++)
        {
            session.Frame();
        }

        session.Frame();
    }

    private static bool Busy(GameSession session) => Busy(session.Engine);

    /// <summary>A move is still under way: the lock, a glide or a bomb chain, or a release.</summary>
    public static bool Busy(Engine engine) =>
        engine.Scene.FindComponent<BoardManager>() is { Model.Locked: true }
        || engine.Scene.FindWithTag(Tags.Player)?.GetComponent<PlayerCard>() is { IsBusy: true }
        || engine.Scene.FindComponent<PlayerController>() is { CardsReleasing: true };

    private static bool WriteReport(string path, AutoplaySummary summary, string title, out string error)
    {
        using var log = new DebugLog(null, verbose: false);
        if (!RaylibBackend.TryCreate("VORN report", 64, 64, log, out var window, out var opened))
        {
            error = "The report needs a display to draw on (run under xvfb-run): " + opened;
            return false;
        }

        using (window)
        {
            if (!window.SavePicture(AutoplayReport.Size, c => AutoplayReport.Draw(c, summary, title), path))
            {
                error = "The report could not be written to " + path + ".";
                return false;
            }
        }

        error = string.Empty;
        return true;
    }
}
