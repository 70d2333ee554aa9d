using System.Numerics;

namespace Vorn.Platform.Input;

/// <summary>
/// Turns what a gamepad holds into presses for the next frame, the same way for every backend: a button counts when
/// it goes down; the left stick counts as a press of the D-pad's direction when it is pushed most of the way along
/// one axis, and again only once it has come back near the middle.
/// </summary>
public sealed class PadReader
{
    /// <summary>How far the stick must go (of 1) to count as a press.</summary>
    public const float PushAt = 0.6f;

    /// <summary>How near the middle it must come back before it can press again.</summary>
    public const float RearmAt = 0.3f;

    private static readonly int Count = Enum.GetValues<PadButton>().Length;

    private readonly bool[] held = new bool[Count];
    private bool stickArmed = true;

    /// <summary>
    /// Reports the pad of this frame: whether one is connected, the buttons held (indexed by <see cref="PadButton"/>)
    /// and the left stick (x to the right, y downwards, each from -1 to 1). A pad that goes away releases everything.
    /// </summary>
    public void Read(TouchInput input, bool connected, ReadOnlySpan<bool> down, Vector2 stick)
    {
        input.Pads.SetConnected(connected);
        if (!connected)
        {
            Array.Clear(held);
            stickArmed = true;
            return;
        }

        for (var i = 0; i < Count; i++)
        {
            var now = i < down.Length && down[i];
            if (now && !held[i])
            {
                input.Pads.Press((PadButton)i);
            }

            held[i] = now;
        }

        var ax = MathF.Abs(stick.X);
        var ay = MathF.Abs(stick.Y);
        if (stickArmed && MathF.Max(ax, ay) >= PushAt)
        {
            stickArmed = false;
            input.Pads.Press(ax >= ay ? (stick.X < 0f ? PadButton.Left : PadButton.Right) : (stick.Y < 0f ? PadButton.Up : PadButton.Down));
        }
        else if (!stickArmed && ax < RearmAt && ay < RearmAt)
        {
            stickArmed = true;
        }
    }
}
