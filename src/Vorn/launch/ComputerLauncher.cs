namespace Vorn.Launch;

/// <summary>
/// Opens "watch the computer play" in a window of its own: the game itself, started again with --watch. There is one
/// such window at a time: a second press brings the open one to the front. The window reads its standard input from
/// this process, so it closes when this process exits, however it exits (the pipe closes with it).
/// </summary>
public static class ComputerLauncher
{
    /// <summary>Set in the watching process's environment: it was opened by a game, whose end it follows.</summary>
    public const string OpenedByGame = "VORN_WATCH_OPENER";

    // The one watching window of this process: it outlives the scene, which the tutorial's end builds again.
    private static readonly WatchWindow Window = new(() =>
    {
        var start = SelfProcess.StartInfo("--watch");
        start.Environment[OpenedByGame] = "1";
        return start;
    });

    /// <summary>Starts the watching process, or brings the running one to the front; called off the frame thread.</summary>
    public static void Launch() => Window.Open();

    /// <summary>
    /// In the watching process: follows the game that opened it, on a thread of its own. <paramref name="front"/> is
    /// called for each request to come to the front, <paramref name="gone"/> once when that game has exited.
    /// Nothing is followed when the process was not opened by a game.
    /// </summary>
    public static void FollowOpener(Action front, Action gone) => FollowOpener(Environment.GetEnvironmentVariable(OpenedByGame) == "1" ? Console.In : null, front, gone);

    /// <summary>Follows the opener's lines on <paramref name="lines"/> (nothing to follow when null).</summary>
    public static void FollowOpener(TextReader? lines, Action front, Action gone)
    {
        if (lines is null)
        {
            return;
        }

        var reader = new Thread(() =>
        {
            try
            {
                while (lines.ReadLine() is { } line)
                {
                    if (line == WatchWindow.FrontLine)
                    {
                        front();
                    }
                }
            }
            catch (IOException)
            {
            }

            gone();
        })
        {
            IsBackground = true,
            Name = "opener",
        };
        reader.Start();
    }
}
