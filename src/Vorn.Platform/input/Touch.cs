using System.Numerics;

namespace Vorn.Platform.Input;

/// <summary>
/// One finger on the screen this frame: <paramref name="Position"/> in window pixels (y down), <paramref name="Board"/>
/// the point of the board plane under it, quantized (<see cref="TouchInput.Quantize"/>) so that it is the same in
/// every window and in a replay.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 Board);
