using System.Globalization;

namespace Vorn.Tests;

/// <summary>
/// One thing a player does to the running game: a whole-cell swipe, in a given direction or toward the neighbour that
/// does the player most good, a drag let go part of the way, a tap on a cell or on the teleport card, or a pause. A
/// hurried action comes before the move in progress has ended.
/// </summary>
public readonly record struct PlayAction(PlayAction.Kind What, int Direction, float Fraction, int X, int Y, int Frames, bool Hurry)
{
    public enum Kind
    {
        Swipe,
        Aim,
        Drag,
        Tap,
        TapTeleport,
        Wait,
    }

    /// <summary>The four directions in the order of <see cref="Direction"/>.</summary>
    public static readonly string[] DirectionNames = ["left", "right", "up", "down"];

    public static PlayAction Swipe(int direction, bool hurry) => new(Kind.Swipe, direction, 1f, 0, 0, 0, hurry);

    /// <summary>A whole-cell swipe toward the best neighbour; <paramref name="direction"/> breaks ties.</summary>
    public static PlayAction Aim(int direction, bool hurry) => new(Kind.Aim, direction, 1f, 0, 0, 0, hurry);

    public static PlayAction Drag(int direction, float fraction, bool hurry) => new(Kind.Drag, direction, fraction, 0, 0, 0, hurry);

    public static PlayAction Tap(int x, int y, bool hurry) => new(Kind.Tap, 0, 0f, x, y, 0, hurry);

    public static PlayAction TapTeleport(bool hurry) => new(Kind.TapTeleport, 0, 0f, 0, 0, 0, hurry);

    public static PlayAction Wait(int frames) => new(Kind.Wait, 0, 0f, 0, 0, frames, false);

    public bool Touches => What != Kind.Wait;

    public override string ToString()
    {
        var hurry = Hurry ? "!" : string.Empty;
        return What switch
        {
            Kind.Swipe => hurry + DirectionNames[Direction],
            Kind.Aim => hurry + "aim " + DirectionNames[Direction],
            Kind.Drag => string.Create(CultureInfo.InvariantCulture, $"{hurry}drag {DirectionNames[Direction]} {Fraction:0.00}"),
            Kind.Tap => string.Create(CultureInfo.InvariantCulture, $"{hurry}tap {X},{Y}"),
            Kind.TapTeleport => hurry + "teleport",
            _ => string.Create(CultureInfo.InvariantCulture, $"wait {Frames}"),
        };
    }
}
