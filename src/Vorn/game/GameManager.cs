using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Save;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Game;

/// <summary>
/// The game's course (<see cref="Flow"/>, its phase), the start-up steps, the per-frame game-over check, and the one
/// operation that starts a new game or continues the paused one.
/// </summary>
public sealed class GameManager : Component, IUpdate
{
    public GameObject? Tutorial;
    private GameObject? player;
    public Animator? GameOverAnimator;

    // Handed over by the game's builder.
    public BoardManager? Board;
    public SaveManager? Save;
    public ScoreManager? Score;
    public LeaderBoardManager? LeaderBoard;
    public GameJournal? Journal;
    public SoundManager? Sound;

    /// <summary>The phase of this launch's game and the moves between phases.</summary>
    public GameFlow Flow { get; } = new();

    public override void Awake()
    {
        Time.TargetFrameRate = 60;
        // Tutorial mode needs a tutorial to run; without one the first launch plays a normal game.
        Flow.Launch(tutorialAhead: !Prefs.HasKey(PrefKeys.TutorialShown) && Tutorial is not null);
    }

    public override void Start()
    {
        Save?.LoadIfSaved();
    }

    public void Update()
    {
        if (Flow.GameDealt)
        {
            CheckGameOver();
        }
    }

    public void CheckGameOver()
    {
        player = Scene.FindWithTag(Tags.Player);
        if (player is not null && Board?.Model.Lost == true)
        {
            Save?.ResetSaveManager();
            Journal?.GameOver();
            LeaderBoard?.GameOver(Journal?.LastGame);
            GameOverAnimator?.SetTrigger("GameOver");
            Flow.Lose();
            Sound?.LoseSound();
        }
    }

    public void PlayOrContinueGame()
    {
        if (Flow.InTutorial)
        {
            Tutorial?.SetActive(true);
            return;
        }

        if (!Flow.Dealt)
        {
            // Every game draws its cards from a stream of its own, so that it is a function of its seed and its input.
            var seed = Engine.Seeds.Take();
            Engine.Random = new SeededRandom(seed);
            Journal?.BeginGame(seed);
            Board?.InstantiateNewGame();
            Flow.Deal();
            Score?.ResetScore();
            return;
        }

        Flow.Continue();
    }
}
