using System.Numerics;

namespace Vorn.Platform.Input;

/// <summary>
/// The input of a step: the touches here, the keys and the gamepad in <see cref="Keys"/> and <see cref="Pads"/>. A
/// backend (mouse, script, test) reports where each finger is before every step; the phases follow from the change
/// since the last step. Fingers that went down on an on-screen control belong to the interface and are not reported
/// as touches until lifted.
/// </summary>
public sealed class TouchInput
{
    public const int MaxPointers = 4;

    private readonly PointerState[] pointers = new PointerState[MaxPointers];
    private readonly Touch[] touches = new Touch[MaxPointers];
    private int count;

    private struct PointerState
    {
        public bool down;
        public bool pressed;
        public bool wasDown;
        public bool cancel;
        public bool consumed;
        public Vector2 position;
        public Vector2 lastPosition;
        public Vector2 board;
        public Vector2 lastBoard;
        public bool onBoard;
        public bool fed;
        public TouchPhase phase;
        public bool active;
    }

    /// <summary>The key presses of this step.</summary>
    public KeyInput Keys { get; } = new();

    /// <summary>The gamepad in this step.</summary>
    public PadInput Pads { get; } = new();

    /// <summary>Typed text, for a field that has the keyboard.</summary>
    public TextInput Text { get; } = new();

    /// <summary>Number of touches this frame.</summary>
    public int TouchCount => count;

    public Touch GetTouch(int index) => touches[index];

    /// <summary>Where the pointer (mouse) is, in window pixels, whether pressed or not.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>A script or test drives the fingers: the device's pointer no longer does.</summary>
    public bool Scripted { get; private set; }

    /// <summary>Reports a finger from a script or a test for the next frame; from then on the device is ignored.</summary>
    public void ScriptPointer(int id, bool down, Vector2 position)
    {
        Scripted = true;
        Write(id, down, position);
    }

    /// <summary>Reports a finger from a script or a test at a board point for the next frame.</summary>
    public void ScriptPointerOnBoard(int id, bool down, Vector2 board)
    {
        Scripted = true;
        WriteBoard(id, down, board);
    }

    /// <summary>The finger that keyboard moves use: it travels the same path as a real one.</summary>
    public const int KeyboardFinger = MaxPointers - 1;

    /// <summary>Board points are kept in steps of 1/<see cref="BoardQuantum"/> of a cell.</summary>
    public const int BoardQuantum = 1024;

    /// <summary>The largest board coordinate kept, either way; a touch further out is held at this.</summary>
    public const float BoardLimit = short.MaxValue / (float)BoardQuantum;

    /// <summary>Reports the keyboard's synthesized finger at a board point for the next frame.</summary>
    public void SetKeyboardFinger(bool down, Vector2 board) => WriteBoard(KeyboardFinger, down, board);

    /// <summary>
    /// A replay reports a recorded finger at its board point for the next frame. Such a finger belongs to the game:
    /// the interface never takes it (what the interface took was recorded as a click).
    /// </summary>
    public void FeedPointer(int id, bool down, Vector2 board)
    {
        Scripted = true;
        pointers[id].fed = true;
        WriteBoard(id, down, board);
    }

    /// <summary>A replay takes a recorded finger away, as the platform did.</summary>
    public void FeedCancel(int id)
    {
        Scripted = true;
        Cancel(id);
    }

    /// <summary>A board point rounded to the steps the journal keeps, so that it reads back exactly.</summary>
    public static Vector2 Quantize(Vector2 board) => new(QuantizeOne(board.X), QuantizeOne(board.Y));

    private static float QuantizeOne(float v) =>
        float.IsNaN(v) ? 0f : MathF.Round(Math.Clamp(v, -BoardLimit, BoardLimit) * BoardQuantum, MidpointRounding.ToEven) / BoardQuantum;

    private void WriteBoard(int id, bool down, Vector2 board)
    {
        ref var p = ref pointers[id];
        p.onBoard = true;
        p.down = down;
        if (down && !p.wasDown)
        {
            p.pressed = true;
        }

        if (down || p.wasDown)
        {
            p.board = Quantize(board);
        }
    }

    /// <summary>Reports the device's finger (the mouse) for the next frame, unless a script drives the fingers.</summary>
    public void SetPointer(int id, bool down, Vector2 position)
    {
        if (!Scripted)
        {
            Write(id, down, position);
        }
    }

    private void Write(int id, bool down, Vector2 position)
    {
        ref var p = ref pointers[id];
        p.onBoard = false;
        p.down = down;

        // A press is kept until a step has seen it, even when the finger is lifted before that step.
        if (down && !p.wasDown)
        {
            p.pressed = true;
        }

        if (down || p.wasDown)
        {
            p.position = position;
        }

        if (id == 0)
        {
            PointerPosition = position;
        }
    }

    /// <summary>The platform took the finger away (for example the window lost focus mid-drag).</summary>
    public void CancelPointer(int id)
    {
        if (!Scripted)
        {
            Cancel(id);
        }
    }

    /// <summary>A script or test takes a finger away as the platform would.</summary>
    public void ScriptCancel(int id)
    {
        Scripted = true;
        Cancel(id);
    }

    private void Cancel(int id)
    {
        ref var p = ref pointers[id];
        if (p.wasDown)
        {
            p.cancel = true;
        }

        p.down = false;
        p.pressed = false;
    }

    public bool IsPointerDown(int id) => pointers[id].wasDown;

    /// <summary>
    /// True when nothing is reported or held for the next step: no finger down or just lifted, no key pressed and the
    /// pointer where the last step saw it.
    /// </summary>
    public bool IsQuiet
    {
        get
        {
            if (PointerPosition != lastPointerPosition)
            {
                return false;
            }

            for (var i = 0; i < MaxPointers; i++)
            {
                ref var p = ref pointers[i];
                if (p.down || p.pressed || p.wasDown || p.cancel || p.active)
                {
                    return false;
                }
            }

            return Keys.IsQuiet && Pads.IsQuiet && Text.IsQuiet;
        }
    }

    /// <summary>
    /// True when the next step sees nothing new: like <see cref="IsQuiet"/>, except that fingers may be down, each
    /// where it was already at the last step (stationary) and the step before.
    /// </summary>
    public bool IsHeldStill
    {
        get
        {
            if (PointerPosition != lastPointerPosition)
            {
                return false;
            }

            for (var i = 0; i < MaxPointers; i++)
            {
                ref var p = ref pointers[i];
                var still = p.down
                    ? p.wasDown && p.phase == TouchPhase.Stationary && (p.onBoard ? p.board == p.lastBoard : p.position == p.lastPosition)
                    : !p.wasDown && !p.active;
                if (!still || p.pressed || p.cancel)
                {
                    return false;
                }
            }

            return Keys.IsQuiet && Pads.IsQuiet && Text.IsQuiet;
        }
    }

    private Vector2 lastPointerPosition;

    /// <summary>Works out this frame's phases from what was reported, with the board point of every finger.</summary>
    internal void BeginFrame(Func<Vector2, Vector2>? screenToBoard = null, Func<Vector2, Vector2>? boardToScreen = null)
    {
        Keys.BeginStep();
        Pads.BeginStep();
        Text.BeginStep();
        lastPointerPosition = PointerPosition;
        for (var i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            if (p.onBoard)
            {
                p.position = boardToScreen is null ? p.board : boardToScreen(p.board);
            }
            else if (p.down || p.pressed || p.wasDown)
            {
                p.board = Quantize(screenToBoard is null ? p.position : screenToBoard(p.position));
            }

            p.active = true;
            if (p.cancel)
            {
                p.phase = TouchPhase.Canceled;
                p.cancel = false;
                p.wasDown = false;
            }
            else if ((p.down || p.pressed) && !p.wasDown)
            {
                p.phase = TouchPhase.Began;
                p.consumed = false;
                p.wasDown = true;
                p.pressed = false;
            }
            else if (p.down)
            {
                p.phase = p.board != p.lastBoard ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            else if (p.wasDown)
            {
                p.phase = TouchPhase.Ended;
                p.wasDown = false;
            }
            else
            {
                p.active = false;
            }

            p.lastPosition = p.position;
            p.lastBoard = p.board;
        }

        Rebuild();
    }

    /// <summary>Phase of a pointer this frame, for the interface; false when the pointer is up and idle.</summary>
    internal bool TryGetPointer(int id, out TouchPhase phase, out Vector2 position, out bool consumed)
    {
        ref var p = ref pointers[id];
        phase = p.phase;
        position = p.position;
        consumed = p.consumed;
        return p.active && !p.fed;
    }

    /// <summary>The interface took this finger: it is not a touch until it is lifted.</summary>
    internal void Consume(int id)
    {
        pointers[id].consumed = true;
        Rebuild();
    }

    private void Rebuild()
    {
        count = 0;
        for (var i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            if (p.active && !p.consumed)
            {
                touches[count++] = new Touch(i, p.phase, p.position, p.board);
            }
        }
    }
}
