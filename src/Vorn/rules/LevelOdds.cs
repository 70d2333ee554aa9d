namespace Vorn.Rules;

/// <summary>
/// The ranges of the eight kinds for one level, as the level table gives them (they add up to 100), and what they make
/// of a kind draw k = draw[0, 101): the ranges become cumulative thresholds in the order number, hidden, changer,
/// arrow, flash, skull, bomb, teleport, and the first threshold that k does not exceed names the kind. A negative
/// range lowers its threshold below an earlier one, which then can never match first.
/// </summary>
public readonly record struct LevelOdds(int Number, int Hidden, int Changer, int Arrow, int Flash, int Skull, int Bomb, int Teleport)
{
    /// <summary>How many kind draws there are: 0 to 100.</summary>
    public const int Draws = 101;

    /// <summary>The kind that a kind draw gives.</summary>
    public CardKind KindOf(int k)
    {
        var t = Number;
        if (k <= t)
        {
            return CardKind.Number;
        }

        if (k <= (t += Hidden))
        {
            return CardKind.Hidden;
        }

        if (k <= (t += Changer))
        {
            return CardKind.Changer;
        }

        if (k <= (t += Arrow))
        {
            return CardKind.Arrow;
        }

        if (k <= (t += Flash))
        {
            return CardKind.Flash;
        }

        if (k <= (t += Skull))
        {
            return CardKind.Skull;
        }

        return k <= t + Bomb ? CardKind.Bomb : CardKind.Teleport;
    }

    /// <summary>How many of the 101 kind draws give a kind.</summary>
    public int DrawsOf(CardKind kind)
    {
        // Each threshold counts the draws 0..t not taken by an earlier kind.
        ReadOnlySpan<int> ranges = [Number, Hidden, Changer, Arrow, Flash, Skull, Bomb, Teleport];
        ReadOnlySpan<CardKind> order = [CardKind.Number, CardKind.Hidden, CardKind.Changer, CardKind.Arrow, CardKind.Flash, CardKind.Skull, CardKind.Bomb, CardKind.Teleport];
        var taken = -1;
        var threshold = 0;
        for (var i = 0; i < order.Length; i++)
        {
            threshold += ranges[i];
            var upTo = Math.Min(threshold, Draws - 1);
            var count = Math.Max(0, upTo - taken);
            if (order[i] == kind)
            {
                return count;
            }

            taken = Math.Max(taken, upTo);
        }

        return 0;
    }
}
