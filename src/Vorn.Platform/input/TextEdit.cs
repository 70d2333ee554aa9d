namespace Vorn.Platform.Input;

/// <summary>The editing keys a text field hears while it has the keyboard.</summary>
public enum TextEdit
{
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Enter,
    Escape,
}
