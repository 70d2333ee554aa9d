using System.Numerics;

namespace Vorn.Platform;

/// <summary>
/// An orthographic camera looking along +z at the board plane. The camera object's (x, y) appears at
/// <see cref="logicalCenter"/> on the logical canvas; <see cref="unitsPerWorldUnit"/> logical units make one world unit.
/// </summary>
public sealed class Camera : Component
{
    public Vector2 logicalCenter = new(CanvasLayout.LogicalWidth * 0.5f, CanvasLayout.LogicalHeight * 0.5f);

    public float unitsPerWorldUnit = 150f;

    /// <summary>How far a lifted object (negative z) grows, per world unit of lift.</summary>
    public float liftScale = 0.18f;

    public Rgba background = new(24, 28, 38);

    /// <summary>The one calm fill of the window outside the logical canvas (the letterbox); nothing else is drawn there.</summary>
    public Rgba letterbox = new(12, 14, 20);

    public static Camera? main { get; internal set; }

    public override void Awake() => main = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(main, this))
        {
            main = null;
        }
    }

    public Vector2 WorldToLogical(Vector3 world)
    {
        var c = gameObject.position;
        return new Vector2(logicalCenter.X + (world.X - c.X) * unitsPerWorldUnit, logicalCenter.Y - (world.Y - c.Y) * unitsPerWorldUnit);
    }

    public Vector2 LogicalToWorld(Vector2 logical)
    {
        var c = gameObject.position;
        return new Vector2(c.X + (logical.X - logicalCenter.X) / unitsPerWorldUnit, c.Y - (logical.Y - logicalCenter.Y) / unitsPerWorldUnit);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => Engine.Layout.LogicalToScreen(WorldToLogical(world));

    /// <summary>The ray through a window pixel (depth 0), starting in front of the board.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var w = LogicalToWorld(Engine.Layout.ScreenToLogical(screen));
        return new Ray(new Vector3(w.X, w.Y, -10f), Vector3.UnitZ);
    }

    /// <summary>Where the ray through a window pixel meets the board plane z = 0.</summary>
    public Vector3 ScreenToBoard(Vector2 screen)
    {
        var ray = ScreenPointToRay(screen);
        var board = new Plane(new Vector3(0f, 0f, 1f), Vector3.Zero);
        return board.Raycast(ray, out var d) ? ray.GetPoint(d) : new Vector3(ray.origin.X, ray.origin.Y, 0f);
    }
}
