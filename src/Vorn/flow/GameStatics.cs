using Vorn.Board;
using Vorn.Replay;
using Vorn.Save;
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
        GameJournal.instance = null;
        SoundManager.instance = null;
        ColourMark.aidOn = false;
        Motion.reduced = false;
        Tutorial.index = 0;
        Tutorial.startTime = 0f;
        Tutorial.timer = 0f;
    }
}
