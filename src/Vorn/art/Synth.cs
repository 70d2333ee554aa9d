using System.Runtime.CompilerServices;

namespace Vorn.Art;

/// <summary>Small building blocks shared by the synthesized sound effects.</summary>
internal static class Synth
{
    public const float TwoPi = 2f * MathF.PI;
    public const float Dt = 1f / SoundEffects.SampleRate;

    public static int ToSamples(double seconds) => (int)Math.Round(seconds * SoundEffects.SampleRate);

    public static float[] Samples(double seconds) => new float[ToSamples(seconds)];

    /// <summary>White noise in [-1, 1) from a xorshift generator; the caller keeps the state, so a fixed seed replays the same sound.</summary>
    public static float Noise(ref uint state)
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (int)x * (1f / 2147483648f);
    }

    /// <summary>A uniform value in [0, 1) from the same generator.</summary>
    public static float Uniform(ref uint state) => Noise(ref state) * 0.5f + 0.5f;

    /// <summary>
    /// sin(2π·<paramref name="cycles"/>) by a short polynomial, within four millionths. Unlike
    /// <see cref="MathF.Sin(float)"/> it inlines into the sample loops, which matters with well over
    /// a million sine values to make at start-up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sine(float cycles)
    {
        float x = cycles - MathF.Round(cycles); // one period, centred on zero
        if (x > 0.25f)
            x = 0.5f - x;
        else if (x < -0.25f)
            x = -0.5f - x;
        float t = TwoPi * x, t2 = t * t;
        return t * (1f + t2 * (-1f / 6f + t2 * (1f / 120f + t2 * (-1f / 5040f + t2 * (1f / 362880f)))));
    }

    /// <summary>Per-sample factor of an exponential decay with time constant <paramref name="tau"/> seconds.</summary>
    public static float DecayFactor(float tau) => MathF.Exp(-Dt / tau);

    /// <summary>Frequency of a MIDI note number (69 is A4, 440 Hz).</summary>
    public static float NoteHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>
    /// Mixes one additive note into <paramref name="dst"/>, which spans the whole note: a linear attack,
    /// an exponential decay (upper harmonics fade faster, as struck things do) and a linear release over
    /// the last <paramref name="release"/> seconds. <paramref name="harmonics"/>[k] is the level of harmonic k + 1.
    /// </summary>
    public static void AddNote(
        Span<float> dst, float hz, float amp, float attack, float tau, float release,
        ReadOnlySpan<float> harmonics, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        const int MaxHarmonics = 8;
        int count = Math.Min(harmonics.Length, MaxHarmonics);
        Span<float> env = stackalloc float[MaxHarmonics];
        Span<float> decay = stackalloc float[MaxHarmonics];
        for (int k = 0; k < count; k++)
        {
            env[k] = amp * harmonics[k];
            decay[k] = DecayFactor(tau / (1f + 0.6f * k));
        }
        int attackN = Math.Max(1, ToSamples(attack));
        int releaseN = Math.Max(1, Math.Min(dst.Length, ToSamples(release)));
        int releaseStart = dst.Length - releaseN;
        float step = hz * Dt, vibStep = vibratoHz * Dt;
        float phase = 0f, vibPhase = 0f;
        for (int i = 0; i < dst.Length; i++)
        {
            // The harmonics come from the fundamental by the angle-sum rule: no further sine per harmonic.
            float sin1 = Sine(phase), cos1 = Sine(phase + 0.25f);
            float sin = sin1, cos = cos1, sum = 0f;
            for (int k = 0; k < count; k++)
            {
                sum += env[k] * sin;
                env[k] *= decay[k];
                float next = sin * cos1 + cos * sin1;
                cos = cos * cos1 - sin * sin1;
                sin = next;
            }
            float gate = i < attackN ? (float)i / attackN : 1f;
            if (i >= releaseStart)
                gate *= (float)(dst.Length - i) / releaseN;
            dst[i] += gate * sum;
            float wobble = 1f;
            if (vibratoDepth != 0f)
            {
                wobble += vibratoDepth * Sine(vibPhase);
                vibPhase += vibStep;
                if (vibPhase >= 1f) vibPhase -= 1f;
            }
            phase += step * wobble;
            if (phase >= 1f) phase -= 1f;
        }
    }

    /// <summary>A cheap tanh-like curve: linear near zero, flattening smoothly to ±1 at ±3.</summary>
    public static float SoftClip(float x)
    {
        x = Math.Clamp(x, -3f, 3f);
        return x * (27f + x * x) / (27f + 9f * x * x);
    }

    /// <summary>Raised-cosine ramps at both ends so a sound neither starts nor stops with a click.</summary>
    public static void FadeEdges(Span<float> s, float fadeIn, float fadeOut)
    {
        int inN = Math.Min(s.Length, ToSamples(fadeIn));
        for (int i = 0; i < inN; i++)
            s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / inN);
        int outN = Math.Min(s.Length, ToSamples(fadeOut));
        for (int i = 0; i < outN; i++)
            s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / outN);
    }

    /// <summary>Scales the sound so its loudest sample is exactly <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
            max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
        {
            float gain = peak / max;
            for (int i = 0; i < s.Length; i++)
                s[i] *= gain;
        }
        return s;
    }
}
