namespace Vorn.Art;

/// <summary>
/// How loud a sound plays on small speakers: the loudest 100 ms of it, as RMS in decibels below full scale, after a
/// 200 Hz high-pass (fourth order, two Butterworth sections) that leaves out what a laptop's speakers cannot play.
/// </summary>
public static class Loudness
{
    public const float SpeakerCutoffHz = 200f;

    public const double WindowSeconds = 0.1;

    /// <summary>The loudest 100 ms window's RMS in dBFS after the speaker's high-pass; very quiet sounds give -120.</summary>
    public static double OnSmallSpeakers(ReadOnlySpan<float> samples)
    {
        var first = new Biquad();
        first.SetHighpass(SpeakerCutoffHz, 0.5412f);
        var second = new Biquad();
        second.SetHighpass(SpeakerCutoffHz, 1.3066f);
        var squares = new double[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var y = second.Process(first.Process(samples[i]));
            squares[i] = (double)y * y;
        }

        var window = Math.Max(1, Math.Min(samples.Length, Synth.ToSamples(WindowSeconds)));
        double sum = 0, loudest = 0;
        for (var i = 0; i < squares.Length; i++)
        {
            sum += squares[i];
            if (i >= window)
            {
                sum -= squares[i - window];
            }

            loudest = Math.Max(loudest, sum);
        }

        var rms = Math.Sqrt(Math.Max(0, loudest) / window);
        return rms < 1e-6 ? -120 : 20 * Math.Log10(rms);
    }
}
