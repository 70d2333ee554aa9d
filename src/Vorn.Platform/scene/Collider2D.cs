using System.Numerics;

namespace Vorn.Platform.Scenes;

/// <summary>An axis-aligned box in the board plane, centred on its object's world position plus an offset.</summary>
public sealed class Collider2D : Component
{
    public Vector2 size = Vector2.One;

    public Vector2 offset;

    internal bool IsQueryable => gameObject is { IsDestroyed: false, activeInHierarchy: true } && enabled;

    /// <summary>The box's centre in the board plane.</summary>
    public Vector2 Center
    {
        get
        {
            var p = gameObject.position;
            return new Vector2(p.X + offset.X, p.Y + offset.Y);
        }
    }

    public bool OverlapsCircle(Vector2 point, float radius)
    {
        var c = Center;
        var hx = size.X * 0.5f;
        var hy = size.Y * 0.5f;
        var dx = MathF.Max(MathF.Abs(point.X - c.X) - hx, 0f);
        var dy = MathF.Max(MathF.Abs(point.Y - c.Y) - hy, 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    public bool ContainsPoint(Vector2 point)
    {
        var c = Center;
        return MathF.Abs(point.X - c.X) <= size.X * 0.5f && MathF.Abs(point.Y - c.Y) <= size.Y * 0.5f;
    }
}
