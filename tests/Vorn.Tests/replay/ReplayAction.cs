/*
 * Describes one player action as plain data for RecordedGame.Do to carry out; the kind decides
 * which of the other values count, and ToString gives the short form printed with a failing
 * sample.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Board;
using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>One thing a player does in a recorded game (see <see cref="RecordedGame"/>).</summary>
public readonly record struct ReplayAction(ReplayAction.Kind What, int Direction = 0, float Fraction = 1f, int Frames = 1, int X = 0, int Y = 0)
{
    public enum Kind
    {
        Drag,
        /// <summary>
        /// Frames counts the steps at rest, after three moving steps; for Drag it counts the moving
        /// steps.
        /// </summary>
        Hold,
        Tap,
        /// <summary>
        /// The cell is looked up when played; without a teleport on the board nothing happens.
        /// </summary>
        TapTeleport,
        Key,
        Menu,
        FocusLoss,
        Relaunch,
        Wait,
    }

    public static readonly Vector2[] Directions = [new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f)];

    /// <summary>
    /// Same order as Directions, since Direction indexes both: 2 is up in each.
    /// </summary>
    public static readonly Key[] Keys = [Key.Left, Key.Right, Key.Up, Key.Down];

    public override string ToString() => What switch
    {
        Kind.Drag => string.Create(CultureInfo.InvariantCulture, $"drag {Direction} {Fraction:0.00}/{Frames}"),
        Kind.Hold => string.Create(CultureInfo.InvariantCulture, $"hold {Direction} {Fraction:0.00} for {Frames}"),
        Kind.Tap => string.Create(CultureInfo.InvariantCulture, $"tap {X},{Y}"),
        Kind.Key => "key " + Keys[Direction],
        Kind.Wait => string.Create(CultureInfo.InvariantCulture, $"wait {Frames}"),
        _ => What.ToString().ToLowerInvariant() + (Frames > 1 ? string.Create(CultureInfo.InvariantCulture, $" {Frames}") : string.Empty),
    };
}
