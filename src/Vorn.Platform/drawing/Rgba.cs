namespace Vorn.Platform.Drawing;

/// <summary>An 8-bit colour with alpha.</summary>
public readonly record struct Rgba(byte r, byte g, byte b, byte a = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    public Rgba WithAlpha(float alpha) => new(r, g, b, (byte)Math.Clamp(a * alpha + 0.5f, 0f, 255f));

    public Rgba Multiply(Rgba o) => new((byte)(r * o.r / 255), (byte)(g * o.g / 255), (byte)(b * o.b / 255), (byte)(a * o.a / 255));

    public static Rgba Lerp(Rgba x, Rgba y, float t) => new(
        (byte)(x.r + (y.r - x.r) * t),
        (byte)(x.g + (y.g - x.g) * t),
        (byte)(x.b + (y.b - x.b) * t),
        (byte)(x.a + (y.a - x.a) * t));

    /// <summary>Lighter (amount above 0) or darker (below 0).</summary>
    public Rgba Shade(float amount) => amount >= 0
        ? Lerp(this, new Rgba(255, 255, 255, a), amount)
        : Lerp(this, new Rgba(0, 0, 0, a), -amount);
}
