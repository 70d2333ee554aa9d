/*
 * Builds the sound effects together on first use and shares them afterwards. The first property
 * read makes the lazy array run Make; later reads only index into it, so callers get the same
 * AudioClip objects.
 */
using Vorn.Art;
using Vorn.Platform;

namespace Vorn.Sound;

/// <summary>The ten effects, synthesized once per run.</summary>
public static class SoundBank
{
    /// <summary>
    /// An exception thrown by Make is kept too, and rethrown on later reads without another try.
    /// </summary>
    private static readonly Lazy<AudioClip[]> Clips = new(Make);

    /// <summary>
    /// These indexes must match the order in Make: Skull reads slot 9, its tenth entry, so both
    /// must change together.
    /// </summary>
    public static AudioClip PlayerCard => Clips.Value[0];
    public static AudioClip Bell => Clips.Value[1];
    public static AudioClip Fold => Clips.Value[2];
    public static AudioClip Bomb => Clips.Value[3];
    public static AudioClip Lose => Clips.Value[4];
    public static AudioClip Start => Clips.Value[5];
    public static AudioClip NewRecord => Clips.Value[6];
    public static AudioClip Applause => Clips.Value[7];
    public static AudioClip Flash => Clips.Value[8];
    public static AudioClip Skull => Clips.Value[9];

    private static AudioClip[] Make()
    {
        var rate = SoundEffects.SampleRate;
        return
        [
            new AudioClip("playerCard", SoundEffects.PlayerCard(), rate),
            new AudioClip("bell", SoundEffects.Bell(), rate),
            new AudioClip("fold", SoundEffects.Fold(), rate),
            new AudioClip("bomb", SoundEffects.Bomb(), rate),
            new AudioClip("lose", SoundEffects.Lose(), rate),
            new AudioClip("start", SoundEffects.Start(), rate),
            new AudioClip("newRecord", SoundEffects.NewRecord(), rate),
            new AudioClip("applause", SoundEffects.Applause(), rate),
            new AudioClip("flash", SoundEffects.Flash(), rate),
            new AudioClip("skull", SoundEffects.Skull(), rate),
        ];
    }
}
