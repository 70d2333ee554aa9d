using Vorn.Flow;
using Vorn.Launch;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Ui.GameOver;

/// <summary>
/// A button that plays back a game of this player from its journal in the data folder (the game just lost, or the best
/// game): the journal is first made sure to be on disk, then opened in a window of its own. Without a window (headless
/// runs and tests) the journal is only named in <see cref="Watched"/>. Until there is a game to watch the button is
/// drawn disabled, and under the pointer or a finger it says why.
/// </summary>
public sealed class WatchReplayButton : Component, IUpdate
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    /// <summary>What the button says when there is no game to watch yet.</summary>
    public const string NothingYet = "No game to watch yet";

    public Button? Button;

    /// <summary>The line that says why the button does nothing; shown only while the disabled button is pointed at.</summary>
    public UiElement? Reason;

    /// <summary>The journal's name in the data folder (see <see cref="JournalFiles"/>).</summary>
    public string File = JournalFiles.Last;

    /// <summary>Opens a journal's path; the game by default starts itself again with --replay. Called off the frame thread.</summary>
    public Action<string> Open = ReplayLauncher.Launch;

    /// <summary>The game's journal, whose kept files the button hears of; the game's builder gives it.</summary>
    public GameJournal? Journal;
    private bool kept;

    /// <summary>The journal last asked for, once it was found on disk.</summary>
    public string? Watched { get; private set; }

    /// <summary>Whether the journal is known to be in the data folder.</summary>
    public bool HasGame { get; private set; }

    public override void Start()
    {
        Button?.OnClick.AddListener(Watch);
        if (Journal is not null)
        {
            Journal.Kept += OnKept;
        }

        // What the preferences say (a game was lost, a best score was made) is the first guess; whether an earlier
        // run left the journal is then asked of the disk away from the frame, and only a wrong guess is corrected.
        var guess = File == JournalFiles.Best ? Prefs.GetInt(PrefKeys.BestScore) > 0 : Prefs.GetInt(GameStatistics.GamesPlayedKey) > 0;
        SetHasGame(guess);
        if (Engine.DataFolder is { } folder)
        {
            var path = JournalFiles.PathOf(folder, File);
            var engine = Engine;
            _ = Task.Run(() =>
            {
                var found = System.IO.File.Exists(path);
                if (found != guess)
                {
                    engine.Post(() =>
                    {
                        if (IsAlive)
                        {
                            SetHasGame(found || kept);
                        }
                    });
                }
            });
        }
    }

    public override void OnDestroy()
    {
        if (Journal is not null)
        {
            Journal.Kept -= OnKept;
        }
    }

    public void Update()
    {
        if (Reason is not null && Button is not null)
        {
            var shown = !Button.Interactable && Button.IsShown && (Button.IsHovered || Button.IsPressed) ? 1f : 0f;
            if (Reason.Alpha != shown)
            {
                Reason.Alpha = shown;
            }
        }
    }

    private void OnKept(string name)
    {
        if (name == File)
        {
            kept = true;
            SetHasGame(true);
        }
    }

    private void SetHasGame(bool has)
    {
        HasGame = has;
        if (Button is not null)
        {
            Button.Interactable = has;
        }
    }

    public void Watch()
    {
        Sound?.PlayerCardAudio();
        if (Engine.DataFolder is not { } folder)
        {
            return;
        }

        var path = JournalFiles.PathOf(folder, File);
        var writer = Engine.Writer;
        var engine = Engine;
        var window = Engine.Backend.HasWindow;
        var opener = Open;
        _ = Task.Run(() =>
        {
            writer?.Drain(TimeSpan.FromSeconds(10));
            var found = System.IO.File.Exists(path);
            engine.Post(() =>
            {
                if (!found)
                {
                    engine.Log.Write("No replay to watch: " + File);
                    return;
                }

                Watched = path;
                engine.Log.Write("Replay watched: " + File);
            });
            if (found && window)
            {
                opener(path);
            }
        });
    }
}
