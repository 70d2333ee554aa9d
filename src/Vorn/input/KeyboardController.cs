using System.Numerics;
using Vorn.Platform;

namespace Vorn;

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
    public int dragFrames = 8;

    /// <summary>The highlight of the card the keyboard would pick.</summary>
    public GameObject? cursor;

    /// <summary>Buttons that close an open panel, tried in this order by Esc.</summary>
    public string[] closeButtons = ["closeButton", "closeBtn", "leaderboardCloseBtn"];

    private Vector2 dragStart;
    private Vector2 dragDirection;
    private int dragStep = -1;
    private int tapStep = -1;
    private Vector2 cursorCell = new(1f, 1f);
    private bool keyboardMode;

    public bool IsDragging => dragStep >= 0 || tapStep >= 0;

    /// <summary>A keyboard drag or tap is under way.</summary>
    public bool IsBusy => IsDragging;

    public void Update()
    {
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
        if (Input.GetKeyDown(Key.F11) || Input.GetKeyDown(Key.AltEnter))
        {
            Engine.Backend.ToggleFullscreen();
        }

        if (Input.GetKeyDown(Key.M))
        {
            Press("audioBtn");
        }

        if (Input.GetKeyDown(Key.H) || Input.GetPadDown(PadButton.Y))
        {
            Press("helpButton");
        }

        if (Input.GetKeyDown(Key.Escape) || Input.GetPadDown(PadButton.B))
        {
            Escape();
        }
        else if (Input.GetPadDown(PadButton.Start))
        {
            StartButton();
        }

        var dir = Direction();
        var picking = GameManager.GAMESTART && !GameManager.GAMEPAUSED && Scene.FindWithTag(Tags.Player) is null;
        if (dir != Vector2.Zero)
        {
            keyboardMode = true;
            if (picking)
            {
                var max = (BoardManager.Current?.maxGrid ?? 4) - 1;
                cursorCell = Vector2.Clamp(cursorCell + dir, Vector2.Zero, new Vector2(max, max));
            }
            else
            {
                BeginDrag(dir);
            }
        }

        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadDown(PadButton.A))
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

        if (Input.touchCount > 0 && Input.GetTouch(0).fingerId != TouchInput.KeyboardFinger)
        {
            // The mouse took over.
            keyboardMode = false;
        }
    }

    private Vector2 Direction()
    {
        if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.A) || Input.GetPadDown(PadButton.Left))
        {
            return Directions.Left;
        }

        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.D) || Input.GetPadDown(PadButton.Right))
        {
            return Directions.Right;
        }

        if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.W) || Input.GetPadDown(PadButton.Up))
        {
            return Directions.Up;
        }

        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetPadDown(PadButton.Down))
        {
            return Directions.Down;
        }

        return Vector2.Zero;
    }

    private void Escape()
    {
        for (var i = 0; i < closeButtons.Length; i++)
        {
            if (Press(closeButtons[i]))
            {
                return;
            }
        }

        if (GameManager.GAMESTART && !GameManager.GAMEPAUSED)
        {
            Press("menuButton");
        }
        else if (GameManager.GAMESTART)
        {
            // The menu over a paused game: back to the game.
            Press("playBtn");
        }
    }

    // Start opens the menu during a game, and on the menu plays or goes back to the game.
    private void StartButton()
    {
        if (GameManager.GAMESTART && !GameManager.GAMEPAUSED)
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

    private bool AnyButtonShown(string name) =>
        Scene.FindByName(name)?.GetComponent<Button>() is { IsShown: true, interactable: true };

    private void BeginDrag(Vector2 dir)
    {
        var player = Scene.FindWithTag(Tags.Player);
        if (player is null || Input.touchCount > 0 || PlayerCard.untouchable || GameManager.GAMEPAUSED || !GameManager.GAMESTART)
        {
            return;
        }

        var p = player.position;
        dragStart = new Vector2(p.X, p.Y);
        dragDirection = dir;
        dragStep = 0;
        Input.SetKeyboardFinger(true, Engine.BoardToScreen(dragStart));
    }

    private void ContinueDrag()
    {
        dragStep++;
        if (dragStep <= dragFrames)
        {
            var at = dragStart + dragDirection * (dragStep / (float)dragFrames);
            Input.SetKeyboardFinger(true, Engine.BoardToScreen(at));
            return;
        }

        Input.SetKeyboardFinger(false, Engine.BoardToScreen(dragStart + dragDirection));
        dragStep = -1;
    }

    private void BeginTap(Vector2 cell)
    {
        tapStep = 0;
        Input.SetKeyboardFinger(true, Engine.BoardToScreen(cell));
    }

    private void ContinueTap()
    {
        Input.SetKeyboardFinger(false, Engine.BoardToScreen(cursorCell));
        tapStep = -1;
    }

    private void UpdateCursor()
    {
        if (cursor is null)
        {
            return;
        }

        var show = keyboardMode && GameManager.GAMESTART && !GameManager.GAMEPAUSED && Scene.FindWithTag(Tags.Player) is null;
        if (cursor.activeSelf != show)
        {
            cursor.SetActive(show);
        }

        if (show)
        {
            cursor.localPosition = new Vector3(cursorCell, -0.05f);
            var pulse = 1f + 0.04f * MathF.Sin(Time.time * 6f);
            cursor.localScale = new Vector3(pulse, pulse, 1f);
        }
    }
}
