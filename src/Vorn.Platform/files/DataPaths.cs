namespace Vorn.Platform.Files;

/// <summary>Where the game keeps its files: the per-user data folder, or the folder given on the command line.</summary>
public static class DataPaths
{
    /// <summary>The preferences file in a data folder.</summary>
    public static string PrefsFile(string dataFolder) => Path.Combine(dataFolder, "prefs.json");

    /// <summary>The debug log's file in a data folder.</summary>
    public static string LogFile(string dataFolder) => Path.Combine(dataFolder, "vorn.log");

    /// <summary>The per-user data folder of the game, created when missing.</summary>
    public static string DefaultDataFolder()
    {
        string root;
        if (OperatingSystem.IsWindows())
        {
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        }
        else if (OperatingSystem.IsMacOS())
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        }
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }

        if (string.IsNullOrEmpty(root))
        {
            // No home folder at all: keep the data beside the working folder rather than fail.
            root = Path.GetFullPath(".");
        }

        return Path.Combine(root, OperatingSystem.IsLinux() ? "vorn" : "VORN");
    }

    /// <summary>Makes sure the folder exists and returns its full path without a trailing separator.</summary>
    public static string Prepare(string folder)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(full);
        }
        else
        {
            Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return full;
    }
}
