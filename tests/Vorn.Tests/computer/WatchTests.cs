using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Score;
using Vorn.Ui.Menu;

namespace Vorn.Tests;

public sealed class WatchTests
{
    [Fact]
    public void The_computer_plays_its_game_at_a_readable_pace_and_Space_holds_it()
    {
        // Forty seconds of the window; Space pauses it from the fifth second to the fifteenth. The frames come as fast as
        // the test runs them while the search thinks on the thread pool in real time: each frame lets a millisecond pass.
        var window = new WatchingBackend(closeAfter: 2400, pauseAt: 300, resumeAt: 900);
        var moves = new List<(int Frame, int Moves)>();
        Assert.Equal(0, ComputerViewer.Play(window, window, seed: 3, thinkMs: 1, frame: (f, m) => moves.Add((f, m))));

        int At(int frame) => moves.Last(m => m.Frame <= frame).Moves;
        Assert.InRange(At(299), 0, (int)(300 * GameTime.StepSeconds / ComputerViewer.Pause) + 1);
        Assert.Equal(At(310), At(890));
        Assert.True(At(2399) > At(900), "the game went on after Space");
        Assert.True(At(2399) >= 3, "the computer made moves");
    }

    [Fact]
    public void The_menus_watch_button_leaves_the_players_game_alone()
    {
        using var h = new GameHarness(seed: 2);
        var best = ScoreManager.bestScore;
        Assert.True(h.Click("watchComputerBtn"));
        h.Frames(5);
        Assert.Equal(1, h.Component<WatchComputerButton>().Asked);
        Assert.False(GameManager.Current?.Flow.Dealt ?? false);
        Assert.Equal(best, ScoreManager.bestScore);
        Assert.False(File.Exists(h.PathOf("SavedGameboard.vorn")));
    }
}
