using Vorn.Platform;
using Vorn.Platform.Input;

namespace Vorn.Tests.Platform;

/// <summary>The text field's editing, through the input layer's step as a backend feeds it.</summary>
public sealed class TextEditorTests
{
    // One step's typing: text between braces is an editing key ({bs}, {del}, {left}, {right}, {home}, {end}, {enter},
    // {esc}); anything else is typed.
    private static TextEditOutcome Step(TextEditor editor, TouchInput input, string typing)
    {
        foreach (var part in System.Text.RegularExpressions.Regex.Split(typing, @"(\{[a-z]+\})"))
        {
            switch (part)
            {
                case "":
                    break;
                case "{bs}": input.Text.Edit(TextEdit.Backspace); break;
                case "{del}": input.Text.Edit(TextEdit.Delete); break;
                case "{left}": input.Text.Edit(TextEdit.Left); break;
                case "{right}": input.Text.Edit(TextEdit.Right); break;
                case "{home}": input.Text.Edit(TextEdit.Home); break;
                case "{end}": input.Text.Edit(TextEdit.End); break;
                case "{enter}": input.Text.Edit(TextEdit.Enter); break;
                case "{esc}": input.Text.Edit(TextEdit.Escape); break;
                default: input.Text.Type(part); break;
            }
        }

        input.BeginFrame();
        return editor.Apply(input.Text);
    }

    [Theory]
    // Start, the step's typing, then the text, the caret and the outcome.
    [InlineData("", "abc", "abc", 3, TextEditOutcome.Changed)]
    [InlineData("abc", "{left}{left}X", "aXbc", 2, TextEditOutcome.Changed)]
    [InlineData("abc", "{home}{del}{end}{bs}", "b", 1, TextEditOutcome.Changed)]
    [InlineData("abc", "{bs}{bs}{bs}{bs}{left}{del}", "", 0, TextEditOutcome.Changed)]
    [InlineData("abc", "{left}{right}{right}", "abc", 3, TextEditOutcome.None)]
    // Order within a step is kept: a Backspace takes the letter typed just before it.
    [InlineData("", "ab{bs}c", "ac", 2, TextEditOutcome.Changed)]
    // Enter and Esc end the step's typing: what follows them is not taken.
    [InlineData("ab", "c{enter}d", "abc", 3, TextEditOutcome.Confirmed)]
    [InlineData("ab", "{esc}d", "ab", 2, TextEditOutcome.Cancelled)]
    // A character outside the BMP is one character: typed, stepped over and taken out whole.
    [InlineData("a", "😀b{left}{left}{bs}", "😀b", 0, TextEditOutcome.Changed)]
    [InlineData("", "😀{bs}Ж", "Ж", 1, TextEditOutcome.Changed)]
    // Six units at most: the seventh and a pair that would not fit are not taken; control characters never are.
    [InlineData("", "abcdefg", "abcdef", 6, TextEditOutcome.Changed)]
    [InlineData("abcde", "😀\tf", "abcdef", 6, TextEditOutcome.Changed)]
    public void Typing_edits_at_the_caret(string start, string typing, string text, int caret, TextEditOutcome outcome)
    {
        var input = new TouchInput { Text = { Capturing = true } };
        var editor = new TextEditor(6);
        editor.Reset(start);
        Assert.Equal(outcome, Step(editor, input, typing));
        Assert.Equal(text, editor.Text);
        Assert.Equal(caret, editor.Caret);
    }

    [Fact]
    public void Without_a_field_that_has_the_keyboard_nothing_typed_is_kept_and_a_step_forgets_the_last()
    {
        var input = new TouchInput();
        var editor = new TextEditor(16);
        editor.Reset("name");
        Assert.Equal(TextEditOutcome.None, Step(editor, input, "xy{bs}{enter}"));
        Assert.True(input.IsQuiet);

        input.Text.Capturing = true;
        Step(editor, input, "z");
        Assert.Equal(1, input.Text.Count);
        Assert.Equal(TextEditOutcome.None, Step(editor, input, string.Empty));
        Assert.Equal("namez", editor.Text);
    }
}
