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
    private readonly Func<int, bool> has;
    private readonly Rune missing;

    /// <summary>A cache for a font that has every character.</summary>
    public Utf8Cache()
        : this(static _ => true, new Rune('#'))
    {
    }

    /// <summary>A cache for a font that has the characters <paramref name="has"/> says: any other is given as <paramref name="missing"/>.</summary>
    public Utf8Cache(Func<int, bool> has, Rune missing)
    {
        this.has = has;
        this.missing = missing;
    }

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

        var drawn = Drawable(text);
        found = new byte[Encoding.UTF8.GetByteCount(drawn) + 1];
        Encoding.UTF8.GetBytes(drawn, found);
        bytes[text] = found;
        return found;
    }

    // The text as the font can draw it: a character it lacks shows as the stand-in, never as nothing or a question mark.
    private string Drawable(string text)
    {
        var all = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (!has(rune.Value))
            {
                all = false;
                break;
            }
        }

        if (all)
        {
            return text;
        }

        var b = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            b.Append((has(rune.Value) ? rune : missing).ToString());
        }

        return b.ToString();
    }
}
