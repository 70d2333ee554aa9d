using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Ui.Menu;

namespace Vorn.Benchmarks;

/// <summary>
/// The real game scene in a data folder of its own, brought to the situation a benchmark measures: a game dealt with
/// the player's card picked, a bomb effect under way, or the tutorial of a first launch.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    public BenchGame(bool firstLaunch = false, IBackend? backend = null, int seed = 11)
    {
        Folder = Path.Combine(Path.GetTempPath(), "vorn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        if (!firstLaunch)
        {
            new PreferenceStore(DataPaths.PrefsFile(Folder), null).SetString(PrefKeys.TutorialShown, "OK");
        }

        Session = new GameSession(backend ?? new HeadlessBackend(), new EngineOptions { DataFolder = Folder, Seed = seed, RecordUrls = true });
        Session.Frames(2);
    }

    public string Folder { get; }

    public GameSession Session { get; }

    public Scene Scene => Session.Engine.Scene;

    public GameObject Player => Scene.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no player card");

    public PlayerCard Piece => Player.GetComponent<PlayerCard>()!;

    public Vector2 PlayerPoint => new(Player.Position.X, Player.Position.Y);

    /// <summary>Presses play and lets the menu fold away: a board is dealt, or the tutorial opens.</summary>
    public void Play()
    {
        if (!Session.Click("playBtn", out var reason))
        {
            throw new InvalidOperationException("play: " + reason);
        }

        Seconds(MenuBuilder.HideSeconds + 0.1f);
    }

    /// <summary>Play, then the start pick on a cell, and time for the board to come to rest.</summary>
    public void PlayAndPick(int x = 1, int y = 1)
    {
        Play();
        Session.Tap(new Vector2(x, y));
        Seconds(2f);
        _ = Player;
    }

    /// <summary>
    /// Every board card a yellow 1 and a yellow bomb beside the player's yellow 10, then the swipe onto the bomb: the
    /// effect starts with every card of the board listed, and takes them one per <paramref name="timeToExplode"/>.
    /// </summary>
    public void StartBomb(float timeToExplode)
    {
        Session.Model.Value = 10;
        Session.Model.Colour = CardColour.Yellow;
        var board = Session.Engine.Scene.FindComponent<BoardManager>() ?? throw new InvalidOperationException("no board");
        for (var y = 0; y < board.MaxGrid; y++)
        {
            for (var x = 0; x < board.MaxGrid; x++)
            {
                if (board.FindCard(x, y) is { } card)
                {
                    card.Type = CardKind.Number;
                    card.Color = CardColour.Yellow;
                    card.Value = 1;
                }
            }
        }

        var at = Grid.CellOf(Player.Position);
        Vector2[] sides = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];
        var side = Array.Find(sides, d => board.FindCard(at.X + (int)d.X, at.Y + (int)d.Y) is not null);
        var bomb = board.FindCard(at.X + (int)side.X, at.Y + (int)side.Y) ?? throw new InvalidOperationException("no card beside the player");
        bomb.InstantiateBomb();
        bomb.Color = CardColour.Yellow;

        // No card goes before the effect is seen to run; then the pause asked for applies.
        Piece.TimeToExplode = float.MaxValue;
        Session.Swipe(side);
        for (var i = 0; i < 30 && !Piece.BombEffectOn; i++)
        {
            Session.Frame();
        }

        if (!Piece.BombEffectOn)
        {
            throw new InvalidOperationException("the bomb effect did not start");
        }

        Piece.TimeToExplode = timeToExplode;
    }

    /// <summary>A first launch in the tutorial, brought to the step that waits for the player to reach 10.</summary>
    public void EnterTutorialWait()
    {
        Play();

        // Step 2 deals the first board and takes the start pick; step 5 then waits for a score of 10.
        var tutorial = Session.Engine.Scene.FindComponent<Vorn.Ui.Tutorial.Tutorial>()!;
        Session.Tutorial.Index = 1;
        tutorial.ResetTimerAddIndex();
        Session.Engine.Scene.FindComponent<BoardManager>()!.SpawnTutorialCards();
        Session.Tap(new Vector2(0f, 0f));
        Seconds(2.1f);
        Session.Tutorial.Index = 4;
        tutorial.ResetTimerAddIndex();
        Session.Model.Locked = false;
        Seconds(1f);
        if (Session.Tutorial.Index != 5 || Scene.FindWithTag(Tags.Player) is null)
        {
            throw new InvalidOperationException("the tutorial is not waiting at step 5");
        }
    }

    /// <summary>Runs frames for this much game time (in a window a frame lasts its real time).</summary>
    public void Seconds(float seconds)
    {
        var end = Session.Engine.Time.Time + seconds;
        while (Session.Engine.Time.Time < end)
        {
            Session.Frame();
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
