using System.Numerics;
using System.Text.Json;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Host;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Replay;
using Vorn.Rules;
using Vorn.Score;

namespace Vorn.Tests;

/// <summary>
/// Plays one game on the real scene, step by step, from a list of player actions, and keeps what a replay must
/// reproduce: the journal and, at game over (or once the game has settled after the last action), the cells, score
/// and value. Stops at game over, since the game-over panel then clears the board.
/// </summary>
public sealed class RecordedGame : IDisposable
{
    public RecordedGame(int seed, ControllerKind controller = ControllerKind.Standard)
    {
        H = new GameHarness(seed: seed, controller: controller);
        H.Play();
        Assert.True(H.Flow.Dealt, "a board was dealt");
    }

    public GameHarness H { get; }

    public bool Over { get; private set; }

    public int Relaunches { get; private set; }

    public string? Cells { get; private set; }

    public int Score { get; private set; }

    public int Value { get; private set; }

    public byte[] JournalBytes()
    {
        var j = H.Journal;
        return JournalFormat.Encode((Over ? j.LastGame : j.Journal) ?? throw new InvalidOperationException("nothing recorded"));
    }

    /// <summary>One step; false once the game is over (the last state is then kept).</summary>
    public bool Step()
    {
        if (Over)
        {
            return false;
        }

        H.Frames(1);
        if (H.Journal.GameEnded == true)
        {
            Over = true;
            Keep();
            return false;
        }

        return true;
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n && Step(); i++)
        {
        }
    }

    /// <summary>After the last action: steps until a step starts and ends with nothing that can change.</summary>
    public void Settle()
    {
        var wasIdle = false;
        for (var i = 0; i < ReplayRunner.SettleSteps + 600 && !Over; i++)
        {
            var idle = H.Engine.IsIdle;
            if (idle && wasIdle)
            {
                break;
            }

            wasIdle = idle;
            Step();
        }

        if (!Over)
        {
            Keep();
        }
    }

    private void Keep()
    {
        var dump = H.Dump();
        Cells = JsonSerializer.Serialize(dump.GetProperty("cells"));
        Score = H.Model.Score;
        Value = H.Model.Value;
    }

    public void Do(ReplayAction a)
    {
        var player = H.Player;
        var at = player is null ? new Vector2(a.X, a.Y) : new Vector2(player.Position.X, player.Position.Y);
        switch (a.What)
        {
            case ReplayAction.Kind.Drag:
                var dir = ReplayAction.Directions[a.Direction];
                H.SetTouch(true, at.X, at.Y);
                Step();
                for (var i = 1; i <= a.Frames && !Over; i++)
                {
                    var p = at + dir * (a.Fraction * i / a.Frames);
                    H.SetTouch(true, p.X, p.Y);
                    Step();
                }

                var end = at + dir * a.Fraction;
                H.SetTouch(false, end.X, end.Y);
                Step();
                break;
            case ReplayAction.Kind.Hold:
                // A drag part-way, the finger resting there a while, then lifted.
                var way = ReplayAction.Directions[a.Direction];
                H.SetTouch(true, at.X, at.Y);
                Step();
                for (var i = 1; i <= 3 && !Over; i++)
                {
                    var p = at + way * (a.Fraction * i / 3);
                    H.SetTouch(true, p.X, p.Y);
                    Step();
                }

                Steps(a.Frames);
                var rest = at + way * a.Fraction;
                H.SetTouch(false, rest.X, rest.Y);
                Step();
                break;
            case ReplayAction.Kind.Tap:
                H.SetTouch(true, a.X, a.Y);
                Step();
                H.SetTouch(false, a.X, a.Y);
                Step();
                break;
            case ReplayAction.Kind.TapTeleport:
                for (var y = 0; y < 4; y++)
                {
                    for (var x = 0; x < 4; x++)
                    {
                        if (H.CardAt(x, y) is { Type: CardKind.Teleport })
                        {
                            H.SetTouch(true, x, y);
                            Step();
                            H.SetTouch(false, x, y);
                            Step();
                            return;
                        }
                    }
                }

                break;
            case ReplayAction.Kind.Key:
                H.Engine.Input.Keys.Press(ReplayAction.Keys[a.Direction]);
                Step();
                break;
            case ReplayAction.Kind.Menu:
                if (H.Engine.QueueClick("menuButton", out _, fromOutside: true))
                {
                    Steps(a.Frames);
                    if (H.Engine.QueueClick("playBtn", out _, fromOutside: true))
                    {
                        Steps(30);
                    }
                }

                break;
            case ReplayAction.Kind.FocusLoss:
                var window = (HeadlessBackend)H.Engine.Backend;
                window.HasFocus = false;
                Steps(a.Frames);
                window.HasFocus = true;
                Step();
                if (H.Flow.Paused && H.Engine.QueueClick("playBtn", out _, fromOutside: true))
                {
                    Steps(30);
                }

                break;
            case ReplayAction.Kind.Relaunch:
                // Closed and launched again mid-game; only a game that has been saved comes back.
                if (H.Journal.HasSave != true || H.Engine.Input.IsPointerDown(0))
                {
                    break;
                }

                H.Restart();
                Relaunches++;
                Steps(3);

                // A board saved in the step that lost the game comes back lost.
                if (Over)
                {
                    break;
                }

                Assert.True(H.Flow.Dealt && H.Flow.Paused, "the saved game came back, paused");
                Assert.True(H.Engine.QueueClick("playBtn", out _, fromOutside: true));
                Steps(30);
                break;
            default:
                Steps(a.Frames);
                break;
        }
    }

    public void Dispose() => H.Dispose();
}
