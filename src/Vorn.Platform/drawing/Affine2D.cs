using System.Numerics;

namespace Vorn.Platform.Drawing;

/// <summary>A 2D affine map: (x, y) goes to (x·M11 + y·M21 + Dx, x·M12 + y·M22 + Dy).</summary>
public readonly record struct Affine2D(float M11, float M12, float M21, float M22, float Dx, float Dy)
{
    public static readonly Affine2D Identity = new(1f, 0f, 0f, 1f, 0f, 0f);

    public static Affine2D Translation(float x, float y) => new(1f, 0f, 0f, 1f, x, y);

    public static Affine2D Scaling(float sx, float sy) => new(sx, 0f, 0f, sy, 0f, 0f);

    /// <summary>Rotation by degrees, counter-clockwise on a y-up screen (clockwise on a y-down one).</summary>
    public static Affine2D Rotation(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        return new Affine2D(c, s, -s, c, 0f, 0f);
    }

    /// <summary>First this map, then <paramref name="next"/>.</summary>
    public Affine2D Then(in Affine2D next) => new(
        M11 * next.M11 + M12 * next.M21,
        M11 * next.M12 + M12 * next.M22,
        M21 * next.M11 + M22 * next.M21,
        M21 * next.M12 + M22 * next.M22,
        Dx * next.M11 + Dy * next.M21 + next.Dx,
        Dx * next.M12 + Dy * next.M22 + next.Dy);

    public Vector2 Apply(Vector2 p) => new(p.X * M11 + p.Y * M21 + Dx, p.X * M12 + p.Y * M22 + Dy);

    /// <summary>How much lengths grow on average (square root of the area factor).</summary>
    public float AverageScale => MathF.Sqrt(MathF.Abs(M11 * M22 - M12 * M21));

    public bool TryInvert(out Affine2D inverse)
    {
        var det = M11 * M22 - M12 * M21;
        if (MathF.Abs(det) < 1e-12f)
        {
            inverse = Identity;
            return false;
        }

        var id = 1f / det;
        var a = M22 * id;
        var b = -M12 * id;
        var c = -M21 * id;
        var d = M11 * id;
        inverse = new Affine2D(a, b, c, d, -(Dx * a + Dy * c), -(Dx * b + Dy * d));
        return true;
    }
}
