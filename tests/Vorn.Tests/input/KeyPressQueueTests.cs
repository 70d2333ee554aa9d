using Vorn.Board;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>
/// Quick taps through the headless backend's queue of presses, as the desktop reports them: a key pressed and
/// released between two frames is never seen held, yet every press counts, in order.
/// </summary>
public sealed class KeyPressQueueTests
{
    private static void Tap(GameHarness game, Key key, int times)
    {
        for (var i = 0; i < times; i++)
        {
            ((HeadlessBackend)game.Engine.Backend).TapKey(key);
        }
    }

    /// <summary>A game at (0, 1) on a board of yellow ones, where every move to the right is allowed.</summary>
    private static PlayBoard OpenRow()
    {
        var b = new PlayBoard(seed: 9, startX: 0, startY: 1);
        b.Player(10, CardColour.Yellow);
        b.Fill(CardColour.Yellow, 1);
        return b;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void Three_quick_taps_make_three_moves_like_three_swipes(int framesBetween)
    {
        using var byFinger = OpenRow();
        for (var i = 0; i < 3; i++)
        {
            byFinger.Swipe("right");
            byFinger.Settle();
        }

        Assert.Equal((3, 1), byFinger.PlayerCell);
        var expected = byFinger.H.Session.Dump();

        // The taps come between frames, or while the first drag is under way: none is seen held.
        using var byKey = OpenRow();
        for (var i = 0; i < 3; i++)
        {
            Tap(byKey.H, Key.Right, 1);
            byKey.H.Frames(framesBetween);
        }

        byKey.H.Frames(120);
        byKey.Settle();
        Assert.Equal((3, 1), byKey.PlayerCell);
        Assert.Equal(expected, byKey.H.Session.Dump());
    }

    [Fact]
    public void Six_quick_taps_of_M_switch_the_sound_six_times()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var seen = new List<int> { game.Engine.Prefs.GetInt("AudioOn") };
        Tap(game, Key.M, 6);
        for (var i = 0; i < 20; i++)
        {
            game.Frames(1);
            var now = game.Engine.Prefs.GetInt("AudioOn");
            if (now != seen[^1])
            {
                seen.Add(now);
            }
        }

        Assert.Equal([1, 0, 1, 0, 1, 0, 1], seen);
    }
}
