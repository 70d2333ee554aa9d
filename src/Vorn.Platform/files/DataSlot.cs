namespace Vorn.Platform.Files;

/// <summary>One file of the <see cref="DataWriter"/>: the content being written, and the newest one waiting for its turn.</summary>
internal sealed class DataSlot(DataFile file)
{
    public DataFile File { get; } = file;

    public byte[] Next = new byte[256];
    public int NextLength;
    public bool NextDeletes;
    public bool Waiting;
    public byte[] Current = new byte[256];
    public int CurrentLength;
    public bool CurrentDeletes;
    public bool HasWritten;
    public long WrittenFingerprint;
}
