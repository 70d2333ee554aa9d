using Vorn.Board;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Score;
using static Vorn.Rules.CardColour;
using static Vorn.Rules.CardKind;

namespace Vorn.Tests;

public class BombEffectTests
{
    // Runs the effect frame by frame and returns the player's value after each frame in which it changed.
    private static List<(int Value, int Score, long Frame)> Steps(PlayBoard b)
    {
        var steps = new List<(int, int, long)>();
        var last = b.Model.Value;
        for (var i = 0; i < 600 && b.Piece.BombEffectOn; i++)
        {
            Assert.True(b.Model.Locked);
            b.H.Frames(1);
            if (b.Model.Value != last)
            {
                steps.Add((b.Model.Value, b.Model.Score, b.H.Engine.Time.StepCount));
                last = b.Model.Value;
            }
        }

        Assert.False(b.Piece.BombEffectOn);
        return steps;
    }

    [Fact]
    public void A_bomb_alone_in_its_colour_gives_forty()
    {
        using var b = new PlayBoard();
        b.Player(10, Yellow);
        b.Model.Score = 10;
        b.Fill(Red, 1);
        var bombCard = b.Set(0, 1, Bomb, Yellow);
        b.Swipe("left");
        Assert.True(b.Piece.BombEffectOn);
        Assert.False(bombCard.GameObject.IsDestroyed);

        var steps = Steps(b);
        Assert.Equal(new[] { 30, 50 }, steps.Select(s => s.Value));
        Assert.Equal(new[] { 10, 50 }, steps.Select(s => s.Score));
        Assert.Equal(1, steps[1].Frame - steps[0].Frame);
        Assert.True(bombCard.GameObject.IsDestroyed);
        Assert.False(b.Model.Locked);
        b.AssertFull();
    }

    [Fact]
    public void A_bomb_from_ten_over_a_three_a_seven_a_skull_and_an_arrow_ends_at_seventy_five_one_card_per_pause()
    {
        using var b = new PlayBoard();
        b.Player(10, Yellow);
        b.Model.Score = 10;
        b.Fill(Red, 1);
        b.Set(0, 1, Bomb, Yellow);
        b.Set(3, 3, Number, Yellow, 3);
        b.Set(2, 0, Number, Yellow, 7);
        b.Set(3, 0, Skull, Yellow);
        var yellowArrow = b.Set(0, 3, Arrow, Yellow, arrow: Card.ArrowDirection.down);
        var ghosts = b.H.Component<CardGhosts>();
        b.Swipe("left");

        var steps = Steps(b);
        var gains = new List<int>();
        var previous = 10;
        foreach (var s in steps)
        {
            gains.Add(s.Value - previous);
            previous = s.Value;
        }

        // +20 (bomb) + 3 + 7 + 15 (skull), in the platform's order, then the bonus of 20. The yellow arrow goes
        // too and adds nothing, so it shows as no step of its own.
        Assert.Equal(75, b.Model.Value);
        Assert.Equal(5, gains.Count);
        Assert.Equal(new[] { 3, 7, 15, 20 }, gains.Take(4).Order());
        Assert.Equal(20, gains[^1]);
        Assert.True(yellowArrow.GameObject.IsDestroyed);
        Assert.All(steps.Take(steps.Count - 1), s => Assert.Equal(10, s.Score));
        Assert.Equal(75, steps[^1].Score);
        for (var i = 1; i < steps.Count - 1; i++)
        {
            // timeToExplode of 0.15 s at 60 frames a second: at least nine frames between cards.
            Assert.True(steps[i].Frame - steps[i - 1].Frame >= 9);
        }

        Assert.Equal(1, steps[^1].Frame - steps[^2].Frame);
        b.AssertFull();
        // Each card was seen going; the copies fade within a pause, so the pool stays small.
        Assert.InRange(ghosts.ActiveCount, 1, 2);
    }

    [Fact]
    public void A_listed_card_taken_before_its_turn_is_skipped_and_the_effect_still_ends()
    {
        using var b = new PlayBoard();
        b.Player(10, Yellow);
        b.Model.Score = 10;
        b.Fill(Red, 1);
        b.Set(0, 1, Bomb, Yellow);
        var listed = b.Set(2, 2, Number, Yellow, 5);
        b.Set(2, 3, Teleport, White);
        b.Piece.TimeToExplode = 2f;
        b.Swipe("left");
        Assert.True(b.Piece.BombEffectOn);

        // The teleport tap does not consult the lock, and its refill lifts it: a swipe can take a listed card.
        b.H.Tap(2, 3);
        b.H.Frames(2);
        Assert.Equal((2, 3), b.PlayerCell);
        Assert.False(b.Model.Locked);
        b.Swipe("down");
        Assert.True(listed.GameObject.IsDestroyed);
        Assert.Equal(15, b.Model.Value);

        b.Settle();
        Assert.False(b.Piece.BombEffectOn);
        Assert.Equal(55, b.Model.Value);
        Assert.Equal(55, b.Model.Score);
        Assert.False(b.Model.Locked);
        b.AssertFull();
    }
}
