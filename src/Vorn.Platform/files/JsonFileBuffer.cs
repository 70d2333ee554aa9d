using System.Buffers;
using System.Text.Json;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Files;

/// <summary>
/// The whole JSON content of one file of the data folder, written again on every change into buffers kept from one
/// write to the next (so a change allocates nothing once they are large enough), then handed to the data writer, or,
/// without one, put in place at once the same durable way.
/// </summary>
internal sealed class JsonFileBuffer(int capacity)
{
    private readonly ArrayBufferWriter<byte> bytes = new(capacity);
    private Utf8JsonWriter? json;

    /// <summary>An empty writer for the file's new content.</summary>
    public Utf8JsonWriter Start()
    {
        bytes.ResetWrittenCount();
        if (json is null)
        {
            json = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true });
        }
        else
        {
            json.Reset(bytes);
        }

        return json;
    }

    /// <summary>Hands the content written since <see cref="Start"/> over as the file at <paramref name="path"/>; a
    /// failure of the direct write is logged with the file's fail line.</summary>
    public void Finish(DataWriter? writer, string path, DataFile file, DebugLog? log)
    {
        json!.Flush();
        if (writer is not null)
        {
            writer.Write(file, bytes.WrittenSpan);
            return;
        }

        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            DataDisk.Replace(DataDisk.Instance, dir, file, bytes.WrittenSpan, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(file.FailLine + ": " + e.Message);
        }
    }
}
