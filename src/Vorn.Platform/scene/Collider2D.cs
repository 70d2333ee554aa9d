using System.Numerics;

namespace Vorn.Platform.Scenes;

/// <summary>An axis-aligned box in the board plane, centred on its object's world position plus an offset.</summary>
public sealed class Collider2D : Component
{
    public Vector2 Size = Vector2.One;

    public Vector2 Offset;

    internal bool IsQueryable => GameObject is { IsDestroyed: false, ActiveInHierarchy: true } && Enabled;

    /// <summary>The box's centre in the board plane.</summary>
    public Vector2 Center
    {
        get
        {
            var p = GameObject.Position;
            return new Vector2(p.X + Offset.X, p.Y + Offset.Y);
        }
    }

    public bool OverlapsCircle(Vector2 point, float radius)
    {
        var c = Center;
        var hx = Size.X * 0.5f;
        var hy = Size.Y * 0.5f;
        var dx = MathF.Max(MathF.Abs(point.X - c.X) - hx, 0f);
        var dy = MathF.Max(MathF.Abs(point.Y - c.Y) - hy, 0f);
        return dx * dx + dy * dy <= radius * radius;
    }

    public bool ContainsPoint(Vector2 point)
    {
        var c = Center;
        return MathF.Abs(point.X - c.X) <= Size.X * 0.5f && MathF.Abs(point.Y - c.Y) <= Size.Y * 0.5f;
    }
}
