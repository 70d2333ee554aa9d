namespace Vorn.Rules;

/// <summary>
/// What the card under the player's card does to the player: the value and colour it leaves (for a glide, a bomb
/// chain or a fatal bomb, the value until that has run), what follows, and what it means if the value is below zero.
/// </summary>
public readonly record struct LandingEffect(LandingAction Action, int Value, CardColour Colour, LossCause Cause)
{
    /// <summary>The rule of one card for one player.</summary>
    public static LandingEffect Of(Cell card, PlayerState player)
    {
        var same = card.Colour == player.Colour;
        var value = player.Value;
        var colour = player.Colour;
        return card.Kind switch
        {
            CardKind.Number or CardKind.Hidden when card.Value != 0 =>
                new(LandingAction.Score, value + (same ? card.Value : -card.Value), colour, LossCause.Number),
            CardKind.Number or CardKind.Hidden => new(LandingAction.ScoreBefore, value + Amounts.Changer, card.Colour, LossCause.None),
            CardKind.Changer => new(LandingAction.Score, value + Amounts.Changer, card.Colour, LossCause.None),
            CardKind.Arrow => new(LandingAction.Glide, value, player.Poisoned ? colour : card.Colour, LossCause.None),
            CardKind.Skull when player.Poisoned => new(LandingAction.Score, Amounts.Fatal, colour, LossCause.Skull),
            CardKind.Skull => new(LandingAction.Score, value + (same ? Amounts.Skull : -Amounts.Skull), same ? colour : CardColour.Violet, LossCause.Skull),
            CardKind.Bomb when same => new(LandingAction.Explode, value, colour, LossCause.None),
            CardKind.Bomb => new(LandingAction.Fatal, Amounts.Fatal, colour, LossCause.Bomb),
            CardKind.Flash when same => new(LandingAction.Score, value + Amounts.Flash, colour, LossCause.Flash),
            CardKind.Flash => new(LandingAction.Flash, value - Amounts.Flash, colour, LossCause.Flash),
            _ => new(LandingAction.Consume, value, colour, LossCause.None),
        };
    }

    /// <summary>A skull or flash of another colour shakes the camera, and so does a fatal bomb.</summary>
    public bool Tilts(Cell card, PlayerState player) =>
        Action is LandingAction.Flash or LandingAction.Fatal || (card.Kind == CardKind.Skull && !player.Poisoned && card.Colour != player.Colour);

    /// <summary>The bonus a bomb chain adds when its last card has gone.</summary>
    public const int ChainBonus = Amounts.Bomb;
}
