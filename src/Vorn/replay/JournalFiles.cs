using Vorn.Platform;

namespace Vorn;

/// <summary>
/// Where the journals live in the data folder, and the one place that writes them: each file is replaced whole
/// (a temporary file written and flushed, then renamed over the old one), so a kill leaves the old or the new journal.
/// </summary>
public static class JournalFiles
{
    public const string Folder = "replays";
    public const string Current = Folder + "/current.vornreplay";
    public const string Last = Folder + "/last.vornreplay";
    public const string Best = Folder + "/best.vornreplay";

    /// <summary>The full path of a journal in a data folder.</summary>
    public static string PathOf(string dataFolder, string name) => Path.Join(dataFolder, name);

    public static void Write(Engine engine, string name, byte[] bytes)
    {
        if (engine.DataFolder is not { } folder)
        {
            return;
        }

        var path = PathOf(folder, name);
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Write("Replay not written: " + e.Message);
        }
    }

    public static void Delete(Engine engine, string name)
    {
        if (engine.DataFolder is not { } folder)
        {
            return;
        }

        try
        {
            File.Delete(PathOf(folder, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Write("Replay not removed: " + e.Message);
        }
    }

    /// <summary>Reads a journal file of the data folder (or any path); null, with the reason, when it cannot be read.</summary>
    public static byte[]? Read(string path, out string error)
    {
        error = string.Empty;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > JournalFormat.MaxBytes)
            {
                error = $"The replay is too large ({file.Length} bytes; at most {JournalFormat.MaxBytes}).";
                return null;
            }

            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = "The replay cannot be read: " + e.Message;
            return null;
        }
    }
}
