namespace Vorn.Ui.Tutorial;

/// <summary>What moves a tutorial step on.</summary>
public enum TutorialEnd
{
    /// <summary>A finger on the screen (held or new, in any phase) once the step's wait has passed.</summary>
    Touch,

    /// <summary>The start pick has made the player's card, and the step's wait has passed.</summary>
    Pick,

    /// <summary>The score has reached the step's score.</summary>
    Score,

    /// <summary>The player's card lands on a card of the kind the step teaches (the card rules report it).</summary>
    Landing,
}
