namespace Vorn.Rules;

/// <summary>
/// What one move did, cell by cell (sets of cells are masks of sixteen bits, bit i for cell i): the cell that the
/// shift emptied, the arrows the card glided over, the card it came to rest on, the flash's recoloured neighbours,
/// the bomb chain, and which cells the refill filled. Until the refill has run, <see cref="Refilled"/> is 0 and the
/// two pending flags say what the refill still counts.
/// </summary>
public struct MoveOutcome
{
    /// <summary>The cell the shift of the row or column left empty, or -1.</summary>
    public int Emptied;

    /// <summary>The cell where the player's card came to rest.</summary>
    public int Landing;

    /// <summary>The kind of the card consumed there; empty when there was none.</summary>
    public CardKind Consumed;

    /// <summary>The arrows the card glided on from, in the order they were met only as a set.</summary>
    public ushort Glided;

    public ushort Flashed;

    public ushort Exploded;

    public ushort Refilled;

    /// <summary>
    /// The card consumed at the landing goes at the end of the frame, and the refill of the same frame still sees it:
    /// a changer of the four colours keeps the refill from placing a guaranteed changer, a teleport from making another.
    /// </summary>
    public bool PendingChanger;

    public bool PendingTeleport;

    /// <summary>The value, colour and score before the move.</summary>
    public int ValueBefore;

    public LossCause Cause;
}
