/*
 * Wires desktop input into the scene: one object carries the keyboard controller and focus
 * watcher, another the cursor highlight that controller shows and moves.
 */
using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;

namespace Vorn.Input;

/// <summary>What the desktop adds to the phone game: the keyboard and the window's focus.</summary>
public static class DesktopBuilder
{
    public static void Build(Scene scene, BoardManager board, GameFlow flow)
    {
        var obj = scene.CreateObject("Desktop");
        var keys = obj.AddComponent<KeyboardController>();
        obj.AddComponent<FocusWatcher>().Flow = flow;

        var cursor = scene.CreateObject("KeyboardCursor");
        var sr = cursor.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.Frame;
        sr.Color = Palette.Cream;
        sr.Size = new Vector2(0.98f, 0.98f);
        sr.SortingOrder = 5;
        // Hidden until UpdateCursor finds a live game in keyboard mode with no player card.
        cursor.SetActive(false);
        keys.Cursor = cursor;
        keys.Board = board;
        keys.Flow = flow;
        // Replaces the controller's own new GameModel, which would not follow this board's input
        // locks.
        keys.Model = board.Model;
    }
}
