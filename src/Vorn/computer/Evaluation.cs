using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// What a game between moves is worth to the search, in points of final score: an ended game is worth its score; a
/// running one its score and what staying in the game is likely to bring, by named terms:
/// <list type="bullet">
/// <item><b>alive</b>: the game goes on;</item>
/// <item><b>poison</b>: a poisoned player gains from nothing but a changer and dies on a skull;</item>
/// <item><b>colour</b>: cards of the player's colour on the board, to gain from and for a bomb to take;</item>
/// <item><b>trapped</b>: every open swipe would end the game;</item>
/// <item><b>changer-far</b>: steps to the nearest changer, the way out of a bad colour;</item>
/// <item><b>hazard</b>: neighbours that would end the game if the card landed on them.</item>
/// </list>
/// </summary>
public static class Evaluation
{
    public static double Of(in GameState state, in EvaluationWeights w)
    {
        if (state.Over)
        {
            return state.Score;
        }

        var player = state.Player;
        var e = state.Score + w.Alive;
        if (player.Poisoned)
        {
            e -= w.Poison;
        }

        var colour = 0;
        var changerSteps = 2 * Cells.Side;
        var px = Cells.X(player.Cell);
        var py = Cells.Y(player.Cell);
        for (var i = 0; i < Cells.Count; i++)
        {
            var card = state.Board[i];
            if (card.IsEmpty)
            {
                continue;
            }

            if (card.Colour == player.Colour)
            {
                colour++;
            }

            if (card.Kind == CardKind.Changer)
            {
                changerSteps = Math.Min(changerSteps, Math.Abs(Cells.X(i) - px) + Math.Abs(Cells.Y(i) - py));
            }
        }

        e += w.Colour * colour - w.ChangerFar * changerSteps;
        if (w.Trapped != 0 || w.Hazard != 0)
        {
            var fatal = FatalNeighbours(state, out var open);
            if (fatal == open && !state.Board.HasTeleport())
            {
                e -= w.Trapped;
            }

            e -= w.Hazard * fatal;
        }

        return e;
    }

    /// <summary>How many of the open swipes would end the game, and how many are open.</summary>
    public static int FatalNeighbours(in GameState state, out int open)
    {
        var player = state.Player;
        var fatal = 0;
        open = 0;
        foreach (var heading in GameRules.SwipeOrder)
        {
            var to = Cells.Step(player.Cell, heading);
            if (to < 0 || state.Board[to].IsEmpty)
            {
                continue;
            }

            open++;
            if (Fatal(state.Board[to], player))
            {
                fatal++;
            }
        }

        return fatal;
    }

    /// <summary>Would landing on this card end the game (an arrow is taken as safe: it leads on).</summary>
    public static bool Fatal(Cell card, PlayerState player)
    {
        var same = card.Colour == player.Colour;
        return card.Kind switch
        {
            CardKind.Number or CardKind.Hidden => !same && card.Value > player.Value,
            CardKind.Skull => player.Poisoned || (!same && player.Value < Amounts.Skull),
            CardKind.Bomb => !same,
            CardKind.Flash => !same && player.Value < Amounts.Flash,
            _ => false,
        };
    }
}
