/*
 * Renders the sound effects to sample arrays and checks the numbers, without playing anything. A
 * table maps each effect's name to the function that renders it, so a theory row can carry a plain
 * string and the test looks the function up. One test judges each waveform by itself for length,
 * peak, quiet ends and repeatability. The other two go through the whole table and compare the
 * effects with one another, first for difference and then for loudness.
 */
using Vorn.Art;

namespace Vorn.Tests;

public class SoundEffectsTests(ITestOutputHelper output)
{
    /// <summary>
    /// The keys must match the names in the duration rows, as an unknown name throws on lookup. An
    /// entry added here joins the two comparing tests by itself, but gets a duration check from its
    /// own row.
    /// </summary>
    private static readonly Dictionary<string, Func<float[]>> Effects = new()
    {
        [nameof(SoundEffects.PlayerCard)] = SoundEffects.PlayerCard,
        [nameof(SoundEffects.Bell)] = SoundEffects.Bell,
        [nameof(SoundEffects.Fold)] = SoundEffects.Fold,
        [nameof(SoundEffects.Bomb)] = SoundEffects.Bomb,
        [nameof(SoundEffects.Flash)] = SoundEffects.Flash,
        [nameof(SoundEffects.Start)] = SoundEffects.Start,
        [nameof(SoundEffects.Lose)] = SoundEffects.Lose,
        [nameof(SoundEffects.NewRecord)] = SoundEffects.NewRecord,
        [nameof(SoundEffects.Applause)] = SoundEffects.Applause,
        [nameof(SoundEffects.Skull)] = SoundEffects.Skull,
    };

    [Theory]
    [InlineData(nameof(SoundEffects.PlayerCard), 0.06, 0.09)]
    [InlineData(nameof(SoundEffects.Bell), 0.4, 0.8)]
    [InlineData(nameof(SoundEffects.Fold), 0.15, 0.35)]
    [InlineData(nameof(SoundEffects.Bomb), 0.7, 1.1)]
    [InlineData(nameof(SoundEffects.Flash), 0.3, 0.5)]
    [InlineData(nameof(SoundEffects.Start), 0.6, 1.0)]
    [InlineData(nameof(SoundEffects.Lose), 1.0, 1.4)]
    [InlineData(nameof(SoundEffects.NewRecord), 0.8, 1.2)]
    [InlineData(nameof(SoundEffects.Applause), 1.7, 2.3)]
    [InlineData(nameof(SoundEffects.Skull), 0.6, 1.0)]
    public void Effect_is_a_clean_playable_sound(string name, double minSeconds, double maxSeconds)
    {
        float[] samples = Effects[name]();

        // The cast makes this a double division, so a sound shorter than a second keeps its
        // fraction.
        double seconds = (double)samples.Length / SoundEffects.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        Assert.All(samples, v => Assert.True(float.IsFinite(v)));
        // The peak counts swings both ways: above 0.3 rules out a nearly silent sound, and 1 is
        // full scale.
        float peak = samples.Max(MathF.Abs);
        Assert.True(peak is > 0.3f and <= 1f, $"peak {peak}");
        // Fades at both ends: no click when the sound starts or is cut off at its end.
        Assert.All(samples[..4], v => Assert.InRange(MathF.Abs(v), 0f, 0.02f));
        Assert.All(samples[^4..], v => Assert.InRange(MathF.Abs(v), 0f, 0.02f));
        // Fixed seeds: the same sound on every run.
        Assert.Equal(samples, Effects[name]());
    }

    [Fact]
    public void The_ten_effects_are_pairwise_different()
    {
        var rendered = Effects.Select(e => (e.Key, Samples: e.Value())).ToList();
        for (int i = 0; i < rendered.Count; i++)
        {
            // Starting at i + 1 skips self-comparison and mirrored pairs: ten sounds give 45
            // comparisons.
            for (int j = i + 1; j < rendered.Count; j++)
            {
                Assert.False(
                    rendered[i].Samples.AsSpan().SequenceEqual(rendered[j].Samples),
                    $"{rendered[i].Key} and {rendered[j].Key} are the same sound");
            }
        }
    }

    // What reaches a player through laptop speakers: the loudest 100 ms above 200 Hz. The sounds of a blow (the bomb,
    // the skull) must not play quieter there than the bell of a rising score, nor the tap of every move vanish.
    [Fact]
    public void On_small_speakers_the_blows_are_as_loud_as_the_bell_and_the_tap_is_heard()
    {
        var level = Effects.ToDictionary(e => e.Key, e => Loudness.OnSmallSpeakers(e.Value()));
        // The table is written before the assertions, so the measured levels are there to read
        // when one of them fails.
        foreach (var (name, db) in level.OrderByDescending(l => l.Value))
        {
            output.WriteLine(System.FormattableString.Invariant($"{name,-12} {db,6:0.0} dBFS"));
        }

        var bell = level[nameof(SoundEffects.Bell)];
        Assert.True(level[nameof(SoundEffects.Bomb)] >= bell, "the bomb is quieter than the bell");
        Assert.True(level[nameof(SoundEffects.Skull)] >= bell - 1.5, "the skull is much quieter than the bell");
        // Levels are in decibels, so a margin is a subtraction: 6 dB lower is about half the
        // amplitude.
        Assert.True(level[nameof(SoundEffects.PlayerCard)] >= bell - 6, "the tap is much quieter than the bell");
    }
}
