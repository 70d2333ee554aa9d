using System.Numerics;

namespace Vorn.Platform.Input;

/// <summary>
/// One finger on the screen this frame: <paramref name="position"/> in window pixels (y down), <paramref name="board"/>
/// the point of the board plane under it, quantized (<see cref="TouchInput.Quantize"/>) so that it is the same in
/// every window and in a replay.
/// </summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 board);
