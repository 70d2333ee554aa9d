using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// The real file system written the game's way (a new file beside the old one, renamed over it) without a single
/// sync: what a long run of play needs of the disk. Whether a file survives a crash is the kill tests' question, asked
/// of the real, synced disk.
/// </summary>
internal sealed class UnsyncedDisk : IDataDisk
{
    public static readonly UnsyncedDisk Instance = new();

    public void WriteNew(string path, ReadOnlySpan<byte> content)
    {
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        using var file = new FileStream(path, options);
        file.Write(content);
    }

    public void Replace(string from, string to) => DataDisk.Instance.Replace(from, to);

    public void SyncFolder(string folder)
    {
    }

    public void Delete(string path) => DataDisk.Instance.Delete(path);
}
