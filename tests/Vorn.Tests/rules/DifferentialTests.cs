using CsCheck;
using Vorn.Computer;
using Vorn.Host;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>
/// The pure rules against the real scene: random seeded games in which every settled move is first predicted by the
/// rules, drawing from a copy of the game's own stream, and then played through the scene's input. Cells, value,
/// colour, score, the end of the game and the number of draws must agree. A failure names the seed that repeats it.
/// </summary>
public sealed class DifferentialTests(ITestOutputHelper output)
{
    private static readonly Gen<(int Seed, int Start, int[] Choices)> Games =
        Gen.Select(Gen.Int[1, 1_000_000], Gen.Int[0, 15], Gen.Int[0, 1000].Array[40, 240]);

    [Fact]
    public void Every_settled_move_of_the_scene_is_the_one_the_rules_predict()
    {
        var (moves, games, ended) = (0, 0, 0);
        var kinds = new int[9];
        var (glides, bombs, flashes) = (0, 0, 0);
        Check.Sample(Games, g =>
        {
            using var h = new GameHarness(g.Seed);
            h.Play();
            var dealt = SceneView.Read(h.Scene);
            var deal = new SourceDraws(new SeededRandom(((SeededRandom)h.Engine.Random).Seed));
            Assert.Equal(GameRules.Deal(ref deal).Board, dealt.Board);

            // Half the games follow a player who plays well, to reach the later levels; the rest play any open move.
            IMovePicker? picker = g.Seed % 3 != 0 ? new GreedyPlayer() : null;
            var state = dealt;
            Span<Move> open = stackalloc Move[Cells.Count + 4];
            foreach (var choice in g.Choices.Prepend(g.Start))
            {
                var n = GameRules.LegalMoves(state, open);
                if (n == 0)
                {
                    break;
                }

                var move = picker is not null && state.HasPlayer && choice % 4 != 0 ? picker.Choose(state) : open[choice % n];
                var predicted = state;
                var stream = SceneView.StreamCopy(h.Engine)!;
                var draws = new SourceDraws(stream);
                var outcome = GameRules.Play(ref predicted, move, ref draws);
                Autoplay.Perform(h.Session, move);
                Autoplay.Settle(h.Session);
                var actual = SceneView.Read(h.Scene);

                var where = $"seed {g.Seed}, move {moves} ({move})\nbefore:\n{state.Board}\npredicted:\n{predicted.Board}\nscene:\n{actual.Board}";
                Assert.True(predicted.Board == actual.Board, where);
                Assert.True(predicted.Player == actual.Player, $"{where}\nplayer {predicted.Player} / {actual.Player}");
                Assert.True(predicted.Score == actual.Score, $"{where}\nscore {predicted.Score} / {actual.Score}");
                Assert.True(predicted.Over == actual.Over, where);
                Assert.True(stream.Position == ((SeededRandom)h.Engine.Random).Position, $"{where}\ndraws {stream.Position} / {((SeededRandom)h.Engine.Random).Position}");
                kinds[(int)outcome.Consumed]++;
                (glides, bombs, flashes) = (glides + (outcome.Glided != 0 ? 1 : 0), bombs + (outcome.Exploded != 0 ? 1 : 0), flashes + (outcome.Flashed != 0 ? 1 : 0));
                moves++;
                state = actual;
                if (state.Over)
                {
                    ended++;
                    break;
                }
            }

            games++;
        }, iter: 40, threads: 1);
        output.WriteLine($"{moves} moves in {games} games, {ended} ended; landings by kind: {string.Join(", ", kinds.Select((k, i) => $"{(CardKind)i} {k}"))}");
        output.WriteLine($"{glides} glides, {bombs} bomb chains, {flashes} flashes that recoloured");
        Assert.True(ended > 0 && glides > 0 && bombs > 0 && flashes > 0);
    }
}
