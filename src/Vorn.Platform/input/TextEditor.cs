using System.Text;

namespace Vorn.Platform.Input;

/// <summary>
/// A line of text being edited with a caret: typed characters go in at the caret, Backspace and Delete take out the
/// character before or after it (a pair of UTF-16 units as one), Left, Right, Home and End move it, Enter confirms and
/// Esc cancels. The caret always sits between two characters.
/// </summary>
public sealed class TextEditor
{
    private readonly StringBuilder text = new();

    public TextEditor(int maxLength) => MaxLength = maxLength;

    /// <summary>The longest text kept, in UTF-16 units; a character that would go past it is not taken.</summary>
    public int MaxLength { get; }

    public string Text { get; private set; } = string.Empty;

    /// <summary>Where the caret is, in UTF-16 units from the start.</summary>
    public int Caret { get; private set; }

    /// <summary>Starts editing <paramref name="start"/> (cut to <see cref="MaxLength"/>) with the caret at its end.</summary>
    public void Reset(string start)
    {
        text.Clear();
        foreach (var rune in start.EnumerateRunes())
        {
            if (text.Length + rune.Utf16SequenceLength > MaxLength)
            {
                break;
            }

            text.Append(rune.ToString());
        }

        Text = text.ToString();
        Caret = Text.Length;
    }

    /// <summary>Takes this step's typing, in order, up to an Enter or Esc (what follows it is dropped).</summary>
    public TextEditOutcome Apply(TextInput input)
    {
        var changed = false;
        for (var i = 0; i < input.Count; i++)
        {
            if (!input.IsEdit(i, out var edit, out var unit))
            {
                // A pair goes in whole or not at all.
                var pair = char.IsHighSurrogate(unit) && i + 1 < input.Count && !input.IsEdit(i + 1, out _, out var low) && char.IsLowSurrogate(low);
                var size = pair ? 2 : 1;
                if (char.IsSurrogate(unit) && !pair)
                {
                    continue;
                }

                if (text.Length + size <= MaxLength)
                {
                    text.Insert(Caret, unit);
                    if (pair)
                    {
                        input.IsEdit(i + 1, out _, out var second);
                        text.Insert(Caret + 1, second);
                    }

                    Caret += size;
                    changed = true;
                }

                i += size - 1;
                continue;
            }

            switch (edit)
            {
                case TextEdit.Enter:
                    Finish(changed);
                    return TextEditOutcome.Confirmed;
                case TextEdit.Escape:
                    Finish(changed);
                    return TextEditOutcome.Cancelled;
                case TextEdit.Backspace when Caret > 0:
                    var back = Before(Caret);
                    text.Remove(Caret - back, back);
                    Caret -= back;
                    changed = true;
                    break;
                case TextEdit.Delete when Caret < text.Length:
                    text.Remove(Caret, After(Caret));
                    changed = true;
                    break;
                case TextEdit.Left when Caret > 0:
                    Caret -= Before(Caret);
                    break;
                case TextEdit.Right when Caret < text.Length:
                    Caret += After(Caret);
                    break;
                case TextEdit.Home:
                    Caret = 0;
                    break;
                case TextEdit.End:
                    Caret = text.Length;
                    break;
            }
        }

        Finish(changed);
        return changed ? TextEditOutcome.Changed : TextEditOutcome.None;
    }

    private void Finish(bool changed)
    {
        if (changed)
        {
            Text = text.ToString();
        }
    }

    private int Before(int at) => at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? 2 : 1;

    private int After(int at) => at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? 2 : 1;
}
