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
    public GameObject? tutorial;
    private GameObject? player;
    public Animator? gameOverAnimator;

    // Handed over by the game's builder.
    public BoardManager? board;
    public SaveManager? save;
    public ScoreManager? score;
    public LeaderBoardManager? leaderBoard;
    public GameJournal? journal;
    public SoundManager? sound;

    /// <summary>The phase of this launch's game and the moves between phases.</summary>
    public GameFlow Flow { get; } = new();

    public override void Awake()
    {
        Time.TargetFrameRate = 60;
        // Tutorial mode needs a tutorial to run; without one the first launch plays a normal game.
        Flow.Launch(tutorialAhead: !Prefs.HasKey(PrefKeys.TutorialShown) && tutorial is not null);
    }

    public override void Start()
    {
        save?.LoadIfSaved();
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
        if (player is not null && board?.model.Lost == true)
        {
            save?.ResetSaveManager();
            journal?.GameOver();
            leaderBoard?.GameOver(journal?.LastGame);
            gameOverAnimator?.SetTrigger("GameOver");
            Flow.Lose();
            sound?.LoseSound();
        }
    }

    public void PlayOrContinueGame()
    {
        if (Flow.InTutorial)
        {
            tutorial?.SetActive(true);
            return;
        }

        if (!Flow.Dealt)
        {
            // Every game draws its cards from a stream of its own, so that it is a function of its seed and its input.
            var seed = Engine.Seeds.Take();
            Engine.Random = new SeededRandom(seed);
            journal?.BeginGame(seed);
            board?.InstantiateNewGame();
            Flow.Deal();
            score?.ResetScore();
            return;
        }

        Flow.Continue();
    }
}
