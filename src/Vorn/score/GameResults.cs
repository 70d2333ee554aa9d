using Vorn.Online;
using Vorn.Platform;

namespace Vorn.Score;

/// <summary>
/// The result of each game played to its end, kept on the local board (<see cref="LocalGameServices.Games"/>) with
/// what ended it: the game-over panel's three ends as words of the board's file. A board that kept only the scores
/// each game reached has its games split from them, once, when its first result is kept.
/// </summary>
public static class GameResults
{
    /// <summary>A bomb of another colour than the player's card.</summary>
    public const string Bomb = "bomb";

    /// <summary>A second skull, landed on while poisoned.</summary>
    public const string SecondSkull = "skull";

    /// <summary>Any other landing that took the value below zero.</summary>
    public const string BelowZero = "zero";

    /// <summary>The ends the page counts, in its order.</summary>
    public static readonly string[] Ends = [Bomb, SecondSkull, BelowZero];

    /// <summary>The local board of the game's services (under the world board's, when the game plays online).</summary>
    public static LocalGameServices? BoardOf(IGameServices services) => services as LocalGameServices ?? (services as OnlineGameServices)?.Local;

    /// <summary>
    /// Keeps the result of a game just ended. The first time, the board's earlier games, known only by the scores it
    /// held at launch (<paramref name="atLaunch"/>), go before it with their scores alone; when the game ended was
    /// continued from an earlier launch, the last of them is this game, so far, and is left out.
    /// </summary>
    public static void Keep(LocalGameServices board, GameResult game, IReadOnlyList<long> atLaunch, bool continued)
    {
        if (board.Games.Count > 0 || atLaunch.Count == 0)
        {
            board.AddGames([game]);
            return;
        }

        var earlier = Split(atLaunch);
        if (continued && earlier.Count > 0)
        {
            earlier.RemoveAt(earlier.Count - 1);
        }

        var all = new GameResult[earlier.Count + 1];
        for (var i = 0; i < earlier.Count; i++)
        {
            all[i] = new GameResult(earlier[i]);
        }

        all[^1] = game;
        board.AddGames(all);
    }

    /// <summary>
    /// The games in the scores a board kept before it kept results, oldest first, each with its last score. The board
    /// kept each new score a game reached, and a game's scores only rise: a score no higher than the one before starts
    /// the next game. (A game that starts above the last one's end is counted with it.)
    /// </summary>
    public static List<long> Split(IReadOnlyList<long> posted)
    {
        var scores = new List<long>();
        for (var i = 0; i < posted.Count; i++)
        {
            if (i == 0 || posted[i] <= posted[i - 1])
            {
                scores.Add(posted[i]);
            }
            else
            {
                scores[^1] = posted[i];
            }
        }

        return scores;
    }
}
