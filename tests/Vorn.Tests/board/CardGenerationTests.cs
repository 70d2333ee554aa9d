using System.Numerics;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Tests;

public sealed class CardGenerationTests
{
    // level, ranges number/hidden/changer/arrow/flash/skull/bomb/teleport, thresholds, draws per kind (same order).
    public static TheoryData<int, int[], int[], int[]> LevelRows => new()
    {
        { 0, [69, 6, 20, 0, 0, -5, 0, 10], [69, 75, 95, 95, 95, 90, 90, 100], [70, 6, 20, 0, 0, 0, 0, 5] },
        { 15, [65, 6, 20, 1, 1, -4, 1, 10], [65, 71, 91, 92, 93, 89, 90, 100], [66, 6, 20, 1, 1, 0, 0, 7] },
        { 29, [61, 6, 20, 2, 2, -3, 2, 10], [61, 67, 87, 89, 91, 88, 90, 100], [62, 6, 20, 2, 2, 0, 0, 9] },
        { 30, [57, 6, 20, 3, 3, -2, 3, 10], [57, 63, 83, 86, 89, 87, 90, 100], [58, 6, 20, 3, 3, 0, 1, 10] },
        { 49, [53, 6, 20, 4, 4, -1, 4, 10], [53, 59, 79, 83, 87, 86, 90, 100], [54, 6, 20, 4, 4, 0, 3, 10] },
        { 50, [49, 6, 20, 5, 5, 0, 5, 10], [49, 55, 75, 80, 85, 85, 90, 100], [50, 6, 20, 5, 5, 0, 5, 10] },
        { 60, [45, 6, 20, 6, 6, 1, 6, 10], [45, 51, 71, 77, 83, 84, 90, 100], [46, 6, 20, 6, 6, 1, 6, 10] },
        { 109, [29, 6, 20, 10, 10, 5, 10, 10], [29, 35, 55, 65, 75, 80, 90, 100], [30, 6, 20, 10, 10, 5, 10, 10] },
        { 110, [26, 6, 20, 11, 10, 6, 11, 10], [26, 32, 52, 63, 73, 79, 90, 100], [27, 6, 20, 11, 10, 6, 11, 10] },
        { 139, [21, 6, 20, 13, 10, 8, 12, 10], [21, 27, 47, 60, 70, 78, 90, 100], [22, 6, 20, 13, 10, 8, 12, 10] },
        { 160, [17, 6, 20, 15, 10, 10, 12, 10], [17, 23, 43, 58, 68, 78, 90, 100], [18, 6, 20, 15, 10, 10, 12, 10] },
        { 5000, [17, 6, 20, 15, 10, 10, 12, 10], [17, 23, 43, 58, 68, 78, 90, 100], [18, 6, 20, 15, 10, 10, 12, 10] },
    };

    private static readonly CardKind[] Order =
    [
        CardKind.Number, CardKind.Hidden, CardKind.Changer, CardKind.Arrow,
        CardKind.Flash, CardKind.Skull, CardKind.Bomb, CardKind.Teleport,
    ];

    private static int[] Flatten((int, int, int, int, int, int, int, int) r) => [r.Item1, r.Item2, r.Item3, r.Item4, r.Item5, r.Item6, r.Item7, r.Item8];

    [Theory]
    [MemberData(nameof(LevelRows))]
    public void Level_table_rows_give_their_ranges_thresholds_and_draws(int level, int[] ranges, int[] thresholds, int[] draws)
    {
        using var game = new GameHarness();
        var card = game.Board.NewCard(1, 1, true)!;
        card.CheckLevelAndRandomPercents(level);
        Assert.Equal(ranges, Flatten(card.Ranges));
        Assert.Equal(1, card.minValue);
        Assert.Equal(9, card.maxValue);

        var counts = new int[8];
        for (var k = 0; k <= 100; k++)
        {
            game.Engine.Random = new ScriptedRandom(k);
            card.CheckLevelAndRandomPercents(level);
            card.InstantiateType();
            if (k == 0)
            {
                Assert.Equal(thresholds, Flatten(card.Ranges));
            }

            counts[Array.IndexOf(Order, card.type)]++;
            game.Scene.DestroyImmediate(card.GameObject);
            card = game.Board.NewCard(1, 1, true)!;
        }

        Assert.Equal(draws, counts);
    }

    [Fact]
    public void Values_and_looks_per_kind()
    {
        using var game = new GameHarness();
        var card = game.Board.NewCard(2, 2, true)!;
        game.Engine.Random = new ScriptedRandom(0, 8);
        card.CheckLevelAndRandomPercents(0);
        card.InstantiateType();
        Assert.Equal(CardKind.Number, card.type);
        Assert.Equal(8, card.value);
        Assert.Equal("8", card.valueText!.Text);

        // A hidden card draws up to 9 and shows "?".
        game.Engine.Random = new ScriptedRandom(72, 9);
        card.CheckLevelAndRandomPercents(0);
        card.InstantiateType();
        Assert.Equal((CardKind.Hidden, 9, "?"), (card.type, card.value, card.valueText.Text));

        card.InstantiateFlash();
        card.InstantiateSkull(CardColour.Sand);
        Assert.Equal((CardKind.Skull, 15, CardColour.Sand), (card.type, card.value, card.color));
        Assert.True(card.skull!.ActiveSelf);
        card.InstantiateBomb();
        Assert.Equal(20, card.value);

        // A number of value 0 shows no number and the changer emblem.
        game.Engine.Random = new ScriptedRandom(0);
        card.minValue = 0;
        card.InstantiateNumber();
        card.RenderValueAndColor();
        Assert.Equal((0, ""), (card.value, card.valueText.Text));
        Assert.True(card.changer!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, new[] { "right", "up" })]
    [InlineData(3, 3, new[] { "left", "down" })]
    [InlineData(1, 2, new[] { "right", "down", "left", "up" })]
    public void Arrows_never_point_off_the_board(int x, int y, string[] expected)
    {
        using var game = new GameHarness();
        var seen = new List<string>();
        for (var r = 0; r < 4; r++)
        {
            var card = game.Board.NewCard(x, y, true)!;
            game.Engine.Random = new ScriptedRandom(r);
            card.InstantiateArrow();
            var d = card.direction;
            seen.Add(Directions.Name(d));
            Assert.Equal(Directions.Angle(Directions.ArrowOf(d)!.Value), card.arrow!.LocalEulerAngles.Z, 3);
            game.Scene.DestroyImmediate(card.GameObject);
        }

        Assert.Equal(expected.OrderBy(s => s), seen.Distinct().OrderBy(s => s));
    }

    [Fact]
    public void A_second_teleport_is_drawn_again_from_scratch()
    {
        using var game = new GameHarness();
        game.Tap(1, 1); // no board yet: nothing happens
        game.Board.NewCard(0, 0, true)!.InstantiateTeleportWithoutCheck();
        var card = game.Board.NewCard(2, 2, true)!;
        // Kind draw 100 (teleport) while one stands on the board: colour 2, then kind 0 (number), value 1.
        game.Engine.Random = new ScriptedRandom(100, 2, 0, 1);
        card.CheckLevelAndRandomPercents(0);
        card.InstantiateType();
        Assert.Equal((CardKind.Number, CardColour.Green), (card.type, card.color));
    }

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
        edge.GameObject.Position = new Vector3(-0.5f, 0f, 0f);
        game.Board.NewCard(3, 3, true)!.valueText!.Text = "kept";
        var big = game.Board.NewCard(3, 2, true)!;
        big.textCanvas!.DynamicPixelsPerUnit = 1234f;
        big.value = 1000000;

        game.Frames(1);
        Assert.True(outside.GameObject.IsDestroyed);
        Assert.False(edge.GameObject.IsDestroyed);
        Assert.Equal(1234f, big.textCanvas.DynamicPixelsPerUnit);
        Assert.Equal("1000000", big.valueText!.Text);
    }
}
