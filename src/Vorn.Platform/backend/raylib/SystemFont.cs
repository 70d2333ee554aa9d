using System.ComponentModel;
using System.Diagnostics;

namespace Vorn.Platform.Backend;

/// <summary>Finds a bold sans-serif TrueType font on this computer: fontconfig's choice first, then the usual folders.</summary>
internal static class SystemFont
{
    /// <summary>
    /// The order is the preference, as files are added from the top down.
    /// </summary>
    private static readonly string[] UnixFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
    ];

    private static readonly string[] MacFiles =
    [
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Verdana Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    private static readonly string[] WindowsFiles = ["segoeuib.ttf", "arialbd.ttf", "arial.ttf", "verdanab.ttf"];

    /// <summary>Font files worth trying, best first; every one exists and is a format Raylib reads (.ttf or .otf).</summary>
    public static List<string> Candidates()
    {
        var found = new List<string>(4);
        if (OperatingSystem.IsWindows())
        {
            var folder = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            // GetFolderPath gives an empty string, not null, when it finds no such folder.
            if (folder.Length == 0)
            {
                folder = Path.Combine(Environment.GetEnvironmentVariable("WINDIR") ?? @"C:\Windows", "Fonts");
            }

            foreach (var name in WindowsFiles)
            {
                Add(found, Path.Combine(folder, name));
            }

            return found;
        }

        // Asked first so its answer heads the list; if a fixed path below is the same, the later
        // one is dropped and this place kept.
        Add(found, AskFontconfig());
        foreach (var file in OperatingSystem.IsMacOS() ? MacFiles : UnixFiles)
        {
            Add(found, file);
        }

        return found;
    }

    private static void Add(List<string> found, string? file)
    {
        if (string.IsNullOrEmpty(file) || found.Contains(file))
        {
            return;
        }

        var ext = Path.GetExtension(file);
        // The extension is tested because fontconfig may name a collection such as a .ttc file.
        if ((ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) && File.Exists(file))
        {
            found.Add(file);
        }
    }

    /// <summary>
    /// The font file (and its face in a collection) that fontconfig offers for a character, as bold sans-serif as it
    /// has; null without fontconfig or an answer. Whether the font really has the character is for the caller to see.
    /// </summary>
    public static (string File, int Index)? ForCharacter(int codepoint)
    {
        if (OperatingSystem.IsWindows() || AskFontconfig("sans-serif:bold:charset=" + codepoint.ToString("x", System.Globalization.CultureInfo.InvariantCulture), "%{file}\t%{index}") is not { } answer)
        {
            return null;
        }

        var tab = answer.IndexOf('\t', StringComparison.Ordinal);
        var file = tab < 0 ? answer : answer[..tab];
        var index = tab >= 0 && int.TryParse(answer.AsSpan(tab + 1), System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : 0;
        var ext = Path.GetExtension(file);
        var readable = ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase);
        return readable && File.Exists(file) ? (file, index) : null;
    }

    private static string? AskFontconfig() => AskFontconfig("sans-serif:bold", "%{file}");

    // fontconfig knows the desktop's own choice; it may be missing, slow or return a format Raylib cannot read.
    private static string? AskFontconfig(string pattern, string format)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add(format);
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(2000))
            {
                process.Kill();
                return null;
            }

            return output.Wait(500) ? output.Result.Trim() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or AggregateException)
        {
            return null;
        }
    }
}
