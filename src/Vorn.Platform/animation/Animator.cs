using Vorn.Platform.Scenes;

namespace Vorn.Platform.Animation;

/// <summary>
/// Named triggers and booleans that start clips. A trigger plays its clip from the start; a boolean plays the clip for
/// its new value when it changes. Several clips may run at once; clips advance after the per-frame hooks.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> triggerClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimationClip? whenTrue, AnimationClip? whenFalse)> boolClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> triggerCounts = new(StringComparer.Ordinal);
    private readonly List<Playing> playing = new(4);

    private struct Playing
    {
        public AnimationClip Clip;
        public float Time;
        public int NextEvent;
    }

    /// <summary>Binds a trigger to a clip.</summary>
    public Animator OnTrigger(string trigger, AnimationClip clip)
    {
        triggerClips[trigger] = clip;
        return this;
    }

    /// <summary>Binds a boolean to the clips played when it turns true and false.</summary>
    public Animator OnBool(string parameter, AnimationClip? whenTrue, AnimationClip? whenFalse, bool initial = false)
    {
        boolClips[parameter] = (whenTrue, whenFalse);
        bools[parameter] = initial;
        return this;
    }

    public void SetTrigger(string trigger)
    {
        triggerCounts[trigger] = TriggerCount(trigger) + 1;
        if (triggerClips.TryGetValue(trigger, out var clip))
        {
            Play(clip);
        }
    }

    /// <summary>How many times the trigger has been fired.</summary>
    public int TriggerCount(string trigger) => triggerCounts.TryGetValue(trigger, out var n) ? n : 0;

    public void SetBool(string parameter, bool value)
    {
        if (bools.TryGetValue(parameter, out var old) && old == value)
        {
            return;
        }

        bools[parameter] = value;
        if (boolClips.TryGetValue(parameter, out var pair))
        {
            var clip = value ? pair.whenTrue : pair.whenFalse;
            if (clip is not null)
            {
                Play(clip);
            }
        }
    }

    public bool GetBool(string parameter) => bools.TryGetValue(parameter, out var v) && v;

    /// <summary>Plays a clip from its start (restarting it when it already runs).</summary>
    public void Play(AnimationClip clip)
    {
        for (var i = 0; i < playing.Count; i++)
        {
            if (ReferenceEquals(playing[i].Clip, clip))
            {
                playing.RemoveAt(i);
                break;
            }
        }

        // A clip of the same object that drives the same values would fight this one: the newest wins.
        playing.Add(new Playing { Clip = clip, Time = 0f, NextEvent = 0 });
        Apply(playing.Count - 1, 0f);
    }

    public bool IsPlaying(AnimationClip clip)
    {
        for (var i = 0; i < playing.Count; i++)
        {
            if (ReferenceEquals(playing[i].Clip, clip))
            {
                return true;
            }
        }

        return false;
    }

    public bool IsPlayingAny => playing.Count > 0;

    internal void Advance(float dt)
    {
        for (var i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            p.Time += dt;
            playing[i] = p;
            if (!Apply(i, p.Time))
            {
                i--;
            }
        }
    }

    // Evaluates the tracks and fires due events; false when the clip finished and was removed.
    private bool Apply(int index, float time)
    {
        var p = playing[index];
        var tracks = p.Clip.Tracks;
        for (var t = 0; t < tracks.Count; t++)
        {
            var tr = tracks[t];
            if (time < tr.Start && time > 0f)
            {
                continue;
            }

            var span = tr.End - tr.Start;
            var u = span <= 0f ? 1f : (time - tr.Start) / span;
            tr.Apply(Easing.Apply(tr.Ease, u));
        }

        var events = p.Clip.Events;
        while (p.NextEvent < events.Count && events[p.NextEvent].Time <= time)
        {
            var e = events[p.NextEvent];
            p.NextEvent++;
            playing[index] = p;
            e.Action();
            // The event may have restarted or stopped clips.
            if (index >= playing.Count || !ReferenceEquals(playing[index].Clip, p.Clip))
            {
                return false;
            }

            p = playing[index];
        }

        if (time >= p.Clip.Duration && time > 0f)
        {
            playing.RemoveAt(index);
            return false;
        }

        return true;
    }
}
