using Vorn.Platform.Drawing;

namespace Vorn.Platform.Input;

/// <summary>
/// Both ends of recorded input: it tells the <see cref="Recorder"/> what reached the game in a step, and it plays a
/// recorded event back into the game's input. What it records is exactly what it can play back.
/// </summary>
internal sealed class InputTape
{
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    private bool recordedPad;

    /// <summary>Hears everything that reaches the game (the journal); none by default.</summary>
    public IInputRecorder? Recorder { get; set; }

    /// <summary>Supplies the game's input instead of the device (a replay); none by default.</summary>
    public IInputFeed? Feed { get; set; }

    /// <summary>Whether the game had the focus, as the played-back events say.</summary>
    public bool FedFocus { get; private set; } = true;

    // Keys that change only the window, never the game: not part of what the game is given.
    private static bool WindowKey(Key key) => key is Key.F11 or Key.AltEnter;

    /// <summary>Records a step's focus change, keys, gamepad and fingers (clicks are recorded where they are made).</summary>
    public void RecordStep(IInputRecorder recorder, long step, TouchInput input, bool focusChanged, bool focus)
    {
        if (focusChanged)
        {
            recorder.Record(step, new InputEvent(focus ? InputEventKind.FocusGained : InputEventKind.FocusLost));
        }

        for (var k = 0; k < input.Keys.PressCount; k++)
        {
            var key = input.Keys.GetPress(k);
            if (!WindowKey(key))
            {
                recorder.Record(step, new InputEvent(InputEventKind.Key, Key: key));
            }
        }

        if (input.Pads.Connected != recordedPad)
        {
            recordedPad = input.Pads.Connected;
            recorder.Record(step, new InputEvent(recordedPad ? InputEventKind.PadConnected : InputEventKind.PadDisconnected));
        }

        for (var b = 0; b < AllPadButtons.Length; b++)
        {
            if (input.Pads.GetButtonDown(AllPadButtons[b]))
            {
                recorder.Record(step, new InputEvent(InputEventKind.PadButton, Pad: AllPadButtons[b]));
            }
        }

        // The keyboard's finger is not recorded: the recorded keys make it again.
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == TouchInput.KeyboardFinger)
            {
                continue;
            }

            var kind = t.Phase switch
            {
                TouchPhase.Began => InputEventKind.PointerDown,
                TouchPhase.Moved => InputEventKind.PointerMove,
                TouchPhase.Ended => InputEventKind.PointerUp,
                TouchPhase.Canceled => InputEventKind.PointerCancel,
                _ => (InputEventKind?)null,
            };
            if (kind is { } e)
            {
                recorder.Record(step, new InputEvent(e, t.FingerId, t.Board));
            }
        }
    }

    /// <summary>Records a click that came from outside the game (a finger, a script), by its button's name.</summary>
    public void RecordClick(long step, Button button) =>
        Recorder?.Record(step, new InputEvent(InputEventKind.Click, Button: button.GameObject.Name));

    /// <summary>
    /// Plays one recorded event back into the game's input for the step that is starting; false when it does not fit
    /// the game (a click on a button the scene does not have).
    /// </summary>
    public bool Play(in InputEvent input, TouchInput target, InterfaceDispatcher ui)
    {
        switch (input.Kind)
        {
            case InputEventKind.PointerDown or InputEventKind.PointerMove:
                target.FeedPointer(input.Finger, true, input.Board);
                return true;
            case InputEventKind.PointerUp:
                target.FeedPointer(input.Finger, false, input.Board);
                return true;
            case InputEventKind.PointerCancel:
                target.FeedCancel(input.Finger);
                return true;
            case InputEventKind.Key:
                target.Keys.Press(input.Key);
                return true;
            case InputEventKind.FocusLost or InputEventKind.FocusGained:
                FedFocus = input.Kind == InputEventKind.FocusGained;
                return true;
            case InputEventKind.PadButton:
                target.Pads.Press(input.Pad);
                return true;
            case InputEventKind.PadConnected or InputEventKind.PadDisconnected:
                target.Pads.SetConnected(input.Kind == InputEventKind.PadConnected);
                return true;
            case InputEventKind.Click:
                return input.Button is not null && ui.QueueRecorded(input.Button);
            default:
                return false;
        }
    }
}
