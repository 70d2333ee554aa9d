namespace Vorn.Platform.Scenes;

/// <summary>
/// A component whose steps can change something on their own, without any input: a timer that is due, a glide or an
/// effect under way. While none is busy (and no input, animation or removal is pending) a step changes nothing, so
/// steps may be skipped and frames need not be drawn. Purely decorative motion that never settles does not count.
/// </summary>
public interface IBusy
{
    /// <summary>True while the next step may change the component's state or the scene.</summary>
    bool IsBusy { get; }

    /// <summary>
    /// True while the next step may change something even if every finger that is down stays where it is: a swipe
    /// that follows its finger is not busy while the finger rests, its release is. At most <see cref="IsBusy"/>.
    /// </summary>
    bool IsBusyWhileHeld => IsBusy;
}
