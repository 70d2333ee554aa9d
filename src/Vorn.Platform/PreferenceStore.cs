/*
 * Holds preferences in one dictionary that the getters read directly and the setters change. With
 * a path, the constructor fills the dictionary from the file once, and each real change then
 * rewrites the whole file before the setter returns. Without a path, the same calls work on memory
 * alone. Failures the code expects while reading or writing are logged instead of thrown, so a
 * caller sees defaults or an unsaved change, not an exception.
 */
using System.Text;
using System.Text.Json;

namespace Vorn.Platform;

/// <summary>
/// Integers and strings by key, kept in a flat JSON object in the data folder and written atomically on every change
/// (temporary file, flush to disk, rename). A missing or damaged file gives empty preferences and a line in the log.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>
    /// Values are only boxed ints or strings; Save casts whatever is not an int to string, so a new
    /// type needs a branch there and in Load.
    /// </summary>
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly DebugLog? log;

    /// <summary>Preferences kept only in memory.</summary>
    public PreferenceStore()
    {
    }

    public PreferenceStore(string path, DebugLog? log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string? FilePath => path;

    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>
    /// A key that holds a string gives the default here, just as a missing key does; nothing is
    /// converted.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        // An equal value returns early and spares a disk write. A stored string under the same key
        // does not match, so it is replaced by the number.
        if (values.TryGetValue(key, out var old) && old is int i && i == value)
        {
            return;
        }

        values[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        if (values.TryGetValue(key, out var old) && old is string s && s == value)
        {
            return;
        }

        values[key] = value;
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

        // File.Exists is false for a folder, so without this check the case would pass silently as
        // a first run.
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
            var info = new FileInfo(path);
            // The limit is 1,048,576 bytes, checked before the whole file is read into memory.
            if (info.Length > 1 << 20)
            {
                log?.Write("Preferences file too large; starting with defaults");
                return;
            }

            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log?.Write("Preferences file is not an object; starting with defaults");
                return;
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    // Only numbers that fit an int are kept: 3000000000 or 1.5 falls through to
                    // the default case. An ignored entry is not in the dictionary, so the next
                    // save drops it from the file.
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var n):
                        values[p.Name] = n;
                        break;
                    case JsonValueKind.String:
                        values[p.Name] = p.Value.GetString() ?? string.Empty;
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
            // Entries read before the failure are dropped too, so a damaged file never leaves half
            // of its preferences loaded.
            values.Clear();
            log?.Write("Preferences file unreadable (" + e.GetType().Name + "); starting with defaults");
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // The writer's inner scope ends before the flush below, because disposing it
                // pushes its buffered JSON into the stream.
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var (k, v) in values)
                    {
                        if (v is int i)
                        {
                            w.WriteNumber(k, i);
                        }
                        else
                        {
                            w.WriteString(k, (string)v);
                        }
                    }

                    w.WriteEndObject();
                }

                fs.Flush(flushToDisk: true);
            }

            // The rename comes after the temporary file is flushed and closed, so a failure before
            // this point leaves the previous file untouched.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The change stays in memory, and the next save that succeeds writes it, since each
            // save writes all values.
            log?.Write("Preferences not saved: " + e.Message);
        }
    }
}
