using System.Numerics;
using Vorn.Platform.Drawing;

namespace Vorn.Platform.Scenes;

/// <summary>
/// An orthographic camera looking along +z at the board plane. The camera object's (x, y) appears at
/// <see cref="LogicalCenter"/> on the logical canvas; <see cref="UnitsPerWorldUnit"/> logical units make one world unit.
/// </summary>
public sealed class Camera : Component
{
    public Vector2 LogicalCenter = new(CanvasLayout.LogicalWidth * 0.5f, CanvasLayout.LogicalHeight * 0.5f);

    public float UnitsPerWorldUnit = 150f;

    /// <summary>How far a lifted object (negative z) grows, per world unit of lift.</summary>
    public float LiftScale = 0.18f;

    public Rgba Background = new(24, 28, 38);

    /// <summary>The one calm fill of the window outside the logical canvas (the letterbox); nothing else is drawn there.</summary>
    public Rgba Letterbox = new(12, 14, 20);

    // The scene's camera is the last one made; it is the scene's, so two engines in one process keep their own.
    public override void Awake() => Scene.MainCamera = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(Scene.MainCamera, this))
        {
            Scene.MainCamera = null;
        }
    }

    public Vector2 WorldToLogical(Vector3 world)
    {
        var c = GameObject.Position;
        return new Vector2(LogicalCenter.X + (world.X - c.X) * UnitsPerWorldUnit, LogicalCenter.Y - (world.Y - c.Y) * UnitsPerWorldUnit);
    }

    public Vector2 LogicalToWorld(Vector2 logical)
    {
        var c = GameObject.Position;
        return new Vector2(c.X + (logical.X - LogicalCenter.X) / UnitsPerWorldUnit, c.Y - (logical.Y - LogicalCenter.Y) / UnitsPerWorldUnit);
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
        return board.Raycast(ray, out var d) ? ray.GetPoint(d) : new Vector3(ray.Origin.X, ray.Origin.Y, 0f);
    }
}
