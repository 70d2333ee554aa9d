using System.Runtime.InteropServices;
using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// Keys typed into the real window through the X server's test extension: taps pressed and released between two
/// frames, which the key's state never shows, each reach the game.
/// </summary>
public sealed unsafe class WindowKeyTests
{
    private const ulong RightKeySym = 0xFF53, MKeySym = 0x006D;

    [SkippableFact]
    public void Taps_between_two_frames_each_reach_the_game_in_order()
    {
        Needs.Display();
        if (!NativeLibrary.TryLoad("libXtst.so.6", out var xtst) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            Assert.False(Needs.InCi, "CI installs libxtst6");
            throw new SkipException("The X test extension's library (libXtst.so.6) is not installed");
        }

        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush");
        var keycode = (delegate* unmanaged<nint, ulong, byte>)NativeLibrary.GetExport(x11, "XKeysymToKeycode");
        var key = (delegate* unmanaged<nint, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeKeyEvent");
        var motion = (delegate* unmanaged<nint, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");

        var log = new DebugLog(null, verbose: false);
        Assert.True(RaylibBackend.TryCreate(log, out var backend, out var error), error);
        var typist = open(null);
        Assert.NotEqual(0, typist);
        try
        {
            using (backend)
            {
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

                _ = motion(typist, -1, placement.X + placement.Width / 2, placement.Y + placement.Height / 2, 0);
                _ = flush(typist);
                for (var i = 0; i < 3; i++)
                {
                    Frame();
                }

                // Right, M, Right, Right, M, all within about a frame: 2 ms apart, as quick fingers go. (With no time
                // between them, the window library takes a release and a press of one key at the same moment for the
                // X server's own key repeat.)
                var right = keycode(typist, RightKeySym);
                var m = keycode(typist, MKeySym);
                foreach (var code in (byte[])[right, m, right, right, m])
                {
                    _ = key(typist, code, 1, 2);
                    _ = key(typist, code, 0, 2);
                }

                _ = flush(typist);
                var seen = new List<Key>();
                var mostInAFrame = 0;
                for (var frame = 0; frame < 60 && seen.Count < 5; frame++)
                {
                    Frame();
                    mostInAFrame = Math.Max(mostInAFrame, input.keyPressesThisStep);
                    for (var i = 0; i < input.keyPressesThisStep; i++)
                    {
                        seen.Add(input.GetKeyPress(i));
                    }
                }

                Assert.Equal([Key.Right, Key.M, Key.Right, Key.Right, Key.M], seen);
                Assert.True(mostInAFrame >= 2, "the taps came one frame apart, so the test proves nothing");
            }
        }
        finally
        {
            _ = close(typist);
        }
    }
}
