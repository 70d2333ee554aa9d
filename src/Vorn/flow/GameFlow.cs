namespace Vorn.Flow;

/// <summary>
/// The course of one game: its phase and the moves from phase to phase, each a method named for what happened. The
/// components ask it where the game stands and tell it what they did; nothing else holds the game's phase.
/// </summary>
/// <remarks>
/// Three facts make the phase: a board is dealt, the menu is over it, the first launch's tutorial is ahead or under
/// way. The state dump writes them as they are (its GAMESTART, GAMEPAUSED and showTutorial), so they are kept as
/// they were always set: the menu opened after a game was lost leaves the game paused with no board, and a game
/// restored lost from its save is over and paused.
/// </remarks>
public sealed class GameFlow
{
    private bool dealt;
    private bool paused;
    private bool tutorial;
    private bool lost;

    /// <summary>Where the game stands.</summary>
    public GamePhase Phase =>
        !dealt ? (lost ? GamePhase.Over : GamePhase.Menu)
        : tutorial ? GamePhase.Tutorial
        : paused ? GamePhase.Paused
        : GamePhase.Playing;

    /// <summary>A board is dealt: the tutorial's, or a game playing or paused (the dump's GAMESTART).</summary>
    public bool Dealt => dealt;

    /// <summary>The menu is over the game, or was opened since it ended (the dump's GAMEPAUSED).</summary>
    public bool Paused => paused;

    /// <summary>The first launch's tutorial is ahead or under way (the dump's showTutorial).</summary>
    public bool InTutorial => tutorial;

    /// <summary>A board is dealt and no menu is over it: the player's input moves the cards (the tutorial's too).</summary>
    public bool Live => dealt && !paused;

    /// <summary>A game of the player's own is dealt, playing or paused: the tutorial is not one.</summary>
    public bool GameDealt => dealt && !tutorial;

    /// <summary>A launch: the menu, with the tutorial ahead on the first launch.</summary>
    public void Launch(bool tutorialAhead)
    {
        dealt = false;
        paused = false;
        lost = false;
        tutorial = tutorialAhead;
    }

    /// <summary>A new game is dealt and played at once.</summary>
    public void Deal()
    {
        dealt = true;
        paused = false;
        lost = false;
    }

    /// <summary>The saved game is back on the board, under the menu.</summary>
    public void Restore()
    {
        dealt = true;
        paused = true;
        lost = false;
    }

    /// <summary>The tutorial has dealt its board.</summary>
    public void TutorialDealt() => dealt = true;

    /// <summary>The menu comes up: over the game, or (with no board) over what a lost game left.</summary>
    public void Pause()
    {
        paused = true;
        lost &= dealt;
    }

    /// <summary>The menu has gone and the game goes on.</summary>
    public void Continue() => paused = false;

    /// <summary>The player's value fell below zero: the game is over.</summary>
    public void Lose()
    {
        dealt = false;
        lost = true;
    }

    /// <summary>The game-over panel has cleared the board.</summary>
    public void Cleared() => dealt = false;

    /// <summary>The tutorial's last step is done: it is seen, and its board goes.</summary>
    public void EndTutorial()
    {
        tutorial = false;
        dealt = false;
    }
}
