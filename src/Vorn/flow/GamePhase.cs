namespace Vorn.Flow;

/// <summary>Where the game stands: on the menu, in the first launch's tutorial, playing, paused under the menu, or over.</summary>
public enum GamePhase
{
    /// <summary>No board is dealt: the menu at launch, before the tutorial deals, or after the tutorial.</summary>
    Menu,

    /// <summary>The tutorial's board is dealt and its steps run.</summary>
    Tutorial,

    /// <summary>A game is dealt and the player moves.</summary>
    Playing,

    /// <summary>A game is dealt and the menu is over it (opened, the window's focus lost, or the game restored from its save).</summary>
    Paused,

    /// <summary>The game was lost; the game-over panel shows until the menu or a new game.</summary>
    Over,
}
