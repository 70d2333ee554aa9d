namespace Vorn.Platform.Audio;

/// <summary>Plays clips. Without a sound device the silent form stands in and nothing is an error.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsReady { get; }

    void Load(AudioClip clip);

    void Play(AudioClip clip);
}
