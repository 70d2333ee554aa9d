using Vorn.Rules;
namespace Vorn.Board;

/// <summary>
/// The card a tutorial step's refill puts in every empty cell: a number of a colour and value, a changer of a colour
/// (its value the template's), a skull of a colour, or an arrow, flash or bomb as their own making gives them.
/// </summary>
public readonly record struct TutorialCard(CardKind Type, CardColour Color = CardColour.Yellow, int Value = 1);
