using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// Keys typed into the real window through the X server's test extension: taps pressed and released between two
/// frames, which the key's state never shows, each reach the game.
/// </summary>
public sealed class WindowKeyTests
{
    private const ulong RightKeySym = 0xFF53, MKeySym = 0x006D;

    [Fact]
    public void Taps_between_two_frames_each_reach_the_game_in_order()
    {
        Needs.Display();
        using var typist = new FakeX();

        var log = new DebugLog(null, verbose: false);
        Assert.True(RaylibBackend.TryCreate(log, out var backend, out var error), error);
        using (backend)
        {
            typist.Connect();
            var input = new TouchInput();
            var layout = new CanvasLayout();
            void Frame()
            {
                // A frame lasts its time: one with nothing new to draw would otherwise take no time at all.
                backend.WaitForNextFrame(60);
                backend.Present(_ => { });
                backend.PollInput(input, layout);
                input.BeginFrame();
            }

            // Without a window manager the keys go to the window under the pointer.
            var placement = backend.Placement;
            for (var i = 0; i < 3; i++)
            {
                Frame();
            }

            typist.MoveTo(placement.X + placement.Width / 2, placement.Y + placement.Height / 2);
            typist.Flush();
            for (var i = 0; i < 3; i++)
            {
                Frame();
            }

            // Right, M, Right, Right, M, all within about a frame: 2 ms apart, as quick fingers go. (With no time
            // between them, the window library takes a release and a press of one key at the same moment for the
            // X server's own key repeat.)
            var right = typist.KeyCode(RightKeySym);
            var m = typist.KeyCode(MKeySym);
            foreach (var code in (byte[])[right, m, right, right, m])
            {
                typist.Key(code, down: true, 2);
                typist.Key(code, down: false, 2);
            }

            typist.Flush();
            var seen = new List<Key>();
            var mostInAFrame = 0;
            for (var frame = 0; frame < 60 && seen.Count < 5; frame++)
            {
                Frame();
                mostInAFrame = Math.Max(mostInAFrame, input.Keys.PressCount);
                for (var i = 0; i < input.Keys.PressCount; i++)
                {
                    seen.Add(input.Keys.GetPress(i));
                }
            }

            Assert.Equal([Key.Right, Key.M, Key.Right, Key.Right, Key.M], seen);
            Assert.True(mostInAFrame >= 2, "the taps came one frame apart, so the test proves nothing");
        }
    }
}
