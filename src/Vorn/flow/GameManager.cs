using Vorn.Board;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Save;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Flow;

/// <summary>
/// The game-wide flags (started, paused, tutorial), the start-up steps, the per-frame game-over check, and the one
/// operation that starts a new game or continues the paused one.
/// </summary>
public sealed class GameManager : Component, IUpdate
{
    public static GameManager? instance;

    public GameObject? tutorial;
    private GameObject? player;
    public Animator? gameOverAnimator;

    public static bool GAMESTART;
    public static bool GAMEPAUSED;
    public static bool showTutorial;

    public static GameManager? Current => instance is { IsAlive: true } g ? g : null;

    public override void Awake()
    {
        Time.TargetFrameRate = 60;
        if (instance is { IsAlive: true })
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
        GAMESTART = false;
        GAMEPAUSED = false;
        // Tutorial mode needs a tutorial to run; without one the first launch plays a normal game.
        showTutorial = !Prefs.HasKey(PrefKeys.TutorialShown) && tutorial is not null;
        ColourMark.Load(Prefs);
        Motion.Load(Prefs);
    }

    public override void Start()
    {
        SaveManager.Current?.LoadIfSaved();
    }

    public void Update()
    {
        if (GAMESTART && !showTutorial)
        {
            CheckGameOver();
        }
    }

    public void CheckGameOver()
    {
        player = Scene.FindWithTag(Tags.Player);
        if (player is not null && PlayerCard.value < 0)
        {
            SaveManager.Current?.ResetSaveManager();
            GameJournal.Current?.GameOver();
            LeaderBoardManager.Current?.GameOver(GameJournal.Current?.LastGame);
            gameOverAnimator?.SetTrigger("GameOver");
            GAMESTART = false;
            SoundManager.Current?.LoseSound();
        }
    }

    public void PlayOrContinueGame()
    {
        if (showTutorial)
        {
            tutorial?.SetActive(true);
            return;
        }

        if (!GAMESTART)
        {
            // Every game draws its cards from a stream of its own, so that it is a function of its seed and its input.
            var seed = Engine.Seeds.Take();
            Engine.Random = new SeededRandom(seed);
            GameJournal.Current?.BeginGame(seed);
            BoardManager.Current?.InstantiateNewGame();
            GAMESTART = true;
            GAMEPAUSED = false;
            ScoreManager.Current?.ResetScore();
            return;
        }

        GAMEPAUSED = false;
    }
}
