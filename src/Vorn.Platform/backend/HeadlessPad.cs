using System.Numerics;
using Vorn.Platform.Input;

namespace Vorn.Platform.Backend;

/// <summary>An imaginary gamepad for the headless backend: tests plug it in, hold its buttons and push its stick.</summary>
public sealed class HeadlessPad
{
    private readonly bool[] held = new bool[Enum.GetValues<PadButton>().Length];

    public bool Connected { get; set; }

    /// <summary>The left stick, x to the right and y downwards, each from -1 to 1.</summary>
    public Vector2 Stick { get; set; }

    public void Hold(PadButton button) => held[(int)button] = true;

    public void Release(PadButton button) => held[(int)button] = false;

    internal ReadOnlySpan<bool> Held => held;
}
