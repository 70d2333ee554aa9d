namespace Vorn.Platform.Files;

/// <summary>
/// A file of the data folder that the <see cref="DataWriter"/> writes whole: its name inside the folder (one level of
/// subfolder allowed, as in "replays/current.vornreplay"), the log line written once a new content is safely on disk,
/// and the start of the line that says a write failed.
/// </summary>
/// <param name="Name">The file's path relative to the data folder, with '/' between a subfolder and the name.</param>
/// <param name="DoneLine">Logged after each content has reached the disk; null logs nothing.</param>
/// <param name="FailLine">Logged, followed by the reason, when a content could not be written.</param>
public sealed record DataFile(string Name, string? DoneLine, string FailLine)
{
    /// <summary>The name of the temporary file a new content is written to before it replaces the old one.</summary>
    public string TempName { get; } = Name + ".tmp";

    /// <summary>
    /// Whether the name stays inside the data folder: one or two parts between '/', each of letters, digits, '-', '_'
    /// and '.', not starting with a '.'. Anything else (a "..", a rooted path, a '') is refused by the writer.
    /// </summary>
    public bool IsInsideFolder { get; } = Check(Name);

    private static bool Check(string name)
    {
        var parts = 1;
        var start = true;
        foreach (var c in name)
        {
            if (c == '/')
            {
                if (start || ++parts > 2)
                {
                    return false;
                }

                start = true;
                continue;
            }

            if (start && c == '.')
            {
                return false;
            }

            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
            {
                return false;
            }

            start = false;
        }

        return !start;
    }
}
