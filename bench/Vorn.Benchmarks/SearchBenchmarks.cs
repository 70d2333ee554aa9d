using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vorn.Computer;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Benchmarks;

/// <summary>
/// The computer player's search on one core: positions looked at per second, over the positions of a real game (a
/// greedy game on a fixed seed, so the boards are those a game meets). The search runs to a fixed depth, so every run
/// looks at the same positions; the extra column divides their number by the time. It runs in the host's process:
/// the search touches no engine and needs no build of its own.
/// </summary>
[MemoryDiagnoser]
[InProcess]
[Config(typeof(PositionsConfig))]
public class SearchBenchmarks
{
    /// <summary>Positions that one invocation of each benchmark looks at, counted in the set-up.</summary>
    private readonly Dictionary<string, long> positionsPerOp = [];

    /// <summary>The positions of the game searched: one invocation of the hint benchmark asks a hint on each.</summary>
    private const int Positions = 40;

    private GameState[] positions = [];
    private ExpectimaxPlayer depth2 = null!;
    private ExpectimaxPlayer depth3 = null!;
    private ExpectimaxPlayer hint = null!;

    [GlobalSetup]
    public void Setup()
    {
        var draws = new SourceDraws(new SeededRandom(7));
        var state = GameRules.Deal(ref draws);
        var greedy = new GreedyPlayer();
        var seen = new List<GameState>();
        while (!state.Over && seen.Count < Positions)
        {
            GameRules.Play(ref state, greedy.Choose(state), ref draws);
            if (!state.Over && state.HasPlayer)
            {
                seen.Add(state);
            }
        }

        positions = seen.Count == Positions ? [.. seen] : throw new InvalidOperationException("the game ended too soon");
        hint = new ExpectimaxPlayer(SearchOptions.FromMilliseconds(Vorn.Ui.Hint.HintController.ThinkMs));
        depth2 = Fixed(2);
        depth3 = Fixed(3);
        positionsPerOp[nameof(SearchToDepth2)] = Count(depth2);
        positionsPerOp[nameof(SearchToDepth3)] = Count(depth3);
    }

    /// <summary>One hint as the board's hint asks for it (its budget of positions): the time it takes to answer.</summary>
    [Benchmark(OperationsPerInvoke = Positions)]
    public Move Hint() => Search(hint);

    [Benchmark]
    public Move SearchToDepth2() => Search(depth2);

    [Benchmark]
    public Move SearchToDepth3() => Search(depth3);

    private static ExpectimaxPlayer Fixed(int depth) =>
        new(new SearchOptions(long.MaxValue / 2, depth, 6, EvaluationWeights.Standard));

    private long Count(ExpectimaxPlayer player)
    {
        var before = player.Positions;
        Search(player);
        return player.Positions - before;
    }

    private Move Search(ExpectimaxPlayer player)
    {
        var last = default(Move);
        foreach (var p in positions)
        {
            last = player.Choose(p);
        }

        return last;
    }

    private sealed class PositionsConfig : ManualConfig
    {
        public PositionsConfig() => AddColumn(new PositionsColumn());
    }

    /// <summary>The benchmarks run in a process of their own: the host counts the same positions again itself.</summary>
    private sealed class PositionsColumn : IColumn
    {
        private readonly Lazy<Dictionary<string, long>> counts = new(() =>
        {
            var b = new SearchBenchmarks();
            b.Setup();
            return b.positionsPerOp;
        });

        public string Id => "PositionsPerSecond";

        public string ColumnName => "Positions/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => "Positions the search looks at per second on one core";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
        {
            var report = summary[benchmarkCase];
            if (report?.ResultStatistics is not { } stats || !counts.Value.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out var n))
            {
                return "?";
            }

            return (n / (stats.Mean / 1e9)).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
        }

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
