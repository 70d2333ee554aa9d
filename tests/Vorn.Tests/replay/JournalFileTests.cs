using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vorn.Tests;

/// <summary>The journals in the data folder: the running game's beside its save, the last and the best game's, and the buttons that watch them.</summary>
public sealed class JournalFileTests
{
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
        PlayerCard.value = 30;
        ScoreManager.Current!.AddScore(30);
        PlayerCard.value = -1;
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

    private static string? WatchedOf(GameHarness h, string file)
    {
        foreach (var o in h.Scene.Objects)
        {
            if (o.GetComponent<WatchReplayButton>() is { } w && w.file == file)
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

    [Fact]
    public void After_a_kill_and_a_relaunch_the_journal_replays_the_whole_game()
    {
        // Killed right after some moves (the writer may be mid-write), at three points of the game.
        var moves = new[] { 3, 7, 12 };
        var checkedGames = 0;
        Parallel.ForEach(moves, new ParallelOptions { MaxDegreeOfParallelism = 3 }, n =>
        {
            var folder = Path.Combine(Path.GetTempPath(), "vorn-journal-kill-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
            try
            {
                string[] args = ["--headless", "--data-dir", folder, "--seed", "1", "--script", "-"];
                using (var first = GameProcess.Start(null, args, null))
                {
                    first.StandardInput.Write(FirstRun + Swipes(n, 0) + "dump\n");
                    first.StandardInput.Flush();
                    Assert.NotNull(first.StandardOutput.ReadLine());
                    first.Kill();
                    first.WaitForExit();
                }

                var (exit, stdout, stderr) = GameProcess.Run(null, args, "frames 3\nclick playBtn\nwait 1\n" + Swipes(4, 1) + "wait 2\ndump\n");
                Assert.True(exit == 0, stderr);
                using var dump = JsonDocument.Parse(stdout.Split('\n')[0]);
                var live = dump.RootElement;
                if (!live.GetProperty("GAMESTART").GetBoolean() || live.GetProperty("player").ValueKind != JsonValueKind.Object)
                {
                    return; // killed before the first save reached the disk, or lost since: no game goes on
                }

                var journal = Path.Combine(folder, JournalFiles.Current);
                (exit, stdout, stderr) = GameProcess.Run(null, ["--headless", "--replay", journal], null);
                Assert.True(exit == 0, $"killed after {n} moves: {stderr}");
                using var replayed = JsonDocument.Parse(stdout);
                var r = replayed.RootElement;
                Assert.True(JournalFormat.TryDecode(File.ReadAllBytes(journal), out var j, out _));
                Assert.Contains(j!.Entries, e => e.Kind == JournalEntryKind.Relaunched);
                Assert.Equal(JsonSerializer.Serialize(live.GetProperty("cells")), JsonSerializer.Serialize(r.GetProperty("cells")));
                Assert.Equal(live.GetProperty("score").GetInt32(), r.GetProperty("score").GetInt32());
                Assert.Equal(live.GetProperty("player").GetProperty("value").GetInt32(), r.GetProperty("value").GetInt32());
                Interlocked.Increment(ref checkedGames);
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        });
        Assert.True(checkedGames > 0, string.Create(CultureInfo.InvariantCulture, $"no kill left a game to go on with ({moves.Length} tried)"));
    }
}
