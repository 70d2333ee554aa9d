using System.Globalization;

namespace Vorn.Protocol;

/// <summary>
/// What a journal may hold and what replaying it may cost, read from its entries one by one before any replay: the
/// server runs it over a journal before it hands the journal to a worker, and the game's own reader and recorder run
/// it too, so that the game never records a journal the server would refuse. Each entry kind is bounded per game and
/// per step (<see cref="JournalLimits"/>), and the replay's cost is predicted from the journal: a replay runs the
/// steps after an entry until the game is at rest again and skips the others, so a journal costs about as many steps
/// as it has entries apart (at most <see cref="JournalLimits.WakeSteps"/> for each step that holds one). At every
/// entry that prediction must stay within <see cref="JournalLimits.FreeSteps"/> and
/// <see cref="JournalLimits.StepsPerMove"/> for each move made so far (each settled move leaves a save mark), so that
/// a journal's inputs pay for themselves with the play they make, wherever in the journal they are. Kinds are the
/// journal's numbers (the low four bits of an entry's tag).
/// </summary>
public sealed class JournalCost
{
    // The entry kinds, as the journal's frame numbers them.
    private const byte PointerCancel = JournalFrame.PointerCancel;
    private const byte Click = JournalFrame.Click;
    private const byte Key = JournalFrame.Key;
    private const byte FocusLost = JournalFrame.FocusLost;
    private const byte FocusGained = JournalFrame.FocusGained;
    private const byte PadButton = JournalFrame.PadButton;
    private const byte PadConnected = JournalFrame.PadConnected;
    private const byte PadDisconnected = JournalFrame.PadDisconnected;
    private const byte Saved = JournalFrame.Saved;
    private const byte Relaunched = JournalFrame.Relaunched;

    private readonly int[] game = new int[Kinds];
    private readonly int[] inStep = new int[Kinds];
    private readonly int[] fingerInStep = new int[Fingers];
    private long step = -1;
    private long lastWake = -1;
    private int lastWakeSteps;
    private long wakeSteps;
    private int saves;
    private int relaunches;

    private const int Kinds = 6;
    private const int Fingers = 4;

    /// <summary>The replay steps the journal is predicted to cost so far.</summary>
    public long PredictedSteps => wakeSteps + (lastWake >= 0 ? lastWakeSteps : 0) + (long)relaunches * JournalLimits.RelaunchSteps;

    /// <summary>The moves the journal has made so far: its save marks, less the one a relaunch makes again.</summary>
    public int Moves => Math.Max(0, saves - relaunches);

    /// <summary>What the moves made so far allow the journal to cost.</summary>
    public long AllowedSteps => JournalLimits.FreeSteps + (long)JournalLimits.StepsPerMove * Moves;

    /// <summary>Forgets everything: for a new game.</summary>
    public void Reset()
    {
        Array.Clear(game);
        Array.Clear(inStep);
        Array.Clear(fingerInStep);
        step = -1;
        lastWake = -1;
        lastWakeSteps = 0;
        wakeSteps = 0;
        saves = 0;
        relaunches = 0;
    }

    /// <summary>
    /// Counts one entry at its step (counted from the deal, anew after a relaunch; entries come in step order); null
    /// while the journal stays within bounds, else the sentence that says which bound it passes. An entry past a bound
    /// is not counted.
    /// </summary>
    public string? Add(int kind, int finger, long at)
    {
        if (at != step)
        {
            step = at;
            Array.Clear(inStep);
            Array.Clear(fingerInStep);
        }

        switch (kind)
        {
            case Saved:
                saves++;
                return null;
            case Relaunched:
                if (relaunches >= JournalLimits.MaxRelaunches)
                {
                    return $"The journal continues its game after a close more than {JournalLimits.MaxRelaunches} times.";
                }

                relaunches++;
                CloseWake();
                step = -1;
                return Within();
            case > PadDisconnected:
                // A hint: no input.
                return null;
        }

        var group = Group(kind);
        if (game[group] >= PerGame(group))
        {
            return Sentence(group, PerGame(group), "");
        }

        if (group == 0)
        {
            if (finger is < 0 or >= Fingers || fingerInStep[finger] >= JournalLimits.FingerEventsPerStep)
            {
                return $"The journal moves one finger more than {JournalLimits.FingerEventsPerStep} times in a step.";
            }

            fingerInStep[finger]++;
        }
        else if (inStep[group] >= PerStep(group))
        {
            return Sentence(group, PerStep(group), " in one step");
        }

        game[group]++;
        inStep[group]++;
        if (at != lastWake)
        {
            if (lastWake >= 0)
            {
                wakeSteps += Math.Min(at - lastWake, lastWakeSteps);
            }

            lastWake = at;
            lastWakeSteps = 0;
        }

        // An entry keeps the game awake for a while after its step: a focus change or a pad plugged in hardly at all,
        // anything else (a panel opening, a card moving) up to half a second.
        lastWakeSteps = Math.Max(lastWakeSteps, group is 2 or 4 ? JournalLimits.QuietWakeSteps : JournalLimits.WakeSteps);
        return Within();
    }

    private string? Within() => PredictedSteps <= AllowedSteps ? null
        : $"The journal's inputs would cost its replay more than its {Moves} moves need ({PredictedSteps} steps in which something can change; at most {AllowedSteps}).";

    private void CloseWake()
    {
        if (lastWake >= 0)
        {
            wakeSteps += lastWakeSteps;
        }

        lastWake = -1;
        lastWakeSteps = 0;
    }

    // The bounded groups: fingers, clicks, focus changes, keys, pad plugs, pad buttons.
    private static int Group(int kind) => kind switch
    {
        <= PointerCancel => 0,
        Click => 1,
        FocusLost or FocusGained => 2,
        Key => 3,
        PadConnected or PadDisconnected => 4,
        _ => 5,
    };

    private static int PerGame(int group) => group switch
    {
        0 => JournalLimits.MaxFingerEvents,
        1 => JournalLimits.MaxClicks,
        2 => JournalLimits.MaxFocusChanges,
        3 => JournalLimits.MaxKeys,
        4 => JournalLimits.MaxPadChanges,
        _ => JournalLimits.MaxPadButtons,
    };

    private static int PerStep(int group) => group switch
    {
        1 => JournalLimits.ClicksPerStep,
        2 => JournalLimits.FocusChangesPerStep,
        3 => JournalLimits.KeysPerStep,
        4 => JournalLimits.PadChangesPerStep,
        _ => JournalLimits.PadButtonsPerStep,
    };

    private static string Sentence(int group, int limit, string when)
    {
        var n = limit.ToString(CultureInfo.InvariantCulture);
        return group switch
        {
            0 => $"The journal holds more than {n} finger events{when}.",
            1 => $"The journal clicks more than {n} times{when}.",
            2 => $"The journal's window loses or gains the focus more than {n} times{when}.",
            3 => $"The journal presses keys more than {n} times{when}.",
            4 => $"The journal plugs the gamepad in or out more than {n} times{when}.",
            _ => $"The journal presses gamepad buttons more than {n} times{when}.",
        };
    }
}
