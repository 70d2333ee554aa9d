using System.Text.Json;
using Vorn.Host;
using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>
/// The pure rules against the recorded games of the corpus: replayed on the real scene, the changes from one settled
/// game to the next are moves that the rules, playing on the game's own stream, turn the first into the second, and
/// the move they find last ends the game where the recording ended it.
/// </summary>
public sealed class CorpusDifferentialTests(ITestOutputHelper output)
{
    [Theory]
    [MemberData(nameof(CorpusTests.Games), MemberType = typeof(CorpusTests))]
    public void Every_move_of_a_recorded_game_is_one_the_rules_play(string game)
    {
        var moves = JournalMoves.Read(File.ReadAllBytes(CorpusTests.FileOf(game, "game.vornreplay")), long.MaxValue, out var error);
        Assert.True(moves is not null, error);
        using var end = JsonDocument.Parse(File.ReadAllText(CorpusTests.FileOf(game, "game.end.json")));
        var steps = end.RootElement.GetProperty("steps").GetInt64();

        // The rules find a move for the settled games one after another, the start pick first, and the last move
        // they find ends the game in the step the recording ended it.
        Assert.Equal(MoveKind.Pick, moves![0].Move.Kind);
        Assert.All(moves.Zip(moves.Skip(1)), p => Assert.True(p.First.StepAfter <= p.Second.StepBefore));
        Assert.Equal(steps, moves[^1].StepAfter);
        output.WriteLine($"{game}: {moves.Count} moves, the last ending the game at step {steps}");
    }
}
