using Vorn.Platform.Scenes;

namespace Vorn.Platform.Audio;

/// <summary>Plays one clip from its start; tells whether it is still playing (by the game's clock, device or not).</summary>
public sealed class AudioSource : Component
{
    private float startedAt = float.NegativeInfinity;

    public AudioClip? clip;

    /// <summary>How many times the source was started.</summary>
    public int playCount { get; private set; }

    public bool isPlaying => clip is not null && Time.time - startedAt < clip.length;

    public void Play()
    {
        if (clip is null)
        {
            return;
        }

        startedAt = Time.time;
        playCount++;
        Engine.Audio.Play(clip);
    }
}
