using Vorn.Computer;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Host;

/// <summary>
/// The moves of a recorded game, read off its replay: the game is replayed headless on the real scene, and at every
/// save (the game saves once each move has settled and the board is refilled) the game is read as the rules write it.
/// The move between two settled games is the open move that, played by the rules on the game's own stream from the
/// first, gives the second; the move that ends the game is the one that lands the card where the game ended.
/// </summary>
public static class JournalMoves
{
    /// <summary>The game's moves in order, or null with the reason when the journal cannot be replayed.</summary>
    public static List<PlayedMove>? Read(ReadOnlySpan<byte> bytes, long maxSteps, out string error)
    {
        if (!JournalFormat.TryDecode(bytes, out var journal, out error))
        {
            return null;
        }

        if (journal!.TotalSteps > maxSteps)
        {
            error = $"The game runs longer than the limit of {maxSteps} steps.";
            return null;
        }

        var moves = new List<PlayedMove>();
        ReplayRunner? runner = null;
        GameState settled = default;
        SeededRandom? stream = null;
        long settledAt = 0;

        void Settled(ReadOnlyMemory<byte> unused)
        {
            if (runner?.Session is not { } session || session.Journal?.GameEnded == true)
            {
                return;
            }

            var now = SceneView.Read(session.Engine.Scene);
            if (now.Over)
            {
                // The move that ended the game is read once the game is over.
                return;
            }

            if (now.HasPlayer)
            {
                // The card the player's card came down on goes at the end of the frame the save is made in.
                now.Board[now.Player.Cell] = Cell.Empty;
            }

            var step = runner.StepsRun;
            if (stream is not null && !Same(now, settled))
            {
                Between(settled, stream, now, settledAt, step, moves, ended: false);
            }

            settled = now;
            stream = SceneView.StreamCopy(session.Engine);
            settledAt = step;
        }

        runner = ReplayRunner.Start(journal, () => new HeadlessBackend(), null, out error);
        if (runner is null)
        {
            return null;
        }

        using (runner)
        {
            // The dealt board, before the start pick.
            settled = SceneView.Read(runner.Session!.Engine.Scene);
            stream = SceneView.StreamCopy(runner.Session.Engine);
            settledAt = runner.StepsRun;
            runner.Session.Journal!.SavedBoard += Settled;
            runner.Opened += opened => opened.Journal!.SavedBoard += Settled;
            while (runner.Advance(skipIdle: true))
            {
                if (runner.StepsRun > maxSteps)
                {
                    error = $"The game runs longer than the limit of {maxSteps} steps.";
                    return null;
                }
            }

            if (runner.Failure is not null)
            {
                error = runner.Failure;
                return null;
            }

            if (runner.GameOver && stream is not null)
            {
                var end = SceneView.Read(runner.Session!.Engine.Scene);
                Between(settled, stream, end, settledAt, runner.StepsRun, moves, ended: true);
            }
        }

        error = string.Empty;
        return moves;
    }

    private static bool Same(in GameState a, in GameState b) =>
        a.Board == b.Board && a.Player == b.Player && a.Score == b.Score && a.HasPlayer == b.HasPlayer;

    /// <summary>The move (or the start pick and the move after it) that leads from one settled game to the next.</summary>
    private static void Between(in GameState from, SeededRandom stream, in GameState to, long before, long after, List<PlayedMove> into, bool ended)
    {
        Span<Move> open = stackalloc Move[Cells.Count + 4];
        Span<Move> next = stackalloc Move[Cells.Count + 4];
        var n = GameRules.LegalMoves(from, open);
        for (var i = 0; i < n; i++)
        {
            var played = from;
            var draws = new SourceDraws(new SeededRandom(stream.Seed, stream.Position));
            GameRules.Play(ref played, open[i], ref draws);
            if (Leads(played, to, ended))
            {
                into.Add(new PlayedMove(from, open[i], before, after));
                return;
            }

            if (open[i].Kind != MoveKind.Pick)
            {
                continue;
            }

            // The start pick draws nothing and is not saved on its own: the first save follows the move after it.
            var m = GameRules.LegalMoves(played, next);
            for (var j = 0; j < m; j++)
            {
                var then = played;
                var after2 = new SourceDraws(new SeededRandom(stream.Seed, stream.Position));
                GameRules.Play(ref then, next[j], ref after2);
                if (Leads(then, to, ended))
                {
                    into.Add(new PlayedMove(from, open[i], before, before));
                    into.Add(new PlayedMove(played, next[j], before, after));
                    return;
                }
            }
        }
    }

    private static bool Leads(in GameState played, in GameState to, bool ended) =>
        ended ? played.Over && played.Player.Cell == to.Player.Cell : Same(played, to);
}
