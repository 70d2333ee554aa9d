using System.Text;
using System.Text.Json;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Files;

/// <summary>
/// Integers and strings by key, kept in a flat JSON object in the data folder and written on every change: handed to
/// the data writer, which replaces the file durably in the background, or, without one, replaced at once the same way.
/// A change allocates nothing once its key exists. A missing or damaged file gives empty preferences and a line in the log.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The largest preferences file read; a larger one is refused whole.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, (int number, string? text)> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DebugLog? log;
    private readonly DataWriter? writer;
    private readonly DataFile? file;
    private readonly JsonFileBuffer content = new(256);

    /// <summary>Preferences kept only in memory.</summary>
    public PreferenceStore()
    {
    }

    /// <param name="writer">Writes the file in the background; null writes it at once, on the caller's thread.</param>
    public PreferenceStore(string path, DebugLog? log, DataWriter? writer = null)
    {
        this.path = path;
        this.log = log;
        this.writer = writer;
        file = new DataFile(Path.GetFileName(path), null, "Preferences not saved");
        Load();
    }

    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v.text is null ? v.number : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v.text is { } s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old.text is null && old.number == value)
        {
            return;
        }

        values[key] = (value, null);
        Save();
    }

    public void SetString(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old.text == value)
        {
            return;
        }

        values[key] = (0, value);
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Save();
        }
    }

    private void Load()
    {
        if (path is null)
        {
            return;
        }

        if (Directory.Exists(path))
        {
            log?.Write("Preferences file unreadable (a folder stands in its place); starting with defaults");
            return;
        }

        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            if (BoundedFile.Read(path, MaxFileBytes) is not { } bytes)
            {
                log?.Write("Preferences file too large; starting with defaults");
                return;
            }

            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Write("Preferences file is not an object; starting with defaults");
                return;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var n):
                        values[p.Name] = (n, null);
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = (0, p.Value.GetString() ?? string.Empty);
                        break;
                    default:
                        log?.Write("Preference ignored: " + p.Name);
                        break;
                }
            }
        }
        // Text that is not Unicode (broken UTF-8, an escaped half of a surrogate pair) fails only when a name or a
        // string is read, as InvalidOperationException.
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException
                                      or InvalidOperationException)
        {
            values.Clear();
            log?.Write("Preferences file unreadable (" + e.GetType().Name + "); starting with defaults");
        }
    }

    private void Save()
    {
        if (path is null || file is null)
        {
            return;
        }

        var json = content.Start();
        json.WriteStartObject();
        foreach (var (k, v) in values)
        {
            if (v.text is { } text)
            {
                json.WriteString(k, text);
            }
            else
            {
                json.WriteNumber(k, v.number);
            }
        }

        json.WriteEndObject();
        content.Finish(writer, path, file, log);
    }
}
