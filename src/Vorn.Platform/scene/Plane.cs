using System.Numerics;

namespace Vorn.Platform.Scenes;

/// <summary>A plane through a point with a normal.</summary>
public readonly record struct Plane(Vector3 normal, Vector3 point)
{
    /// <summary>Distance along the ray at which it meets the plane; false when parallel or behind.</summary>
    public bool Raycast(Ray ray, out float distance)
    {
        var denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-8f)
        {
            distance = 0f;
            return false;
        }

        distance = Vector3.Dot(point - ray.origin, normal) / denom;
        return distance >= 0f;
    }
}
