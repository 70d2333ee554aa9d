namespace Vorn.Platform.Audio;

/// <summary>The sound device of headless runs and of machines without one: plays nothing.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public bool IsReady => false;

    public void Load(AudioClip clip)
    {
    }

    public void Play(AudioClip clip)
    {
    }

    public void Dispose()
    {
    }
}
