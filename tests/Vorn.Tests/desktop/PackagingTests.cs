using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vorn.Art;

namespace Vorn.Tests;

/// <summary>
/// The desktop entry, the AppStream data, the icons and the game's window share the project's own app id, and
/// nothing a player can reach names a made-up place: no example domain, no placeholder text.
/// </summary>
public sealed partial class PackagingTests
{
    private static readonly string Root = ScreenshotScriptTests.RepositoryRoot();

    [Fact]
    public void The_desktop_entry_the_appstream_data_and_the_icons_share_one_app_id()
    {
        Assert.Matches(@"^io\.github\.[a-z0-9_]+\.vorn$", AppIcon.Id);
        var linux = Path.Combine(Root, "packaging", "linux");
        var entry = File.ReadAllLines(Path.Combine(linux, AppIcon.Id + ".desktop"));
        Assert.Contains("Icon=" + AppIcon.Id, entry);

        var component = XDocument.Load(Path.Combine(linux, AppIcon.Id + ".metainfo.xml")).Root!;
        Assert.Equal(AppIcon.Id, component.Element("id")!.Value);
        Assert.Equal(AppIcon.Id + ".desktop", component.Element("launchable")!.Value);
        Assert.Equal(AppIcon.Id, component.Element("icon")!.Value);
        foreach (var size in AppIcon.Sizes)
        {
            Assert.True(File.Exists(Path.Combine(linux, "icons", "hicolor", $"{size}x{size}", "apps", AppIcon.Id + ".png")), $"no {size}x{size} icon");
        }

        // One app id: no other desktop entry, AppStream file or icon name left beside it.
        Assert.Equal([AppIcon.Id + ".desktop", AppIcon.Id + ".metainfo.xml"], Directory.GetFiles(linux).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Nothing_the_game_or_its_packages_show_names_a_made_up_place()
    {
        var shipped = Directory.GetFiles(Path.Combine(Root, "src", "Vorn"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Concat(Directory.GetFiles(Path.Combine(Root, "packaging", "linux")))
            .Append(Path.Combine(Root, "scripts", "release"));
        var found = shipped
            .SelectMany(f => MadeUp().Matches(File.ReadAllText(f)).Select(m => Path.GetRelativePath(Root, f) + ": " + m.Value))
            .ToList();
        Assert.True(found.Count == 0, string.Join('\n', found));
    }

    [GeneratedRegex(@"[\w.-]*\bexample\.(org|com|net)\b|Subject goes here|Sucess|CgkI\w+", RegexOptions.IgnoreCase)]
    private static partial Regex MadeUp();
}
