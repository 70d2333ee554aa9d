using Vorn.Board;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Save;
using Vorn.Score;

namespace Vorn.Flow;

/// <summary>
/// The game's process-wide state, put back to how a fresh launch finds it. A scene reload keeps this state;
/// a new game session in the same process (the tests run many) starts from here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        ScoreManager.score = 0;
        ScoreManager.bestScore = 0;
        PlayerCard.value = 0;
        PlayerCard.color = CardColour.Yellow;
        PlayerCard.untouchable = false;
    }
}
