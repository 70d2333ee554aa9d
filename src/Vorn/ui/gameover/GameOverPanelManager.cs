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
    public SoundManager? sound;

    /// <summary>The game's course and phase; the game's builder gives it.</summary>
    public GameManager? game;

    /// <summary>The game's journal, which says whether the game that ended was assisted.</summary>
    public GameJournal? journal;

    public Button? replayButton;

    // Handed over by the panel's builder: the score whose new record the panel shows, and the statistics it counts.
    public ScoreManager? score;
    public GameStatistics? statistics;
    private Animator? gOAnimator;
    public GameObject? newRecordEffector;
    public TextLabel? scoreText;
    public TextLabel? bestScoreText;
    public TextLabel? scoreLabel;
    public TextLabel? bestScoreLabel;

    /// <summary>A small mark on the panel: a hint was asked for in the game that ended.</summary>
    public GameObject? assistedMark;
    private readonly List<GameObject> cards = new(16);
    private bool panelUp;

    /// <summary>Where and how each caption and number field shows, after a game and after a new record.</summary>
    public readonly record struct Place(float Y, float Size, Rgba Colour);

    /// <summary>The score's caption, its number, the best score's caption and its number after a game.</summary>
    public Place[] plainLayout = [];

    /// <summary>The record's number (in the score's caption) and the "New Record" caption, under the trophy.</summary>
    public Place[] recordLayout = [];

    public override void Start()
    {
        gOAnimator = GetComponent<Animator>();
        replayButton?.OnClick.AddListener(Replay);
    }

    public void Update()
    {
        // A new game began while the panel was up (from the menu's play, not the panel's replay): the panel goes,
        // so that it never stands over the new board.
        if (panelUp && game?.Flow is { Dealt: true })
        {
            panelUp = false;
            gOAnimator?.SetTrigger("GameOverHide");
        }

        if (game?.Flow is { Dealt: true })
        {
            scoreText?.SetNumber((score?.Score ?? 0));
            bestScoreText?.SetNumber((score?.Best ?? 0));
        }
    }

    /// <summary>What ended the game and in how many moves, told by the story of the moves.</summary>
    public Vorn.Ui.Story.MoveStory? story;

    /// <summary>The picture of the end that the panel's Share button saves.</summary>
    public SharePicture? share;

    public TextLabel? causeText;
    public TextLabel? movesText;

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
            var last = journal?.LastGame;
            var ours = last is not null && last.Seed == seed;
            var continued = ours && last!.Entries.Exists(e => e.Kind == JournalEntryKind.Relaunched);
            statistics?.RecordGame(new GameResult(score?.Score ?? 0, story?.Moves ?? 0, ours ? last!.TotalSteps : 0, story?.EndKey ?? GameResults.BelowZero, seed), continued);
        }
    }

    /// <summary>
    /// Called by the panel's show animation once the beat that marks the end is over, as the panel starts to come in:
    /// every word of it is set now, so that none changes while it fades in.
    /// </summary>
    public void TellEnd()
    {
        Ended();
        if (score?.newRecordLabel is { ActiveSelf: true })
        {
            newRecordEffector?.SetActive(true);
            scoreLabel?.SetNumber((score?.Best ?? 0));
            Lay(recordLayout, scoreLabel, bestScoreLabel);
            SetText(scoreText, string.Empty);
            SetText(bestScoreText, string.Empty);
            SetText(bestScoreLabel, "New Record");
        }
        else
        {
            newRecordEffector?.SetActive(false);
            SetText(scoreLabel, "SCORE");
            Lay(plainLayout, scoreLabel, scoreText, bestScoreLabel, bestScoreText);
            SetText(bestScoreLabel, "Best Score");
            scoreText?.SetNumber((score?.Score ?? 0));
            bestScoreText?.SetNumber((score?.Best ?? 0));
        }

        SetText(causeText, story?.EndWords ?? string.Empty);
        SetText(movesText, story?.MovesWords ?? string.Empty);
        assistedMark?.SetActive(journal?.LastGame?.Assisted ?? false);
        var number = newRecordEffector is { ActiveSelf: true } ? scoreLabel : scoreText;
        if (assistedMark is not null && number is not null)
        {
            assistedMark.LocalPosition = new System.Numerics.Vector3(AssistedX, number.GameObject.LocalPosition.Y, 0f);
        }

        statistics?.Show();
        var record = newRecordEffector is { ActiveSelf: true };
        share?.Capture(score?.Score ?? 0, record, story?.EndWords ?? string.Empty,
            story?.MovesWords ?? string.Empty, story?.EndAt ?? System.Numerics.Vector2.Zero, (Engine.Random as SeededRandom)?.Seed);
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
        game?.Flow.Cleared();
        if (Scene.FindWithTag(Tags.Player) is { } player)
        {
            Destroy(player);
        }

        if (newRecordEffector is { ActiveSelf: true })
        {
            sound?.ApplauseSound();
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
        sound?.PlayerCardAudio();
        gOAnimator?.SetTrigger("GameOverHide");
        game?.PlayOrContinueGame();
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
