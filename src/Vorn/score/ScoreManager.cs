using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Score;

/// <summary>Shows the game's score (the highest value reached in the game), the best score of all games, and the new record.</summary>
public sealed class ScoreManager : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;
    public Animator? ScoreAnimator;
    public GameObject? NewRecordLabel;
    /// <summary>
    /// True once the record sound has played; ResetScore rearms it, so later records in the same
    /// game stay silent.
    /// </summary>
    private bool newScoreSound;

    /// <summary>The game whose score this is; the game's builder gives it.</summary>
    public GameModel Model = new();

    /// <summary>The world leaderboard every new score is posted to; the game's builder gives it.</summary>
    public LeaderBoardManager? LeaderBoard;

    /// <summary>The score of the game.</summary>
    public int Score => Model.Score;

    /// <summary>The best score of all games.</summary>
    public int Best => Model.Best;

    public override void Start()
    {
        if (Prefs.HasKey(PrefKeys.BestScore))
        {
            Model.Best = Prefs.GetInt(PrefKeys.BestScore);
        }
        else
        {
            Model.Best = 0;
            Prefs.SetInt(PrefKeys.BestScore, 0);
        }
    }

    public void AddScore(int points)
    {
        var (raised, newBest) = Model.Reach(points);
        if (raised)
        {
            ScoreAnimator?.SetTrigger("AddScore");
            Sound?.BellAudio();
        }

        if (newBest)
        {
            if (!newScoreSound)
            {
                newScoreSound = true;
                Sound?.NewScoreLabelSound();
            }

            Prefs.SetInt(PrefKeys.BestScore, Model.Score);
            NewRecordLabel?.SetActive(true);
        }

        LeaderBoard?.PostScore(Model.Score);
    }

    public void ResetScore()
    {
        Model.Score = 0;
        NewRecordLabel?.SetActive(false);
        newScoreSound = false;
    }
}
