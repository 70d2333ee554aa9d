/*
 * Holds the tutorial as an ordered table, read by number through At. Each frame Tutorial.Update
 * looks up the row for Progress.Index and applies its text, flags and end condition; Touch, Pick
 * and Score are judged there, while a Landing row waits for a call to Tutorial.Landed with the
 * kind it teaches. Progress.Next just adds one to the index, so the order of rows is the order of
 * play, and LastStep follows from their count. The touch that ends row 15 leaves the index at 16,
 * where At gives null: Update then runs no step and IsBusy is false.
 */
using Vorn.Rules;

namespace Vorn.Ui.Tutorial;

/// <summary>The tutorial's script: sixteen steps, numbered from 0; touching after the last one ends the tutorial.</summary>
public static class TutorialSteps
{
    /// <summary>
    /// Rows lean on their neighbours, so move them with care. Row 0 has no text and leaves the
    /// greeting up. Row 2 locks the model once a card is picked, row 3 keeps it locked, and row 4
    /// must free it or its score of 5 could not be reached by moving. Scores are tested with "at
    /// least": a jump from 4 to 10 ends row 4, then row 5 on the next frame. Rows 9 and 13 both
    /// teach the changer, but a number card of value 0 ends only row 9. The last row raises the
    /// panel that row 1 lowered.
    /// </summary>
    public static IReadOnlyList<TutorialStep> All { get; } =
    [
        new() { Ends = TutorialEnd.Touch, Wait = 3f },
        new()
        {
            Text = "VORN is very simple and addictive. You just need to pay attention to your COLOR and the color of the other cards",
            Ends = TutorialEnd.Touch, Wait = 3f, DealsFirstBoard = true,
        },
        new()
        {
            Text = "To Start\n TAP on a card to select where you want to begin and in which color and value",
            Ends = TutorialEnd.Pick, Wait = 2f,
        },
        new() { Text = "In this case your color is YELLOW and your value is 1", Ends = TutorialEnd.Touch, Wait = 2f },
        new()
        {
            Text = "SWIPE everywhere on screen to move your card on the others",
            Ends = TutorialEnd.Score, Score = 5, FreesCard = true, Spawns = new(CardKind.Number, CardColour.Yellow),
        },
        new()
        {
            Text = "When you move your card on a NUMBER card of same color, your value will be increased by the value of the card (try to reach 10 points)",
            Ends = TutorialEnd.Score, Score = 10, Spawns = new(CardKind.Number, CardColour.Yellow),
        },
        new()
        {
            Text = "When you move on a NUMBER card with a different color, your value will be decreased by it",
            Ends = TutorialEnd.Touch, Wait = 4f, Spawns = new(CardKind.Number, CardColour.Red),
        },
        new()
        {
            Text = "The TARGET of the game is to increase the score with your card but if you will go sub zero, you will lose",
            Ends = TutorialEnd.Touch, Wait = 4f, Spawns = new(CardKind.Number, CardColour.Red),
        },
        new() { Text = "There will be some SPECIAL cards...", Ends = TutorialEnd.Touch, Wait = 2f, Spawns = new(CardKind.Number, CardColour.Yellow) },
        new()
        {
            Text = "CHANGE card, where you can change your color and your value will be increased by 5 (move on it to continue)",
            Ends = TutorialEnd.Landing, Teaches = CardKind.Changer, ChangerInDisguise = true, Spawns = new(CardKind.Changer, CardColour.Green),
        },
        new()
        {
            Text = "ARROW card, where you can change your color but your card will be moved in the ARROW direction (move  to show the card and place on it to continue)",
            Ends = TutorialEnd.Landing, Teaches = CardKind.Arrow, Spawns = new(CardKind.Arrow),
        },
        new()
        {
            Text = "FLASH card, if you get it with the same color, your value will be increased by 10 else your value lose 10 and it change all the cards around yours (move on it to continue)",
            Ends = TutorialEnd.Landing, Teaches = CardKind.Flash, Spawns = new(CardKind.Flash),
        },
        new()
        {
            Text = "SKULL card, if you get it with the same color, your value will be increased by 15 else you LOSE 15 and your color will be VIOLET (move to show the card and place on it to continue)",
            Ends = TutorialEnd.Landing, Teaches = CardKind.Skull, Spawns = new(CardKind.Skull, CardColour.Sand),
        },
        new()
        {
            Text = "When your color is VIOLET, your card is POISONED and another SKULL will be fatal so you need to find a CHANGE card to restore (move on a CHANGE card)",
            Ends = TutorialEnd.Landing, Teaches = CardKind.Changer, Spawns = new(CardKind.Changer, CardColour.Yellow),
        },
        new()
        {
            Text = "BOMB card, if you get it with the same color, your value will be increased by 20 plus for every same color card value otherwise you will lose instantly (move to show the card and place on it to continue)",
            Ends = TutorialEnd.Landing, Teaches = CardKind.Bomb, Spawns = new(CardKind.Bomb),
        },
        new() { Text = "This is VORN \n ENJOY\n and\n GOOD LUCK", Ends = TutorialEnd.Touch, Wait = 3f, PanelUp = true },
    ];

    /// <summary>The step of a number, or null past the last one (where nothing happens) and before the first.</summary>
    public static TutorialStep? At(int index) => index >= 0 && index < All.Count ? All[index] : null;
}
