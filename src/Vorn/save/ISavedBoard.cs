namespace Vorn.Save;

/// <summary>
/// The board as the save rebuilds it (what it saves it reads from the game's model). The scene's board is one; the
/// game's builder hands it to the save, which so names nothing of the scene's board.
/// </summary>
public interface ISavedBoard
{
    /// <summary>How many cells a side of the board holds.</summary>
    int Side { get; }

    /// <summary>Rebuilds the board from a saved one, card by card, and starts the game on it.</summary>
    void LoadBoardAndStart(SavedGameboard saved);
}
