/*
 * Checks the teleport card on a prepared board: the jump it gives the player, the rule that new
 * cards bring no second one, and the hint text that explains it. PlayBoard starts with the player
 * at (1, 1), and Set places a card of a chosen kind. Time passes by counted frames, so the hint's
 * showing, fading and removal are tested at fixed points. How often the hint has been shown is
 * kept in the preferences and outlives a restart.
 */
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Score;
using static Vorn.Rules.CardColour;
using static Vorn.Rules.CardKind;

namespace Vorn.Tests;

public class TeleportTests
{
    [Fact]
    public void A_tap_on_the_teleport_card_moves_the_player_there_and_refills_in_the_same_frame()
    {
        using var b = new PlayBoard();
        b.Player(12, Red);
        b.Model.Score = 12;
        var card = b.Set(3, 3, Teleport, White);
        // Let the fold sound of the new teleport card finish, so that the tap's fold sound is heard.
        b.H.Frames(90);
        // Counts are taken before the tap, since placing the card has already played a sound; the
        // checks below look at the increase.
        var (folds, tilts, interactions) = (b.Sound.FoldSource!.PlayCount, b.Tilts, b.Interactions);

        // The touch is not lifted yet, so everything asserted next must already be done when it
        // begins.
        b.H.TouchBegin(3, 3);
        Assert.Equal((3, 3), b.PlayerCell);
        Assert.NotNull(b.H.CardAt(1, 1));
        Assert.True(card.GameObject.IsDestroyed);
        Assert.Null(b.H.CardAt(3, 3));
        // Teleporting costs nothing and gives nothing: value, colour and score stay as they were.
        Assert.Equal((12, Red, 12), (b.Model.Value, b.Model.Colour, b.Model.Score));
        Assert.Equal(folds + 1, b.Sound.FoldSource.PlayCount);
        Assert.Equal(tilts + 1, b.Tilts);

        // The same touch was read from its beginning at the new cell: its lift lands there on no card.
        b.H.TouchEnd();
        b.H.Frames(1);
        Assert.Equal((3, 3), b.PlayerCell);
        // One more in all for begin and lift together, so the lift did not count as a second move.
        Assert.Equal(interactions + 1, b.Interactions);
        Assert.False(b.Model.Locked);
        b.AssertFull();
    }

    [Fact]
    public void A_tap_elsewhere_or_on_another_card_does_not_teleport()
    {
        using var b = new PlayBoard();
        b.Set(3, 3, Teleport, White);
        // First a card beside the teleport, then a point off the board.
        b.H.Tap(2, 3);
        b.H.Tap(5, 5);
        b.H.Frames(1);
        Assert.Equal((1, 1), b.PlayerCell);
        Assert.Equal(Teleport, b.H.CardAt(3, 3)!.Type);
    }

    [Fact]
    public void A_second_teleport_is_never_made_while_one_is_on_the_board()
    {
        using var b = new PlayBoard();
        b.Set(3, 3, Teleport, White);
        Assert.True(b.H.Board.CheckTeleportCard());
        // The cards are drawn at random here, so the draw is repeated to give a second teleport a
        // fair chance to appear.
        for (var i = 0; i < 20; i++)
        {
            var other = b.H.CardAt(0, 0)!;
            other.Show(b.Model.NewCard(0, started: true, teleportOnBoard: b.H.Board.CheckTeleportCard()));
            Assert.NotEqual(Teleport, other.Type);
            Assert.NotEqual(White, other.Color);
        }

        // The loader's form does not check.
        b.H.CardAt(0, 0)!.InstantiateTeleportWithoutCheck();
        Assert.Equal(Teleport, b.H.CardAt(0, 0)!.Type);
    }

    [Fact]
    public void The_hint_shows_for_ten_seconds_counts_when_its_card_leaves_and_then_goes_away()
    {
        using var b = new PlayBoard();
        var hint = b.H.Scene.FindByName("teleportMessage")!;
        var animator = hint.GetComponent<Animator>()!;
        var label = hint.GetComponent<TextLabel>()!;
        Assert.False(animator.GetBool(TeleportMessage.ShowParameter));
        // The hint exists from the start but is fully transparent until a teleport card arrives.
        Assert.Equal(0f, label.Alpha);

        b.Set(3, 3, Teleport, White);
        b.H.Frames(30);
        Assert.True(animator.GetBool(TeleportMessage.ShowParameter));
        Assert.Equal(1f, label.Alpha, 3);

        // At sixty frames a second this is the ten seconds. The hint is hidden now, but the
        // missing key shows that it counts when the card leaves, not when the time runs out.
        b.H.Frames(600);
        Assert.False(animator.GetBool(TeleportMessage.ShowParameter));
        Assert.False(b.H.Engine.Prefs.HasKey(PrefKeys.TeleportIndex));

        b.H.Tap(3, 3);
        b.H.Frames(1);
        Assert.Equal(1, b.H.Engine.Prefs.GetInt(PrefKeys.TeleportIndex));
        // The object outlives the count for a while: it is still there after 100 frames and gone
        // 30 later.
        b.H.Frames(100);
        Assert.NotNull(b.H.Scene.FindByName("teleportMessage"));
        b.H.Frames(30);
        Assert.Null(b.H.Scene.FindByName("teleportMessage"));
    }

    [Fact]
    public void The_hint_is_not_counted_when_the_game_closes_while_it_shows_and_is_gone_after_two_showings()
    {
        using var b = new PlayBoard();
        b.Set(3, 3, Teleport, White);
        b.H.Frames(10);
        b.H.Restart();
        b.H.Frames(1);
        Assert.False(b.H.Engine.Prefs.HasKey(PrefKeys.TeleportIndex));
        Assert.NotNull(b.H.Scene.FindByName("teleportMessage"));

        // Two counted showings are the limit, so the hint is removed in the first frame after the
        // restart.
        b.H.Engine.Prefs.SetInt(PrefKeys.TeleportIndex, 2);
        b.H.Restart();
        b.H.Frames(1);
        Assert.Null(b.H.Scene.FindByName("teleportMessage"));
    }
}
