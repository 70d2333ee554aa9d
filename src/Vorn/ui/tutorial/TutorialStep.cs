using Vorn.Board;
using Vorn.Rules;

namespace Vorn.Ui.Tutorial;

/// <summary>One step of the tutorial, as data: its text, what moves it on, and what it places and changes meanwhile.</summary>
public sealed record TutorialStep
{
    /// <summary>The panel's text during the step; null leaves the text the panel has.</summary>
    public string? Text { get; init; }

    public required TutorialEnd Ends { get; init; }

    /// <summary>Seconds in the step that must have passed (strictly) before a touch or the pick moves it on; -1 for none.</summary>
    public float Wait { get; init; } = -1f;

    /// <summary>For <see cref="TutorialEnd.Score"/>: the score, at least, that moves it on.</summary>
    public int Score { get; init; }

    /// <summary>For <see cref="TutorialEnd.Landing"/>: the kind of card the player must land on.</summary>
    public CardKind? Teaches { get; init; }

    /// <summary>A number or hidden card of value 0, which the rules apply like a changer, counts as the changer taught.</summary>
    public bool ChangerInDisguise { get; init; }

    /// <summary>The card the refill places in every empty cell during the step; null places none.</summary>
    public TutorialCard? Spawns { get; init; }

    /// <summary>On moving on: the first full board is dealt and the panel goes below the board.</summary>
    public bool DealsFirstBoard { get; init; }

    /// <summary>Every frame of the step the player's card may move again (the pick step holds it still).</summary>
    public bool FreesCard { get; init; }

    /// <summary>Every frame of the step the panel stands above the board.</summary>
    public bool PanelUp { get; init; }
}
