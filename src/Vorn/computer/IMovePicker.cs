using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>A player that the computer plays: given a game as a player sees it, the move to make.</summary>
public interface IMovePicker
{
    /// <summary>A short name for tables and reports.</summary>
    string Name { get; }

    /// <summary>How many positions it has looked at so far.</summary>
    long Positions { get; }

    /// <summary>The move to make; any move when none is open (the caller checks).</summary>
    Move Choose(in GameState state);
}
