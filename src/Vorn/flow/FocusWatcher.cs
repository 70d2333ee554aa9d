using Vorn.Platform;

namespace Vorn.Flow;

/// <summary>
/// When the window loses focus during a game, the game pauses behind the menu; at every loss of focus the files
/// handed to the data writer are waited for, as the player may be about to end the game from outside.
/// </summary>
public sealed class FocusWatcher : Component, IUpdate
{
    private bool hadFocus = true;

    /// <summary>The game's phase; the desktop's builder gives it.</summary>
    public GameFlow? Flow;

    public void Update()
    {
        var focus = Engine.HasFocus;
        if (hadFocus && !focus && Flow is { Phase: GamePhase.Playing })
        {
            Pause();
        }

        if (hadFocus && !focus)
        {
            Engine.Writer?.Drain();
        }

        hadFocus = focus;
    }

    /// <summary>Opens the menu as its button would; a drag in progress was already put back by the cancelled touch.</summary>
    public void Pause()
    {
        if (Scene.FindByName("menuButton")?.GetComponent<Button>() is { IsShown: true, Interactable: true })
        {
            Engine.QueueClick("menuButton", out _);
        }
        else
        {
            Flow?.Pause();
        }
    }
}
