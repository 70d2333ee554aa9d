/*
 * Keeps the running game's highest value and the best score in static fields, so other code can
 * read them without an instance. Start loads the best score from Prefs, AddScore raises both and
 * reports to the leaderboard, and ResetScore clears only the per-game state.
 */
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Score;

/// <summary>The score (the highest value reached in the game), the best score of all games, and the new record.</summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? instance;

    public static int score;
    public static int bestScore;
    public Animator? scoreAnimator;
    public GameObject? newRecordLabel;
    /// <summary>
    /// True once the record sound has played; ResetScore rearms it, so later records in the same
    /// game stay silent.
    /// </summary>
    private bool newScoreSound;

    public static ScoreManager? Current => instance is { IsAlive: true } s ? s : null;

    public override void Awake()
    {
        if (instance is { IsAlive: true })
        {
            Destroy(GameObject);
            return;
        }

        instance = this;
    }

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

    /// <summary>
    /// Takes a total to compare, not an amount to add: with score 7, 5 leaves it at 7 and 9 makes
    /// it 9.
    /// </summary>
    public void AddScore(int points)
    {
        if (score < points)
        {
            score = points;
            scoreAnimator?.SetTrigger("AddScore");
            SoundManager.Current?.BellAudio();
        }

        // A tie is no record.
        if (score > bestScore)
        {
            if (!newScoreSound)
            {
                newScoreSound = true;
                SoundManager.Current?.NewScoreLabelSound();
            }

            Prefs.SetInt(PrefKeys.BestScore, score);
            bestScore = score;
            newRecordLabel?.SetActive(true);
        }

        LeaderBoardManager.Current?.PostScore(score);
    }

    public void ResetScore()
    {
        score = 0;
        newRecordLabel?.SetActive(false);
        newScoreSound = false;
    }
}
