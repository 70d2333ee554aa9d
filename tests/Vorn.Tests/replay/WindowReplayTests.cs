using System.Text.Json;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Tests.Platform;

namespace Vorn.Tests;

/// <summary>
/// A game played in the real window through its own input (keys and the mouse sent by the X server's test extension),
/// at a frame rate that changes as it goes, replays headless to the same end: the window steps the same fixed steps.
/// </summary>
public sealed class WindowReplayTests
{
    private const ulong Return = 0xFF0D, Left = 0xFF51, Up = 0xFF52, Right = 0xFF53, Down = 0xFF54;

    [Fact]
    public void A_game_played_in_the_window_at_changing_frame_rates_replays_headless_to_the_same_end()
    {
        Needs.Display();
        using var x = new FakeX();

        var log = new DebugLog(null, verbose: false);
        using var h = new GameHarness(seed: 1, backend: () => RaylibBackend.TryCreate(log, out var window, out var error) ? window : throw new InvalidOperationException(error));
        var window = (RaylibBackend)h.Engine.Backend;
        x.Connect();
        var rates = new[] { 60, 30, 144, 45, 90, 24 };
        var phase = 0;

        // Real time at one of the rates, the rate changing every call.
        void Run(double seconds)
        {
            h.Engine.Time.TargetFrameRate = rates[phase++ % rates.Length];
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < end)
            {
                h.Frames(1);
            }
        }

        void Press(ulong sym)
        {
            var code = x.KeyCode(sym);
            x.Key(code, down: true, 0);
            x.Key(code, down: false, 30);
            x.Flush();
            Run(0.25);
        }

        var at = window.Placement;
        Run(0.3);
        x.MoveTo(at.X + at.Width / 2, at.Y + at.Height / 2);
        x.Flush();
        Run(0.2);

        Press(Return);
        Run(0.6);
        Assert.True(h.Flow.Dealt, "Enter played: a board was dealt");

        // The start pick with the mouse, on the cell (1, 2).
        var cell = h.Engine.BoardToScreen(new System.Numerics.Vector2(1f, 2f));
        x.MoveTo(at.X + (int)cell.X, at.Y + (int)cell.Y);
        x.Button(1, down: true, 10);
        x.Button(1, down: false, 60);
        x.Flush();
        Run(0.5);
        Assert.NotNull(h.Player);

        foreach (var sym in new[] { Left, Up, Right, Down, Left, Down, Up })
        {
            Press(sym);
            Run(0.4);
        }

        // The game settles: a step starts and ends with nothing that can change.
        var wasIdle = false;
        for (var i = 0; i < 2000; i++)
        {
            var idle = h.Engine.IsIdle;
            if (idle && wasIdle)
            {
                break;
            }

            wasIdle = idle;
            h.Engine.Step();
        }

        var live = h.Dump();
        var recorder = h.Journal;
        var journal = recorder.Journal ?? recorder.LastGame!;
        Assert.Contains(journal.Entries, e => e.Kind == JournalEntryKind.Key);
        Assert.Contains(journal.Entries, e => e.Kind == JournalEntryKind.PointerDown);
        Assert.True(journal.Entries.Count(e => e.Kind == JournalEntryKind.Saved) >= 3, "the keys moved the player's card");
        Assert.True(ReplayRunner.TryRun(JournalFormat.Encode(journal), long.MaxValue, out var result, out var replayError), replayError);
        Assert.Equal(JsonSerializer.Serialize(live.GetProperty("cells")), JsonSerializer.Serialize(JsonDocument.Parse(result!.CellsJson).RootElement));
        Assert.Equal(live.GetProperty("score").GetInt32(), result.Score);
    }
}
