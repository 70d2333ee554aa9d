namespace Vorn.Rules;

/// <summary>
/// How a new card is made, draw for draw as the board's cards make themselves: the colour, then the kind by the
/// level's odds, then what the kind needs (a number's or hidden card's value, an arrow's way). A teleport drawn while
/// one is on the board starts the whole card again.
/// </summary>
public static class CardGeneration
{
    /// <summary>A card for a cell, generated at a level once the player's card exists.</summary>
    public static Cell Generate<TDraws>(ref TDraws draws, int cell, int level, bool teleportOnBoard)
        where TDraws : struct, IDraws
    {
        var odds = LevelTable.At(level);
        while (true)
        {
            var colour = (CardColour)draws.Range(0, 4);
            var kind = odds.KindOf(draws.Range(0, LevelOdds.Draws));
            switch (kind)
            {
                case CardKind.Number:
                    return Cell.Number(colour, draws.Range(Amounts.NumberMin, Amounts.NumberMaxExclusive));
                case CardKind.Hidden:
                    return Cell.Hidden(colour, draws.Range(Amounts.NumberMin, Amounts.HiddenMaxExclusive));
                case CardKind.Changer:
                    return Cell.Changer(colour);
                case CardKind.Arrow:
                    return Cell.ArrowTo(colour, ArrowFor(cell, draws.Range(0, 4)));
                case CardKind.Flash:
                    return Cell.Flash(colour);
                case CardKind.Skull:
                    return Cell.Skull(colour);
                case CardKind.Bomb:
                    return Cell.Bomb(colour);
                default:
                    if (teleportOnBoard)
                    {
                        continue;
                    }

                    return Cell.Teleport;
            }
        }
    }

    /// <summary>A card of the start board (no player's card yet): always a number, worth 1 to 9.</summary>
    public static Cell GenerateStart<TDraws>(ref TDraws draws)
        where TDraws : struct, IDraws
    {
        var colour = (CardColour)draws.Range(0, 4);
        _ = draws.Range(0, LevelOdds.Draws);
        return Cell.Number(colour, draws.Range(Amounts.NumberMin, Amounts.StartNumberMaxExclusive));
    }

    /// <summary>
    /// The way an arrow made on a cell points for a draw r in 0..3: right, down, left or up, turned back into the
    /// board where that way would point off it.
    /// </summary>
    public static Heading ArrowFor(int cell, int r) => ArrowFor(Cells.X(cell), Cells.Y(cell), Cells.Side, r);

    /// <summary>The same on a board of any side.</summary>
    public static Heading ArrowFor(int x, int y, int side, int r)
    {
        var last = side - 1;
        return r switch
        {
            0 => x >= last ? Heading.Left : Heading.Right,
            1 => y <= 0 ? Heading.Up : Heading.Down,
            2 => x <= 0 ? Heading.Right : Heading.Left,
            _ => y >= last ? Heading.Down : Heading.Up,
        };
    }

    /// <summary>The colour of the guaranteed changer for a draw r in 0..3, never the player's colour.</summary>
    public static CardColour GuaranteedChangerColour(int r, CardColour player)
    {
        var (given, instead) = r switch
        {
            0 => (CardColour.Red, CardColour.Yellow),
            1 => (CardColour.Yellow, CardColour.Green),
            2 => (CardColour.Green, CardColour.Sand),
            _ => (CardColour.Sand, CardColour.Red),
        };
        return player == given ? instead : given;
    }

    /// <summary>The corner changers of a new board: red, yellow, sand and green at (0, 0), (0, 3), (3, 0), (3, 3).</summary>
    public static CardColour? CornerChanger(int cell)
    {
        const int Last = Cells.Side - 1;
        return (Cells.X(cell), Cells.Y(cell)) switch
        {
            (0, 0) => CardColour.Red,
            (0, Last) => CardColour.Yellow,
            (Last, 0) => CardColour.Sand,
            (Last, Last) => CardColour.Green,
            _ => null,
        };
    }
}
