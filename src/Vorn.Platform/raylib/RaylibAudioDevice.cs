using Raylib_cs;

namespace Vorn.Platform;

/// <summary>Plays clips through Raylib's sound device: each clip becomes a 16-bit mono sound the first time it is needed.</summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // Marks a clip that could not be loaded, so that it is reported once and not tried again.
    private static readonly object Unplayable = new();

    private readonly DebugLog log;
    private readonly List<AudioClip> loaded = new(16);
    private bool disposed;

    public RaylibAudioDevice(DebugLog log) => this.log = log;

    public bool IsReady => !disposed;

    public void Load(AudioClip clip)
    {
        if (disposed || clip.Handle is Sound || ReferenceEquals(clip.Handle, Unplayable))
        {
            return;
        }

        loaded.Add(clip);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            log.Write("Sound " + clip.name + " is empty: not loaded");
            clip.Handle = Unplayable;
            return;
        }

        var pcm = new short[clip.Samples.Length];
        for (var i = 0; i < pcm.Length; i++)
        {
            pcm[i] = (short)MathF.Round(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        }

        Sound sound;
        fixed (short* data = pcm)
        {
            // Raylib copies the samples into the device's own format, so the buffer is free once loaded.
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(sound))
        {
            log.Write("Sound " + clip.name + " could not be loaded");
            clip.Handle = Unplayable;
            return;
        }

        clip.Handle = sound;
    }

    /// <summary>Plays the clip from its start, cutting it off if it was still playing.</summary>
    public void Play(AudioClip clip)
    {
        if (disposed)
        {
            return;
        }

        Load(clip);

        if (clip.Handle is Sound sound)
        {
            Raylib.StopSound(sound);
            Raylib.PlaySound(sound);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var clip in loaded)
        {
            if (clip.Handle is Sound sound)
            {
                Raylib.UnloadSound(sound);
            }

            clip.Handle = null;
        }

        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
