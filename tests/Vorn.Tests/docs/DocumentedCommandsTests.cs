using System.Text.Json;

namespace Vorn.Tests;

/// <summary>
/// Every command the README and docs/ give works as written: each names a project, file, option, benchmark,
/// subcommand and test that are there, and the blocks that finish in seconds are run and give what the page shows.
/// The long ones (benchmarks, releases, a thousand games, a window left open) are checked but not run.
/// </summary>
public sealed class DocumentedCommandsTests
{
    private static readonly DocumentedCommands Docs = new(ScreenshotScriptTests.RepositoryRoot());

    [Fact]
    public void Every_documented_command_names_what_is_there()
    {
        var commands = Docs.Blocks().SelectMany(b => DocumentedCommands.Commands(b.Text).Select(c => (b.File, Command: c)))
            .Concat(Docs.InlineCommands())
            .ToList();

        // The pages give commands for the game, its tests, benchmarks, server and releases: a checker that finds
        // few of them has lost its way in the pages, not found them clean.
        Assert.True(commands.Count >= 30, "only " + commands.Count + " commands found");
        var problems = commands
            .Select(c => (c.File, c.Command, Problem: Docs.Problem(c.Command)))
            .Where(c => c.Problem is not null)
            .Select(c => $"{c.File}: {c.Command}\n  {c.Problem}")
            .ToList();
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    [Fact]
    public void The_quick_blocks_run_as_written_and_print_what_the_pages_show()
    {
        var quick = Docs.Blocks().Where(DocumentedCommands.IsQuick).ToList();
        Assert.Contains(quick, b => b.Text.Contains("--script -", StringComparison.Ordinal));
        Assert.Contains(quick, b => b.Text.Contains("--help", StringComparison.Ordinal));
        foreach (var block in quick)
        {
            var folder = Directory.CreateTempSubdirectory("vorn-docs-").FullName;
            try
            {
                var screenshots = Path.Combine(folder, "docs", "screenshots");
                Directory.CreateDirectory(screenshots);
                foreach (var script in Directory.GetFiles(Path.Combine(Docs.Root, "docs", "screenshots")))
                {
                    File.Copy(script, Path.Combine(screenshots, Path.GetFileName(script)));
                }

                var (exit, stdout, stderr) = Docs.Run(block, folder);
                var where = block.File + ":\n" + block.Text + "\n";
                Assert.True(exit == 0, where + "exit " + exit + "\n" + stderr);
                // A step that the game could not take (a swipe before the card is picked) is a line on stderr.
                Assert.False(stderr.Contains(" ignored", StringComparison.Ordinal), where + stderr);
                if (block.ShownOutput is { } shown)
                {
                    CheckShownOutput(where, shown, stdout);
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    /// <summary>The last line printed is one JSON object with every field the page shows; a dump of the board has
    /// its 16 cells: the cards in <c>cells</c>, and the player's card, when there is one, in <c>player</c>.</summary>
    private static void CheckShownOutput(string where, string shown, string stdout)
    {
        var last = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        JsonElement printed;
        try
        {
            printed = JsonDocument.Parse(last).RootElement;
        }
        catch (JsonException e)
        {
            Assert.Fail(where + "printed no JSON line (" + e.Message + "):\n" + stdout);
            return;
        }

        foreach (var name in TopLevelKeys(shown))
        {
            Assert.True(printed.TryGetProperty(name, out _), where + "prints no \"" + name + "\": " + last);
        }

        if (printed.TryGetProperty("cells", out var cells) && printed.TryGetProperty("player", out var player))
        {
            var onBoard = cells.GetArrayLength() + (player.ValueKind == JsonValueKind.Object ? 1 : 0);
            Assert.True(onBoard == 16, where + "shows " + onBoard + " of the board's 16 cells: " + last);
        }
    }

    /// <summary>The architecture page answers where things are by file name: each file it names is there (under
    /// src/, tests/ or bench/), so a folder that moves takes the page with it.</summary>
    [Fact]
    public void Every_file_the_architecture_names_is_there()
    {
        var page = File.ReadAllText(Path.Combine(Docs.Root, "docs", "architecture.md"));
        var files = Directory.GetFiles(Docs.Root, "*.cs", SearchOption.AllDirectories)
            .Select(f => "/" + Path.GetRelativePath(Docs.Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .ToList();
        var named = System.Text.RegularExpressions.Regex.Matches(page, @"`([\w/.]+\.cs)`").Select(m => m.Groups[1].Value).Distinct().ToList();
        Assert.True(named.Count >= 20, "only " + named.Count + " files named");
        var missing = named.Where(n => !files.Any(f => f.EndsWith("/" + n, StringComparison.Ordinal))).ToList();
        Assert.True(missing.Count == 0, "docs/architecture.md names files that are not there: " + string.Join(", ", missing));
    }

    /// <summary>The checker itself: each fault that a page could hold is found, and a sound command passes.</summary>
    [Theory]
    [InlineData("dotnet run --project src/Vorn -- --headless --seed 7", null)]
    [InlineData("dotnet run --project src/Vorn -- --headles --seed 7", "the game takes no --headles")]
    [InlineData("dotnet run --project src/Vorn.Game", "no project src/Vorn.Game")]
    [InlineData("dotnet run --project src/Vorn.Server -- --workers 4 --store sqlite", null)]
    [InlineData("dotnet run --project src/Vorn.Server -- --worker-count 4", "the server takes no --worker-count")]
    [InlineData("xvfb-run -a -s \"-screen 0 800x600x24\" dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*SaveBenchmarks*' --job dry", null)]
    [InlineData("dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*SaveBenchmark'", "matches no benchmark")]
    [InlineData("dotnet run -c Release --project bench/Vorn.Benchmarks -- --filter '*' --job quick", "no job quick")]
    [InlineData("dotnet run -c Release --project bench/Vorn.Benchmarks -- startup --game out/Vorn --bare out-bare/BareWindow", null)]
    [InlineData("dotnet run -c Release --project bench/Vorn.Benchmarks -- startup --bare-window x", "takes no --bare-window")]
    [InlineData("dotnet run -c Release --project bench/Vorn.Benchmarks -- warmup", "has no command warmup")]
    [InlineData("dotnet run -c Release --project bench/Vorn.Server.Load -- stampede 60", "has no command stampede")]
    [InlineData("dotnet test tests/Vorn.Tests --filter No_such_test_anywhere", "no test named like No_such_test_anywhere")]
    [InlineData("dotnet test tests/Vorn.Tests --filter \"PanelTests|FullyQualifiedName~LinkTests&Name!~Nope\"", null)]
    [InlineData("dotnet test tests/Vorn.Tests --filter \"PanelTests|FullyQualifiedName~NoSuchTests\"", "no test named like NoSuchTests")]
    [InlineData("dotnet build Vorn.sln -c Release", "no Vorn.sln in the repository")]
    [InlineData("scripts/release linux-arm64", "makes no linux-arm64")]
    [InlineData("strace -f -e trace=fsync dotnet src/Vorn/bin/Release/net10.0/Vorn.dll --frame 3", "the game takes no --frame")]
    public void The_checker_finds_each_kind_of_fault(string command, string? problem)
    {
        var found = Docs.Problem(command);
        if (problem is null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.NotNull(found);
            Assert.Contains(problem, found, StringComparison.Ordinal);
        }
    }

    /// <summary>The names of the outermost object's fields in a page's example, which elides with "...".</summary>
    internal static List<string> TopLevelKeys(string shown)
    {
        var keys = new List<string>();
        var depth = 0;
        for (var i = 0; i < shown.Length; i++)
        {
            switch (shown[i])
            {
                case '{' or '[':
                    depth++;
                    break;
                case '}' or ']':
                    depth--;
                    break;
                case '"':
                    var end = shown.IndexOf('"', i + 1);
                    if (depth == 1 && end + 1 < shown.Length && shown[end + 1] == ':')
                    {
                        keys.Add(shown[(i + 1)..end]);
                    }

                    i = end;
                    break;
            }
        }

        return keys;
    }
}
