using System.Numerics;
using Vorn.Board;
using Vorn.Computer;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Ui.Hint;

/// <summary>
/// The hint: the button on the board, T on the keyboard or X on the pad asks the computer for a move, and a soft
/// arrow on the player's card shows it for a moment (pulsing, unless motion is reduced). The search runs on the thread
/// pool and its answer comes back through the engine's post, so no frame waits for it; an answer for a board that has
/// changed meanwhile is dropped. The game's journal is marked as assisted. When no hint can be given (no move open,
/// the card locked, the tutorial, a replay, a daily game) only "No hint now" shows.
/// </summary>
public sealed class HintController : Component, IUpdate
{
    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel Model = new();

    public const string NoHint = "No hint now";

    public Button? HintBtn;

    /// <summary>The arrow, on the board (world units), with its picture.</summary>
    public GameObject? Arrow;

    public TextLabel? Notice;
    public float ShowSeconds = 1.6f;
    public float NoticeSeconds = 1.2f;

    /// <summary>The search's budget, in milliseconds of one core: a hint answers well within 50 ms.</summary>
    public const int ThinkMs = 25;

    public int ThinkBudgetMs = ThinkMs;

    /// <summary>Whether the hint's search uses the learned evaluation: the run's choice, the stronger by default.</summary>
    public bool Learned = LearnedEvaluation.StrongerByDefault;

    /// <summary>The game's phase and its journal; the game's builder gives them.</summary>
    public GameFlow? Flow;

    public GameJournal? Journal;

    private ExpectimaxPlayer? search;
    private bool thinking;
    private ulong askedFor;
    private float shownAt = float.NegativeInfinity;
    private float noticeAt = float.NegativeInfinity;
    private Move shown;

    /// <summary>The last move shown, and how many hints were shown and refused (for the tests and the dump).</summary>
    public Move Shown => shown;

    public int Hints { get; private set; }

    public int Refused { get; private set; }

    public bool Thinking => thinking;

    public override void Start()
    {
        search = new ExpectimaxPlayer(SearchOptions.Strongest(ThinkBudgetMs, Learned));
        HintBtn?.OnClick.AddListener(Ask);
        Arrow?.SetActive(false);
        Notice?.GameObject.SetActive(false);
    }

    public void Update()
    {
        if (Input.Keys.GetKeyDown(Key.T) || Input.Pads.GetButtonDown(PadButton.X))
        {
            Ask();
        }

        if (HintBtn is not null)
        {
            // Only in a game under way: not on the menu, not during the start pick, the tutorial or a replay.
            var inGame = Flow is { Phase: GamePhase.Playing } && Engine.InputFeed is null
                && Scene.FindWithTag(Tags.Player) is not null;
            HintBtn.Alpha = inGame ? 1f : 0f;
            HintBtn.Interactable = inGame;
        }

        UpdateArrow();
        if (Notice is not null)
        {
            var on = Time.Time - noticeAt < NoticeSeconds;
            if (Notice.GameObject.ActiveSelf != on)
            {
                Notice.GameObject.SetActive(on);
            }
        }
    }

    /// <summary>Asks for a hint: the search starts off the frame thread, or "No hint now" shows.</summary>
    public void Ask()
    {
        var state = SceneView.Read(Scene);
        if (search is null || thinking || !Open(state))
        {
            Refused++;
            noticeAt = Time.Time;
            return;
        }

        thinking = true;
        askedFor = state.Hash();
        Journal?.Hinted();
        var seen = state.AsSeen();
        var engine = Engine;
        var player = search;
        _ = Task.Run(() =>
        {
            var move = player.Choose(seen);
            engine.Post(() => Answer(move));
        });
    }

    private void Answer(Move move)
    {
        thinking = false;
        if (SceneView.Read(Scene).Hash() != askedFor)
        {
            return;
        }

        shown = move;
        shownAt = Time.Time;
        Hints++;
    }

    private bool Open(in GameState state) =>
        Flow is { Phase: GamePhase.Playing } && Engine.InputFeed is null
        && state.HasPlayer && !state.Over && !Model.Locked && !Daily() && GameRules.HasOpenMove(state);

    /// <summary>A daily game is the day's test for everyone: it allows no hint.</summary>
    private bool Daily() =>
        Engine.GameServices is OnlineGameServices { Ticket: { Daily: true } ticket } && ticket.Seed == Journal?.Journal?.Seed;

    private void UpdateArrow()
    {
        if (Arrow is null)
        {
            return;
        }

        var age = Time.Time - shownAt;
        var player = Scene.FindWithTag(Tags.Player);
        var on = age < ShowSeconds && player is not null && !Model.Locked;
        if (Arrow.ActiveSelf != on)
        {
            Arrow.SetActive(on);
        }

        if (!on)
        {
            return;
        }

        // A swipe: on the player's card, toward the neighbour. A tap (a teleport): on the card to tap, pointing down.
        // Either way it stays inside that light card, where it reads in every theme.
        var at = shown.Kind == MoveKind.Swipe ? player!.Position : new Vector3(Cells.X(shown.Cell), Cells.Y(shown.Cell), 0f);
        var way = shown.Kind == MoveKind.Swipe ? Cells.Offset(shown.Heading) : (0, -1);
        var heading = shown.Kind == MoveKind.Swipe ? shown.Heading : Heading.Down;
        var offset = shown.Kind == MoveKind.Swipe ? 0.15f : 0f;
        Arrow.Position = at + new Vector3(way.Item1 * offset, way.Item2 * offset, 0f);
        Arrow.LocalEulerAngles = new Vector3(0f, 0f, Directions.Angle((Card.ArrowDirection)heading));
        var pulse = 1f + 0.12f * Motion.Bounce(Prefs) * MathF.Sin(age * MathF.Tau * 1.5f);
        Arrow.LocalScale = new Vector3(pulse, pulse, 1f);
    }
}
