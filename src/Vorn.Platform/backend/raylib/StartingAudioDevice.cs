using Vorn.Platform.Audio;

namespace Vorn.Platform.Backend;

/// <summary>
/// The sound device while it starts on another thread: the game does not wait for it. Until it is up a sound is not
/// played (nothing sounds in the first frames); then it is Raylib's device, or the silent one when there is none.
/// </summary>
internal sealed class StartingAudioDevice : IAudioDevice
{
    private readonly Task starting;
    private readonly Func<IAudioDevice> ready;
    private IAudioDevice? device;

    public StartingAudioDevice(Task starting, Func<IAudioDevice> ready)
    {
        this.starting = starting;
        this.ready = ready;
    }

    public bool IsReady => Device?.IsReady ?? false;

    private IAudioDevice? Device => device ??= starting.IsCompleted ? ready() : null;

    public void Load(AudioClip clip) => Device?.Load(clip);

    public void Play(AudioClip clip) => Device?.Play(clip);

    public void Dispose()
    {
        // A device still starting is waited for, so that it is closed, not left running.
        starting.Wait();
        (device ??= ready()).Dispose();
    }
}
