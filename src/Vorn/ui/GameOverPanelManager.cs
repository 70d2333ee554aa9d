using Vorn.Platform;

namespace Vorn;

/// <summary>
/// The game-over panel: once its show animation has brought it up it clears the board and shows the score and the
/// best score, or the new record with applause; replay hides it and deals a new game.
/// </summary>
public sealed class GameOverPanelManager : Component, IUpdate
{
    public Button? replayButton;
    private Animator? gOAnimator;
    public GameObject? newRecordEffector;
    public TextLabel? scoreText;
    public TextLabel? bestScoreText;
    public TextLabel? scoreLabel;
    public TextLabel? bestScoreLabel;
    private readonly List<GameObject> cards = new(16);
    private bool panelUp;

    // The score caption's look, and the larger look it takes when it shows a new record's number.
    private float captionSize;
    private Rgba captionColour;
    public float recordSize = 78f;
    public Rgba recordColour = Palette.Yellow;

    public override void Start()
    {
        if (scoreLabel is not null)
        {
            captionSize = scoreLabel.fontSize;
            captionColour = scoreLabel.color;
        }

        gOAnimator = GetComponent<Animator>();
        replayButton?.onClick.AddListener(Replay);
    }

    public void Update()
    {
        if (GameManager.GAMESTART)
        {
            scoreText?.SetNumber(ScoreManager.score);
            bestScoreText?.SetNumber(ScoreManager.bestScore);
        }
    }

    /// <summary>Called by the panel's show animation once the panel is up.</summary>
    public void GameOverEffector()
    {
        Scene.FindAllWithTag(Tags.Card, cards);
        for (var i = 0; i < cards.Count; i++)
        {
            Destroy(cards[i]);
        }

        cards.Clear();
        GameManager.GAMESTART = false;
        if (Scene.FindWithTag(Tags.Player) is { } player)
        {
            Destroy(player);
        }

        if (ScoreManager.Current?.newRecordLabel is { activeSelf: true })
        {
            SoundManager.Current?.ApplauseSound();
            newRecordEffector?.SetActive(true);
            scoreLabel?.SetNumber(ScoreManager.bestScore);
            Style(recordSize, recordColour);
            SetText(scoreText, string.Empty);
            SetText(bestScoreText, string.Empty);
            SetText(bestScoreLabel, "New Record");
        }
        else
        {
            newRecordEffector?.SetActive(false);
            SetText(scoreLabel, "SCORE");
            Style(captionSize, captionColour);
            SetText(bestScoreLabel, "Best Score");
            scoreText?.SetNumber(ScoreManager.score);
            bestScoreText?.SetNumber(ScoreManager.bestScore);
        }

        GameStatistics.Current?.RecordGame();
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
        SoundManager.Current?.PlayerCardAudio();
        gOAnimator?.SetTrigger("GameOverHide");
        GameManager.Current?.PlayOrContinueGame();
    }

    private void Style(float size, Rgba colour)
    {
        if (scoreLabel is not null && size > 0f)
        {
            scoreLabel.fontSize = size;
            scoreLabel.color = colour;
            scoreLabel.size = new System.Numerics.Vector2(scoreLabel.size.X, size * 1.3f);
        }
    }

    private static void SetText(TextLabel? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }
}
