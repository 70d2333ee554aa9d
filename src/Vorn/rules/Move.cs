namespace Vorn.Rules;

/// <summary>One move: a swipe along a heading, or a tap on a cell (the teleport card, or the start pick).</summary>
public readonly record struct Move(MoveKind Kind, Heading Heading, int Cell)
{
    public static Move Swipe(Heading heading) => new(MoveKind.Swipe, heading, -1);

    public static Move Teleport(int cell) => new(MoveKind.Teleport, Heading.Up, cell);

    public static Move Pick(int cell) => new(MoveKind.Pick, Heading.Up, cell);

    public override string ToString() => Kind switch
    {
        MoveKind.Swipe => Heading.ToString().ToLowerInvariant(),
        MoveKind.Teleport => $"teleport {Cells.X(Cell)},{Cells.Y(Cell)}",
        _ => $"pick {Cells.X(Cell)},{Cells.Y(Cell)}",
    };
}
