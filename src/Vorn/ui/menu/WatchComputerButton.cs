using Vorn.Launch;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Ui.Menu;

/// <summary>
/// "Watch the computer play": opens a window of its own in which the computer plays on fresh seeds. It is another
/// process of the game, with nothing of this player's: the running game, its save and its best score stay as they are.
/// Without a window (headless runs and tests) it only counts the request.
/// </summary>
public sealed class WatchComputerButton : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    public Button? Button;

    /// <summary>Opens the watching window; the game by default starts itself again with --watch. Called off the frame thread.</summary>
    public Action Open = ComputerLauncher.Launch;

    /// <summary>How many times the button was pressed.</summary>
    public int Asked { get; private set; }

    public override void Start() => Button?.OnClick.AddListener(Watch);

    public void Watch()
    {
        Sound?.PlayerCardAudio();
        Asked++;
        if (!Engine.Backend.HasWindow)
        {
            return;
        }

        var opener = Open;
        _ = Task.Run(opener);
    }
}
