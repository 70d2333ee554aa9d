using Vorn.Flow;
using Vorn.Game;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Ui.GameOver;

/// <summary>
/// The game-over panel: once its show animation has brought it up it clears the board and shows the score and the
/// best score, or the new record with applause; replay hides it and deals a new game.
/// </summary>
public sealed class GameOverPanelManager : Component, IUpdate
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    /// <summary>The game's course and phase; the game's builder gives it.</summary>
    public GameManager? Game;

    /// <summary>The game's journal, which says whether the game that ended was assisted.</summary>
    public GameJournal? Journal;

    public Button? ReplayButton;

    // Handed over by the panel's builder: the score whose new record the panel shows, and the statistics it counts.
    public ScoreManager? Score;
    public GameStatistics? Statistics;
    private Animator? gOAnimator;
    public GameObject? NewRecordEffector;
    public TextLabel? ScoreText;
    public TextLabel? BestScoreText;
    public TextLabel? ScoreLabel;
    public TextLabel? BestScoreLabel;

    /// <summary>A small mark on the panel: a hint was asked for in the game that ended.</summary>
    public GameObject? AssistedMark;
    private readonly List<GameObject> cards = new(16);
    private bool panelUp;

    /// <summary>Where and how each caption and number field shows, after a game and after a new record.</summary>
    public readonly record struct Place(float Y, float Size, Rgba Colour);

    /// <summary>The score's caption, its number, the best score's caption and its number after a game.</summary>
    public Place[] PlainLayout = [];

    /// <summary>The record's number (in the score's caption) and the "New Record" caption, under the trophy.</summary>
    public Place[] RecordLayout = [];

    public override void Start()
    {
        gOAnimator = GetComponent<Animator>();
        ReplayButton?.OnClick.AddListener(Replay);
    }

    public void Update()
    {
        // A new game began while the panel was up (from the menu's play, not the panel's replay): the panel goes,
        // so that it never stands over the new board.
        if (panelUp && Game?.Flow is { Dealt: true })
        {
            panelUp = false;
            gOAnimator?.SetTrigger("GameOverHide");
        }

        if (Game?.Flow is { Dealt: true })
        {
            ScoreText?.SetNumber((Score?.Score ?? 0));
            BestScoreText?.SetNumber((Score?.Best ?? 0));
        }
    }

    /// <summary>What ended the game and in how many moves, told by the story of the moves.</summary>
    public Vorn.Ui.Story.MoveStory? Story;

    /// <summary>The picture of the end that the panel's Share button saves.</summary>
    public SharePicture? Share;

    public TextLabel? CauseText;
    public TextLabel? MovesText;

    private bool told;

    // The HINTED badge stands this far right of the panel's middle, level with the score's number.
    private const float AssistedX = 178f;

    private bool counted;

    /// <summary>Called by the panel's show animation at the fatal move: the game is counted at once.</summary>
    public void Ended()
    {
        if (!counted)
        {
            counted = true;
            // The game's own stream names it; the last journal is this game's when it has the same seed.
            var seed = (Engine.Random as SeededRandom)?.Seed;
            var last = Journal?.LastGame;
            var ours = last is not null && last.Seed == seed;
            var continued = ours && last!.Entries.Exists(e => e.Kind == JournalEntryKind.Relaunched);
            Statistics?.RecordGame(new GameResult(Score?.Score ?? 0, Story?.Moves ?? 0, ours ? last!.TotalSteps : 0, Story?.EndKey ?? GameResults.BelowZero, seed), continued);
        }
    }

    /// <summary>
    /// Called by the panel's show animation once the beat that marks the end is over, as the panel starts to come in:
    /// every word of it is set now, so that none changes while it fades in.
    /// </summary>
    public void TellEnd()
    {
        Ended();
        if (Score?.NewRecordLabel is { ActiveSelf: true })
        {
            NewRecordEffector?.SetActive(true);
            ScoreLabel?.SetNumber((Score?.Best ?? 0));
            Lay(RecordLayout, ScoreLabel, BestScoreLabel);
            SetText(ScoreText, string.Empty);
            SetText(BestScoreText, string.Empty);
            SetText(BestScoreLabel, "New Record");
        }
        else
        {
            NewRecordEffector?.SetActive(false);
            SetText(ScoreLabel, "SCORE");
            Lay(PlainLayout, ScoreLabel, ScoreText, BestScoreLabel, BestScoreText);
            SetText(BestScoreLabel, "Best Score");
            ScoreText?.SetNumber((Score?.Score ?? 0));
            BestScoreText?.SetNumber((Score?.Best ?? 0));
        }

        SetText(CauseText, Story?.EndWords ?? string.Empty);
        SetText(MovesText, Story?.MovesWords ?? string.Empty);
        AssistedMark?.SetActive(Journal?.LastGame?.Assisted ?? false);
        var number = NewRecordEffector is { ActiveSelf: true } ? ScoreLabel : ScoreText;
        if (AssistedMark is not null && number is not null)
        {
            AssistedMark.LocalPosition = new System.Numerics.Vector3(AssistedX, number.GameObject.LocalPosition.Y, 0f);
        }

        Statistics?.Show();
        var record = NewRecordEffector is { ActiveSelf: true };
        Share?.Capture(Score?.Score ?? 0, record, Story?.EndWords ?? string.Empty,
            Story?.MovesWords ?? string.Empty, Story?.EndAt ?? System.Numerics.Vector2.Zero, (Engine.Random as SeededRandom)?.Seed);
        told = true;
    }

    /// <summary>Called by the panel's show animation once the panel is up: the board goes, and a record is applauded.</summary>
    public void GameOverEffector()
    {
        if (!told)
        {
            TellEnd();
        }

        told = false;
        counted = false;
        Scene.FindAllWithTag(Tags.Card, cards);
        for (var i = 0; i < cards.Count; i++)
        {
            Destroy(cards[i]);
        }

        cards.Clear();
        Game?.Flow.Cleared();
        if (Scene.FindWithTag(Tags.Player) is { } player)
        {
            Destroy(player);
        }

        if (NewRecordEffector is { ActiveSelf: true })
        {
            Sound?.ApplauseSound();
        }

        panelUp = true;
    }

    /// <summary>The replay button: hides the panel and starts a new game at once.</summary>
    public void Replay()
    {
        // While the panel is still coming up its animation has yet to clear the board: a new game now would be
        // cleared with it.
        if (!panelUp)
        {
            return;
        }

        panelUp = false;
        Sound?.PlayerCardAudio();
        gOAnimator?.SetTrigger("GameOverHide");
        Game?.PlayOrContinueGame();
    }

    // Each case lays its own lines out, so that neither leaves a gap where the other has a line.
    private static void Lay(Place[] places, params ReadOnlySpan<TextLabel?> labels)
    {
        for (var i = 0; i < labels.Length && i < places.Length; i++)
        {
            if (labels[i] is not { } label)
            {
                continue;
            }

            var p = places[i];
            label.FontSize = p.Size;
            label.Color = p.Colour;
            label.Size = new System.Numerics.Vector2(label.Size.X, p.Size * 1.3f);
            var at = label.GameObject.LocalPosition;
            label.GameObject.LocalPosition = new System.Numerics.Vector3(at.X, p.Y, at.Z);
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
