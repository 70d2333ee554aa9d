using System.Numerics;

namespace Vorn.Platform;

/// <summary>One finger on the screen this frame; the position is in window pixels, y down.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);
