namespace Vorn.Platform.Animation;

/// <summary>Easing curves over t in [0, 1].</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    OutBack,
    OutElastic,
    /// <summary>Up and back down: 0 at both ends, 1 in the middle.</summary>
    Pulse,
}
