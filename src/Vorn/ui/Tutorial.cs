using Vorn.Platform;

namespace Vorn;

/// <summary>The first launch's guided tour: sixteen steps, each with its text and its condition.</summary>
public sealed class Tutorial : Component
{
    /// <summary>The current step.</summary>
    public static int index;

    public static float startTime;

    public static float timer;

    /// <summary>Moves the tutorial to its next step.</summary>
    public static void ResetTimerAddIndex()
    {
        SoundManager.Current?.FoldSound();
        startTime = GameManager.Current?.Time.time ?? 0f;
        timer = 0f;
        index++;
    }
}
