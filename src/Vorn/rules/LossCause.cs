namespace Vorn.Rules;

/// <summary>What took the player's value below zero.</summary>
public enum LossCause : byte
{
    None = 0,

    /// <summary>A number or hidden card of another colour.</summary>
    Number = 1,

    /// <summary>A skull of another colour, or any skull while poisoned.</summary>
    Skull = 2,

    /// <summary>A bomb of another colour.</summary>
    Bomb = 3,

    /// <summary>A flash of another colour.</summary>
    Flash = 4,

    /// <summary>No move was left to make.</summary>
    Stuck = 5,
}
