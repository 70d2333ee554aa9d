using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;

namespace Vorn.Input;

/// <summary>
/// Plays the game from the keyboard and the gamepad through the same paths as a finger: arrow keys, WASD, the D-pad
/// and the left stick drag the player's card one cell (or move a cursor to choose the starting card); Enter, Space
/// and A tap the cursor's card or press play and replay; Esc and B close a panel, open the menu, or on the menu of a
/// paused game go back to it; Start opens the menu (and on it plays); M mutes; H and Y open help; F11 and Alt+Enter
/// toggle fullscreen.
/// </summary>
public sealed class KeyboardController : Component, IUpdate, IBusy
{
    /// <summary>Frames a keyboard drag takes to cover its cell.</summary>
    public int DragFrames = 8;

    /// <summary>The highlight of the card the keyboard would pick.</summary>
    public GameObject? Cursor;

    /// <summary>The board the cursor moves over; the desktop's builder gives it.</summary>
    public BoardManager? Board;

    /// <summary>The game's phase; the desktop's builder gives it.</summary>
    public GameFlow? Flow;

    /// <summary>The game whose card the input moves (locked while a move is shown); given with the board.</summary>
    public GameModel Model = new();

    /// <summary>Buttons that close an open panel, tried in this order by Esc.</summary>
    public string[] CloseButtons = ["closeButton", "closeBtn", "leaderboardCloseBtn", "profileCloseBtn"];

    private Vector2 dragStart;
    private Vector2 dragDirection;
    private int dragStep = -1;
    private int tapStep = -1;
    private Vector2 cursorCell = new(1f, 1f);
    private bool keyboardMode;

    // Key presses not acted on yet, oldest first: one is acted on per step, and none while a drag or tap runs, so
    // quick taps each count, in order.
    private readonly Key[] pending = new Key[KeyInput.MaxPresses];
    private int pendingCount;
    private Key key;
    private bool startPressed;

    // The gamepad's buttons and the keys they press: the D-pad (and the stick) the arrows, A Enter, B Esc, Y H.
    private static readonly (PadButton Button, Key Key)[] PadKeys =
    [
        (PadButton.Left, Key.Left), (PadButton.Right, Key.Right), (PadButton.Up, Key.Up), (PadButton.Down, Key.Down),
        (PadButton.A, Key.Enter), (PadButton.B, Key.Escape), (PadButton.Y, Key.H),
    ];

    /// <summary>Steps a keyboard move may take to land and settle while the next direction waits for it.</summary>
    public int SettleSteps = 120;

    // Steps since the last keyboard drag let go while its move still lands (the finger lifting, the card locked);
    // -1 when no move of the keyboard's is settling.
    private int settling = -1;

    public bool IsDragging => dragStep >= 0 || tapStep >= 0;

    /// <summary>A keyboard drag or tap is under way, or key presses wait their turn.</summary>
    public bool IsBusy => IsDragging || pendingCount > 0 || startPressed;

    /// <summary>A keyboard move settling counts steps while a finger is down.</summary>
    public bool IsBusyWhileHeld => IsBusy || settling >= 0;

    public void Update()
    {
        for (var i = 0; i < Input.Keys.PressCount && pendingCount < pending.Length; i++)
        {
            pending[pendingCount++] = Input.Keys.GetPress(i);
        }

        // The gamepad's buttons wait their turn with the keys, as the keys they stand for.
        for (var i = 0; i < PadKeys.Length && pendingCount < pending.Length; i++)
        {
            if (Input.Pads.GetButtonDown(PadKeys[i].Button))
            {
                pending[pendingCount++] = PadKeys[i].Key;
            }
        }

        startPressed |= Input.Pads.GetButtonDown(PadButton.Start);

        if (settling >= 0 && (settling++ >= SettleSteps || (Input.TouchCount == 0 && Model.TakesInput)))
        {
            settling = -1;
        }

        if (dragStep >= 0)
        {
            ContinueDrag();
        }
        else if (tapStep >= 0)
        {
            ContinueTap();
        }
        else
        {
            ReadKeys();
        }

        UpdateCursor();
    }

    private void ReadKeys()
    {
        key = Key.None;

        // A direction typed ahead waits for the keyboard's move before it to land, as a finger would wait.
        if (pendingCount > 0 && !(settling >= 0 && IsDirection(pending[0])))
        {
            key = pending[0];
            pendingCount--;
            Array.Copy(pending, 1, pending, 0, pendingCount);
        }

        if (key == Key.F11 || key == Key.AltEnter)
        {
            Engine.Backend.ToggleFullscreen();
        }

        if (key == Key.M)
        {
            Press("audioBtn");
        }

        if (key == Key.H)
        {
            Press("helpButton");
        }

        if (key == Key.Escape)
        {
            Escape();
        }
        else if (startPressed)
        {
            startPressed = false;
            StartButton();
        }

        var dir = Direction();
        var picking = Flow is { Live: true } && Scene.FindWithTag(Tags.Player) is null;
        if (dir != Vector2.Zero)
        {
            keyboardMode = true;
            if (picking)
            {
                var max = (Board is { IsAlive: true } b ? b.MaxGrid : 4) - 1;
                cursorCell = Vector2.Clamp(cursorCell + dir, Vector2.Zero, new Vector2(max, max));
            }
            else
            {
                BeginDrag(dir);
            }
        }

        if (key == Key.Enter || key == Key.Space)
        {
            if (picking && keyboardMode && !AnyButtonShown("playBtn"))
            {
                BeginTap(cursorCell);
            }
            else if (!Press("playBtn"))
            {
                if (!Press("replayButton") && picking)
                {
                    keyboardMode = true;
                }
            }
        }

        if (Input.TouchCount > 0 && Input.GetTouch(0).FingerId != TouchInput.KeyboardFinger)
        {
            // The mouse took over.
            keyboardMode = false;
        }
    }

    private Vector2 Direction()
    {
        if (key == Key.Left || key == Key.A)
        {
            return Directions.Left;
        }

        if (key == Key.Right || key == Key.D)
        {
            return Directions.Right;
        }

        if (key == Key.Up || key == Key.W)
        {
            return Directions.Up;
        }

        if (key == Key.Down || key == Key.S)
        {
            return Directions.Down;
        }

        return Vector2.Zero;
    }

    private static bool IsDirection(Key k) => k is Key.Left or Key.Right or Key.Up or Key.Down or Key.A or Key.D or Key.W or Key.S;

    private void Escape()
    {
        for (var i = 0; i < CloseButtons.Length; i++)
        {
            if (Press(CloseButtons[i]))
            {
                return;
            }
        }

        if (Flow is { Live: true })
        {
            Press("menuButton");
        }
        else if (Flow is { Dealt: true })
        {
            // The menu over a paused game: back to the game.
            Press("playBtn");
        }
    }

    // Start opens the menu during a game, and on the menu plays or goes back to the game.
    private void StartButton()
    {
        if (Flow is { Live: true })
        {
            Press("menuButton");
        }
        else
        {
            Press("playBtn");
        }
    }

    /// <summary>Clicks a button by name when a finger could: shown and interactable.</summary>
    private bool Press(string name) => AnyButtonShown(name) && Engine.QueueClick(name, out _);

    // The buttons that deal or go on with a game are not there for the keys while a panel covers them (a finger at
    // their middle would reach the panel): Enter on a page opened from the menu deals no game behind it.
    private bool AnyButtonShown(string name) =>
        Scene.FindByName(name)?.GetComponent<Button>() is { IsShown: true, Interactable: true } button
        && (name is not ("playBtn" or "replayButton") || Uncovered(button));

    private bool Uncovered(Button button)
    {
        var middle = System.Numerics.Vector2.Transform(System.Numerics.Vector2.Zero, button.LogicalTransform(out _));
        for (var o = SceneRenderer.HitTest(Scene, middle)?.GameObject; o is not null; o = o.Parent)
        {
            if (o == button.GameObject)
            {
                return true;
            }
        }

        return false;
    }

    private void BeginDrag(Vector2 dir)
    {
        var player = Scene.FindWithTag(Tags.Player);
        if (player is null || Input.TouchCount > 0 || !Model.TakesInput || Flow is not { Live: true })
        {
            return;
        }

        var p = player.Position;
        dragStart = new Vector2(p.X, p.Y);
        dragDirection = dir;
        dragStep = 0;
        Input.SetKeyboardFinger(true, dragStart);
    }

    private void ContinueDrag()
    {
        dragStep++;
        if (dragStep <= DragFrames)
        {
            var at = dragStart + dragDirection * (dragStep / (float)DragFrames);
            Input.SetKeyboardFinger(true, at);
            return;
        }

        Input.SetKeyboardFinger(false, dragStart + dragDirection);
        dragStep = -1;
        settling = 0;
    }

    private void BeginTap(Vector2 cell)
    {
        tapStep = 0;
        Input.SetKeyboardFinger(true, cell);
    }

    private void ContinueTap()
    {
        Input.SetKeyboardFinger(false, cursorCell);
        tapStep = -1;
    }

    private void UpdateCursor()
    {
        if (Cursor is null)
        {
            return;
        }

        var show = keyboardMode && Flow is { Live: true } && Scene.FindWithTag(Tags.Player) is null;
        if (Cursor.ActiveSelf != show)
        {
            Cursor.SetActive(show);
        }

        if (show)
        {
            Cursor.LocalPosition = new Vector3(cursorCell, -0.05f);
            var pulse = 1f + 0.04f * Motion.Bounce(Prefs) * MathF.Sin(Time.Time * 6f);
            Cursor.LocalScale = new Vector3(pulse, pulse, 1f);
        }
    }
}
