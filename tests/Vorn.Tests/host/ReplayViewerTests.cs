/*
 * Checks how a journal's best score is stored, how a replay ends with or without a new record, and
 * what the replay window shows. The tests share one lost game, played by a separate game process
 * when first needed and kept as bytes. One test encodes and decodes small journals, one steps a
 * runner over a headless backend to the end panel, and one starts the game with --replay and reads
 * its screenshot.
 */
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;

namespace Vorn.Tests;

/// <summary>
/// What a replay shows: the game measured for a new record against the best score its player held when it was dealt
/// (which the journal carries), never the watcher's; and the last moment played out to rest and held.
/// </summary>
public sealed class ReplayViewerTests
{
    // A game lost after a new record (55 over a best of 0), played by the game itself from a script.
    private static readonly Lazy<byte[]> LostGame = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-lost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"TutorialShown\": \"OK\"}");
            var script = File.ReadAllText(Path.Combine(ScreenshotScriptTests.RepositoryRoot(), "docs", "screenshots", "gameover.txt"));
            // A fixed seed and a fixed script make the same game on each run; the script's text is
            // handed over for "-" to read.
            var (exit, _, stderr) = GameProcess.Run(null, ["--headless", "--script", "-", "--seed", "5", "--data-dir", folder], script);
            Assert.True(exit == 0, stderr);
            // The bytes are read here because the folder is deleted on the way out.
            return File.ReadAllBytes(Path.Combine(folder, JournalFiles.Last));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    });

    [Theory]
    [InlineData(0)]
    [InlineData(57)]
    [InlineData(int.MaxValue)]
    [InlineData(null)]
    public void A_journal_carries_the_best_score_its_game_was_dealt_against_and_one_without_it_still_reads(int? best)
    {
        var journal = new Journal("1.0.0", 7, ControllerKind.Standard, 40) { BestBefore = best };
        var bytes = JournalFormat.Encode(journal);
        Assert.True(JournalFormat.TryDecode(bytes, out var read, out var error), error);
        Assert.Equal(best, read!.BestBefore);

        // Anything after the best score is still refused.
        var longer = JournalFormat.Encode(new Journal("1.0.0", 7, ControllerKind.Standard, 40) { BestBefore = 5 });
        // The last four bytes of a journal are its hash: they are dropped, one extra byte 1 is
        // added, and four zeros make room for a new hash.
        byte[] extra = [.. longer[..^4], 1, 0, 0, 0, 0];
        // The hash is made right again over all that precedes it, so that the refusal is about the
        // extra byte, as the message below confirms, and not about a wrong hash.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(extra.AsSpan(extra.Length - 4), JournalFormat.Hash(extra.AsSpan(0, extra.Length - 4)));
        Assert.False(JournalFormat.TryDecode(extra, out _, out error));
        Assert.Equal("The replay has bytes after its last entry.", error);
    }

    [Theory]
    [InlineData("as recorded: a record over a best of 0", null, false, true)]
    [InlineData("against a higher best it held then", 1000, false, false)]
    [InlineData("an older journal, measured against its own score", null, true, false)]
    public void The_replay_shows_a_record_only_when_it_was_one_and_ends_on_the_panel_fully_in(string what, int? bestThen, bool older, bool record)
    {
        Assert.True(JournalFormat.TryDecode(LostGame.Value, out var journal, out var error), error);
        Assert.Equal(0, journal!.BestBefore);
        // An older journal gets null, a given best replaces the recorded one, and otherwise the
        // recorded 0 stays; the three cases thus run with 0, 1000 and null. The journal is decoded
        // afresh in each case, so the change does not reach the shared bytes.
        journal.BestBefore = older ? null : bestThen ?? journal.BestBefore;
        // A first full run finds the final score, which the runner below needs as the best to
        // measure against when the journal carries none.
        Assert.True(ReplayRunner.TryRun(JournalFormat.Encode(journal), long.MaxValue, out var result, out error), error);

        using var runner = ReplayRunner.Start(journal, () => new HeadlessBackend(), result!.Score, out error);
        Assert.True(runner is not null, error);
        // The journal has to be played to its last entry before the ending can be played out.
        while (runner.Advance(skipIdle: false))
        {
        }

        Assert.True(runner.GameOver, what);
        var steps = 0;
        while (runner.PlayOutEnd())
        {
            steps++;
        }

        // The lower bound shows that the ending takes time to come in, the upper that it comes to
        // rest within its limit.
        Assert.InRange(steps, 20, ReplayRunner.EndSteps);
        var scene = runner.Session!.Engine.Scene;
        Assert.Equal(1f, scene.FindByName("gameOverVeil")!.GetComponent<UiElement>()!.Alpha);
        Assert.Equal(record, scene.FindComponent<ScoreManager>()!.NewRecordLabel!.ActiveSelf);
        Assert.Equal(record ? "New Record" : "Best Score", scene.FindByName("gameOverBestScoreLabel")!.GetComponent<TextLabel>()!.Text);
        if (!record)
        {
            // With a best of 1000 the model holds 1000; with none it holds the game's own score,
            // which the game equals but does not beat, so no record is shown.
            Assert.Equal(bestThen ?? result.Score, runner.Session!.Model.Best);
        }
    }

    [Fact]
    public void The_replay_window_opens_under_its_own_title_bar_and_a_journal_that_does_not_fit_opens_none()
    {
        Needs.Display();
        var folder = Path.Combine(Path.GetTempPath(), "vorn-viewer-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var game = Path.Combine(folder, "game.vornreplay");
            File.WriteAllBytes(game, LostGame.Value);
            var shot = Path.Combine(folder, "shot.png");
            var (exit, _, stderr) = GameProcess.Run(null, ["--replay", game, "--replay-name", "Zoë", "--frames", "30", "--screenshot", shot], null);
            Assert.True(exit == 0, stderr);

            // The title bar stands where the game's top bar and its buttons were: one opaque fill behind the title.
            var p = Platform.PngPicture.Read(shot);
            var layout = new CanvasLayout();
            layout.Resize(p.Width, p.Height);
            // The bar's height is scaled by the layout for the picture's real size, so the points
            // below lie inside the bar whatever size the window got.
            var bar = (int)(ReplayControls.TitleHeight * layout.Scale);
            var frame = Vorn.Art.Look.PanelFrame;
            // Three points near the left edge, an eighth of the way across and near the right
            // edge, all in the bar's height.
            foreach (var (x, y) in new[] { (2, 2), (p.Width / 8, bar / 2), (p.Width - 2, bar - 3) })
            {
                Assert.Equal((frame.R, frame.G, frame.B, (byte)255), p[x, y]);
            }

            var bad = Path.Combine(folder, "bad.vornreplay");
            // Nine bytes off the end take the four of the hash and five before it.
            File.WriteAllBytes(bad, LostGame.Value[..^9]);
            (exit, var stdout, stderr) = GameProcess.Run(null, ["--replay", bad, "--frames", "30", "--screenshot", shot + ".bad.png"], null);
            Assert.Equal(2, exit);
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The screenshot was asked for here too, so its absence shows that the game stopped
            // before drawing.
            Assert.False(File.Exists(shot + ".bad.png"), "no window opened");
            Assert.Empty(stdout);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
