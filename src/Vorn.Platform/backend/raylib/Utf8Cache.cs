using System.Text;

namespace Vorn.Platform.Backend;

/// <summary>
/// The null-terminated UTF-8 form of each string drawn, kept by the string's identity: a label drawn every frame
/// keeps its string until its value changes, so its bytes are made once.
/// </summary>
internal sealed class Utf8Cache
{
    public const int Capacity = 1024;

    private readonly Dictionary<object, byte[]> bytes = new(64, ReferenceEqualityComparer.Instance);

    public int Count => bytes.Count;

    public byte[] Get(string text)
    {
        if (bytes.TryGetValue(text, out var found))
        {
            return found;
        }

        // Strings that are made fresh every frame would grow the cache without end: start again past a bound.
        if (bytes.Count >= Capacity)
        {
            bytes.Clear();
        }

        found = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, found);
        bytes[text] = found;
        return found;
    }
}
