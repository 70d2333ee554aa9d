using Raylib_cs;
using Vorn.Platform.Audio;
using Vorn.Platform.Diagnostics;

namespace Vorn.Platform.Backend;

/// <summary>
/// Plays clips through Raylib's sound device: each clip becomes a 16-bit mono sound the first time it is needed, with
/// a second voice sharing its samples, so that a clip started again while it still sounds begins on the other voice
/// and the first one rings out rather than being cut off with a click.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // The two voices of a loaded clip and the one that started last.
    private sealed class Voices(Sound main, Sound alias)
    {
        public readonly Sound Main = main;
        public readonly Sound Alias = alias;
        public bool AliasLast;

        public Sound Next()
        {
            // The voice that did not start last, unless it is still busy and the other has finished.
            var alias = !AliasLast;
            if (Raylib.IsSoundPlaying(alias ? Alias : Main) && !Raylib.IsSoundPlaying(alias ? Main : Alias))
            {
                alias = !alias;
            }

            AliasLast = alias;
            return alias ? Alias : Main;
        }
    }

    // Marks a clip that could not be loaded, so that it is reported once and not tried again.
    private static readonly object Unplayable = new();

    private readonly DebugLog log;
    private readonly List<AudioClip> loaded = new(16);
    private bool disposed;

    public RaylibAudioDevice(DebugLog log) => this.log = log;

    public bool IsReady => !disposed;

    public void Load(AudioClip clip)
    {
        if (disposed || clip.Handle is Voices || ReferenceEquals(clip.Handle, Unplayable))
        {
            return;
        }

        loaded.Add(clip);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            log.Write("Sound " + clip.Name + " is empty: not loaded");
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
            log.Write("Sound " + clip.Name + " could not be loaded");
            clip.Handle = Unplayable;
            return;
        }

        clip.Handle = new Voices(sound, Raylib.LoadSoundAlias(sound));
    }

    /// <summary>Plays the clip from its start on a free voice; only a third start while both still sound cuts one off.</summary>
    public void Play(AudioClip clip)
    {
        if (disposed)
        {
            return;
        }

        Load(clip);

        if (clip.Handle is Voices voices)
        {
            var sound = voices.Next();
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
            if (clip.Handle is Voices voices)
            {
                Raylib.UnloadSoundAlias(voices.Alias);
                Raylib.UnloadSound(voices.Main);
            }

            clip.Handle = null;
        }

        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}
