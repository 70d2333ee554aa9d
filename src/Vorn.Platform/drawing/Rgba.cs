/*
 * Holds a colour as four bytes and derives faded, tinted and blended colours from it.
 */
namespace Vorn.Platform.Drawing;

/// <summary>An 8-bit colour with alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the alpha it already has, rounded to nearest: 255 at 0.5 gives 128.
    /// </summary>
    public Rgba WithAlpha(float alpha) => new(R, G, B, (byte)Math.Clamp(A * alpha + 0.5f, 0f, 255f));

    /// <summary>
    /// A channel of 255 leaves the other colour's channel as it is.
    /// </summary>
    public Rgba Multiply(Rgba o) => new((byte)(R * o.R / 255), (byte)(G * o.G / 255), (byte)(B * o.B / 255), (byte)(A * o.A / 255));

    /// <summary>
    /// Expects t from 0 to 1; fractions are dropped, so 0 to 255 at 0.5 gives 127.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) => new(
        (byte)(x.R + (y.R - x.R) * t),
        (byte)(x.G + (y.G - x.G) * t),
        (byte)(x.B + (y.B - x.B) * t),
        (byte)(x.A + (y.A - x.A) * t));

    /// <summary>Lighter (amount above 0) or darker (below 0).</summary>
    public Rgba Shade(float amount) => amount >= 0
        ? Lerp(this, new Rgba(255, 255, 255, A), amount)
        : Lerp(this, new Rgba(0, 0, 0, A), -amount);
}
