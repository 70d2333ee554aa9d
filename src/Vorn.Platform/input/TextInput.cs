using System.Text;

namespace Vorn.Platform.Input;

/// <summary>
/// Typed text for a field that has the keyboard. While <see cref="Capturing"/> is set, a backend reports typed
/// characters and editing keys here and the game's keys stay quiet, so typing a name neither moves a card nor reaches
/// the game's journal (which records <see cref="KeyInput"/> only). A step's characters and editing keys are kept in
/// the order they came, up to <see cref="MaxEntries"/>.
/// </summary>
public sealed class TextInput
{
    /// <summary>Entries (UTF-16 units and editing keys) kept for one step; later ones are dropped.</summary>
    public const int MaxEntries = 64;

    // A UTF-16 unit as itself, an editing key as -1 - the key.
    private readonly int[] entries = new int[MaxEntries];
    private readonly int[] nextEntries = new int[MaxEntries];
    private int count;
    private int nextCount;

    /// <summary>A field has the keyboard: typed characters and editing keys come here instead of the game's keys.</summary>
    public bool Capturing { get; set; }

    /// <summary>How many entries this step has: UTF-16 units (a character outside the BMP as its pair) and edits.</summary>
    public int Count => count;

    /// <summary>The step's entry at <paramref name="index"/>: an editing key, or else the typed unit in <paramref name="unit"/>.</summary>
    public bool IsEdit(int index, out TextEdit edit, out char unit)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        var e = entries[index];
        edit = e < 0 ? (TextEdit)(-1 - e) : default;
        unit = e < 0 ? '\0' : (char)e;
        return e < 0;
    }

    /// <summary>True when nothing is reported for the next step.</summary>
    public bool IsQuiet => nextCount == 0;

    /// <summary>Reports a typed character (a Unicode code point) for the next step; control characters, invalid code
    /// points and ones that do not fit are dropped. Nothing is kept while no field has the keyboard.</summary>
    public void Type(int codePoint)
    {
        if (!Capturing || !Rune.IsValid(codePoint))
        {
            return;
        }

        var rune = new Rune(codePoint);
        if (Rune.IsControl(rune) || nextCount + rune.Utf16SequenceLength > MaxEntries)
        {
            return;
        }

        Span<char> units = stackalloc char[2];
        var n = rune.EncodeToUtf16(units);
        for (var i = 0; i < n; i++)
        {
            nextEntries[nextCount++] = units[i];
        }
    }

    /// <summary>Reports each character of <paramref name="text"/> as typed.</summary>
    public void Type(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            Type(rune.Value);
        }
    }

    /// <summary>Reports an editing key for the next step; nothing while no field has the keyboard.</summary>
    public void Edit(TextEdit edit)
    {
        if (Capturing && nextCount < MaxEntries)
        {
            nextEntries[nextCount++] = -1 - (int)edit;
        }
    }

    /// <summary>Makes what was reported since the last step this step's.</summary>
    internal void BeginStep()
    {
        Array.Copy(nextEntries, entries, nextCount);
        count = nextCount;
        nextCount = 0;
    }
}
