namespace Vorn.Rules;

/// <summary>What a player can do on the board.</summary>
public enum MoveKind : byte
{
    /// <summary>Swipe the player's card onto its neighbour.</summary>
    Swipe = 0,

    /// <summary>Tap a teleport card: the player's card moves onto it.</summary>
    Teleport = 1,

    /// <summary>Tap the card that becomes the player's card, once per game.</summary>
    Pick = 2,
}
