using BenchmarkDotNet.Attributes;

namespace Vorn.Benchmarks;

/// <summary>
/// The frames of a bomb effect in which a card goes: with no pause between cards each frame takes one (the card
/// removed, its copy from the pool, a sound, the player's value up by one). An iteration stays inside one effect:
/// the setup deals the board again and restarts the effect, whose last frame (bonus, refill, save) is never measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Explosions)]
public class ExplosionFrameBenchmarks
{
    // Fifteen cards are listed (the whole board but the player's cell): one frame fewer than they take.
    private const int Explosions = 14;

    private BenchGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new BenchGame();
        game.PlayAndPick();
        game.StartBomb(timeToExplode: 0f);
    }

    [IterationSetup]
    public void Rearm()
    {
        var piece = game.Piece;
        if (piece.BombEffectOn)
        {
            // Let the effect of the last iteration end: its bonus, the refill and the save.
            for (var i = 0; i < 30 && piece.BombEffectOn; i++)
            {
                game.Session.Frame();
            }
        }

        game.Seconds(0.5f);
        game.StartBomb(timeToExplode: 0f);
    }

    [Benchmark]
    public void Explosion() => game.Session.Frame();

    [GlobalCleanup]
    public void Cleanup() => game.Dispose();
}
