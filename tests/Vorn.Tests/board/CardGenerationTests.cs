/*
 * Checks which card a sequence of random draws produces and how the card object then shows it.
 * Scripted random sources replace the game's own, so each expected card can be worked out from the
 * draws: colour first, then kind, then a value where the kind has one. The model's NewCard decides
 * the content, and Show on the card controller puts it on screen. Other tests call the Instantiate
 * methods directly, which turn an existing card into a given kind.
 */
using System.Numerics;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Tests;

public sealed class CardGenerationTests
{
    // The rules' own table of levels, drawn here through the game model.
    [Theory]
    [MemberData(nameof(LevelOddsTests.LevelRows), MemberType = typeof(LevelOddsTests))]
    public void Level_table_rows_give_their_ranges_and_draws(int level, int[] ranges, int[] draws)
    {
        var odds = LevelTable.At(level);
        Assert.Equal(ranges, new[] { odds.Number, odds.Hidden, odds.Changer, odds.Arrow, odds.Flash, odds.Skull, odds.Bomb, odds.Teleport });

        // The game draws a new card's colour, then its kind: each kind draw from 0 to 100 makes one kind.
        var counts = new int[8];
        // Both ends count, so there are 101 draws and a row's expected counts add up to 101.
        for (var k = 0; k <= 100; k++)
        {
            // A new model for each k starts the script afresh: 0 is the colour and k the kind. The
            // score picks the row of the level table.
            var game = new Vorn.Model.GameModel { Score = level, Stream = new ScriptedRandom(0, k) };
            // A kind missing from Order gives index -1, which throws here instead of being
            // miscounted.
            counts[Array.IndexOf(LevelOddsTests.Order, game.NewCard(Cells.At(1, 1), started: true, teleportOnBoard: false).Kind)]++;
        }

        Assert.Equal(draws, counts);
    }

    [Fact]
    public void Values_and_looks_per_kind()
    {
        using var game = new GameHarness();
        var card = game.Board.NewCard(2, 2, true)!;
        game.Tap(1, 1); // no board yet: no player, so the card is drawn as the game goes
        // Colour 0, kind 0 (a number), value 8.
        game.Engine.Random = new ScriptedRandom(0, 0, 8);
        card.Show(game.Model.NewCard(Cells.At(2, 2), started: true, teleportOnBoard: false));
        Assert.Equal(CardKind.Number, card.Type);
        Assert.Equal(8, card.Value);
        Assert.Equal("8", card.ValueText!.Text);

        // A hidden card draws up to 9 and shows "?".
        game.Engine.Random = new ScriptedRandom(0, 72, 9);
        card.Show(game.Model.NewCard(Cells.At(2, 2), started: true, teleportOnBoard: false));
        Assert.Equal((CardKind.Hidden, 9, "?"), (card.Type, card.Value, card.ValueText.Text));

        // The same card is turned into one kind after another without a reset, so each step must
        // replace the value and look of the step before.
        card.InstantiateFlash();
        card.InstantiateSkull(CardColour.Sand);
        Assert.Equal((CardKind.Skull, 15, CardColour.Sand), (card.Type, card.Value, card.Color));
        Assert.True(card.Skull!.ActiveSelf);
        card.InstantiateBomb();
        Assert.Equal(20, card.Value);

        // A number of value 0 shows no number and the changer emblem.
        card.Show(Cell.Number(card.Color, 0));
        card.RenderValueAndColor();
        Assert.Equal((0, ""), (card.Value, card.ValueText.Text));
        Assert.True(card.Changer!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, new[] { "right", "up" })]
    [InlineData(3, 3, new[] { "left", "down" })]
    [InlineData(1, 2, new[] { "right", "down", "left", "up" })]
    public void Arrows_never_point_off_the_board(int x, int y, string[] expected)
    {
        using var game = new GameHarness();
        var seen = new List<string>();
        // Four draws cover each direction even on an inner cell. In a corner they fall on just
        // two, which is why repeats are dropped before comparing.
        for (var r = 0; r < 4; r++)
        {
            var card = game.Board.NewCard(x, y, true)!;
            game.Engine.Random = new ScriptedRandom(r);
            card.InstantiateArrow();
            var d = card.Direction;
            seen.Add(Directions.Name(d));
            // The picture must be turned to match the direction the card stores, compared to three
            // decimals.
            Assert.Equal(Directions.Angle(Directions.ArrowOf(d)!.Value), card.Arrow!.LocalEulerAngles.Z, 3);
            // The card goes at once, so the next round does not put a second one on the same cell.
            game.Scene.DestroyImmediate(card.GameObject);
        }

        Assert.Equal(expected.OrderBy(s => s), seen.Distinct().OrderBy(s => s));
    }

    [Fact]
    public void A_second_teleport_is_drawn_again_from_scratch()
    {
        using var game = new GameHarness();
        game.Tap(1, 1); // no board yet: nothing happens
        // The unchecked form puts a teleport on the board without a draw, so that
        // CheckTeleportCard reports one below.
        game.Board.NewCard(0, 0, true)!.InstantiateTeleportWithoutCheck();
        var card = game.Board.NewCard(2, 2, true)!;
        // Colour 0, kind draw 100 (teleport) while one stands on the board: colour 2, then kind 0 (number), value 1.
        game.Engine.Random = new ScriptedRandom(0, 100, 2, 0, 1);
        card.Show(game.Model.NewCard(Cells.At(2, 2), started: true, teleportOnBoard: game.Board.CheckTeleportCard()));
        Assert.Equal((CardKind.Number, CardColour.Green), (card.Type, card.Color));
    }

    /// <summary>
    /// Each step up in digits raises the resolution: one digit gives 600, two 800, three 1100, four
    /// 1500, five 2000 and six 2400. A minus sign is not counted, so -3 is treated like 9.
    /// </summary>
    [Theory]
    [InlineData(9, 600f)]
    [InlineData(-3, 600f)]
    [InlineData(10, 800f)]
    [InlineData(999, 1100f)]
    [InlineData(1000, 1500f)]
    [InlineData(99999, 2000f)]
    [InlineData(999999, 2400f)]
    public void Text_resolution_follows_the_digits(int value, float ppu) => Assert.Equal(ppu, CardController.TextResolution(value));

    [Fact]
    public void A_card_off_the_board_is_removed_in_the_same_frame()
    {
        using var game = new GameHarness();
        var outside = game.Board.NewCard(0, 0, true)!;
        outside.GameObject.Position = new Vector3(-1f, 0f, 0f);
        var edge = game.Board.NewCard(1, 0, true)!;
        // Half a cell outside still counts as on the board, while the card a full cell outside is
        // removed.
        edge.GameObject.Position = new Vector3(-0.5f, 0f, 0f);
        game.Board.NewCard(3, 3, true)!.ValueText!.Text = "kept";
        var big = game.Board.NewCard(3, 2, true)!;
        big.TextCanvas!.DynamicPixelsPerUnit = 1234f;
        // Seven digits lie beyond the last resolution step, so the odd 1234 set above must survive
        // the frame while the text still follows the value.
        big.Value = 1000000;

        game.Frames(1);
        Assert.True(outside.GameObject.IsDestroyed);
        Assert.False(edge.GameObject.IsDestroyed);
        Assert.Equal(1234f, big.TextCanvas.DynamicPixelsPerUnit);
        Assert.Equal("1000000", big.ValueText!.Text);
    }
}
