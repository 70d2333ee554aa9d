using System.Globalization;

namespace Vorn.Platform;

/// <summary>
/// The game's diagnostic lines: a file in the data folder, and standard error when verbose. The previous run's file is
/// kept beside it as "vorn.log.1"; a run writes at most <see cref="MaxBytes"/> to its file. Lines may come from any
/// thread.
/// </summary>
public sealed class DebugLog : IDisposable
{
    /// <summary>The most a run writes to its log file; later lines go to standard error only when verbose.</summary>
    public const long MaxBytes = 1 << 20;

    private const string FullLine = "Log full: later lines are not kept";

    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly char[] number = new char[32];
    private long size;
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
            // The old log becomes the previous run's (a link is moved as a link, never followed), and the new one is
            // created where nothing is left, so it cannot be a link planted there.
            if (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
            {
                File.Move(path, path + ".1", overwrite: true);
            }

            var handle = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
            file = new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = false };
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
        lock (gate)
        {
            if (Room(line.Length))
            {
                file!.WriteLine(line);
            }

            dirty = true;
            Captured?.Add(line);
        }

        if (Verbose)
        {
            Console.Error.WriteLine(line);
        }
    }

    /// <summary>Writes a number as its plain decimal text without building a string.</summary>
    public void Write(float value)
    {
        lock (gate)
        {
            if (!value.TryFormat(number, out var n, default, CultureInfo.InvariantCulture))
            {
                return;
            }

            var span = new ReadOnlySpan<char>(number, 0, n);
            if (Room(n))
            {
                file!.Write(span);
                file.WriteLine();
            }

            dirty = true;
            Captured?.Add(span.ToString());
            if (Verbose)
            {
                Console.Error.WriteLine(number, 0, n);
            }
        }
    }

    /// <summary>Writes a text followed by a whole number without building a string.</summary>
    public void Write(string text, long value)
    {
        lock (gate)
        {
            if (!value.TryFormat(number, out var n, default, CultureInfo.InvariantCulture))
            {
                return;
            }

            var digits = new ReadOnlySpan<char>(number, 0, n);
            if (Room(text.Length + n))
            {
                file!.Write(text);
                file.Write(digits);
                file.WriteLine();
            }

            dirty = true;
            Captured?.Add(text + digits.ToString());
            if (Verbose)
            {
                Console.Error.Write(text);
                Console.Error.WriteLine(number, 0, n);
            }
        }
    }

    // Whether a line of this length still goes to the file; the first line that does not fit says so.
    private bool Room(int length)
    {
        if (file is null || size > MaxBytes)
        {
            return false;
        }

        size += length + 1;
        if (size <= MaxBytes)
        {
            return true;
        }

        file.WriteLine(FullLine);
        return false;
    }

    /// <summary>Pushes the lines written so far to the file.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (!dirty)
            {
                return;
            }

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
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}
