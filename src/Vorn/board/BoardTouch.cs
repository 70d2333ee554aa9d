using Vorn.Platform;

namespace Vorn.Board;

/// <summary>The board card a new touch lands on: what the start pick and the teleport's tap both look for.</summary>
public static class BoardTouch
{
    /// <summary>
    /// The card on the given layers under touch 0, when that touch began in this frame (a point probe of radius 0.01
    /// at the touch's board point); null when there is no such touch or no card there.
    /// </summary>
    public static Collider2D? CardUnderNewTouch(TouchInput input, Physics2D physics, int layerMask)
    {
        if (input.TouchCount == 0)
        {
            return null;
        }

        var touch = input.GetTouch(0);
        return touch.Phase == TouchPhase.Began ? physics.OverlapCircle(touch.Board, 0.01f, layerMask) : null;
    }
}
