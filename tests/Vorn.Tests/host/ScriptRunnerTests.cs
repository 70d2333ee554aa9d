/*
 * Runs scripts against a real game and checks the exit code, the frames used, standard output and
 * standard error. The table test and the swipe test go through Run, which gives a whole text to a
 * ScriptRunner and advances it to its end in one blocking call. The last test feeds the runner
 * from LateLines instead, because it needs a line that arrives after quit. Its order of calls
 * matters: advance, dispose, release the line, then wait for the reader.
 */
using Vorn.Board;
using Vorn.Host;
using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>The script language outside tools drive the game with, run through the real scene.</summary>
public class ScriptRunnerTests
{
    /// <summary>
    /// Frames are counted as a difference, so frames the harness ran before the script do not
    /// matter. Empty entries are dropped from the output, so the last line break does not count as
    /// a line.
    /// </summary>
    private static (int? Exit, long Frames, string[] Out, string Err) Run(GameHarness h, string script)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var before = h.Session.FramesRun;
        using var runner = ScriptRunner.FromText(script, output, errors);
        // False says that the script is over; the exit code and both writers are read only after
        // that.
        Assert.False(runner.Advance(h.Session, block: true));
        return (runner.ExitCode, h.Session.FramesRun - before, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), errors.ToString());
    }

    /// <summary>
    /// A wait becomes frames at sixty a second, and a part of a frame counts as a whole one: 0.5
    /// gives 30, while 0.01 would be 0.6 and gives 1. A click takes one frame even when it is
    /// ignored, a tap two, each touch line one, dump and stats none. Nothing after quit is carried
    /// out, so the malformed jump there still leaves exit code 0. Comment lines take no frame but
    /// count in the line number of an error.
    /// </summary>
    public static TheoryData<string, int, long, int, string> Scripts => new()
    {
        // script, exit code, frames run, lines on standard output, text on standard error ("" for none)
        { "frames 5", 0, 5, 0, "" },
        { "frames 0\nwait 0", 0, 0, 0, "" },
        { "wait 0.5", 0, 30, 0, "" },
        { "wait 0.01", 0, 1, 0, "" },
        { "# a comment\n\n   \n\t# another\nframes 1", 0, 1, 0, "" },
        { "click playBtn", 0, 1, 0, "" },
        { "tap 1 1", 0, 2, 0, "" },
        { "touch begin 1 1\ntouch move 1.25 1\ntouch end", 0, 3, 0, "" },
        { "dump\nstats", 0, 0, 2, "" },
        { "quit\nframes 5\njump", 0, 0, 0, "" },
        // Refused but harmless: the reason goes to standard error and the script goes on.
        { "click replayButton\ndump", 0, 1, 1, "click ignored: button replayButton is hidden\n" },
        { "swipe left\nframes 2", 0, 2, 0, "swipe ignored: no player card\n" },
        // A bad line ends the game with 2 after the lines before it ran, naming the line.
        { "frames 2\nclick nosuch\nframes 3", 2, 2, 0, "error: script line 2: unknown button nosuch: click nosuch\n" },
        { "swipe sideways", 2, 0, 0, "error: script line 1: unknown or malformed command: swipe sideways\n" },
        { "swipe Left", 2, 0, 0, "error: script line 1: unknown or malformed command: swipe Left\n" },
        { "frames -1", 2, 0, 0, "error: script line 1: unknown or malformed command: frames -1\n" },
        { "wait -0.5", 2, 0, 0, "error: script line 1: unknown or malformed command: wait -0.5\n" },
        { "wait NaN", 2, 0, 0, "error: script line 1: unknown or malformed command: wait NaN\n" },
        { "frames 1 2", 2, 0, 0, "error: script line 1: unknown or malformed command: frames 1 2\n" },
        { "tap 1", 2, 0, 0, "error: script line 1: unknown or malformed command: tap 1\n" },
        { "touch begin one 1", 2, 0, 0, "error: script line 1: unknown or malformed command: touch begin one 1\n" },
        { "touch end now", 2, 0, 0, "error: script line 1: unknown or malformed command: touch end now\n" },
        { "dump all", 2, 0, 0, "error: script line 1: unknown or malformed command: dump all\n" },
        { "# fine\n  jump 3  ", 2, 0, 0, "error: script line 2: unknown or malformed command: jump 3\n" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Each_command_runs_its_frames_and_writes_what_it_should(string script, int exit, long frames, int lines, string errors)
    {
        using var h = new GameHarness();
        var run = Run(h, script);
        Assert.Equal(exit, run.Exit);
        Assert.Equal(frames, run.Frames);
        Assert.Equal(lines, run.Out.Length);
        // The runner may end its lines the platform's way, while the table is written with plain
        // line feeds.
        Assert.Equal(errors, run.Err.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void A_swipe_moves_the_card_and_dump_and_stats_print_one_line_each()
    {
        using var b = new PlayBoard();
        b.Player(5, CardColour.Red);
        b.Set(2, 1, CardKind.Number, CardColour.Red, 3);
        // The red 5 on (1, 1) takes the red 3 on (2, 1) and becomes 8. The wait lets the move
        // finish before the second dump.
        var run = Run(b.H, "dump\nswipe right\nwait 1\ndump\nstats");
        Assert.Equal(0, run.Exit);
        Assert.Equal(string.Empty, run.Err);
        Assert.Equal(3, run.Out.Length);
        Assert.Contains("\"player\":{\"x\":1,\"y\":1,\"value\":5,", run.Out[0]);
        Assert.Contains("\"player\":{\"x\":2,\"y\":1,\"value\":8,", run.Out[1]);
        Assert.StartsWith("{\"frames\":", run.Out[2]);
    }

    [Fact]
    public void Lines_that_arrive_after_the_game_ended_are_dropped_quietly()
    {
        using var h = new GameHarness();
        var input = new LateLines("frames 1", "quit");
        var runner = ScriptRunner.FromLines(input, TextWriter.Null, TextWriter.Null);
        Assert.False(runner.Advance(h.Session, block: true));
        Assert.Equal(0, runner.ExitCode);
        // Has to come before Release, or the late line would reach a runner that is still there
        // and the test would prove nothing.
        runner.Dispose();

        // A line typed after quit reaches a runner that is gone: the reader ends, the process does not crash.
        input.Release("dump");
        // The time limit turns a stuck reader into a failed test instead of a hung run.
        Assert.True(runner.WaitForReader(TimeSpan.FromSeconds(10)), "the reader did not end");
    }

    /// <summary>Standard input that gives its first lines at once, then waits for one more line, then ends.</summary>
    private sealed class LateLines(params string[] first) : TextReader
    {
        private readonly Queue<string> ready = new(first);
        /// <summary>
        /// Starts at zero, so ReadLine sleeps on it until Release adds one.
        /// </summary>
        private readonly SemaphoreSlim late = new(0);
        private string? lateLine;
        /// <summary>
        /// Keeps a further ReadLine from waiting a second time on a semaphore that is released
        /// once.
        /// </summary>
        private bool gaveLate;

        public void Release(string line)
        {
            // Stored before the semaphore is released, so the woken reader finds the line in
            // place.
            lateLine = line;
            late.Release();
        }

        public override string? ReadLine()
        {
            if (ready.TryDequeue(out var line))
            {
                return line;
            }

            if (!gaveLate)
            {
                late.Wait();
                gaveLate = true;
                return lateLine;
            }

            // Null is a TextReader's sign that the input has ended.
            return null;
        }
    }
}
