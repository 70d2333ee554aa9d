using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vorn.Platform;

namespace Vorn.Benchmarks;

/// <summary>
/// The game against a bare Raylib-cs window opened the game's way (bench/BareWindow: resizable, no multisampling,
/// cleared and presented at 60 frames a second), in one run, launches interleaved and their order alternating:
/// the first frame of each build (<c>dotnet Vorn.dll</c>, the single file, the native program, each against the bare
/// window built the same way) and its first whole frame (the menu, where the game shows a first picture before it),
/// and the time and CPU of a frame while a person's input drives it through the X test
/// extension (the pointer over the board's buttons, a drag held and moved, the panels opened and closed), with all
/// of the software rasterizer's threads and with one (<c>LP_NUM_THREADS=1</c>). Prints the ratios as a table. Run it
/// after a Release build, under <c>xvfb-run -a -s "-screen 0 1920x1200x24"</c>:
/// <c>dotnet run -c Release --project bench/Vorn.Benchmarks -- side [--rounds N] [--seconds S] [--publish] [--game DLL]
/// [--only startup|buttons|drag|panels|menu] [--root CLONE]</c>. With <c>--publish</c> the single files and the native
/// programs are first built into out/bench/; <c>--root</c> measures the game of another clone (an earlier version,
/// built there with <c>dotnet build Vorn.slnx -c Release</c>) against this one's bare window.
/// </summary>
public static class SideBySide
{
    /// <summary>
    /// The one size for everything compared: the game gets it through its preferences, the bare
    /// window through its arguments, and Geometry lays out its canvas with it. If they differed,
    /// the clicks would miss and the frames would cover different areas.
    /// </summary>
    private const int Width = 540;
    private const int Height = 960;

    public static int Run(string[] args)
    {
        var rounds = 5;
        var seconds = 5;
        var publish = false;
        string? game = null;
        string? only = null;
        string? measured = null;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0:
                    rounds = n;
                    i++;
                    break;
                case "--seconds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0:
                    seconds = s;
                    i++;
                    break;
                case "--game" when i + 1 < args.Length:
                    game = args[++i];
                    break;
                case "--publish":
                    publish = true;
                    break;
                case "--root" when i + 1 < args.Length:
                    measured = Path.GetFullPath(args[++i]);
                    break;
                case "--only" when i + 1 < args.Length && args[i + 1] is "startup" or "buttons" or "drag" or "panels" or "menu":
                    only = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Unknown option " + args[i]);
                    return 2;
            }
        }

        var root = StartupComparison.RepositoryRoot();
        if (root is null)
        {
            Console.Error.WriteLine("Run from the repository.");
            return 2;
        }

        // The game measured may be another clone's (an earlier version, built the same way); the bare window is this one's.
        measured ??= root;
        game ??= Path.Combine(measured, "src", "Vorn", "bin", "Release", "net10.0", "Vorn.dll");
        var bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
        if (!File.Exists(game) || !File.Exists(bare))
        {
            Console.Error.WriteLine("Build first (dotnet build Vorn.slnx -c Release), or give --game.");
            return 2;
        }

        var outDir = Path.Combine(measured, "out", "bench");
        var bareDir = Path.Combine(root, "out", "bench");
        if (publish && !Publish(root, bareDir, ["single-bare", "native-bare"]))
        {
            return 1;
        }

        if (publish && !Publish(measured, outDir, ["single", "native"]))
        {
            return 1;
        }

        var table = new StringBuilder();
        table.AppendLine("| | ratio (median) | over the rounds |");
        table.AppendLine("|---|---:|---:|");
        var starts = new (string Row, string Game, string Bare)[]
        {
            ("first frame, `dotnet Vorn.dll` / bare window the same way", game, bare),
            ("first frame, release single file / bare window published the same way", Path.Combine(outDir, "single", "Vorn"), Path.Combine(bareDir, "single-bare", "BareWindow")),
            ("first frame, NativeAOT / bare window NativeAOT", Path.Combine(outDir, "native", "Vorn"), Path.Combine(bareDir, "native-bare", "BareWindow")),
        };
        var data = Directory.CreateTempSubdirectory("vorn-side-");
        try
        {
            foreach (var (row, g, b) in starts)
            {
                if (only is not null && only != "startup")
                {
                    break;
                }

                if (!File.Exists(g) || !File.Exists(b))
                {
                    Console.Error.WriteLine($"{row}: not built (--publish builds it)");
                    continue;
                }

                var ratios = new List<double>();
                var wholes = new List<double>();
                string[] gameArgs = ["--frames", "1", "--verbose", "--data-dir", data.FullName];
                StartupComparison.Time(g, gameArgs);
                StartupComparison.Time(b, []);
                for (var r = 0; r < rounds; r++)
                {
                    (double First, double Whole) tg;
                    double tb;
                    if (r % 2 == 0)
                    {
                        tg = StartupComparison.Times(g, gameArgs);
                        tb = StartupComparison.Time(b, []);
                    }
                    else
                    {
                        tb = StartupComparison.Time(b, []);
                        tg = StartupComparison.Times(g, gameArgs);
                    }

                    ratios.Add(tg.First / tb);
                    wholes.Add(tg.Whole / tb);
                }

                Row(table, row, ratios);
                Row(table, row.Replace("first frame", "first whole frame (the menu)", StringComparison.Ordinal), wholes);
            }

            string? error = null;
            using var pointer = only == "startup" ? null : XPointer.Open(out error);
            if (only == "startup")
            {
            }
            else if (pointer is null)
            {
                Console.Error.WriteLine("Frames not measured: " + error);
            }
            else
            {
                var at = Geometry.Find();
                foreach (var oneThread in new[] { false, true })
                {
                    foreach (var scene in new[] { Scene.Buttons, Scene.Drag, Scene.Panels, Scene.Menu })
                    {
                        if (only is not null && !scene.ToString().Equals(only, StringComparison.OrdinalIgnoreCase))
                        {
                            continue;
                        }

                        var times = new List<double>();
                        var cpus = new List<double>();
                        for (var r = 0; r < rounds; r++)
                        {
                            FrameFigures played, cleared;
                            if (r % 2 == 0)
                            {
                                played = PlayScene(game, scene, seconds, oneThread, pointer, at);
                                cleared = BareFrames(bare, seconds, oneThread);
                            }
                            else
                            {
                                cleared = BareFrames(bare, seconds, oneThread);
                                played = PlayScene(game, scene, seconds, oneThread, pointer, at);
                            }

                            times.Add(played.RenderMicros / cleared.RenderMicros);
                            cpus.Add(played.CpuPerFrame / cleared.CpuPerFrame);
                        }

                        var name = scene switch
                        {
                            Scene.Buttons => "the board with the pointer over its buttons",
                            Scene.Drag => "a drag in progress",
                            Scene.Menu => "the menu with the pointer over its buttons",
                            _ => "a panel opening (help, the pause menu, settings)",
                        };
                        var threads = oneThread ? ", `LP_NUM_THREADS=1`" : "";
                        Row(table, $"drawn frame / empty frame: {name}{threads}", times);
                        Row(table, $"CPU a frame / empty frame's: {name}{threads}", cpus);
                    }
                }
            }
        }
        finally
        {
            data.Delete(recursive: true);
        }

        Console.WriteLine(table.ToString());
        return 0;
    }

    private enum Scene
    {
        Buttons,
        Drag,
        Panels,
        Menu,
    }

    /// <summary>
    /// The mean time to render a frame, and the CPU time divided by the number of frames, both in
    /// microseconds. CPU time adds up over threads, so the second can exceed the first when the
    /// rasterizer uses several.
    /// </summary>
    private readonly record struct FrameFigures(double RenderMicros, double CpuPerFrame);

    private static void Row(StringBuilder table, string row, List<double> ratios)
    {
        // An odd count takes the middle ratio, an even one the mean of the middle two: 1.0, 1.2,
        // 1.4 and 2.0 give (1.2 + 1.4) / 2 = 1.30, with a range of 1.00–2.00. The list must not be
        // empty.
        var sorted = ratios.Order().ToArray();
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        table.AppendLine(string.Create(CultureInfo.InvariantCulture, $"| {row} | {median:0.00} | {sorted[0]:0.00}–{sorted[^1]:0.00} |"));
        // Progress goes to standard error as each row is done; the table goes to standard output
        // at the end, so it can be redirected on its own.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{row}: {median:0.00}"));
    }

    // The game in its window at a known place, dealt a board; between its two stats lines the pointer plays the scene.
    private static FrameFigures PlayScene(string game, Scene scene, int seconds, bool oneThread, XPointer pointer, Geometry at)
    {
        var data = Directory.CreateTempSubdirectory("vorn-side-game-");
        try
        {
            File.WriteAllText(Path.Combine(data.FullName, "prefs.json"), $$"""{ "TutorialShown": "OK", "Antialias": "software", "WindowState": "0,0,{{Width}},{{Height}},0" }""");
            var script = Path.Combine(data.FullName, "scene.txt");
            // A scripted touch would take the fingers from the mouse: the start pick is the pointer's too. The menu's
            // scene stays on the menu the game opens on.
            var play = scene == Scene.Menu ? string.Empty : "click playBtn\n";
            File.WriteAllText(script, string.Create(CultureInfo.InvariantCulture, $"{play}wait 1\nstats\nwait 3\nstats\nwait {seconds}\nstats\nquit\n"));
            var start = Start(game, oneThread, "--data-dir", data.FullName, "--seed", "11", "--script", script);
            using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + game);
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var lines = new List<string>();
            using var stop = new CancellationTokenSource();
            Task? driving = null;
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                if (!line.StartsWith('{'))
                {
                    continue;
                }

                lines.Add(line);
                if (lines.Count == 1 && scene != Scene.Menu)
                {
                    Click(pointer, at.Player);
                }
                else if (lines.Count == 2)
                {
                    driving = Task.Run(() => Drive(scene, pointer, at, stop.Token));
                }
                else if (lines.Count == 3)
                {
                    stop.Cancel();
                }
            }

            stop.Cancel();
            driving?.GetAwaiter().GetResult();
            if (!process.WaitForExit(30_000))
            {
                process.Kill(entireProcessTree: true);
            }

            if (lines.Count < 3)
            {
                throw new InvalidOperationException($"the game gave {lines.Count} stats lines of 3");
            }

            using var doc = JsonDocument.Parse(lines[2]);
            var r = doc.RootElement;
            return new FrameFigures(r.GetProperty("meanRenderMicros").GetDouble(), r.GetProperty("cpuMicros").GetDouble() / Math.Max(1, r.GetProperty("frames").GetInt64()));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Runs the bare window for as many frames as the game's span has at 60 a second: 5 seconds
    /// make 300. The last line that starts with a brace holds the figures; if there is none, Last
    /// throws.
    /// </summary>
    private static FrameFigures BareFrames(string bare, int seconds, bool oneThread)
    {
        var start = Start(bare, oneThread, (seconds * 60).ToString(CultureInfo.InvariantCulture), Width.ToString(CultureInfo.InvariantCulture), Height.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + bare);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var json = output.Split('\n').Last(l => l.StartsWith('{'));
        using var doc = JsonDocument.Parse(json);
        var r = doc.RootElement;
        return new FrameFigures(r.GetProperty("meanRenderMicros").GetDouble(), r.GetProperty("cpuMicros").GetDouble() / r.GetProperty("frames").GetInt64());
    }

    private static ProcessStartInfo Start(string program, bool oneThread, params string[] args)
    {
        var start = ProgramStart.For(program, args);
        if (oneThread)
        {
            // Set in the child's environment only, so this process and later launches with all
            // threads are untouched.
            start.Environment["LP_NUM_THREADS"] = "1";
        }

        return start;
    }

    // What a person does in each scene, until told to stop; the pointer ends up, its button up.
    private static void Drive(Scene scene, XPointer pointer, Geometry at, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        switch (scene)
        {
            case Scene.Buttons:
                while (!stop.IsCancellationRequested)
                {
                    var t = clock.Elapsed.TotalSeconds;
                    var over = (int)(t * 2) % 2 == 0 ? at.Menu : at.Help;
                    var wander = new Vector2(MathF.Cos((float)t * 9f), MathF.Sin((float)t * 9f)) * 12f;
                    Move(pointer, over + wander);
                    Thread.Sleep(16);
                }

                break;
            case Scene.Menu:
                // From button to button of the menu, resting on each a little over half a second: each grows under
                // the pointer, then holds, and the one left shrinks back.
                Vector2[] buttons = [at.Resume, at.Settings, at.Theme, at.Watch];
                for (var i = 0; !stop.IsCancellationRequested; i = (i + 1) % buttons.Length)
                {
                    Move(pointer, buttons[i]);
                    stop.WaitHandle.WaitOne(600);
                }

                break;
            case Scene.Drag:
                Move(pointer, at.Player);
                Thread.Sleep(50);
                pointer.Left(down: true);
                while (!stop.IsCancellationRequested)
                {
                    var phase = clock.Elapsed.TotalSeconds % 1.0;
                    var travel = (float)(0.1 + 0.6 * (phase < 0.5 ? phase : 1.0 - phase) * 2.0);
                    Move(pointer, at.Player + new Vector2(-travel * at.Cell, 0f));
                    Thread.Sleep(16);
                }

                Move(pointer, at.Player);
                Thread.Sleep(50);
                pointer.Left(down: false);
                break;
            case Scene.Panels:
                Vector2[] clicks = [at.Help, at.HelpClose, at.Menu, at.Settings, at.SettingsClose, at.Resume];
                for (var i = 0; !stop.IsCancellationRequested; i = (i + 1) % clicks.Length)
                {
                    Click(pointer, clicks[i]);
                    stop.WaitHandle.WaitOne(700);
                }

                break;
        }
    }

    private static void Click(XPointer pointer, Vector2 screen)
    {
        Move(pointer, screen);
        // Each pause is longer than a frame at 60 a second (about 17 ms), so that the game can see
        // the move, the press and the release in separate frames.
        Thread.Sleep(30);
        pointer.Left(down: true);
        Thread.Sleep(30);
        pointer.Left(down: false);
    }

    private static void Move(XPointer pointer, Vector2 screen) => pointer.MoveTo((int)MathF.Round(screen.X), (int)MathF.Round(screen.Y));

    /// <summary>Where the player's card and the buttons are in the window, read from the same scene run headless.</summary>
    private sealed record Geometry(Vector2 Player, float Cell, Vector2 Menu, Vector2 Help, Vector2 HelpClose, Vector2 Settings, Vector2 SettingsClose, Vector2 Resume, Vector2 Theme, Vector2 Watch)
    {
        public static Geometry Find()
        {
            var layout = new CanvasLayout();
            layout.Resize(Width, Height);
            using var game = new BenchGame();
            game.PlayAndPick();
            var camera = game.Scene.MainCamera ?? throw new InvalidOperationException("no camera");
            var player = layout.LogicalToScreen(camera.WorldToLogical(game.Player.Position));
            var cell = camera.UnitsPerWorldUnit * layout.Scale;
            Vector2 Button(string name)
            {
                var element = game.Scene.FindByName(name)?.GetComponent<UiElement>() ?? throw new InvalidOperationException("no " + name);
                return layout.LogicalToScreen(Vector2.Transform(Vector2.Zero, element.LogicalTransform(out _)));
            }

            void Click(string name)
            {
                if (!game.Session.Click(name, out var reason))
                {
                    throw new InvalidOperationException(name + ": " + reason);
                }

                game.Seconds(1f);
            }

            var menu = Button("menuButton");
            var help = Button("helpButton");
            Click("helpButton");
            var helpClose = Button("closeButton");
            Click("closeButton");
            Click("menuButton");
            var settings = Button("settingsBtn");
            Click("settingsBtn");
            var settingsClose = Button("closeBtn");
            Click("closeBtn");
            var resume = Button("playBtn");
            return new Geometry(player, cell, menu, help, helpClose, settings, settingsClose, resume, Button("themeButton"), Button("watchComputerBtn"));
        }
    }

    // The game and the bare window, each as a single file and as a native program, with the release's flags.
    private static bool Publish(string root, string outDir, string[] folders)
    {
        var builds = new (string Project, string Folder, string[] Flags)[]
        {
            ("src/Vorn", "single", ["--self-contained", "-p:PublishSingleFile=true", "-p:IncludeNativeLibrariesForSelfExtract=true", "-p:PublishReadyToRun=true"]),
            ("bench/BareWindow", "single-bare", ["--self-contained", "-p:PublishSingleFile=true", "-p:IncludeNativeLibrariesForSelfExtract=true", "-p:PublishReadyToRun=true"]),
            // Warnings are the release's business (it builds with them as errors): here only the time counts.
            ("src/Vorn", "native", ["-p:PublishAot=true", "-p:TreatWarningsAsErrors=false"]),
            ("bench/BareWindow", "native-bare", ["-p:PublishAot=true"]),
        };
        foreach (var (project, folder, flags) in builds)
        {
            if (!folders.Contains(folder))
            {
                continue;
            }

            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, WorkingDirectory = root };
            // As the release does: restored for this system alone, its packages locked apart from the shared lock files.
            string[] restore = ["-p:RuntimeIdentifiers=linux-x64", "-p:NuGetLockFilePath=obj/bench.packages.lock.json"];
            foreach (var a in (string[])["publish", project, "-c", "Release", "-r", "linux-x64", "-o", Path.Combine(outDir, folder), "-v", "quiet", "-nologo", .. restore, .. flags])
            {
                start.ArgumentList.Add(a);
            }

            Console.Error.WriteLine("Publishing " + project + " into out/bench/" + folder);
            using var p = Process.Start(start)!;
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine("Publishing " + project + " failed");
                return false;
            }
        }

        return true;
    }
}
