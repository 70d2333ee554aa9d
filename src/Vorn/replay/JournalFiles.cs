using Vorn.Platform;

namespace Vorn.Replay;

/// <summary>
/// Where the journals live in the data folder, and the one place that writes them, through the data folder's writer:
/// each file is replaced whole and durably in the background, so a kill leaves the old or the new journal.
/// </summary>
public static class JournalFiles
{
    public const string Folder = "replays";
    public const string Current = Folder + "/current.vornreplay";
    public const string Last = Folder + "/last.vornreplay";
    public const string Best = Folder + "/best.vornreplay";

    /// <summary>The full path of a journal in a data folder.</summary>
    public static string PathOf(string dataFolder, string name) => Path.Join(dataFolder, name);

    /// <summary>The running game's journal as the data writer knows it.</summary>
    public static readonly DataFile CurrentFile = new(Current, null, "Replay not written");

    private static readonly Dictionary<string, DataFile> Files = new(StringComparer.Ordinal)
    {
        [Current] = CurrentFile,
        [Last] = new(Last, null, "Replay not written"),
        [Best] = new(Best, null, "Replay not written"),
    };

    /// <summary>The size of journal the running game's file is handed over without allocating (an hour of play and more).</summary>
    public const int ReservedBytes = 64 << 10;

    /// <summary>Sizes the writer's buffers for the running game's journal, before its first write.</summary>
    public static void Reserve(Engine engine) => engine.Writer?.Reserve(Files[Current], ReservedBytes);

    /// <summary>Hands a journal to the data folder's writer (nothing without one).</summary>
    public static void Write(Engine engine, string name, ReadOnlySpan<byte> bytes) => engine.Writer?.Write(Files[name], bytes);

    /// <summary>Removes a journal, in its turn after the writes handed over before.</summary>
    public static void Delete(Engine engine, string name) => engine.Writer?.Delete(Files[name]);

    /// <summary>Reads a journal file of the data folder (or any path); null, with the reason, when it cannot be read.</summary>
    public static byte[]? Read(string path, out string error)
    {
        error = string.Empty;
        try
        {
            var bytes = BoundedFile.Read(path, JournalFormat.MaxBytes);
            if (bytes is null)
            {
                // The size as it is now, for the sentence only: the read itself never trusted it.
                error = $"The replay is too large ({new FileInfo(path).Length} bytes; at most {JournalFormat.MaxBytes}).";
            }

            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error = "The replay cannot be read: " + e.Message;
            return null;
        }
    }
}
