using System.CommandLine;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vorn.Art;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Sound;

namespace Vorn.Host;

/// <summary>The one composition root: arguments, then the backend, then the scene, then the frame loop.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var entered = System.Diagnostics.Stopwatch.GetTimestamp();

        // A window's run reads its preferences as JSON before the window opens: the reader's first use is paid
        // here, beside the argument parsing, instead of on the way to the window; so is loading the OpenGL driver.
        if (!args.Contains("--headless", StringComparer.Ordinal))
        {
            GlDriverPreload.Start();
            _ = Task.Run(LoadJsonReader);
        }

        // A plain game's arguments are read without the full parser, whose first use is costly; everything else,
        // errors and help included, goes through it.
        if (PlayArguments.TryRead(args, entered, out var plain))
        {
            return Run(plain);
        }

        return Command(entered, Run).Parse(args).Invoke();
    }

    /// <summary>The whole command line; a plain game is handed to <paramref name="run"/>.</summary>
    internal static RootCommand Command(long entered, Func<RunOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences (prefs.json), the saved game and the log" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source, for a repeatable game" };
        var headless = new Option<bool>("--headless") { Description = "No window: run the real scene with a fixed frame time of 1/60 s" };
        var script = new Option<string?>("--script") { Description = "Drive the game from a script file ('-' reads standard input)" };
        var frames = new Option<long?>("--frames") { Description = "Exit after this many frames" };
        frames.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<long?>() < 0)
            {
                result.AddError("--frames needs a count of 0 or more.");
            }
        });
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window just before exiting" };
        var verbose = new Option<bool>("--verbose") { Description = "Copy the debug log to standard error" };
        var controller = new Option<ControllerKind>("--controller")
        {
            Description = "The swipe controller: standard, or backup (the earlier one)",
            DefaultValueFactory = _ => ControllerKind.Standard,
        };

        var replay = new Option<string?>("--replay") { Description = "Play back a game from its journal (.vornreplay); with --headless print its end as one JSON line" };
        var replayWorker = new Option<bool>("--replay-worker") { Description = "With --headless: replay journals sent on standard input (a byte count, a newline, the bytes), one JSON line each" };
        var replayName = new Option<string?>("--replay-name") { Description = "With --replay: whose game it is, for the replay's title bar (\"Your game\" when not given)" };
        var maxSteps = new Option<long?>("--max-steps") { Description = "With --replay-worker or --replay: refuse a game longer than this many steps" };
        maxSteps.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<long?>() < 1)
            {
                result.AddError("--max-steps needs a count of 1 or more.");
            }
        });
        var threads = new Option<int?>("--threads") { Description = "With --replay-worker: replay up to this many journals sent with ids at once, each on its own thread (default 1)" };
        threads.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is < 1 or > 1024)
            {
                result.AddError("--threads needs a count of 1 to 1024.");
            }
        });
        var maxSeconds = new Option<double?>("--max-seconds") { Description = "With --replay-worker: give up on a replay after this many seconds of wall time, as the worker's fault, not the journal's" };
        maxSeconds.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<double?>() is { } v && !(v > 0))
            {
                result.AddError("--max-seconds needs a time above 0.");
            }
        });
        var server = new Option<string?>("--server") { Description = "Play against the score server at this address: https://, or http:// on this machine only (remembered; 'off' forgets it)" };
        var icons = new Option<string?>("--icons") { Description = "Draw the game's icon at the desktop's sizes into this folder (hicolor/NxN/apps/) and exit" };
        var autoplay = new Option<int?>("--autoplay") { Description = "With --headless: the computer plays this many games (seeds from --seed on), one JSON line each and a summary" };
        var thinkMs = new Option<int?>("--think-ms") { Description = "With --autoplay or --watch: the computer's thinking per move, in milliseconds of one core (counted in positions, so repeatable)" };
        var player = new Option<string?>("--player") { Description = "With --autoplay: expectimax (the default), greedy or random" };
        var report = new Option<string?>("--report") { Description = "With --autoplay: draw the distributions of score and length and the causes of the ends to this PNG" };
        var jobs = new Option<int?>("--jobs") { Description = "With --autoplay: share the games out among this many processes" };
        var watch = new Option<bool>("--watch") { Description = "Watch the computer play, in a window of its own that touches none of the player's data" };
        var analyse = new Option<string?>("--analyse") { Description = "With --headless: review a game from its journal (.vornreplay), one JSON line per move with the computer's best and what the move cost, and a summary" };
        var par = new Option<int?>("--par") { Description = "With --headless: the computer plays this seed's deal once at the --think-ms budget (the score server's par for a day), one JSON line with its score and journal" };
        var review = new Option<bool>("--review") { Description = "With --replay: the computer reviews the game as it plays back, and marks the costliest moves" };
        var ending = new Option<string?>("--ending") { Description = "With --headless: what ended the game of a journal (.vornreplay), replayed: one JSON line with its seed, whether it was lost and its end (bomb, skull, zero)" };
        var evaluation = new Option<string?>("--evaluation") { Description = "The computer's evaluation: learned (the trained network) or hand (the hand-made terms); the stronger by default" };

        var root = new RootCommand("VORN, a puzzle game of coloured cards on a 4 by 4 board.")
        {
            dataDir, seed, headless, script, frames, screenshot, verbose, controller, icons, server, replay, replayWorker, maxSteps, replayName,
            threads, maxSeconds, autoplay, thinkMs, player, report, jobs, watch, analyse, evaluation, review, par, ending,
        };
        root.SetAction(parse => !ChooseEvaluation(parse.GetValue(evaluation), out var learned) ? Refuse("--evaluation is learned or hand.")
            : parse.GetValue(icons) is { } iconFolder ? MakeIcons(iconFolder)
            : parse.GetValue(autoplay) is { } games ? Autoplay(games, parse.GetValue(thinkMs), parse.GetValue(seed), parse.GetValue(player), parse.GetValue(report), parse.GetValue(jobs) ?? 1, parse.GetValue(headless), parse.GetValue(replay) is not null, learned)
            : parse.GetValue(report) is not null || parse.GetValue(player) is not null || parse.GetValue(jobs) is not null ? Refuse("--report, --player and --jobs go with --autoplay.")
            : parse.GetValue(watch) ? Watch(parse.GetValue(seed), parse.GetValue(thinkMs), parse.GetValue(headless), learned)
            : parse.GetValue(replayWorker) ? Worker(parse.GetValue(headless), parse.GetValue(maxSteps), parse.GetValue(threads) ?? 1, parse.GetValue(maxSeconds))
            : parse.GetValue(par) is { } parSeed ? Par(parSeed, parse.GetValue(thinkMs), parse.GetValue(headless), learned)
            : parse.GetValue(ending) is { } ended ? Ending(ended, parse.GetValue(headless), parse.GetValue(maxSteps))
            : parse.GetValue(analyse) is { } analysed ? Analyse(analysed, parse.GetValue(thinkMs), parse.GetValue(headless), parse.GetValue(maxSteps), learned)
            : parse.GetValue(replay) is { } replayFile ? Replay(replayFile, parse.GetValue(headless), parse.GetValue(maxSteps), parse.GetValue(replayName), parse.GetValue(frames), parse.GetValue(screenshot), parse.GetValue(review), learned)
            : run(new RunOptions(
            parse.GetValue(dataDir),
            parse.GetValue(seed),
            parse.GetValue(headless),
            parse.GetValue(script),
            parse.GetValue(frames),
            parse.GetValue(screenshot),
            parse.GetValue(verbose),
            parse.GetValue(controller),
            parse.GetValue(server),
            entered,
            learned)));
        return root;
    }

    private static int Refuse(string sentence)
    {
        Console.Error.WriteLine(sentence);
        return 2;
    }

    private static int Autoplay(int games, int? thinkMs, int? seed, string? player, string? report, int jobs, bool headless, bool replay, bool learned)
    {
        var think = thinkMs ?? 10;
        var who = player ?? "expectimax";
        return Host.Autoplay.Refusal(games, think, who, headless, replay, report, jobs) is { } refusal
            ? Refuse(refusal)
            : StartLoadingWeights(learned, () => Host.Autoplay.Run(games, think, seed, who, report, jobs, Console.Out, Console.Error, learned));
    }

    private static int Watch(int? seed, int? thinkMs, bool headless, bool learned)
    {
        var think = thinkMs ?? 100;
        if (headless)
        {
            return Refuse("--watch shows the computer playing in a window: leave out --headless.");
        }

        return think is < 1 or > Computer.SearchOptions.MaxThinkMilliseconds
            ? Refuse($"--think-ms needs a time from 1 to {Computer.SearchOptions.MaxThinkMilliseconds} milliseconds.")
            : StartLoadingWeights(learned, () => ComputerViewer.Run(seed, think, learned));
    }

    private static int Par(int seed, int? thinkMs, bool headless, bool learned)
    {
        var think = thinkMs ?? Host.DailyParGame.DefaultThinkMs;
        if (!headless)
        {
            return Refuse("--par plays without a window: add --headless.");
        }

        if (seed < 1 || think is < 1 or > Computer.SearchOptions.MaxThinkMilliseconds)
        {
            return Refuse($"--par needs a seed of 1 or more, and --think-ms a time from 1 to {Computer.SearchOptions.MaxThinkMilliseconds} milliseconds.");
        }

        return StartLoadingWeights(learned, () => Host.DailyParGame.Run(seed, think, Console.Out, Console.Error, learned));
    }

    // The learned weights load in the background while the run starts, when its players use them.
    private static int StartLoadingWeights(bool learned, Func<int> then)
    {
        if (learned)
        {
            Computer.LearnedEvaluation.StartLoading(Console.Error.WriteLine);
        }

        return then();
    }

    // --evaluation: whether the computer's players of this run use the learned evaluation (the stronger by default).
    private static bool ChooseEvaluation(string? name, out bool learned)
    {
        learned = name is null ? Computer.LearnedEvaluation.StrongerByDefault : name == "learned";
        return name is null or "learned" or "hand";
    }

    private static int Ending(string file, bool headless, long? maxSteps)
    {
        if (!headless)
        {
            return Refuse("--ending prints what ended a game without a window: add --headless.");
        }

        var bytes = JournalFiles.Read(file, out var error);
        if (bytes is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        return Host.JournalEnding.Run(bytes, maxSteps ?? long.MaxValue, Console.Out, Console.Error);
    }

    private static int Analyse(string file, int? thinkMs, bool headless, long? maxSteps, bool learned)
    {
        var think = thinkMs ?? Host.Analyse.DefaultThinkMs;
        if (!headless)
        {
            return Refuse("--analyse prints a review without a window: add --headless.");
        }

        if (think is < 1 or > Computer.SearchOptions.MaxThinkMilliseconds)
        {
            return Refuse($"--think-ms needs a time from 1 to {Computer.SearchOptions.MaxThinkMilliseconds} milliseconds.");
        }

        var bytes = JournalFiles.Read(file, out var error);
        if (bytes is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        return StartLoadingWeights(learned, () => Host.Analyse.Run(bytes, think, maxSteps ?? long.MaxValue, Console.Out, Console.Error, learned));
    }

    private static void LoadJsonReader()
    {
        using var document = System.Text.Json.JsonDocument.Parse("{\"key\":1,\"text\":\"value\"}"u8.ToArray());
    }

    // A replay never touches the player's data folder: no save, best score, preferences or leaderboard of theirs.
    private static int Replay(string file, bool headless, long? maxSteps, string? name, long? frames, string? screenshot, bool review, bool learned)
    {
        var bytes = JournalFiles.Read(file, out var error);
        if (bytes is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        if (!headless)
        {
            return ReplayViewer.Run(bytes, name, frames, screenshot, maxSteps ?? long.MaxValue, review ? file : null, learned);
        }

        if (!ReplayRunner.TryRun(bytes, maxSteps ?? long.MaxValue, out var result, out error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        Console.Out.WriteLine(result!.ToJson());
        return 0;
    }

    private static int Worker(bool headless, long? maxSteps, int threads, double? maxSeconds)
    {
        if (!headless)
        {
            Console.Error.WriteLine("--replay-worker runs with --headless.");
            return 2;
        }

        using var input = Console.OpenStandardInput();
        var output = new StreamWriter(Console.OpenStandardOutput(), new System.Text.UTF8Encoding(false)) { AutoFlush = false };
        return ReplayVerifier.Run(input, output, maxSteps ?? long.MaxValue, threads, maxSeconds is { } seconds ? TimeSpan.FromSeconds(seconds) : Timeout.InfiniteTimeSpan);
    }

    // The icons are drawn by the game's own art through a window's graphics, then the window closes.
    private static int MakeIcons(string folder)
    {
        using var log = new DebugLog(null, verbose: true);
        if (!RaylibBackend.TryCreate("VORN icons", 64, 64, log, out var window, out var error))
        {
            Console.Error.WriteLine(error);
            return 1;
        }

        using (window)
        {
            try
            {
                foreach (var file in AppIcon.Write(window, folder))
                {
                    Console.WriteLine(file);
                }

                return 0;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
        }
    }

    internal sealed record RunOptions(string? DataDir, int? Seed, bool Headless, string? Script, long? Frames, string? Screenshot, bool Verbose, ControllerKind Controller, string? Server = null, long Entered = 0, bool Learned = Computer.LearnedEvaluation.StrongerByDefault);

    /// <summary>
    /// Checks every input before anything is opened, so a bad argument never opens a window or a log; then opens the
    /// log, then the backend, each released by its own <c>using</c> however the run ends.
    /// </summary>
    private static int Run(RunOptions o)
    {
        var parsed = System.Diagnostics.Stopwatch.GetTimestamp();
        if (o.Server is { } address && address != "off" && ServerAddress.Refusal(address) is { } refused)
        {
            Console.Error.WriteLine(refused);
            return 2;
        }

        string? scriptText = null;
        if (o.Script is not null and not "-")
        {
            try
            {
                scriptText = File.ReadAllText(o.Script);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine("The script cannot be read: " + e.Message);
                return 2;
            }
        }

        // The folder is made only once every argument holds.
        string folder;
        try
        {
            folder = DataPaths.Prepare(o.DataDir ?? DataPaths.DefaultDataFolder());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("The data folder cannot be used: " + e.Message);
            return 1;
        }

        // One game per data folder: a second one changes nothing there, not even the log.
        using var folderLock = InstanceLock.TryTake(folder, out var lockError);
        if (folderLock is null)
        {
            Console.Error.WriteLine(lockError);

            // Started from the desktop there is no terminal to read: the sentence shows in a small window too.
            if (!o.Headless)
            {
                MessageWindow.Show(lockError!, TimeSpan.FromSeconds(5));
            }

            return 1;
        }

        // The sound effects are synthesized while the window opens.
        var sounds = Task.Run(() => SoundBank.PlayerCard);

        using var log = new DebugLog(DataPaths.LogFile(folder), o.Verbose);

        // The computer's learned weights load beside the window; the hint's search waits for them on its own thread.
        if (o.Learned)
        {
            Computer.LearnedEvaluation.StartLoading(log.Write);
        }
        _ = sounds.ContinueWith(_ => log.Startup.Mark("sound synthesis (beside the window)"), TaskScheduler.Default);
        log.Startup.Mark("runtime", o.Entered);
        log.Startup.Mark("arguments", parsed);
        log.Startup.Mark("data folder, lock, script and log");

        // Every file of the folder is written by this one writer, drained when the run ends, before the log closes.
        using var writer = new DataWriter(folder, log);

        // A game stopped from outside (Ctrl+C, a closed terminal, a shutdown) first writes what it was handed.
        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => writer.Drain());
        using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => writer.Drain());
        using var onHangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, _ => writer.Drain());
        var prefs = new PreferenceStore(DataPaths.PrefsFile(folder), log, writer);
        log.Startup.Mark("data writer and preferences");

        // The colour aid's shapes are drawn while the window opens: they need no window.
        var reset = o.Headless ? Task.CompletedTask : Task.Run(static () => RuntimeHelpers.RunClassConstructor(typeof(Vorn.Board.ColourMark).TypeHandle));
        using var backend = OpenBackend(o.Headless, prefs, log);
        if (backend is null)
        {
            return 1;
        }

        reset.GetAwaiter().GetResult();
        log.Startup.Mark("game's types made ready (beside the window)");

        using var runner = scriptText is not null ? ScriptRunner.FromText(scriptText, Console.Out, Console.Error)
            : o.Script is not null ? ScriptRunner.FromStandardInput(Console.Out, Console.Error)
            : null;
        using var session = new GameSession(backend, new EngineOptions { DataFolder = folder, Seed = o.Seed, Verbose = o.Verbose, RecordUrls = o.Headless, Log = log, Writer = writer, Prefs = prefs }, o.Controller, o.Learned)
        {
            FrameLimit = o.Frames,
        };
        if (o.Server == "off")
        {
            prefs.DeleteKey(OnlineGameServices.ServerPreference);
        }
        else if (o.Server is not null)
        {
            prefs.SetString(OnlineGameServices.ServerPreference, o.Server);
        }

        // Without a server the local board is the game's; everything works offline.
        // A remembered address is held to the rule of --server: one kept from before it (plain http to another
        // machine) is left unused, and the log says why.
        if (prefs.GetString(OnlineGameServices.ServerPreference) is { Length: > 0 } remembered)
        {
            if (ServerAddress.Refusal(remembered) is { } unused)
            {
                log.Write("The remembered score server is not used: " + unused);
            }
            else
            {
                session.UseServer(remembered);
            }
        }

        try
        {
            return Loop(session, runner, o.Headless, backend as RaylibBackend);
        }
        finally
        {
            if (backend is RaylibBackend desktop)
            {
                prefs.SetString(WindowStateKey, desktop.Placement.ToString());
            }

            if (o.Screenshot is not null && !backend.SaveScreenshot(o.Screenshot))
            {
                Console.Error.WriteLine(backend.HasWindow ? "The screenshot could not be saved" : "No screenshot without a window");
            }
        }
    }

    /// <summary>The headless backend, or a window; null, with the reason on standard error, when none opens.</summary>
    private static IBackend? OpenBackend(bool headless, PreferenceStore prefs, DebugLog log)
    {
        if (headless)
        {
            return new HeadlessBackend();
        }

        if (RaylibBackend.TryCreate(StoredPlacement(prefs, log), prefs, log, out var window, out var error, FirstPicture(prefs)))
        {
            window.StartAudio();
            return window;
        }

        Console.Error.WriteLine(error ?? "No window could be opened; run with --headless");
        return null;
    }

    /// <summary>
    /// The window's first picture, shown as soon as it opens: the chosen theme's background gradient (the menu's and
    /// the board's, without its faint pattern) over the whole window. The menu is drawn over it in the next frame.
    /// </summary>
    internal static FirstPicture FirstPicture(PreferenceStore prefs)
    {
        // As the theme's own choice: a stored number outside the table shows the first background.
        var n = prefs.GetInt(Flow.PrefKeys.ImageSelector);
        var back = MenuArt.Backgrounds[n > 0 && n < MenuArt.Backgrounds.Length ? n : 0];
        return new FirstPicture(back.Top, back.Bottom);
    }

    private const int WindowIconSize = 64;

    /// <summary>Preference key of the window's place, size and fullscreen state.</summary>
    public const string WindowStateKey = "WindowState";

    private static WindowPlacement? StoredPlacement(PreferenceStore prefs, DebugLog log)
    {
        if (!prefs.HasKey(WindowStateKey))
        {
            return null;
        }

        if (WindowPlacement.TryParse(prefs.GetString(WindowStateKey), out var p))
        {
            return p;
        }

        log.Write("Window placement unreadable; opening at the default size");
        return null;
    }

    private static int Loop(GameSession session, ScriptRunner? runner, bool headless, RaylibBackend? window = null)
    {
        if (headless && runner is not null)
        {
            runner.Advance(session, block: true, () => session.StopRequested);
            return runner.ExitCode ?? 0;
        }

        if (headless && session.FrameLimit is null)
        {
            Console.Error.WriteLine("Running headless with no script and no --frames: stop with Ctrl+C");
        }

        while (!session.StopRequested)
        {
            if (runner is not null && !runner.Advance(session, block: false))
            {
                return runner.ExitCode ?? 0;
            }

            session.Frame();
            if (window is not null)
            {
                // The window's icon is the desktop's icon, drawn by the game's art once the first frame is up.
                window.SetIcon(WindowIconSize, c => AppIcon.Draw(c, WindowIconSize));
                window = null;
            }

            if (headless && session.FrameLimit is null)
            {
                Thread.Sleep(16);
            }
        }

        return runner?.ExitCode ?? 0;
    }
}
