/*
 * Drives a whole game through the harness and checks how the board is dealt, how the player is
 * picked and how emptied cells are refilled. Tests act by touches, by removing cards from the
 * scene or by setting the model, then read the result from the scene or from the dumped state.
 * Refill tests swap in a scripted random source just before calling CheckBoardCards, so that the
 * earlier deal does not use up the script. Cells are addressed as x and y from 0 to 3.
 */
using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Score;

namespace Vorn.Tests;

public sealed class BoardManagerTests
{
    [Fact]
    public void A_new_board_has_its_four_corner_changers_and_numbers_elsewhere()
    {
        // Several seeds are tried because the corners must come out the same whatever is drawn,
        // while the other cells vary.
        for (var seed = 1; seed <= 5; seed++)
        {
            using var game = new GameHarness(seed);
            game.Play();
            var d = game.Dump();
            Assert.True(d.GetProperty("GAMESTART").GetBoolean());
            var cells = d.GetProperty("cells").EnumerateArray().ToList();
            Assert.Equal(16, cells.Count);
            foreach (var c in cells)
            {
                var (x, y) = (c.GetProperty("x").GetInt32(), c.GetProperty("y").GetInt32());
                // The pattern gives null for a cell that is not a corner, which sends it to the
                // number check below.
                var corner = (x, y) switch
                {
                    (0, 0) => "red",
                    (0, 3) => "yellow",
                    (3, 0) => "sand",
                    (3, 3) => "green",
                    _ => null,
                };
                if (corner is not null)
                {
                    Assert.Equal(("changer", corner), (c.GetProperty("type").GetString(), c.GetProperty("color").GetString()));
                }
                else
                {
                    Assert.Equal("number", c.GetProperty("type").GetString());
                    Assert.InRange(c.GetProperty("value").GetInt32(), 1, 9);
                }
            }

            // Dealing a new board must not by itself write a saved game.
            Assert.False(File.Exists(game.PathOf("SavedGameboard.vorn")));
        }
    }

    [Fact]
    public void The_start_pick_takes_the_first_touch_once_per_game()
    {
        using var game = new GameHarness(7);
        game.Play();
        var corner = game.CardAt(3, 3)!;
        // The value is read before the tap, because picking takes this card off the board and its
        // value goes to the player.
        var templateValue = corner.Value;
        game.Tap(3, 3);
        var p = game.Dump().GetProperty("player");
        Assert.Equal((3, 3, "green", templateValue), (p.GetProperty("x").GetInt32(), p.GetProperty("y").GetInt32(), p.GetProperty("color").GetString(), p.GetProperty("value").GetInt32()));
        // The picked cell is now the player's and is not refilled at once: 16 cards less one
        // leaves 15.
        Assert.Equal(15, game.Dump().GetProperty("cells").GetArrayLength());

        // Later taps pick nothing.
        game.Tap(1, 1);
        // Counting the tagged objects would reveal a second player that a single reference to the
        // player could hide.
        Assert.Equal(1, CountPlayers(game));
        Assert.NotNull(game.CardAt(1, 1));
    }

    [Fact]
    public void A_held_touch_or_a_tap_outside_the_cards_picks_nothing()
    {
        using var game = new GameHarness(7);
        game.Play();
        game.Tap(5, 5);
        // This touch begins off the cards and slides onto one. It must not pick, as a pick needs a
        // touch that begins on a card.
        game.TouchBegin(-2, 1);
        game.TouchMove(1, 1);
        game.Frames(2);
        Assert.Null(game.Player);
        game.TouchEnd();
        // A proper tap still picks, so the failed attempts did not use up the one start pick.
        game.Tap(2, 1);
        Assert.NotNull(game.Player);
    }

    [Fact]
    public void The_refill_skips_the_players_cell_and_places_one_guaranteed_changer()
    {
        using var game = new GameHarness(3);
        game.Play();
        game.Tap(1, 1);
        game.Model.Colour = CardColour.Red;
        game.Frames(1);
        // The four corners hold the changers of a new board, so removing them with two number
        // cards leaves no changer and forces the refill to guarantee one.
        foreach (var (x, y) in new[] { (0, 0), (0, 3), (3, 0), (3, 3), (2, 0), (0, 1) })
        {
            game.Scene.DestroyImmediate(game.CardAt(x, y)!.GameObject);
        }

        // r = 0 would give red, which the player has: yellow instead.
        game.Engine.Random = new ScriptedRandom(0);
        game.Board.CheckBoardCards();
        var first = game.CardAt(0, 0)!;
        Assert.Equal((CardKind.Changer, CardColour.Yellow), (first.Type, first.Color));
        Assert.Null(game.CardAt(1, 1));
        var changers = 0;
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if ((x, y) != (1, 1))
                {
                    Assert.NotNull(game.CardAt(x, y));
                }

                // The player's cell has no card, and a null type compares unequal to Changer, so
                // it adds 0.
                changers += game.CardAt(x, y)?.Type == CardKind.Changer ? 1 : 0;
            }
        }

        Assert.True(changers >= 1);
        Assert.False(game.Model.Locked);
    }

    [Fact]
    public void A_changer_removed_earlier_in_the_frame_still_counts()
    {
        using var game = new GameHarness(3);
        game.Play();
        game.Tap(1, 1);
        game.Frames(1);
        // Only one changer left, removed at the end of this frame, and its cell emptied by another card's removal.
        foreach (var (x, y) in new[] { (0, 3), (3, 0), (3, 3) })
        {
            game.Scene.DestroyImmediate(game.CardAt(x, y)!.GameObject);
        }

        game.Board.CheckBoardCards();
        // The first refill may have put a changer in any of these cells. Emptying them again
        // leaves the one at (0, 0) as the last.
        foreach (var (x, y) in new[] { (0, 3), (3, 0), (3, 3) })
        {
            game.Scene.DestroyImmediate(game.CardAt(x, y)!.GameObject);
        }

        var last = game.CardAt(0, 0)!;
        Assert.Equal(CardKind.Changer, last.Type);
        // Destroy, unlike DestroyImmediate above, leaves the card in place until the frame ends,
        // so the refill below runs while it is departing.
        game.Scene.Destroy(last.GameObject);
        // The draws are colour 1, kind 0 (a number) and value 3, so a changer could come only from
        // the guarantee.
        game.Engine.Random = new ScriptedRandom(1, 0, 3);
        game.Board.CheckBoardCards();
        // The refill saw the departing changer: the emptied corner got a normally generated card.
        Assert.NotEqual(CardKind.Changer, game.CardAt(0, 3)!.Type);
    }

    /// <summary>
    /// The draws 0 to 3 stand for red, yellow, green and sand. A draw that hits the player's colour
    /// moves on to the next one, and sand wraps round to red. Violet is none of the four, so it
    /// leaves the draw as it is.
    /// </summary>
    [Theory]
    [InlineData(0, CardColour.Violet, CardColour.Red)]
    [InlineData(0, CardColour.Red, CardColour.Yellow)]
    [InlineData(1, CardColour.Yellow, CardColour.Green)]
    [InlineData(2, CardColour.Green, CardColour.Sand)]
    [InlineData(3, CardColour.Sand, CardColour.Red)]
    [InlineData(3, CardColour.Yellow, CardColour.Sand)]
    public void The_guaranteed_changer_never_has_the_players_colour(int r, CardColour player, CardColour given) =>
        Assert.Equal(given, CardGeneration.GuaranteedChangerColour(r, player));

    [Fact]
    public void The_score_text_follows_the_score()
    {
        using var game = new GameHarness();
        game.Model.Score = 37;
        // The label takes over the score during a frame, not at the moment the model is set.
        game.Frames(1);
        Assert.Equal("37", game.Scene.FindByName("scoreText")!.GetComponent<TextLabel>()!.Text);
    }

    private static int CountPlayers(GameHarness game)
    {
        var list = new List<GameObject>();
        game.Scene.FindAllWithTag(Tags.Player, list);
        return list.Count;
    }
}
