using System.Text.RegularExpressions;

namespace Vorn.Tests;

/// <summary>
/// The game's folders are its layers, in one order from the bottom up (<see cref="Order"/>, written out in
/// docs/architecture.md): a folder names only folders below it, and every namespace names its folder, so that a
/// reference across layers shows as a using.
/// </summary>
public sealed partial class LayerTests
{
    /// <summary>The folders below the interface and the host.</summary>
    private static readonly string[] Lower = ["board", "player", "rules", "model", "computer"];

    [GeneratedRegex(@"(?<![\w.])(?:global::)?(?:Vorn\.)?(?<ns>(?:Ui|Host)(?=[.;])(?:\.[A-Z]\w*)*)")]
    private static partial Regex UpwardName();

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    private static string GameSource()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorn.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Vorn");
    }

    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
                .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                    && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            : [];

    private static string WithoutComments(string source) =>
        string.Join('\n', source.Split('\n').Select(l => l.TrimStart().StartsWith("//", StringComparison.Ordinal) ? "" : l));

    /// <summary>Every namespace of the interface or the host that a file of the lower folders names.</summary>
    internal static IEnumerable<string> UpwardReferences(string source) =>
        UpwardName().Matches(WithoutComments(source)).Select(m => "Vorn." + m.Groups["ns"].Value).Distinct();

    [Fact]
    public void Board_player_and_rules_never_reach_the_interface_or_the_host()
    {
        var root = GameSource();
        var found = Lower
            .SelectMany(folder => SourceFiles(Path.Combine(root, folder)))
            .SelectMany(file => UpwardReferences(File.ReadAllText(file))
                .Select(ns => (File: Path.GetRelativePath(root, file).Replace('\\', '/'), Namespace: ns)))
            .ToList();

        Assert.Empty(found);

        // A global using anywhere would let the lower folders see the upper ones without a line of their own.
        var globalUsings = SourceFiles(root)
            .SelectMany(File.ReadLines)
            .Where(l => l.TrimStart().StartsWith("global using", StringComparison.Ordinal) && UpwardReferences(l).Any());
        Assert.Empty(globalUsings);
    }

    [Theory]
    [InlineData("using Vorn.Ui.Menu;", "Vorn.Ui.Menu")]
    [InlineData("using static Vorn.Host.ScriptRunner;", "Vorn.Host.ScriptRunner")]
    [InlineData("using Menu = Vorn.Ui.Menu.MenuController;", "Vorn.Ui.Menu.MenuController")]
    [InlineData("var x = global::Vorn.Ui.Widgets.Label(a);", "Vorn.Ui.Widgets.Label")]
    [InlineData("var x = Ui.Widgets.Label(a);", "Vorn.Ui.Widgets.Label")]
    [InlineData("Host.GameSession? session;", "Vorn.Host.GameSession")]
    [InlineData("using Vorn.Board;", null)]
    [InlineData("var ui = board.Ui.Widgets;", null)]
    [InlineData("// using Vorn.Ui.Menu;", null)]
    [InlineData("var hostName = Hostile.Name;", null)]
    public void Upward_references_are_found_however_they_are_written(string line, string? expected)
    {
        var found = UpwardReferences(line).ToList();
        if (expected is null)
        {
            Assert.Empty(found);
        }
        else
        {
            Assert.Contains(expected, found);
        }
    }

    // A file of global usings alone (the engine's namespaces for the whole game) declares nothing to put in a namespace.
    private static bool OnlyGlobalUsings(string source) =>
        source.Split('\n').Select(l => l.Trim()).All(l => l.Length == 0 || l.StartsWith("//", StringComparison.Ordinal) || l.StartsWith("global using ", StringComparison.Ordinal));

    [Fact]
    public void Every_namespace_names_its_folder()
    {
        var root = GameSource();
        var wrong = SourceFiles(root)
            .Where(file => !OnlyGlobalUsings(File.ReadAllText(file)))
            .Select(file =>
            {
                var folder = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
                var expected = folder == "." ? "Vorn" : "Vorn." + folder.Replace(Path.DirectorySeparatorChar, '.');
                var declared = Namespace().Match(File.ReadAllText(file)) is { Success: true } m ? m.Groups[1].Value : "(none)";
                return (File: Path.GetRelativePath(root, file), Expected: expected, Declared: declared);
            })
            .Where(f => !string.Equals(f.Expected, f.Declared, StringComparison.OrdinalIgnoreCase))
            .Select(f => $"{f.File}: {f.Declared}, expected {f.Expected}")
            .ToList();

        Assert.Empty(wrong);
    }

    // Folders of the game that still name each other both ways: the only exceptions to the order. The list only
    // shrinks: a pair broken is struck off, and a new one fails the test below.
    // - board <-> player: the board makes the player's card, attaches it and lands it after a lift, and the player's
    //   card moves over the board's cards and lands on them; they are the one scene of a move, shown by two folders.
    private static readonly HashSet<string> TwoWayStill =
    [
        "board <-> player",
    ];

    /// <summary>
    /// Every folder of the game, from the bottom layer up: a folder names only folders before it here. A new folder
    /// takes its place in this list and in docs/architecture.md.
    /// </summary>
    internal static readonly string[] Order =
    [
        "rules", "model", "launch", "replay", "art", "sound", "flow", "ui", "board", "save", "online", "score", "input",
        "player", "computer", "game", "ui/story", "ui/menu", "ui/panels", "ui/theme", "ui/tutorial", "ui/leaderboard",
        "ui/profile", "ui/gameover", "ui/hint", ".", "host",
    ];

    /// <summary>The references from a folder to one above it in <paramref name="order"/>, but for the pairs allowed.</summary>
    internal static List<string> UpwardFolderReferences(Dictionary<string, HashSet<string>> references, IReadOnlyList<string> order, IReadOnlySet<string> allowedPairs)
    {
        var place = order.Select((folder, i) => (folder, i)).ToDictionary(p => p.folder, p => p.i, StringComparer.Ordinal);
        return references
            .SelectMany(r => r.Value.Where(o => place[o] > place[r.Key]).Select(o => (From: r.Key, To: o)))
            .Where(r => !allowedPairs.Contains(string.CompareOrdinal(r.From, r.To) < 0 ? $"{r.From} <-> {r.To}" : $"{r.To} <-> {r.From}"))
            .Select(r => $"{r.From} -> {r.To}")
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    [Fact]
    public void Every_folder_names_only_the_folders_below_it()
    {
        var references = FolderReferences(GameSource());
        Assert.Equal(references.Keys.Order(StringComparer.Ordinal), Order.Order(StringComparer.Ordinal));
        Assert.Equal(Order.Length, Order.Distinct(StringComparer.Ordinal).Count());
        Assert.Empty(UpwardFolderReferences(references, Order, TwoWayStill));
    }

    // Each case: files of a small game (folder, file name, source), the folders' order, and the upward references found.
    public static TheoryData<(string Folder, string Type, string Source)[], string[], string[]> Fixtures => new()
    {
        // A using and a type of the folder above; a using alone, naming none of its types, is no reference.
        { [("low", "Base", "using Vorn.High;\nnamespace Vorn.Low;\nclass Base { Roof? h; }"), ("high", "Roof", "namespace Vorn.High;\nclass Roof { }")], ["low", "high"], ["low -> high"] },
        { [("low", "Base", "using Vorn.High;\nnamespace Vorn.Low;\nclass Base { }"), ("high", "Roof", "namespace Vorn.High;\nclass Roof { }")], ["low", "high"], [] },
        // A name written out in full needs no using; one in a comment does not count.
        { [("low", "Base", "namespace Vorn.Low;\nclass Base { Vorn.High.Roof? h; }"), ("high", "Roof", "namespace Vorn.High;\nclass Roof { }")], ["low", "high"], ["low -> high"] },
        { [("low", "Base", "namespace Vorn.Low;\n// Vorn.High.Roof\nclass Base { }"), ("high", "Roof", "namespace Vorn.High;\nclass Roof { }")], ["low", "high"], [] },
        // A folder inside another sees its enclosing namespace's types, and the root's are seen by every folder.
        { [("ui/menu", "Menu", "namespace Vorn.Ui.Menu;\nclass Menu { Widgets? w; }"), ("ui", "Widgets", "namespace Vorn.Ui;\nclass Widgets { }")], ["ui/menu", "ui"], ["ui/menu -> ui"] },
        { [("low", "Base", "namespace Vorn.Low;\nclass Base { Builder? b; }"), (".", "Builder", "namespace Vorn;\nclass Builder { }")], ["low", "."], ["low -> ."] },
        // Downward references are the layers' point.
        { [("low", "Base", "namespace Vorn.Low;\nclass Base { }"), ("high", "Roof", "using Vorn.Low;\nnamespace Vorn.High;\nclass Roof { Base? l; }")], ["low", "high"], [] },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void Upward_folder_references_are_found_in_a_small_game((string Folder, string Type, string Source)[] files, string[] order, string[] expected)
    {
        var root = Directory.CreateTempSubdirectory("vorn-layers-");
        try
        {
            foreach (var (folder, type, source) in files)
            {
                var dir = Directory.CreateDirectory(Path.Combine(root.FullName, folder));
                File.WriteAllText(Path.Combine(dir.FullName, type + ".cs"), source);
            }

            Assert.Equal(expected, UpwardFolderReferences(FolderReferences(root.FullName), order, new HashSet<string>()));

            // A pair listed as still two-way lets its upward reference stand.
            if (expected.Length > 0)
            {
                var pair = string.Join(" <-> ", order.Order(StringComparer.Ordinal));
                Assert.Empty(UpwardFolderReferences(FolderReferences(root.FullName), order, new HashSet<string> { pair }));
            }
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Word();

    /// <summary>
    /// Which folders each folder of the game names: a type of another folder (one type per file, named as its file)
    /// used where its namespace is in sight, by a using, by being an enclosing namespace, or written out in full.
    /// </summary>
    internal static Dictionary<string, HashSet<string>> FolderReferences(string root)
    {
        string FolderOf(string file) => Path.GetRelativePath(root, Path.GetDirectoryName(file)!).Replace('\\', '/');
        string NamespaceOf(string folder) => folder == "." ? "Vorn" : "Vorn." + string.Join('.', folder.Split('/').Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
        var files = SourceFiles(root).Where(f => !OnlyGlobalUsings(File.ReadAllText(f))).ToList();
        var typesOf = files.GroupBy(FolderOf).ToDictionary(g => g.Key, g => g.Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet(StringComparer.Ordinal));
        var names = typesOf.Keys.ToDictionary(f => f, NamespaceOf);
        var references = typesOf.Keys.ToDictionary(f => f, _ => new HashSet<string>(StringComparer.Ordinal));
        foreach (var file in files)
        {
            var folder = FolderOf(file);
            var source = WithoutComments(File.ReadAllText(file));
            var words = Word().Matches(source).Select(m => m.Value).ToHashSet(StringComparer.Ordinal);
            foreach (var (other, ns) in names)
            {
                if (other == folder)
                {
                    continue;
                }

                var inSight = source.Contains("using " + ns + ";", StringComparison.Ordinal)
                    || names[folder].StartsWith(ns + ".", StringComparison.Ordinal) || ns == "Vorn";
                var used = typesOf[other].Any(t => (inSight && words.Contains(t!)) || source.Contains(ns + "." + t, StringComparison.Ordinal));
                if (used)
                {
                    references[folder].Add(other);
                }
            }
        }

        return references;
    }

    [Fact]
    public void No_two_folders_come_to_name_each_other_both_ways()
    {
        var references = FolderReferences(GameSource());
        var pairs = references
            .SelectMany(r => r.Value.Where(o => string.CompareOrdinal(r.Key, o) < 0 && references[o].Contains(r.Key)).Select(o => $"{r.Key} <-> {o}"))
            .ToHashSet(StringComparer.Ordinal);
        Assert.True(TwoWayStill.SetEquals(pairs), "two-way pairs now: " + string.Join(", ", pairs.Order(StringComparer.Ordinal).Select(p => "\"" + p + "\"")));
    }
}
