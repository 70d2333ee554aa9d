using Vorn.Flow;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Score;

/// <summary>The score (the highest value reached in the game), the best score of all games, and the new record.</summary>
public sealed class ScoreManager : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? sound;

    public static int score;
    public static int bestScore;
    public Animator? scoreAnimator;
    public GameObject? newRecordLabel;
    private bool newScoreSound;

    /// <summary>The world leaderboard every new score is posted to; the game's builder gives it.</summary>
    public LeaderBoardManager? leaderBoard;

    public override void Start()
    {
        if (Prefs.HasKey(PrefKeys.BestScore))
        {
            bestScore = Prefs.GetInt(PrefKeys.BestScore);
        }
        else
        {
            bestScore = 0;
            Prefs.SetInt(PrefKeys.BestScore, 0);
        }
    }

    public void AddScore(int points)
    {
        if (score < points)
        {
            score = points;
            scoreAnimator?.SetTrigger("AddScore");
            sound?.BellAudio();
        }

        if (score > bestScore)
        {
            if (!newScoreSound)
            {
                newScoreSound = true;
                sound?.NewScoreLabelSound();
            }

            Prefs.SetInt(PrefKeys.BestScore, score);
            bestScore = score;
            newRecordLabel?.SetActive(true);
        }

        leaderBoard?.PostScore(score);
    }

    public void ResetScore()
    {
        score = 0;
        newRecordLabel?.SetActive(false);
        newScoreSound = false;
    }
}
