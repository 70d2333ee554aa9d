namespace Vorn.Platform.Files;

/// <summary>
/// The real file system, and the one durable way of replacing a file of the data folder: the old temporary file
/// removed, the new content written to a temporary file created exclusively (never through a link) and synced, renamed
/// over the old file, and the folder synced. A failed sync is a failed write.
/// </summary>
internal sealed class DataDisk : IDataDisk
{
    public static readonly DataDisk Instance = new();

    /// <summary>
    /// Replaces <paramref name="file"/> in <paramref name="folder"/> by <paramref name="content"/>; throws IOException or
    /// UnauthorizedAccessException on failure. <paramref name="replaced"/> tells whether the new content took the old
    /// one's place before a failure (only the folder's sync comes after).
    /// </summary>
    public static void Replace(IDataDisk disk, string folder, DataFile file, ReadOnlySpan<byte> content, out bool replaced)
    {
        replaced = false;
        var path = PathOf(folder, file.Name, out var dir);
        var temp = PathOf(folder, file.TempName, out _);
        if (!ReferenceEquals(dir, folder))
        {
            var made = !Path.Exists(dir);
            DataPaths.Prepare(dir);
            if (new DirectoryInfo(dir).LinkTarget is not null)
            {
                throw new IOException(dir + " is a link");
            }

            if (made)
            {
                // A new subfolder is durable only once its name is: without this a crash could lose the folder, and
                // the synced file in it with it.
                disk.SyncFolder(folder);
            }
        }

        try
        {
            disk.WriteNew(temp, content);
            disk.Replace(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                disk.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }

            throw;
        }

        replaced = true;
        disk.SyncFolder(dir);
    }

    /// <summary>Removes <paramref name="file"/> from the folder, durably.</summary>
    public static void Remove(IDataDisk disk, string folder, DataFile file)
    {
        var path = PathOf(folder, file.Name, out var dir);
        if (!Path.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            return;
        }

        disk.Delete(path);
        disk.SyncFolder(dir);
    }

    private static string PathOf(string folder, string name, out string dir)
    {
        var path = Path.Join(folder, name);
        var parent = Path.GetDirectoryName(path);
        dir = parent is null || Path.TrimEndingDirectorySeparator(parent) == Path.TrimEndingDirectorySeparator(folder) ? folder : parent;
        return path;
    }

    public void WriteNew(string path, ReadOnlySpan<byte> content)
    {
        File.Delete(path);
        // Created for the player alone: the folder holds the online account's token beside the saves.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var file = new FileStream(path, options);
        var handle = file.SafeFileHandle;
        RandomAccess.Write(handle, content, 0);
        if (OperatingSystem.IsWindows())
        {
            file.Flush(flushToDisk: true);
            return;
        }

        // FileStream's flush to disk lets a failed fsync pass unseen: the call's own answer is read here.
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            Sync((int)handle.DangerousGetHandle(), "the file could not be synced: ");
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    // fsync, retried when a signal interrupts it; a file system that cannot sync at all is no failure.
    private static void Sync(int fd, string failure)
    {
        while (UnixCalls.FSync(fd) != 0)
        {
            var errno = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            if (errno == UnixCalls.EInterrupted)
            {
                continue;
            }

            if (errno is not (UnixCalls.EInvalid or UnixCalls.ENotSupported or UnixCalls.EReadOnlyFs))
            {
                throw new IOException(failure + UnixCalls.Describe(errno));
            }

            return;
        }
    }

    public void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            // NTFS journals the rename itself; a folder cannot be opened for syncing there.
            return;
        }

        var fd = UnixCalls.Open(folder, UnixCalls.ReadOnly | UnixCalls.Directory | UnixCalls.CloseOnExec, 0);
        if (fd < 0)
        {
            throw new IOException("the folder cannot be opened to sync it: " + UnixCalls.Describe(System.Runtime.InteropServices.Marshal.GetLastPInvokeError()));
        }

        try
        {
            Sync(fd, "the folder could not be synced: ");
        }
        finally
        {
            UnixCalls.Close(fd);
        }
    }

    public void Delete(string path) => File.Delete(path);
}
