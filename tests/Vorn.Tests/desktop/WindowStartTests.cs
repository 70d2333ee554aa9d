/*
 * Tests how the game fails when its window cannot open. The end-to-end theory builds a
 * RefusingDisplay, points a real game process at it through DISPLAY, and checks the exit code and
 * the output; the other two tests hand log lines straight to RaylibTrace and need no display.
 * RefusingDisplay combines an Xvfb server and a loopback TCP listener as the refusal requires, and
 * background tasks serve the listener until Dispose cancels them. The display must therefore
 * outlive the game process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// A window that cannot open ends the game with exit code 1 and one sentence naming --headless, never a signal:
/// real game processes against displays that refuse in different ways.
/// </summary>
public sealed class WindowStartTests
{
    public enum Refusal
    {
        /// <summary>Nothing that speaks X answers: the connection is accepted and closed at once.</summary>
        EveryConnection,

        /// <summary>An X server that lets the game's first connection through and refuses the later ones.</summary>
        AfterTheFirstConnection,

        /// <summary>An X server without OpenGL (no GLX).</summary>
        NoOpenGl,
    }

    [Theory]
    [InlineData(Refusal.EveryConnection, "Could not connect")]
    [InlineData(Refusal.AfterTheFirstConnection, "No window could be opened")]
    [InlineData(Refusal.NoOpenGl, "GLX")]
    public void A_display_that_refuses_ends_the_game_with_exit_1_and_one_sentence(Refusal refusal, string expected)
    {
        using var display = RefusingDisplay.Start(refusal);
        // Only the two refusals that need Xvfb can give null, so EveryConnection also runs on a
        // machine without it. In CI a missing Xvfb fails the test; elsewhere it skips.
        if (display is null)
        {
            Assert.False(Needs.InCi, "CI must have Xvfb for the window start tests");
            Assert.Skip("Xvfb is not installed");
        }

        var folder = Directory.CreateTempSubdirectory("vorn-refused-").FullName;
        try
        {
            var (exit, stdout, stderr) = DesktopSmokeTests.RunGame(
                $"--data-dir {folder} --frames 5", env: new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null });
            Assert.True(exit == 1, $"exit {exit} (a signal shows as 128 + its number): {stderr}");
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var sentence = Assert.Single(lines);
            Assert.Contains(expected, sentence);
            Assert.Contains("--headless", sentence);
            Assert.Empty(stdout);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Raylib's levels.
    private const int Warning = 4;
    private const int Fatal = 6;

    /// <summary>
    /// Each row is a level, a format, the filled-in message, and whether the start has failed. The
    /// first four rows share level and format and differ in the message alone, so the verdict has
    /// to come from the filled-in text; the audio row has the same level as rows that count, so the
    /// level alone does not decide either.
    /// </summary>
    public static TheoryData<int, string, string, bool> Lines => new()
    {
        { Warning, "GLFW: Error: %i Description: %s", "GLFW: Error: 65544 Description: X11: Failed to open display :9", true },
        { Warning, "GLFW: Error: %i Description: %s", "GLFW: Error: 65542 Description: GLX: GLX extension not found", true },
        { Warning, "GLFW: Error: %i Description: %s", "GLFW: Error: 65548 Description: Feature unavailable", false },
        { Warning, "GLFW: Error: %i Description: %s", "GLFW: Error: 65539 Description: Invalid window hint", false },
        // A line that could not be filled in gives no code: the error counts.
        { Warning, "GLFW: Error: %i Description: %s", "GLFW: Error: %i Description: %s", true },
        { Warning, "GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize GLFW", true },
        { Warning, "GLFW: Failed to initialize Window", "GLFW: Failed to initialize Window", true },
        { Fatal, "PLATFORM: Failed to initialize graphics device", "PLATFORM: Failed to initialize graphics device", true },
        { Warning, "AUDIO: Failed to initialize playback device", "AUDIO: Failed to initialize playback device", false },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Only_the_lines_after_which_Raylib_would_crash_end_the_start(int level, string format, string message, bool fatal) =>
        Assert.Equal(fatal, RaylibTrace.IsStartFailure(level, format, message));

    [Fact]
    public void The_sentence_gives_the_window_librarys_reason_and_the_display()
    {
        var sentence = RaylibTrace.FailureSentence(
            ["GLFW: Error: 65544 Description: X11: Failed to open display :9", "GLFW: Failed to initialize GLFW"], ":9");
        // The reason in brackets is what follows "Description: " in the first line; the error
        // number and the second, more general line do not appear.
        Assert.Equal("No window could be opened on the display \":9\" (X11: Failed to open display :9): run with --headless to play without one.", sentence);
    }

    /// <summary>A display for one test, named as DISPLAY names it; Xvfb and a loopback listener as needed.</summary>
    private sealed class RefusingDisplay : IDisposable
    {
        /// <summary>
        /// Which of these are set depends on the refusal: only the listener for EveryConnection,
        /// only Xvfb for NoOpenGl, both for AfterTheFirstConnection.
        /// </summary>
        private readonly XvfbServer? xvfb;
        private readonly TcpListener? listener;
        private readonly CancellationTokenSource stop = new();

        private RefusingDisplay(string name, XvfbServer? xvfb, TcpListener? listener)
        {
            Name = name;
            this.xvfb = xvfb;
            this.listener = listener;
        }

        public string Name { get; }

        /// <summary>The display, or null when Xvfb is not installed.</summary>
        public static RefusingDisplay? Start(Refusal refusal)
        {
            if (refusal == Refusal.EveryConnection)
            {
                var (closer, closerName) = Listen();
                var display = new RefusingDisplay(closerName, null, closer);
                // Not awaited: the loop runs beside the test until Dispose. The listener is
                // already started and queues connections, so the game cannot arrive too early.
                _ = display.Serve(firstTo: null);
                return display;
            }

            // The -extension option switches the named X extension off.
            var server = XvfbServer.Start(refusal == Refusal.NoOpenGl ? ["-extension", "GLX"] : []);
            if (server is null)
            {
                return null;
            }

            if (refusal == Refusal.NoOpenGl)
            {
                return new RefusingDisplay(server.Name, server, null);
            }

            var (proxy, proxyName) = Listen();
            var forwarded = new RefusingDisplay(proxyName, server, proxy);
            // Xvfb is started with -nolisten tcp, so the game's TCP connection has to be carried
            // over to the server's socket file.
            _ = forwarded.Serve(firstTo: server.SocketPath);
            return forwarded;
        }

        /// <summary>A loopback listener on an X display's port (6000 + n).</summary>
        private static (TcpListener Listener, string Name) Listen()
        {
            // The first port that can be bound wins: display 150 is port 6150, and if that is
            // taken, Start throws and 151 is tried, up to 249.
            for (var n = 150; n < 250; n++)
            {
                var l = new TcpListener(IPAddress.Loopback, 6000 + n);
                try
                {
                    l.Start();
                    return (l, "127.0.0.1:" + n);
                }
                catch (SocketException)
                {
                }
            }

            throw new InvalidOperationException("no free X display port on loopback");
        }

        /// <summary>Passes the first connection through to the X server's socket (when given) and closes the rest.</summary>
        private async Task Serve(string? firstTo)
        {
            var first = true;
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var client = await listener!.AcceptSocketAsync(stop.Token);
                    // With firstTo null this branch is not taken and every connection is closed.
                    // Otherwise the first one is forwarded and clears the flag, so that later ones
                    // fall through to Close.
                    if (first && firstTo is not null)
                    {
                        first = false;
                        var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                        await server.ConnectAsync(new UnixDomainSocketEndPoint(firstTo), stop.Token);
                        // One pump for each direction, neither awaited, so the loop goes back at
                        // once to refuse the game's next connection.
                        _ = Pump(client, server);
                        _ = Pump(server, client);
                        continue;
                    }

                    client.Close();
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
        }

        private async Task Pump(Socket from, Socket to)
        {
            var buffer = new byte[16384];
            try
            {
                int n;
                while ((n = await from.ReceiveAsync(buffer, stop.Token)) > 0)
                {
                    await to.SendAsync(buffer.AsMemory(0, n), stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
            }
            finally
            {
                // Closing the destination also ends the opposite pump, which receives from it and
                // in turn closes this pump's source, so both sockets are released when either side
                // hangs up.
                to.Close();
            }
        }

        public void Dispose()
        {
            // Cancelled first, to signal the accept loop and the pumps before the listener and the
            // server go away. The source itself is disposed last, as those tasks may still read
            // its token.
            stop.Cancel();
            listener?.Stop();
            xvfb?.Dispose();

            stop.Dispose();
        }
    }
}
