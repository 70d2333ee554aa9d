using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Score;

/// <summary>Shows the game's score (the highest value reached in the game), the best score of all games, and the new record.</summary>
public sealed class ScoreManager : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? sound;
    public Animator? scoreAnimator;
    public GameObject? newRecordLabel;
    private bool newScoreSound;

    /// <summary>The game whose score this is; the game's builder gives it.</summary>
    public GameModel model = new();

    /// <summary>The world leaderboard every new score is posted to; the game's builder gives it.</summary>
    public LeaderBoardManager? leaderBoard;

    /// <summary>The score of the game.</summary>
    public int Score => model.Score;

    /// <summary>The best score of all games.</summary>
    public int Best => model.Best;

    public override void Start()
    {
        if (Prefs.HasKey(PrefKeys.BestScore))
        {
            model.Best = Prefs.GetInt(PrefKeys.BestScore);
        }
        else
        {
            model.Best = 0;
            Prefs.SetInt(PrefKeys.BestScore, 0);
        }
    }

    public void AddScore(int points)
    {
        var (raised, newBest) = model.Reach(points);
        if (raised)
        {
            scoreAnimator?.SetTrigger("AddScore");
            sound?.BellAudio();
        }

        if (newBest)
        {
            if (!newScoreSound)
            {
                newScoreSound = true;
                sound?.NewScoreLabelSound();
            }

            Prefs.SetInt(PrefKeys.BestScore, model.Score);
            newRecordLabel?.SetActive(true);
        }

        leaderBoard?.PostScore(model.Score);
    }

    public void ResetScore()
    {
        model.Score = 0;
        newRecordLabel?.SetActive(false);
        newScoreSound = false;
    }
}
