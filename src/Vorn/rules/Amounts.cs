namespace Vorn.Rules;

/// <summary>The fixed amounts of the rules and the values that each kind of card is made with.</summary>
public static class Amounts
{
    /// <summary>A changer, or a number or hidden card of value 0, adds this.</summary>
    public const int Changer = 5;

    /// <summary>A skull's value, and what it adds to a player of its colour or takes from another.</summary>
    public const int Skull = 15;

    /// <summary>A flash's value, and what it adds to a player of its colour or takes from another.</summary>
    public const int Flash = 10;

    /// <summary>A bomb's value; the same again comes as the bonus when its chain ends.</summary>
    public const int Bomb = 20;

    /// <summary>The value the player is set to by a fatal card.</summary>
    public const int Fatal = -1;

    /// <summary>The value of a card that was never generated (a corner changer, a guaranteed changer): the template's.</summary>
    public const int Template = 1;

    /// <summary>Number cards during play are worth draw[1, 9); on the start board draw[1, 10).</summary>
    public const int NumberMin = 1;

    public const int NumberMaxExclusive = 9;

    public const int StartNumberMaxExclusive = 10;

    /// <summary>Hidden cards are worth draw[1, 10).</summary>
    public const int HiddenMaxExclusive = 10;

    /// <summary>What a player who cannot see a hidden card's value expects it to be: the mean of 1 to 9.</summary>
    public const int HiddenExpected = 5;
}
