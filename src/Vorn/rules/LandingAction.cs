namespace Vorn.Rules;

/// <summary>What follows a landing once the card's rule has set the player's value and colour.</summary>
public enum LandingAction : byte
{
    /// <summary>The score is taken with the new value, then the refill.</summary>
    Score = 0,

    /// <summary>A card of value 0, a changer in disguise: the score is taken with the old value, then the change, then the refill.</summary>
    ScoreBefore = 1,

    /// <summary>An arrow: the card glides on to the next cell, where the card there acts; no score, no refill yet.</summary>
    Glide = 2,

    /// <summary>A bomb of the player's colour: its chain runs first; the bomb card stays until its turn.</summary>
    Explode = 3,

    /// <summary>A flash of another colour: its neighbours are recoloured, then the score and the refill.</summary>
    Flash = 4,

    /// <summary>A fatal bomb: the bomb card stays; the refill comes without a score.</summary>
    Fatal = 5,

    /// <summary>A teleport reached by a swipe: only consumed, then the refill.</summary>
    Consume = 6,
}
