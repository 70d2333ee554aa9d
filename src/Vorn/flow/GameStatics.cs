using Vorn.Board;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Save;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui.Tutorial;

namespace Vorn.Flow;

/// <summary>
/// The game's process-wide state, put back to how a fresh launch finds it. A scene reload keeps this state;
/// a new game session in the same process (the tests run many) starts from here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManager.instance = null;
        ScoreManager.score = 0;
        ScoreManager.bestScore = 0;
        GameJournal.instance = null;
        SoundManager.instance = null;
        ColourMark.aidOn = false;
        Motion.reduced = false;
        PlayerCard.value = 0;
        PlayerCard.color = CardColour.Yellow;
        PlayerCard.untouchable = false;
        Tutorial.index = 0;
        Tutorial.startTime = 0f;
        Tutorial.timer = 0f;
    }
}
