namespace Vorn.Platform.Input;

/// <summary>What a step's typing did to a <see cref="TextEditor"/>.</summary>
public enum TextEditOutcome
{
    None,
    Changed,
    Confirmed,
    Cancelled,
}
