using System.Numerics;

namespace Vorn.Platform.Scenes;

/// <summary>A plane through a point with a normal.</summary>
public readonly record struct Plane(Vector3 Normal, Vector3 Point)
{
    /// <summary>Distance along the ray at which it meets the plane; false when parallel or behind.</summary>
    public bool Raycast(Ray ray, out float distance)
    {
        var denom = Vector3.Dot(Normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-8f)
        {
            distance = 0f;
            return false;
        }

        distance = Vector3.Dot(Point - ray.Origin, Normal) / denom;
        return distance >= 0f;
    }
}
