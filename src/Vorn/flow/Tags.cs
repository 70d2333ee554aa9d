namespace Vorn.Flow;

/// <summary>The tags and layers of the scene.</summary>
public static class Tags
{
    public const string Card = "Card";
    public const string Player = "Player";
    public const string Pivot = "Pivot";

    /// <summary>Layer of the board cards.</summary>
    public const int CardsLayer = 8;

    /// <summary>Layer of the player's card alone.</summary>
    public const int PlayerLayer = 9;

    public const int CardsMask = 1 << CardsLayer;
    public const int PlayerMask = 1 << PlayerLayer;
}
