using System.Numerics;
using Vorn.Board;
using Vorn.Platform;

namespace Vorn.Input;

/// <summary>
/// The mechanics both swipe controllers share: which neighbours of the player's card hold a card, the direction a
/// finger's movement chooses among them, the turn of the card over the hinge of its leading edge, and the gathering
/// of the cards behind it onto the carrier. The controllers differ in when they read the finger and how they release.
/// </summary>
public static class SwipeMechanics
{
    // The radius of the probes that look for a card on a cell.
    private const float ProbeRadius = 0.2f;

    // The probes of the row shift run up to this coordinate, one beyond the last cell of the 4 by 4 board.
    private const int FarProbe = 4;

    /// <summary>Whether a card lies on the cell, by a probe on the given layers.</summary>
    public static bool Occupied(Physics2D physics, int x, int y, int layerMask) =>
        physics.OverlapCircle(new Vector2(x, y), ProbeRadius, layerMask) is not null;

    /// <summary>
    /// The direction the first dominant movement chooses toward an allowed neighbour, or zero while it points at none;
    /// an exact diagonal counts as vertical.
    /// </summary>
    public static Vector2 ChooseDirection(Vector2 delta, bool left, bool right, bool up, bool down)
    {
        if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            return delta.X > 0f && right ? Directions.Right
                : delta.X < 0f && left ? Directions.Left
                : Vector2.Zero;
        }

        return delta.Y > 0f && up ? Directions.Up
            : delta.Y < 0f && down ? Directions.Down
            : Vector2.Zero;
    }

    /// <summary>The finger's travel along the swipe, from 0 to one cell, signed as the direction is.</summary>
    public static float Travel(Vector2 direction, Vector2 delta) =>
        direction.X != 0f
            ? (direction.X < 0f ? Math.Clamp(delta.X, -1f, 0f) : Math.Clamp(delta.X, 0f, 1f))
            : (direction.Y < 0f ? Math.Clamp(delta.Y, -1f, 0f) : Math.Clamp(delta.Y, 0f, 1f));

    /// <summary>
    /// Turns the player's card over the hinge of its leading edge: one cell of travel is a half turn. The first call of
    /// a swipe hangs the card on the hinge. Returns whether the card has turned half-way or further.
    /// </summary>
    public static bool TurnOverHinge(GameObject pivot, GameObject card, Vector2 direction, Vector2 delta, ref bool hanging)
    {
        if (!hanging)
        {
            // The hinge is the middle of the card's edge that faces the swipe.
            var p = card.Position;
            pivot.LocalRotation = Quaternion.Identity;
            pivot.Position = new Vector3(p.X + direction.X * 0.5f, p.Y + direction.Y * 0.5f, 0f);
            card.SetParent(pivot);
            hanging = true;
        }

        var t = Travel(direction, delta);
        pivot.LocalEulerAngles = direction.X != 0f ? new Vector3(0f, -180f * t, 0f) : new Vector3(180f * t, 0f, 0f);
        return MathF.Abs(t) >= 0.5f;
    }

    /// <summary>
    /// Hangs on the carrier, standing at <paramref name="start"/>, every card behind the player's card: its row or
    /// column on the side the swipe leaves. Each card keeps its cell as an offset from the carrier.
    /// </summary>
    public static void GatherBehind(Physics2D physics, GameObject carrier, Vector2 start, Vector2 direction, int layerMask)
    {
        var (sx, sy) = ((int)start.X, (int)start.Y);
        if (direction.X < 0f)
        {
            for (var x = sx + 1; x <= FarProbe; x++)
            {
                Gather(physics, carrier, x, start.Y, layerMask);
            }
        }
        else if (direction.X > 0f)
        {
            for (var x = sx - 1; x >= 0; x--)
            {
                Gather(physics, carrier, x, start.Y, layerMask);
            }
        }
        else if (direction.Y < 0f)
        {
            for (var y = sy + 1; y <= FarProbe; y++)
            {
                Gather(physics, carrier, start.X, y, layerMask);
            }
        }
        else
        {
            for (var y = sy - 1; y >= 0; y--)
            {
                Gather(physics, carrier, start.X, y, layerMask);
            }
        }
    }

    /// <summary>The carrier's place for a travel along the swipe from its start.</summary>
    public static Vector3 CarrierAt(Vector2 start, Vector2 direction, float travel) =>
        direction.X != 0f ? new Vector3(start.X + travel, start.Y, 0f) : new Vector3(start.X, start.Y + travel, 0f);

    private static void Gather(Physics2D physics, GameObject carrier, float x, float y, int layerMask)
    {
        var hit = physics.OverlapCircle(new Vector2(x, y), ProbeRadius, layerMask);
        hit?.GameObject.SetParent(carrier);
    }
}
