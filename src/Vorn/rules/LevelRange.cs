namespace Vorn.Rules;

/// <summary>A range of the level table: a tenth of the level plus an offset, or a fixed number.</summary>
public readonly record struct LevelRange(bool ByLevel, int Amount)
{
    /// <summary>q: a tenth of the level, truncated.</summary>
    public static LevelRange Tenth => new(true, 0);

    /// <summary>q - 5, negative below level 50.</summary>
    public static LevelRange TenthLessFive => new(true, -5);

    public static LevelRange Fixed(int amount) => new(false, amount);

    public int Of(int tenth) => ByLevel ? tenth + Amount : Amount;
}
