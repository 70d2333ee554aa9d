namespace Vorn.Rules;

/// <summary>
/// The refill as a distribution rather than as draws: every card a refilled cell can receive, with its chance, as a
/// player who knows the level table would reckon it. A hidden card's value is not known to such a player: it appears
/// once per colour with the expected value.
/// </summary>
public static class RefillOdds
{
    /// <summary>The most outcomes one cell can have: 4 colours of 8 numbers, hidden, changer, 4 arrows, flash, skull, bomb, and the teleport.</summary>
    public const int MaxOutcomes = 4 * (8 + 1 + 1 + 4 + 3) + 1;

    // The table stops changing at level 160: by a tenth of the level, 17 rows, with and without a teleport, per cell.
    private const int Tenths = 17;
    private static readonly WeightedCell[]?[] Known = new WeightedCell[]?[Tenths * 2 * Cells.Count];

    /// <summary>The cards a generated cell can become at a level, with their chances; returns how many were written.</summary>
    public static int Generated(int cell, int level, bool teleportOnBoard, Span<WeightedCell> into)
    {
        var tenth = Math.Clamp(level / 10, 0, Tenths - 1);
        var slot = (tenth * 2 + (teleportOnBoard ? 1 : 0)) * Cells.Count + cell;
        var known = Volatile.Read(ref Known[slot]);
        if (known is null)
        {
            var made = new WeightedCell[MaxOutcomes];
            var count = Compute(cell, tenth * 10, teleportOnBoard, made);
            known = made[..count];
            Volatile.Write(ref Known[slot], known);
        }

        known.CopyTo(into);
        return known.Length;
    }

    private static int Compute(int cell, int level, bool teleportOnBoard, Span<WeightedCell> into)
    {
        var odds = LevelTable.At(level);
        double draws = LevelOdds.Draws;
        if (teleportOnBoard)
        {
            // A teleport drawn then starts the card again: the other kinds share its draws.
            draws -= odds.DrawsOf(CardKind.Teleport);
        }

        Span<int> ways = stackalloc int[4];
        for (var r = 0; r < 4; r++)
        {
            ways[(int)CardGeneration.ArrowFor(cell, r)]++;
        }

        var n = 0;
        var perColour = 1.0 / (4 * draws);
        for (var c = 0; c < 4; c++)
        {
            var colour = (CardColour)c;
            var numbers = odds.DrawsOf(CardKind.Number) * perColour;
            if (numbers > 0)
            {
                var each = numbers / (Amounts.NumberMaxExclusive - Amounts.NumberMin);
                for (var v = Amounts.NumberMin; v < Amounts.NumberMaxExclusive; v++)
                {
                    into[n++] = new WeightedCell(Cell.Number(colour, v), each);
                }
            }

            Add(into, ref n, Cell.Hidden(colour, Amounts.HiddenExpected), odds.DrawsOf(CardKind.Hidden) * perColour);
            Add(into, ref n, Cell.Changer(colour), odds.DrawsOf(CardKind.Changer) * perColour);
            var arrows = odds.DrawsOf(CardKind.Arrow) * perColour;
            if (arrows > 0)
            {
                for (var h = 0; h < 4; h++)
                {
                    Add(into, ref n, Cell.ArrowTo(colour, (Heading)h), arrows * ways[h] / 4);
                }
            }

            Add(into, ref n, Cell.Flash(colour), odds.DrawsOf(CardKind.Flash) * perColour);
            Add(into, ref n, Cell.Skull(colour), odds.DrawsOf(CardKind.Skull) * perColour);
            Add(into, ref n, Cell.Bomb(colour), odds.DrawsOf(CardKind.Bomb) * perColour);
        }

        if (!teleportOnBoard)
        {
            Add(into, ref n, Cell.Teleport, odds.DrawsOf(CardKind.Teleport) / draws);
        }

        return n;
    }

    /// <summary>The guaranteed changer's colours for a player's colour, with their chances; returns how many.</summary>
    public static int GuaranteedChanger(CardColour player, Span<WeightedCell> into)
    {
        Span<int> counts = stackalloc int[4];
        for (var r = 0; r < 4; r++)
        {
            counts[(int)CardGeneration.GuaranteedChangerColour(r, player)]++;
        }

        var n = 0;
        for (var c = 0; c < 4; c++)
        {
            Add(into, ref n, Cell.Changer((CardColour)c, Amounts.Template), counts[c] / 4.0);
        }

        return n;
    }

    private static void Add(Span<WeightedCell> into, ref int n, Cell cell, double chance)
    {
        if (chance > 0)
        {
            into[n++] = new WeightedCell(cell, chance);
        }
    }
}
