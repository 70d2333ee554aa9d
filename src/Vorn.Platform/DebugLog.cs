using System.Globalization;

namespace Vorn.Platform;

/// <summary>The game's diagnostic lines: a file in the data folder, and standard error when verbose.</summary>
public sealed class DebugLog : IDisposable
{
    private readonly StreamWriter? file;
    private readonly char[] number = new char[32];
    private bool dirty;

    public DebugLog(string? path, bool verbose)
    {
        Verbose = verbose;
        if (path is null)
        {
            return;
        }

        try
        {
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Log file unavailable: " + e.Message);
        }
    }

    public bool Verbose { get; }

    /// <summary>The steps of the start-up, written when the first frame is drawn.</summary>
    public StartupTrace Startup { get; } = new();

    /// <summary>Every line written, kept in memory for tests when asked.</summary>
    public List<string>? Captured { get; set; }

    public void Write(string line)
    {
        file?.WriteLine(line);
        dirty = true;
        Captured?.Add(line);
        if (Verbose)
        {
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>Writes a number as its plain decimal text without building a string.</summary>
    public void Write(float value)
    {
        if (!value.TryFormat(number, out var n, default, CultureInfo.InvariantCulture))
        {
            return;
        }

        var span = new ReadOnlySpan<char>(number, 0, n);
        if (file is not null)
        {
            file.Write(span);
            file.WriteLine();
        }

        dirty = true;
        Captured?.Add(span.ToString());
        if (Verbose)
        {
            Console.Error.WriteLine(number, 0, n);
        }
    }

    /// <summary>Pushes the lines of the frame to the file.</summary>
    public void Flush()
    {
        if (dirty)
        {
            dirty = false;
            try
            {
                file?.Flush();
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose()
    {
        Flush();
        file?.Dispose();
    }
}
