using Vorn.Platform.Scenes;

namespace Vorn.Platform.Audio;

/// <summary>Plays one clip from its start; tells whether it is still playing (by the game's clock, device or not).</summary>
public sealed class AudioSource : Component
{
    private float startedAt = float.NegativeInfinity;

    public AudioClip? Clip;

    /// <summary>How many times the source was started.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying => Clip is not null && Time.Time - startedAt < Clip.Length;

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        startedAt = Time.Time;
        PlayCount++;
        Engine.Audio.Play(Clip);
    }
}
