using System.Numerics;
using Vorn.Platform;

namespace Vorn;

/// <summary>The board card a new touch lands on: what the start pick and the teleport's tap both look for.</summary>
public static class BoardTouch
{
    /// <summary>
    /// The card on the given layers under touch 0, when that touch began in this frame (a point probe of radius 0.01
    /// through the main camera); null when there is no such touch, no camera, or no card there.
    /// </summary>
    public static Collider2D? CardUnderNewTouch(TouchInput input, Physics2D physics, int layerMask)
    {
        if (input.touchCount == 0)
        {
            return null;
        }

        var touch = input.GetTouch(0);
        if (touch.phase != TouchPhase.Began || Camera.main is not { } cam)
        {
            return null;
        }

        var p = cam.ScreenToBoard(touch.position);
        return physics.OverlapCircle(new Vector2(p.X, p.Y), 0.01f, layerMask);
    }
}
