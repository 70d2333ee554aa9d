using System.Globalization;
using System.Text;
using System.Text.Json;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Ui.GameOver;

namespace Vorn.Tests;

/// <summary>The journals in the data folder: the running game's beside its save, the last and the best game's, and the buttons that watch them.</summary>
public sealed class JournalFileTests(ITestOutputHelper output)
{
    private const int KillsPerCall = 5;

    private static string Current(GameHarness h) => Path.Combine(h.DataFolder, JournalFiles.Current);

    [Fact]
    public void The_running_game_is_journaled_with_its_save_and_a_lost_one_becomes_the_last_and_the_best_to_watch()
    {
        using var h = new GameHarness(seed: 2);
        h.Play();
        h.Tap(1f, 1f);
        h.Seconds(0.5f);
        Assert.False(File.Exists(Current(h)), "nothing is written before the first move's save");
        h.Swipe("left");
        h.Seconds(1f);
        h.Engine.Writer!.Drain();
        Assert.True(JournalFormat.TryDecode(File.ReadAllBytes(Current(h)), out var running, out var error), error);
        Assert.Contains(running!.Entries, e => e.Kind == JournalEntryKind.Saved);

        // A new record, then the loss.
        h.Model.Value = 30;
        h.Component<ScoreManager>().AddScore(30);
        h.Model.Value = -1;
        h.Seconds(1.5f);
        h.Engine.Writer.Drain();
        Assert.False(File.Exists(Current(h)));
        var last = File.ReadAllBytes(Path.Combine(h.DataFolder, JournalFiles.Last));
        Assert.Equal(last, File.ReadAllBytes(Path.Combine(h.DataFolder, JournalFiles.Best)));
        Assert.True(JournalFormat.TryDecode(last, out _, out error), error);

        var watch = h.Scene.FindByName("watchButton")!.GetComponent<WatchReplayButton>() ?? h.Component<WatchReplayButton>();
        Assert.True(h.Click("watchButton"));
        for (var i = 0; i < 200 && h.Scene.FindComponent<GameOverPanelManager>() is { } && WatchedOf(h, JournalFiles.Last) is null; i++)
        {
            Thread.Sleep(5);
            h.Frames(1);
        }

        Assert.Equal(Path.Combine(h.DataFolder, JournalFiles.Last), WatchedOf(h, JournalFiles.Last));
        _ = watch;

        // The best game is watched from the leaderboard.
        h.Seconds(1f);
        Assert.True(h.Click("showLeaderBoardBtnOne") || h.Click("showLeaderBoardBtnTwo"));
        h.Seconds(0.5f);
        Assert.True(h.Click("watchBestButton"));
        for (var i = 0; i < 200 && WatchedOf(h, JournalFiles.Best) is null; i++)
        {
            Thread.Sleep(5);
            h.Frames(1);
        }

        Assert.Equal(Path.Combine(h.DataFolder, JournalFiles.Best), WatchedOf(h, JournalFiles.Best));
    }

    [Fact]
    public void With_no_game_to_watch_yet_the_watch_button_is_disabled_and_says_why_under_the_pointer_and_the_finger()
    {
        using var h = new GameHarness(seed: 2);
        h.Seconds(0.3f);
        Assert.True(h.Click("showLeaderBoardBtnOne"));
        h.Seconds(0.5f);
        var button = h.Scene.FindByName("watchBestButton")!.GetComponent<Button>()!;
        var reason = h.Scene.FindByName("watchBestReason")!.GetComponent<UiElement>()!;
        Assert.False(button.Interactable);
        Assert.False(h.Click("watchBestButton"));
        Assert.Equal(WatchReplayButton.NothingYet, h.Scene.FindByName("watchBestReasonText")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal(0f, reason.Alpha);

        // Under the pointer, and under a finger held on it, it says why; away from it the line goes.
        var at = h.Engine.Layout.LogicalToScreen(System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, button.LogicalTransform(out _)));
        h.Engine.Input.ScriptPointer(0, false, at);
        h.Frames(2);
        Assert.Equal(1f, reason.Alpha);
        h.Engine.Input.ScriptPointer(0, false, System.Numerics.Vector2.Zero);
        h.Frames(2);
        Assert.Equal(0f, reason.Alpha);
        h.Engine.Input.ScriptPointer(0, true, at);
        h.Frames(2);
        Assert.True(button.IsPressed);
        Assert.Equal(1f, reason.Alpha);
        h.Engine.Input.ScriptPointer(0, false, System.Numerics.Vector2.Zero);
        h.Frames(2);
        Assert.Equal(0f, reason.Alpha);
        Thread.Sleep(50);
        h.Frames(2);
        Assert.Null(WatchedOf(h, JournalFiles.Best));

        // A game lost with a record makes it one to watch, in this run and in the next.
        Assert.True(h.Click("leaderboardCloseBtn"));
        h.Seconds(0.5f);
        h.Play();
        h.Tap(1f, 1f);
        h.Seconds(0.5f);
        h.Model.Value = 30;
        h.Component<ScoreManager>().AddScore(30);
        h.Model.Value = -1;
        h.Seconds(1.5f);
        Assert.True(button.Interactable);
        Assert.Equal(0f, reason.Alpha);
        h.Drain();
        h.Restart();
        h.Seconds(0.3f);
        for (var i = 0; i < 200 && h.Scene.FindByName("watchBestButton")!.GetComponent<Button>()!.Interactable == false; i++)
        {
            Thread.Sleep(5);
            h.Frames(1);
        }

        Assert.True(h.Scene.FindByName("watchBestButton")!.GetComponent<Button>()!.Interactable);
    }

    private static string? WatchedOf(GameHarness h, string file)
    {
        foreach (var o in h.Scene.Objects)
        {
            if (o.GetComponent<WatchReplayButton>() is { } w && w.File == file)
            {
                return w.Watched;
            }
        }

        return null;
    }

    private const string FirstRun = "click playBtn\nwait 1\ntap 1 1\nwait 1\n";

    private static string Swipes(int n, int offset)
    {
        var dirs = new[] { "left", "up", "right", "down" };
        var sb = new StringBuilder();
        for (var i = 0; i < n; i++)
        {
            sb.Append("swipe ").Append(dirs[(i + offset) % 4]).Append('\n');
        }

        return sb.ToString();
    }

    // After a kill: launched again, the game resumes (or starts fresh), makes four more moves and quits.
    private const string GoOn = "frames 3\nclick playBtn\nwait 1\n";

    private static string[] Args(string folder) => ["--headless", "--data-dir", folder, "--seed", "1", "--script", "-"];

    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-journal-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
        return folder;
    }

    // A folder with a game of four moves in it, closed.
    private static string Begun()
    {
        var folder = NewFolder();
        var (exit, _, stderr) = GameProcess.Run(null, Args(folder), FirstRun + Swipes(4, 0) + "dump\n");
        Assert.True(exit == 0, stderr);
        return folder;
    }

    private enum Relaunch
    {
        Fresh,
        Continued,
        Unrecorded,
        Mismatched,
    }

    /// <summary>
    /// Launches the game again on the folder of a killed game, plays four more moves and quits; when the saved game went
    /// on, the journal it leaves (the running or the last game's) must replay headless to its last state cell by cell.
    /// </summary>
    private static (Relaunch result, string detail) GoOnAndReplay(string folder)
    {
        if (!GameProcess.HasWholeBoard(folder))
        {
            return (Relaunch.Fresh, string.Empty); // killed before the first save reached the disk: no game goes on
        }

        var (exit, stdout, stderr) = GameProcess.Run(null, Args(folder), GoOn + Swipes(4, 1) + "wait 2\ndump\n");
        if (exit != 0)
        {
            return (Relaunch.Mismatched, $"the relaunch exited {exit}: {stderr.Trim()}");
        }

        var journal = Path.Combine(folder, JournalFiles.Current);
        if (!File.Exists(journal))
        {
            journal = Path.Combine(folder, JournalFiles.Last);
        }

        if (!File.Exists(journal) || !JournalFormat.TryDecode(File.ReadAllBytes(journal), out var j, out _)
            || !j!.Entries.Exists(e => e.Kind == JournalEntryKind.Relaunched))
        {
            return (Relaunch.Unrecorded, stderr.Trim());
        }

        using var dump = JsonDocument.Parse(stdout.Split('\n')[0]);
        var live = dump.RootElement;
        (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--replay", journal], null);
        if (exit != 0)
        {
            return (Relaunch.Mismatched, $"the replay exited {exit}: {stderr.Trim()}");
        }

        using var replayed = JsonDocument.Parse(stdout);
        var r = replayed.RootElement;
        var (liveScore, score) = (live.GetProperty("score").GetInt32(), r.GetProperty("score").GetInt32());
        if (live.GetProperty("player").ValueKind != JsonValueKind.Object)
        {
            // Lost on the way: the board is gone from the live game, and the replay must end lost too.
            var ended = r.GetProperty("result").GetString();
            return ended == "over" && liveScore == score
                ? (Relaunch.Continued, string.Empty)
                : (Relaunch.Mismatched, $"lost with score {liveScore}, replayed to \"{ended}\" with score {score}");
        }

        var (liveCells, cells) = (JsonSerializer.Serialize(live.GetProperty("cells")), JsonSerializer.Serialize(r.GetProperty("cells")));
        if (liveCells != cells || liveScore != score
            || live.GetProperty("player").GetProperty("value").GetInt32() != r.GetProperty("value").GetInt32())
        {
            return (Relaunch.Mismatched, $"played {liveCells} with score {liveScore}, replayed {cells} with score {score}");
        }

        return (Relaunch.Continued, string.Empty);
    }

    [Fact]
    public void After_a_kill_and_a_relaunch_the_journal_replays_the_whole_game()
    {
        // Killed right after some moves (the writer may be mid-write), at three points of the game.
        var moves = new[] { 3, 7, 12 };
        var checkedGames = 0;
        Parallel.ForEach(moves, new ParallelOptions { MaxDegreeOfParallelism = 3 }, n =>
        {
            var folder = NewFolder();
            try
            {
                using (var first = GameProcess.Start(null, Args(folder), null))
                {
                    first.StandardInput.Write(FirstRun + Swipes(n, 0) + "dump\n");
                    first.StandardInput.Flush();
                    Assert.NotNull(first.StandardOutput.ReadLine());
                    first.Kill();
                    first.WaitForExit();
                }

                var (result, detail) = GoOnAndReplay(folder);
                Assert.True(result is Relaunch.Fresh or Relaunch.Continued, $"killed after {n} moves: {result} {detail}");
                if (result == Relaunch.Continued)
                {
                    Interlocked.Increment(ref checkedGames);
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        });
        Assert.True(checkedGames > 0, string.Create(CultureInfo.InvariantCulture, $"no kill left a game to go on with ({moves.Length} tried)"));
    }

    [Fact]
    public void After_a_kill_inside_the_writes_of_board_and_journal_the_journal_replays_the_whole_game()
    {
        Needs.Strace();

        // A game of four moves, closed; launched again, it goes on for eight more moves, each saving the board behind
        // its journal, and is killed on entry to a chosen open, write, sync, rename or removal of the save, the
        // journals or their folders. (The writer keeps only the latest of contents waiting, so not every move is saved.)
        var script = GoOn + Swipes(8, 0) + "dump\n";
        var clean = Begun();
        Dictionary<string, int> counts;
        try
        {
            counts = GameProcess.CountWriteCalls(clean, Args(clean), script, GameProcess.GameFiles);
        }
        finally
        {
            Directory.Delete(clean, recursive: true);
        }

        var points = GameProcess.KillPoints(counts, KillsPerCall, new Random(1));
        var results = new Dictionary<Relaunch, int>();
        var killed = 0;
        var problems = new StringBuilder();
        Parallel.ForEach(points, new ParallelOptions { MaxDegreeOfParallelism = 4 }, point =>
        {
            var folder = Begun();
            try
            {
                // A run may write fewer times than the counted one (the writer keeps only the latest of contents waiting).
                var exit = GameProcess.Run(GameProcess.Traced(folder, null, point.inject, GameProcess.GameFiles), Args(folder), script).exit;
                var (result, detail) = GoOnAndReplay(folder);
                lock (results)
                {
                    killed += exit == 0 ? 0 : 1;
                    results[result] = results.GetValueOrDefault(result) + 1;
                    // The board of the four moves, or a later one, was on disk all along: a fresh start lost it.
                    if (result != Relaunch.Continued)
                    {
                        problems.Append(CultureInfo.InvariantCulture, $"\n  {point.label}: {result} {detail}");
                    }
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        });

        var figures = string.Create(CultureInfo.InvariantCulture,
            $"{points.Count} kill points ({killed} reached): {results.GetValueOrDefault(Relaunch.Continued)} went on recorded, {results.GetValueOrDefault(Relaunch.Fresh)} started fresh, {results.GetValueOrDefault(Relaunch.Unrecorded)} went on unrecorded, {results.GetValueOrDefault(Relaunch.Mismatched)} replayed to another end{problems}");
        output.WriteLine(figures);
        Assert.True(problems.Length == 0, figures);
        Assert.True(killed > 0, "no kill point was reached: " + figures);
    }
}
