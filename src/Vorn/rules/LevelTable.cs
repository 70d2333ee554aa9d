namespace Vorn.Rules;

/// <summary>
/// The odds of new cards by the level (the current score): special cards grow more frequent and numbers rarer as the
/// score grows, and from 160 on the mix no longer changes. Before the start pick every card is a number.
/// </summary>
public static class LevelTable
{
    /// <summary>The rows of the table: from this level on, the arrow, skull, bomb and flash ranges (q is level / 10).</summary>
    public static readonly LevelRow[] Rows =
    [
        new(0, LevelRange.Tenth, LevelRange.TenthLessFive, LevelRange.Tenth, LevelRange.Tenth),
        new(110, LevelRange.Tenth, LevelRange.TenthLessFive, LevelRange.Tenth, LevelRange.Fixed(10)),
        new(130, LevelRange.Tenth, LevelRange.TenthLessFive, LevelRange.Fixed(12), LevelRange.Fixed(10)),
        new(160, LevelRange.Fixed(15), LevelRange.Fixed(10), LevelRange.Fixed(12), LevelRange.Fixed(10)),
    ];

    public const int HiddenRange = 6;
    public const int ChangerRange = 20;
    public const int TeleportRange = 10;

    /// <summary>Arrow, skull, bomb and flash share what is left of 64 with the numbers.</summary>
    public const int SharedRange = 64;

    /// <summary>The start board's mix: numbers only.</summary>
    public static LevelOdds StartBoard => new(100, 0, 0, 0, 0, 0, 0, 0);

    public static LevelOdds At(int level)
    {
        var row = Rows[0];
        for (var i = 1; i < Rows.Length; i++)
        {
            if (level >= Rows[i].From)
            {
                row = Rows[i];
            }
        }

        var q = level / 10;
        var arrow = row.Arrow.Of(q);
        var skull = row.Skull.Of(q);
        var bomb = row.Bomb.Of(q);
        var flash = row.Flash.Of(q);
        return new LevelOdds(SharedRange - bomb - flash - arrow - skull, HiddenRange, ChangerRange, arrow, flash, skull, bomb, TeleportRange);
    }
}
