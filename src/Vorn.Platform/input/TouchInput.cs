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
        public bool Down;
        public bool Pressed;
        public bool WasDown;
        public bool Cancel;
        public bool Consumed;
        public Vector2 Position;
        public Vector2 LastPosition;
        public Vector2 Board;
        public Vector2 LastBoard;
        public bool OnBoard;
        public bool Fed;
        public TouchPhase Phase;
        public bool Active;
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
        pointers[id].Fed = true;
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
        p.OnBoard = true;
        p.Down = down;
        if (down && !p.WasDown)
        {
            p.Pressed = true;
        }

        if (down || p.WasDown)
        {
            p.Board = Quantize(board);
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
        p.OnBoard = false;
        p.Down = down;

        // A press is kept until a step has seen it, even when the finger is lifted before that step.
        if (down && !p.WasDown)
        {
            p.Pressed = true;
        }

        if (down || p.WasDown)
        {
            p.Position = position;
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
        if (p.WasDown)
        {
            p.Cancel = true;
        }

        p.Down = false;
        p.Pressed = false;
    }

    public bool IsPointerDown(int id) => pointers[id].WasDown;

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
                if (p.Down || p.Pressed || p.WasDown || p.Cancel || p.Active)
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
                var still = p.Down
                    ? p.WasDown && p.Phase == TouchPhase.Stationary && (p.OnBoard ? p.Board == p.LastBoard : p.Position == p.LastPosition)
                    : !p.WasDown && !p.Active;
                if (!still || p.Pressed || p.Cancel)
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
            if (p.OnBoard)
            {
                p.Position = boardToScreen is null ? p.Board : boardToScreen(p.Board);
            }
            else if (p.Down || p.Pressed || p.WasDown)
            {
                p.Board = Quantize(screenToBoard is null ? p.Position : screenToBoard(p.Position));
            }

            p.Active = true;
            if (p.Cancel)
            {
                p.Phase = TouchPhase.Canceled;
                p.Cancel = false;
                p.WasDown = false;
            }
            else if ((p.Down || p.Pressed) && !p.WasDown)
            {
                p.Phase = TouchPhase.Began;
                p.Consumed = false;
                p.WasDown = true;
                p.Pressed = false;
            }
            else if (p.Down)
            {
                p.Phase = p.Board != p.LastBoard ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            else if (p.WasDown)
            {
                p.Phase = TouchPhase.Ended;
                p.WasDown = false;
            }
            else
            {
                p.Active = false;
            }

            p.LastPosition = p.Position;
            p.LastBoard = p.Board;
        }

        Rebuild();
    }

    /// <summary>Phase of a pointer this frame, for the interface; false when the pointer is up and idle.</summary>
    internal bool TryGetPointer(int id, out TouchPhase phase, out Vector2 position, out bool consumed)
    {
        ref var p = ref pointers[id];
        phase = p.Phase;
        position = p.Position;
        consumed = p.Consumed;
        return p.Active && !p.Fed;
    }

    /// <summary>The interface took this finger: it is not a touch until it is lifted.</summary>
    internal void Consume(int id)
    {
        pointers[id].Consumed = true;
        Rebuild();
    }

    private void Rebuild()
    {
        count = 0;
        for (var i = 0; i < MaxPointers; i++)
        {
            ref var p = ref pointers[i];
            if (p.Active && !p.Consumed)
            {
                touches[count++] = new Touch(i, p.Phase, p.Position, p.Board);
            }
        }
    }
}
