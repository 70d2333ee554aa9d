/*
 * Checks the learned evaluation from training to play: a fresh network learns from its own games
 * and survives a save and load, damaged files are refused with a logged reason, and the default
 * weights steer a search. The tests share one temporary folder, where each writes under its own
 * file name. OnePly puts a bare network behind the picker interface, so the training test scores
 * the weights without a deeper search helping them.
 */
using Vorn.Computer;
using Vorn.Rules;

namespace Vorn.Tests;

public sealed class LearnedEvaluationTests
{
    private static readonly string Folder = Directory.CreateTempSubdirectory("vorn-weights-").FullName;

    [Fact]
    public void Training_makes_the_network_play_better_and_its_saved_weights_read_back_the_same()
    {
        // The same 40 seeds are played before and after training, so a change in the mean comes
        // from the weights and not from the deals.
        static double Mean(NTupleNetwork network) => Enumerable.Range(1, 40).Average(seed => PureGame.Play((ulong)seed, new OnePly(network)).Score);

        var network = new NTupleNetwork();
        var untrained = Mean(network);
        var training = new TdTraining(network);
        for (var game = 0; game < 3000; game++)
        {
            // Training seeds start at 5,000,000, clear of the 1 to 40 used for measuring, so the
            // network is not scored on games it learned from.
            training.PlayAndLearn(5_000_000UL + (ulong)game);
        }

        var trained = Mean(network);
        // An untrained mean of 20 asks for more than 110 after training; the added 50 keeps the
        // bar up when the untrained mean is near zero.
        Assert.True(trained > 3 * untrained + 50, $"untrained {untrained:0}, trained {trained:0}");

        var path = Path.Combine(Folder, "round.ntuple");
        network.Save(path);
        var back = NTupleNetwork.Load(path, out var reason);
        Assert.True(back is not null, reason);
        Assert.Equal(NTupleNetwork.FileLength, new FileInfo(path).Length);
        Assert.True(NTupleNetwork.FileLength < 4_000_000, "a few MB at most");
        // Half precision keeps a game's worth to well within a point.
        var state = TrainedPosition();
        Assert.Equal(network.Value(state), back!.Value(state), 0.5);
    }

    /// <summary>
    /// Each name doubles as a file name and a switch case below; one without its own case lands in
    /// the default branch, which overwrites the first byte.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "missing", "there is no file" },
        { "truncated", "bytes, not the" },
        { "flipped", "checksum" },
        { "foreign", "not a weights file" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_missing_or_damaged_weights_file_leaves_the_hand_made_evaluation_with_a_line_in_the_log(string damage, string reason)
    {
        var path = Path.Combine(Folder, damage + ".ntuple");
        if (damage != "missing")
        {
            new NTupleNetwork().Save(path);
            var bytes = File.ReadAllBytes(path);
            switch (damage)
            {
                case "truncated":
                    bytes = bytes[..(bytes.Length / 2)];
                    break;
                case "flipped":
                    // One bit flips while the length and the first byte stay right, so the
                    // checksum has to catch it.
                    bytes[bytes.Length / 2] ^= 0x40;
                    break;
                default:
                    bytes[0] = (byte)'X';
                    break;
            }

            File.WriteAllBytes(path, bytes);
        }

        var log = new List<string>();
        Assert.Null(LearnedEvaluation.Load(path, log.Add));
        var line = Assert.Single(log);
        Assert.Contains(reason, line);
        Assert.Contains("hand-made", line);

        // The search given no network plays on with the hand-made evaluation.
        var search = new ExpectimaxPlayer(SearchOptions.FromMilliseconds(1) with { Network = LearnedEvaluation.Load(path, null) });
        Assert.Equal("hand-made", search.EvaluationName);
        Assert.True(GameRules.IsLegal(TrainedPosition(), search.Choose(TrainedPosition())));
    }

    [Fact]
    public void The_shipped_weights_load_and_the_learned_search_sees_the_trap_greed_walks_into()
    {
        var network = LearnedEvaluation.Load(LearnedEvaluation.DefaultPath, null);
        Assert.NotNull(network);
        var trap = PlayerTests.Trap();
        Assert.Equal(Move.Swipe(Heading.Left), new GreedyPlayer().Choose(trap));
        Assert.NotEqual(Move.Swipe(Heading.Left), new ExpectimaxPlayer(SearchOptions.FromMilliseconds(5) with { Network = network }).Choose(trap));
    }

    private static GameState TrainedPosition() => GameState.Parse(
        """
        s1 s2 s3 gC
        rB y3 y4 y5
        y8 @  rB y2
        rB y6 y7 s4
        """,
        10,
        CardColour.Yellow,
        10);

    private sealed class OnePly(NTupleNetwork network) : IMovePicker
    {
        public string Name => "one-ply";

        public long Positions => 0;

        /// <summary>
        /// A null choice from the network becomes the default move.
        /// </summary>
        public Move Choose(in GameState state) => TdTraining.Choose(network, state, out _) ?? default;
    }
}
