using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Sound;

namespace Vorn.Ui.GameOver;

/// <summary>
/// A button that plays back a game of this player from its journal in the data folder (the game just lost, or the best
/// game): the journal is first made sure to be on disk, then opened in a window of its own. Without a window (headless
/// runs and tests) the journal is only named in <see cref="Watched"/>.
/// </summary>
public sealed class WatchReplayButton : Component
{
    public Button? button;

    /// <summary>The journal's name in the data folder (see <see cref="JournalFiles"/>).</summary>
    public string file = JournalFiles.Last;

    /// <summary>Opens a journal's path; the game by default starts itself again with --replay. Called off the frame thread.</summary>
    public Action<string> open = ReplayLauncher.Launch;

    /// <summary>The journal last asked for, once it was found on disk.</summary>
    public string? Watched { get; private set; }

    public override void Start() => button?.OnClick.AddListener(Watch);

    public void Watch()
    {
        SoundManager.Current?.PlayerCardAudio();
        if (Engine.DataFolder is not { } folder)
        {
            return;
        }

        var path = JournalFiles.PathOf(folder, file);
        var writer = Engine.Writer;
        var engine = Engine;
        var window = Engine.Backend.HasWindow;
        var opener = open;
        _ = Task.Run(() =>
        {
            writer?.Drain(TimeSpan.FromSeconds(10));
            var found = File.Exists(path);
            engine.Post(() =>
            {
                if (!found)
                {
                    engine.Log.Write("No replay to watch: " + file);
                    return;
                }

                Watched = path;
                engine.Log.Write("Replay watched: " + file);
            });
            if (found && window)
            {
                opener(path);
            }
        });
    }
}
