using Vorn.Platform.Diagnostics;
using Vorn.Platform.Files;

namespace Vorn.Platform;

/// <summary>How the engine is started.</summary>
public sealed class EngineOptions
{
    /// <summary>The data folder; null keeps preferences in memory and writes no log file.</summary>
    public string? DataFolder { get; init; }

    public int? Seed { get; init; }

    public bool Verbose { get; init; }

    /// <summary>Record addresses instead of opening them (headless runs and tests).</summary>
    public bool RecordUrls { get; init; }

    /// <summary>A log made before the engine (the window's start-up writes to it); the engine makes its own otherwise.</summary>
    public DebugLog? Log { get; init; }

    /// <summary>The writer of the data folder's files, made before the engine with the log and preferences; the engine makes its own otherwise.</summary>
    public DataWriter? Writer { get; init; }

    /// <summary>The disk the engine's own writer writes to; the real, durable one unless a test gives another.</summary>
    internal IDataDisk? Disk { get; init; }

    /// <summary>Preferences opened before the engine (the window's placement is read from them first).</summary>
    public PreferenceStore? Prefs { get; init; }
}
