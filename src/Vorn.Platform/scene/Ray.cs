/*
 * Finds points along a line from its start.
 */
using System.Numerics;

namespace Vorn.Platform.Scenes;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    /// <summary>
    /// Distance counts in lengths of direction, which isn't normalized here.
    /// </summary>
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}
