using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vorn.Platform;

namespace Vorn.Benchmarks;

/// <summary>One frame of the real scene, headless, in the situations a player spends time in.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameSession session = null!;
    private string folder = null!;

    [GlobalSetup(Target = nameof(Idle))]
    public void SetupIdle()
    {
        Open();
        session.Click("playBtn", out _);
        session.Tap(new Vector2(1f, 1f));
        session.Frames(120);
    }

    /// <summary>The board at rest with the player's card on it.</summary>
    [Benchmark]
    public void Idle() => session.Frame();

    private void Open()
    {
        folder = Path.Combine(Path.GetTempPath(), "vorn-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        session = new GameSession(new HeadlessBackend(), new EngineOptions { DataFolder = folder, Seed = 11, RecordUrls = true });
        session.Frames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        session.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
