namespace Vorn.Platform.Animation;

/// <summary>
/// A clip made in code: tracks that drive a value from 0 to 1 over a time span with an easing, and events that call
/// game operations at given times. Build clips once when the scene is made; playing them allocates nothing.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipTrack> tracks = new(2);
    private readonly List<ClipEvent> events = new(1);

    public AnimationClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Length in seconds: the end of the last track or event.</summary>
    public float Duration { get; private set; }

    internal IReadOnlyList<ClipTrack> Tracks => tracks;

    internal IReadOnlyList<ClipEvent> Events => events;

    /// <summary>Adds a track: <paramref name="apply"/> receives the eased progress from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public AnimationClip Track(float start, float end, Ease ease, Action<float> apply)
    {
        tracks.Add(new ClipTrack(start, end, ease, apply));
        Duration = MathF.Max(Duration, end);
        return this;
    }

    /// <summary>Adds an event that calls <paramref name="action"/> once the clip has played <paramref name="time"/> seconds.</summary>
    public AnimationClip Event(float time, Action action)
    {
        var at = events.Count;
        while (at > 0 && events[at - 1].Time > time)
        {
            at--;
        }

        events.Insert(at, new ClipEvent(time, action));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    internal readonly record struct ClipTrack(float Start, float End, Ease Ease, Action<float> Apply);

    internal readonly record struct ClipEvent(float Time, Action Action);
}
