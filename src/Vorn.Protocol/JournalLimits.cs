namespace Vorn.Protocol;

/// <summary>
/// The bounds of a journal that <see cref="JournalCost"/> checks, chosen far above what play makes: a game records at
/// most one focus change and one pad plug a step (the window's state is read once a step), sixteen keys (the key
/// buffer's size), each pad button once and a finger in one phase; a long game of a thousand moves makes a few
/// thousand clicks and keys and some tens of thousands of finger events.
/// </summary>
public static class JournalLimits
{
    // Per game.
    public const int MaxFocusChanges = 4_000;
    public const int MaxPadChanges = 1_000;
    public const int MaxKeys = 100_000;
    public const int MaxPadButtons = 100_000;
    public const int MaxClicks = 20_000;
    public const int MaxFingerEvents = 500_000;
    public const int MaxRelaunches = 1_000;

    // Per step (counted anew after a relaunch).
    public const int FocusChangesPerStep = 2;
    public const int PadChangesPerStep = 2;
    public const int KeysPerStep = 16;
    public const int PadButtonsPerStep = 16;
    public const int ClicksPerStep = 4;
    public const int FingerEventsPerStep = 2;

    /// <summary>The most replay steps one step's entries are charged: a panel opening or closing settles in half a second.</summary>
    public const int WakeSteps = 30;

    /// <summary>The replay steps a focus change or a pad plugged in or out is charged: they change nothing on screen.</summary>
    public const int QuietWakeSteps = 2;

    /// <summary>What a relaunch is charged: the replay opens the game afresh.</summary>
    public const int RelaunchSteps = 300;

    /// <summary>The replay steps any game may cost beside its moves: twenty seconds of steady input, or forty menus opened and closed.</summary>
    public const long FreeSteps = 1_200;

    /// <summary>The replay steps each move allows: three seconds of steady input (a move itself takes under one).</summary>
    public const int StepsPerMove = 180;
}
