using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Vorn.Tests;

/// <summary>
/// The commands the README and docs/ give a reader: the shell blocks (fenced without a language, or as sh) and the
/// inline commands that start with dotnet, xvfb-run or scripts/. Each command is checked against the repository
/// (its project, files, options, benchmark filters and subcommands); a block whose every command finishes in seconds
/// can also be run as written, with the build that <c>dotnet run</c> would make taken from the tests' own build.
/// </summary>
internal sealed partial class DocumentedCommands(string root)
{
    /// <summary>A command block: its file, its shell text, and the example output shown right after it, if any.</summary>
    internal sealed record Block(string File, string Text, string? ShownOutput);

    private static readonly string[] ShellStarts =
        ["dotnet ", "xvfb-run ", "scripts/", "strace ", "out/", "rm ", "mkdir ", "d=", "printf ", "for ", "ls ", "LP_NUM_THREADS="];

    private readonly Lazy<string> gameHelp = new(() => Help(Path.Combine(root, "src", "Vorn", "bin", Configuration, "net10.0", "Vorn.dll")));
    private readonly Lazy<string> serverHelp = new(() => Help(Path.Combine(root, "src", "Vorn.Server", "bin", Configuration, "net10.0", "Vorn.Server.dll")));
    private readonly Lazy<string> benchSource = new(() => Source(root, "bench/Vorn.Benchmarks"));
    private readonly Lazy<string> loadSource = new(() => Source(root, "bench/Vorn.Server.Load"));
    private readonly Lazy<string> testSource = new(() => Source(root, "tests"));

    /// <summary>The build the tests run from (Debug or Release): the game and the server are built beside them.</summary>
    internal static string Configuration =>
        new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    internal string Root => root;

    /// <summary>README.md, CHANGELOG.md and every page under docs/.</summary>
    internal IEnumerable<string> Pages() =>
        new[] { "README.md", "CHANGELOG.md" }.Select(p => Path.Combine(root, p)).Where(File.Exists)
            .Concat(Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Order(StringComparer.Ordinal));

    internal IEnumerable<Block> Blocks()
    {
        foreach (var page in Pages())
        {
            var matches = FencePattern().Matches(File.ReadAllText(page));
            for (var i = 0; i < matches.Count; i++)
            {
                var language = matches[i].Groups[1].Value;
                var text = matches[i].Groups[2].Value;
                if (language is "" or "sh" && ShellStarts.Any(text.TrimStart().StartsWith))
                {
                    var next = i + 1 < matches.Count && matches[i + 1].Groups[1].Value == "json" ? matches[i + 1].Groups[2].Value : null;
                    yield return new Block(Path.GetRelativePath(root, page), text, next);
                }
            }
        }
    }

    /// <summary>The inline commands of the prose, such as `dotnet test --filter X`, checked as the blocks are.</summary>
    internal IEnumerable<(string File, string Command)> InlineCommands()
    {
        foreach (var page in Pages())
        {
            var prose = FencePattern().Replace(File.ReadAllText(page), "");
            foreach (Match m in InlinePattern().Matches(prose))
            {
                var code = m.Groups[1].Value;
                if (code.StartsWith("dotnet ", StringComparison.Ordinal) || code.StartsWith("xvfb-run ", StringComparison.Ordinal)
                    || code.StartsWith("scripts/", StringComparison.Ordinal))
                {
                    yield return (Path.GetRelativePath(root, page), code);
                }
            }
        }
    }

    /// <summary>The commands of a block, one per line (a comment dropped), split at &amp;&amp;, | and ;.</summary>
    internal static IEnumerable<string> Commands(string text) =>
        text.Replace("\\\n", " ", StringComparison.Ordinal).Split('\n')
            .Select(l => CommentPattern().Replace(l, "").Trim())
            .SelectMany(l => SeparatorPattern().Split(l))
            .Select(c => c.Trim())
            .Where(c => c.Length > 0);

    /// <summary>What is wrong with one command, or null: a missing project or file, an option its program does not
    /// take, a benchmark filter that matches no benchmark, an unknown subcommand, a test filter that names no test.</summary>
    internal string? Problem(string command)
    {
        var words = Words(command);
        // The wrappers: xvfb-run and its options, strace up to the program it starts, variables set for the command.
        while (words.Count > 0 && (words[0] == "xvfb-run" || words[0].Contains('=', StringComparison.Ordinal) && !words[0].StartsWith('-')))
        {
            words.RemoveAt(0);
            while (words.Count > 0 && words[0].StartsWith('-'))
            {
                words.RemoveRange(0, words[0] == "-s" ? 2 : 1);
            }
        }

        if (words.Count > 0 && words[0] == "strace")
        {
            var at = words.IndexOf("dotnet");
            if (at < 0)
            {
                return "strace starts no dotnet command";
            }

            words.RemoveRange(0, at);
        }

        if (words.Count == 0)
        {
            return null;
        }

        switch (words[0])
        {
            case "dotnet" when words.Count > 1 && words[1] == "run":
                return ProblemOfRun(words);
            case "dotnet" when words.Count > 1 && words[1] is "build" or "test" or "restore" or "format":
                var target = words.Skip(2).FirstOrDefault(w => !w.StartsWith('-') && !IsValueOfOption(words, w));
                if (target is not null && !File.Exists(Path.Combine(root, target)) && !Directory.Exists(Path.Combine(root, target)))
                {
                    return "no " + target + " in the repository";
                }

                var filter = ValueOf(words, "--filter");
                return words[1] == "test" && filter is not null && UnknownTest(filter) is { } term
                    ? "no test named like " + term
                    : null;
            case "dotnet" when words.Count > 1 && words[1].EndsWith("Vorn.dll", StringComparison.Ordinal):
                // A path is checked; the program's bare name (`dotnet Vorn.dll` in prose) names the game's build.
                return (words[1].Contains('/', StringComparison.Ordinal) ? Exists(words[1], needsBuild: true) : null) ?? UnknownOptions(words.Skip(2), gameHelp.Value, "the game");
            case "out/linux-x64/Vorn" or "vorn":
                return UnknownOptions(words.Skip(1), gameHelp.Value, "the game");
            case "scripts/release":
                return words.Skip(1).FirstOrDefault(w => w is not ("linux-x64" or "win-x64" or "osx-arm64")) is { } rid
                    ? "scripts/release makes no " + rid
                    : Exists("scripts/release", needsBuild: false);
            default:
                return null;
        }
    }

    private string? ProblemOfRun(List<string> words)
    {
        var project = ValueOf(words, "--project");
        if (project is null || !Directory.Exists(Path.Combine(root, project)) || Directory.GetFiles(Path.Combine(root, project), "*.csproj").Length == 0)
        {
            return "no project " + project;
        }

        var dashes = words.IndexOf("--");
        var args = dashes < 0 ? [] : words.Skip(dashes + 1).ToList();
        switch (project.TrimEnd('/'))
        {
            case "src/Vorn":
                return UnknownOptions(args, gameHelp.Value, "the game");
            case "src/Vorn.Server":
                return UnknownOptions(args, serverHelp.Value, "the server");
            case "bench/Vorn.Server.Load":
                return args.Count > 0 && loadSource.Value.Contains('"' + args[0] + '"', StringComparison.Ordinal)
                    ? null
                    : "bench/Vorn.Server.Load has no command " + args.FirstOrDefault();
            case "bench/Vorn.Benchmarks" when args.Count > 0 && !args[0].StartsWith('-'):
                if (!benchSource.Value.Contains("args[0] == \"" + args[0] + '"', StringComparison.Ordinal))
                {
                    return "bench/Vorn.Benchmarks has no command " + args[0];
                }

                return args.Skip(1).FirstOrDefault(a => a.StartsWith("--", StringComparison.Ordinal) && !benchSource.Value.Contains('"' + a + '"', StringComparison.Ordinal)) is { } option
                    ? "bench/Vorn.Benchmarks " + args[0] + " takes no " + option
                    : null;
            case "bench/Vorn.Benchmarks":
                var glob = ValueOf(args, "--filter");
                if (glob is null || !Benchmarks().Any(b => Glob(glob).IsMatch(b)))
                {
                    return "the filter " + glob + " matches no benchmark";
                }

                return ValueOf(args, "--job") is { } job && job is not ("dry" or "short" or "medium" or "long" or "default")
                    ? "BenchmarkDotNet has no job " + job
                    : null;
            default:
                return null;
        }
    }

    /// <summary>The first term of a test filter (names or FullyQualifiedName~ terms joined by | and &amp;; a term that
    /// leaves tests out needs none) that names no test class or method, or null.</summary>
    private string? UnknownTest(string filter)
    {
        var names = TestMethodPattern().Matches(testSource.Value).Select(m => m.Groups[1].Value)
            .Concat(ClassPattern().Matches(testSource.Value).Select(m => m.Groups[1].Value))
            .ToList();
        return filter.Split('|', '&')
            .Select(t => t.Trim().Trim('(', ')'))
            .Where(t => !t.Contains('!', StringComparison.Ordinal))
            .Select(t => t.Contains('~') || t.Contains('=') ? t[(t.IndexOfAny(['~', '=']) + 1)..] : t)
            .Select(t => t.Split('.')[^1])
            .FirstOrDefault(t => t.Length > 0 && !names.Any(n => n.Contains(t, StringComparison.Ordinal)));
    }

    /// <summary>Every benchmark as BenchmarkDotNet names it for a filter: Namespace.Class.Method.</summary>
    internal IEnumerable<string> Benchmarks()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(root, "bench", "Vorn.Benchmarks"), "*.cs"))
        {
            var text = File.ReadAllText(file);
            var type = ClassPattern().Match(text);
            if (type.Success && text.Contains("[Benchmark", StringComparison.Ordinal))
            {
                foreach (Match m in BenchmarkMethodPattern().Matches(text))
                {
                    yield return "Vorn.Benchmarks." + type.Groups[1].Value + "." + m.Groups[1].Value;
                }
            }
        }
    }

    /// <summary>A block whose every command finishes in seconds: the game headless (not playing a thousand games)
    /// or asked for its options, the server asked for its options, and the shell's own small commands.</summary>
    internal static bool IsQuick(Block block) =>
        Commands(block.Text).All(c =>
        {
            var w = Words(c);
            return w[0] switch
            {
                "dotnet" when w.Count > 1 && w[1] == "run" =>
                    (w.Contains("--headless") && !w.Contains("--autoplay") && !w.Contains("--replay-worker")) || w.Contains("--help"),
                "dotnet" => false,
                "xvfb-run" or "strace" or "scripts/release" or "out/linux-x64/Vorn" => false,
                _ => true,
            };
        });

    /// <summary>Runs a block with bash in a folder laid out as the repository's top (its scripts for the pictures
    /// copied in), each <c>dotnet run --project P</c> started from the tests' build of P.</summary>
    internal (int Exit, string Stdout, string Stderr) Run(Block block, string folder)
    {
        var script = RunPattern().Replace(block.Text, m =>
        {
            var project = m.Groups["project"].Value.TrimEnd('/');
            var name = Path.GetFileName(project);
            return "dotnet \"" + Path.Combine(root, project, "bin", Configuration, "net10.0", name + ".dll") + "\"";
        });
        var info = new ProcessStartInfo("bash") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        info.ArgumentList.Add("-euo");
        info.ArgumentList.Add("pipefail");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(script);
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            return (-1, stdout.Result, "did not finish in two minutes\n" + stderr.Result);
        }

        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private string? Exists(string path, bool needsBuild)
    {
        if (needsBuild && path.Contains("/bin/Release/", StringComparison.Ordinal))
        {
            // Made by the command before it (dotnet build -c Release): its project must be there.
            var project = path[..path.IndexOf("/bin/", StringComparison.Ordinal)];
            return Directory.Exists(Path.Combine(root, project)) ? null : "no project " + project;
        }

        return File.Exists(Path.Combine(root, path)) ? null : "no " + path + " in the repository";
    }

    private static string? UnknownOptions(IEnumerable<string> args, string help, string who) =>
        args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && a != "--")
            .FirstOrDefault(a => !Regex.IsMatch(help, "(^|[ ,])" + Regex.Escape(a) + "([ ,]|$)", RegexOptions.Multiline)) is { } unknown
            ? who + " takes no " + unknown
            : null;

    private static string? ValueOf(List<string> words, string option)
    {
        var at = words.IndexOf(option);
        return at >= 0 && at + 1 < words.Count ? words[at + 1] : null;
    }

    private static bool IsValueOfOption(List<string> words, string word)
    {
        var at = words.IndexOf(word);
        return at > 0 && words[at - 1].StartsWith('-');
    }

    private static Regex Glob(string glob) =>
        new("^" + Regex.Escape(glob).Replace("\\*", ".*", StringComparison.Ordinal).Replace("\\?", ".", StringComparison.Ordinal) + "$");

    private static string Source(string root, string folder) =>
        string.Join('\n', Directory.GetFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(File.ReadAllText));

    private static string Help(string dll)
    {
        if (!File.Exists(dll))
        {
            // The server is built with the solution (dotnet test Vorn.slnx); a run of this project alone lacks it.
            Assert.False(Needs.InCi, "CI builds the whole solution, yet " + dll + " is missing");
            Assert.Skip("Not built here (build the solution): " + dll);
        }

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        info.ArgumentList.Add("--help");
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), dll + " --help did not exit");
        return output.Result;
    }

    /// <summary>The words of a command as the shell splits them: quotes kept together and taken off.</summary>
    internal static List<string> Words(string command)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        var inWord = false;
        char quote = '\0';
        foreach (var c in command)
        {
            if (quote != '\0')
            {
                if (c == quote)
                {
                    quote = '\0';
                }
                else
                {
                    word.Append(c);
                }
            }
            else if (c is '\'' or '"')
            {
                quote = c;
                inWord = true;
            }
            else if (char.IsWhiteSpace(c))
            {
                if (inWord)
                {
                    words.Add(word.ToString());
                    word.Clear();
                    inWord = false;
                }
            }
            else
            {
                word.Append(c);
                inWord = true;
            }
        }

        if (inWord)
        {
            words.Add(word.ToString());
        }

        return words;
    }

    [GeneratedRegex(@"^```(\w*)\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex FencePattern();

    [GeneratedRegex(@"`([^`\n]+)`")]
    private static partial Regex InlinePattern();

    [GeneratedRegex(@"\s+#\s.*$|^#.*$")]
    private static partial Regex CommentPattern();

    [GeneratedRegex(@"\s(?:&&|\||;)\s")]
    private static partial Regex SeparatorPattern();

    [GeneratedRegex(@"public\s+(?:sealed\s+)?class\s+(\w+)")]
    private static partial Regex ClassPattern();

    [GeneratedRegex(@"\[Benchmark[^\]]*\]\s*(?:\[[^\]]*\]\s*)*public\s+[\w<>\[\],.?\s]+?\s+(\w+)\s*\(")]
    private static partial Regex BenchmarkMethodPattern();

    [GeneratedRegex(@"public\s+(?:async\s+Task|void)\s+(\w+)\s*\(")]
    private static partial Regex TestMethodPattern();

    [GeneratedRegex(@"dotnet run (?:-c \w+ )?--project (?<project>\S+)(?: --(?= |$))?")]
    private static partial Regex RunPattern();
}
