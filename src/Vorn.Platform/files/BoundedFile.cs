namespace Vorn.Platform.Files;

/// <summary>
/// The one way a file of the data folder is read: opened once and read to its end, never more than a given number of
/// bytes. The size the file system gives is only a first guess at the buffer: a file that grows while it is read is
/// refused once it passes the limit, one that shrinks is read as far as it goes, and a file with no size (a device, a
/// pipe) is read the same way.
/// </summary>
public static class BoundedFile
{
    /// <summary>
    /// The whole content of the file at <paramref name="path"/>, or null when it holds more than
    /// <paramref name="maxBytes"/> bytes. Throws what opening and reading throw (IOException,
    /// UnauthorizedAccessException and their kin) for the caller to catch as it catches them now.
    /// </summary>
    public static byte[]? Read(string path, int maxBytes)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return Read(file, maxBytes);
    }

    /// <summary>The rest of <paramref name="stream"/>, or null once it gives more than <paramref name="maxBytes"/> bytes.</summary>
    public static byte[]? Read(Stream stream, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var guess = stream.CanSeek ? Math.Max(0L, stream.Length - stream.Position) : 0L;
        if (guess > maxBytes)
        {
            return null;
        }

        var buffer = guess == 0 ? [] : new byte[guess];
        var total = 0;
        Span<byte> probe = stackalloc byte[1];
        while (true)
        {
            if (total == buffer.Length)
            {
                // The buffer is full: the file ends here, or it has grown since its size was taken.
                if (stream.Read(probe) == 0)
                {
                    return buffer;
                }

                if (total == maxBytes)
                {
                    return null;
                }

                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(4096L, 2L * total)));
                buffer[total++] = probe[0];
                continue;
            }

            var n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                // Shorter than its size said (or than the buffer grown for it).
                return buffer.AsSpan(0, total).ToArray();
            }

            total += n;
        }
    }
}
