using System.Numerics;

namespace Vorn.Platform.Scenes;

/// <summary>
/// Overlap queries in the board plane. A query returns the first collider, in creation order, of an object on a layer
/// of the mask. An object removed at the end of the frame is still found until then; a new one is found at once.
/// </summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> colliders = new(64);

    internal void Add(Collider2D c) => colliders.Add(c);

    internal void RemoveDestroyed() => colliders.RemoveAll(static c => !c.IsAlive);

    public static int Mask(int layer) => 1 << layer;

    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsQueryable && (layerMask & (1 << c.GameObject.Layer)) != 0 && c.OverlapsCircle(point, radius))
            {
                return c;
            }
        }

        return null;
    }

    public Collider2D? OverlapPoint(Vector2 point, int layerMask)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsQueryable && (layerMask & (1 << c.GameObject.Layer)) != 0 && c.ContainsPoint(point))
            {
                return c;
            }
        }

        return null;
    }
}
