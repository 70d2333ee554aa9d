using System.Text;
using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>The real disk, with a gate that holds writes back and a step that can be made to fail.</summary>
internal sealed class HeldDisk : IDataDisk
{
    private readonly IDataDisk real = DataDisk.Instance;

    public ManualResetEventSlim Hold { get; } = new(true);

    public ManualResetEventSlim Started { get; } = new(false);

    public List<string> Written { get; } = [];

    /// <summary>The folders synced, in order.</summary>
    public List<string> Synced { get; } = [];

    public string? FailAt { get; set; }

    public string Error { get; set; } = string.Empty;

    public void WriteNew(string path, ReadOnlySpan<byte> content)
    {
        Started.Set();
        Hold.Wait();
        if (FailAt == "write")
        {
            // Half the content reaches the file before the disk is full.
            real.WriteNew(path, content[..(content.Length / 2)]);
            throw new IOException(Error);
        }

        real.WriteNew(path, content);
        if (FailAt == "sync")
        {
            throw new IOException(Error);
        }

        lock (Written)
        {
            Written.Add(Path.GetFileName(path)[..^4] + "=" + Encoding.UTF8.GetString(content));
        }
    }

    public void Replace(string from, string to)
    {
        if (FailAt == "rename")
        {
            throw new IOException(Error);
        }

        real.Replace(from, to);
    }

    public void SyncFolder(string folder)
    {
        real.SyncFolder(folder);
        lock (Synced)
        {
            Synced.Add(folder);
        }

        if (FailAt == "folder sync")
        {
            throw new IOException(Error);
        }
    }

    public void Delete(string path) => real.Delete(path);
}
