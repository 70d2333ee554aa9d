using System.Numerics;

namespace Vorn.Platform.Input;

/// <summary>
/// One thing that reached the game in a step: a finger on the board (its quantized board point), a button clicked
/// (by its object's name), a key or a gamepad button as the game reads it, the gamepad plugged in or out, or the focus
/// lost or regained.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int Finger = 0, Vector2 Board = default, string? Button = null, Key Key = Key.None, PadButton Pad = default);
