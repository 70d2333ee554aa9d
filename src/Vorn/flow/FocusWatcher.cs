using Vorn.Platform;

namespace Vorn;

/// <summary>When the window loses focus during a game, the game pauses behind the menu.</summary>
public sealed class FocusWatcher : Component, IUpdate
{
    private bool hadFocus = true;

    public void Update()
    {
        var focus = Engine.HasFocus;
        if (hadFocus && !focus && GameManager.GAMESTART && !GameManager.GAMEPAUSED && !GameManager.showTutorial)
        {
            Pause();
        }

        hadFocus = focus;
    }

    /// <summary>Opens the menu as its button would; a drag in progress was already put back by the cancelled touch.</summary>
    public void Pause()
    {
        if (Scene.FindByName("menuButton")?.GetComponent<Button>() is { IsShown: true, interactable: true })
        {
            Engine.QueueClick("menuButton", out _);
        }
        else
        {
            GameManager.GAMEPAUSED = true;
        }
    }
}
