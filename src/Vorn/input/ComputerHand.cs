using System.Numerics;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Input;

/// <summary>
/// Makes the computer's moves as a finger makes them: a swipe is a touch on the player's card dragged a whole cell
/// over several steps and lifted, a tap a touch down and up on a cell. It feeds the engine one touch event at the start
/// of each step, so every rule and every lock of the input applies to the computer as to a player.
/// </summary>
public sealed class ComputerHand : IInputFeed
{
    private const int DragSteps = 6;

    private readonly (InputEventKind Kind, Vector2 At)[] touches = new (InputEventKind, Vector2)[DragSteps + 2];
    private int count;
    private int next;

    /// <summary>A move is being made.</summary>
    public bool Busy => next < count;

    /// <summary>Plans a move from the player's card's cell; it is made over the steps that follow.</summary>
    public void Plan(Move move, int playerCell)
    {
        count = 0;
        next = 0;
        if (move.Kind != MoveKind.Swipe)
        {
            var at = new Vector2(Cells.X(move.Cell), Cells.Y(move.Cell));
            touches[count++] = (InputEventKind.PointerDown, at);
            touches[count++] = (InputEventKind.PointerUp, at);
            return;
        }

        var start = new Vector2(Cells.X(playerCell), Cells.Y(playerCell));
        var (dx, dy) = Cells.Offset(move.Heading);
        var way = new Vector2(dx, dy);
        touches[count++] = (InputEventKind.PointerDown, start);
        for (var i = 1; i <= DragSteps; i++)
        {
            touches[count++] = (InputEventKind.PointerMove, start + way * (i / (float)DragSteps));
        }

        touches[count++] = (InputEventKind.PointerUp, start + way);
    }

    public void BeforeStep(Engine engine, long step)
    {
        if (next < count)
        {
            var (kind, at) = touches[next++];
            engine.Feed(new InputEvent(kind, 0, at));
        }
    }
}
