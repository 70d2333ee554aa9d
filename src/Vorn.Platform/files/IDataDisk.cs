namespace Vorn.Platform.Files;

/// <summary>The file system steps of a durable write, apart so that tests can make one of them fail or wait.</summary>
internal interface IDataDisk
{
    /// <summary>Removes whatever is at the path (a link itself, never its target), creates a new file there, writes it whole and syncs it.</summary>
    void WriteNew(string path, ReadOnlySpan<byte> content);

    /// <summary>Renames a file over another in one step.</summary>
    void Replace(string from, string to);

    /// <summary>Syncs a folder, so that a rename in it survives a power loss.</summary>
    void SyncFolder(string folder);

    /// <summary>Removes a file (a link itself, never its target); nothing when there is none.</summary>
    void Delete(string path);
}
