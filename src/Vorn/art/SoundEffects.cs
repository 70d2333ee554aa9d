namespace Vorn.Art;

/// <summary>
/// The game's sound effects, synthesized at start-up instead of shipped as audio files.
/// Every method returns fresh mono samples at <see cref="SampleRate"/> in [-1, 1], peaking near 0.75,
/// with short fades at both ends. Noise comes from fixed seeds, so each sound is the same on every run.
/// </summary>
public static class SoundEffects
{
    public const int SampleRate = 44100;

    private const float Peak = 0.75f;

    // Partial levels of the tuned sounds: a mellow chime, a soft reed-like tone and a brighter brass-like one.
    private static ReadOnlySpan<float> Chime => [1f, 0.35f, 0.12f, 0.04f];
    private static ReadOnlySpan<float> Mellow => [1f, 0.22f, 0.1f, 0.03f];
    private static ReadOnlySpan<float> Bright => [1f, 0.5f, 0.3f, 0.16f, 0.08f];

    /// <summary>
    /// The soft tap of the player's card; heard on every move and most buttons. Its knock sits between 200 and 500 Hz,
    /// where small speakers still play it, with a click of noise on top.
    /// </summary>
    public static float[] PlayerCard()
    {
        var s = Synth.Samples(0.075);
        uint seed = 0x9E3779B9u;
        var click = new Biquad();
        click.SetBandpass(2000f, 0.9f);
        var knock = new Biquad();
        knock.SetBandpass(420f, 1.2f);
        var soften = new Biquad();
        soften.SetLowpass(4500f, 0.707f);
        float clickEnv = 1.6f, clickDecay = Synth.DecayFactor(0.005f);
        float knockEnv = 2.2f, knockDecay = Synth.DecayFactor(0.018f);
        float thumpEnv = 1f, thumpDecay = Synth.DecayFactor(0.024f);
        float bend = 1f, bendDecay = Synth.DecayFactor(0.012f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float n = Synth.Noise(ref seed);
            float thump = thumpEnv * (Synth.Sine(phase) + 0.3f * Synth.Sine(2f * phase));
            float tap = clickEnv * click.Process(n) + knockEnv * knock.Process(n);
            s[i] = soften.Process(thump + tap);
            phase += (210f + 170f * bend) * Synth.Dt;
            if (phase >= 1f) phase -= 1f;
            clickEnv *= clickDecay;
            knockEnv *= knockDecay;
            thumpEnv *= thumpDecay;
            bend *= bendDecay;
        }
        Synth.FadeEdges(s, 0.0015f, 0.012f);
        return Synth.Normalize(s, 0.72f);
    }

    /// <summary>A small bell for a rising score: inharmonic partials, the higher ones dying first.</summary>
    public static float[] Bell()
    {
        var s = Synth.Samples(0.6);
        ReadOnlySpan<float> ratio = [1f, 2.01f, 2.76f, 4.07f, 5.40f];
        ReadOnlySpan<float> level = [1f, 0.45f, 0.35f, 0.18f, 0.1f];
        ReadOnlySpan<float> tau = [0.22f, 0.16f, 0.11f, 0.07f, 0.045f];
        const float Fundamental = 1318.5f; // E6
        int attack = Synth.ToSamples(0.002);
        for (int p = 0; p < ratio.Length; p++)
        {
            float step = Fundamental * ratio[p] * Synth.Dt;
            float env = level[p], decay = Synth.DecayFactor(tau[p]);
            float phase = 0f;
            for (int i = 0; i < s.Length; i++)
            {
                float gate = i < attack ? (float)i / attack : 1f;
                s[i] += gate * env * Synth.Sine(phase);
                env *= decay;
                phase += step;
                if (phase >= 1f) phase -= 1f;
            }
        }
        Synth.FadeEdges(s, 0.001f, 0.08f);
        return Synth.Normalize(s, Peak);
    }

    /// <summary>A paper fold: a swish of band-passed noise sweeping upwards, with a little crinkle.</summary>
    public static float[] Fold()
    {
        var s = Synth.Samples(0.25);
        uint seed = 0x2545F491u, crinkleSeed = 0x68E31DA4u;
        var band = new Biquad();
        var body = new Biquad();
        body.SetLowpass(600f, 0.7f);
        float crinkle = 0f;
        float inv = 1f / s.Length;
        for (int i = 0; i < s.Length; i++)
        {
            float x = i * inv;
            if ((i & 31) == 0)
                band.SetBandpass(700f * MathF.Pow(4.5f, x), 1.4f);
            float n = Synth.Noise(ref seed);
            // A slowly wandering gain makes the noise sound like paper rather than air.
            crinkle += 0.004f * (Synth.Noise(ref crinkleSeed) - crinkle);
            float env = Synth.Sine(0.5f * MathF.Pow(x, 0.7f)); // one arch, peaking early
            s[i] = env * (1f + 6f * crinkle) * (band.Process(n) + 0.35f * body.Process(n));
        }
        Synth.FadeEdges(s, 0.005f, 0.02f);
        return Synth.Normalize(s, Peak);
    }

    /// <summary>
    /// An explosion: a pitched punch, a noise blast whose lowpass closes, a crunch between 250 and 800 Hz that carries
    /// it on small speakers, and a low rumble under it for those that play the bass.
    /// </summary>
    public static float[] Bomb()
    {
        var s = Synth.Samples(0.9);
        uint seed = 0xB5297A4Du, rumbleSeed = 0x1B56C4E9u, crunchSeed = 0x5851F42Du;
        var blast = new Biquad();
        var crunch = new Biquad();
        crunch.SetBandpass(480f, 0.8f);
        var rumble = new Biquad();
        rumble.SetLowpass(90f, 1.1f);
        var rumble2 = new Biquad();
        rumble2.SetLowpass(140f, 0.7f);
        float punchEnv = 1f, punchDecay = Synth.DecayFactor(0.16f);
        float bend = 1f, bendDecay = Synth.DecayFactor(0.06f);
        float blastEnv = 1f, blastDecay = Synth.DecayFactor(0.22f);
        float crunchEnv = 1f, crunchDecay = Synth.DecayFactor(0.2f);
        float rumbleEnv = 1f, rumbleDecay = Synth.DecayFactor(0.38f);
        float cutoff = 1f, cutoffDecay = Synth.DecayFactor(0.08f);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            if ((i & 31) == 0)
                blast.SetLowpass(300f + 4800f * cutoff, 0.8f);
            // The punch drops from about 330 Hz to 90 Hz, its second harmonic keeping it audible all the way.
            float punch = punchEnv * (Synth.Sine(phase) + 0.6f * Synth.Sine(2f * phase));
            float noise = blastEnv * blast.Process(Synth.Noise(ref seed));
            float mid = crunchEnv * crunch.Process(Synth.Noise(ref crunchSeed));
            float low = rumbleEnv * rumble2.Process(rumble.Process(Synth.Noise(ref rumbleSeed)));
            // A gentle saturation thickens the blast without harsh clipping.
            s[i] = Synth.SoftClip(1.5f * (0.7f * punch + 0.9f * noise + 2.6f * mid + 2.2f * low));
            phase += (90f + 240f * bend) * Synth.Dt;
            if (phase >= 1f) phase -= 1f;
            punchEnv *= punchDecay;
            bend *= bendDecay;
            blastEnv *= blastDecay;
            crunchEnv *= crunchDecay;
            rumbleEnv *= rumbleDecay;
            cutoff *= cutoffDecay;
        }
        Synth.FadeEdges(s, 0.002f, 0.12f);
        return Synth.Normalize(s, 0.78f);
    }

    /// <summary>A bright zap with a shimmer: an FM tone whose pitch rises, then falls as it fades.</summary>
    public static float[] Flash()
    {
        var s = Synth.Samples(0.4);
        var soften = new Biquad();
        soften.SetLowpass(6500f, 0.707f);
        int attack = Synth.ToSamples(0.008);
        float inv = 1f / s.Length;
        float env = 1f, decay = Synth.DecayFactor(0.12f);
        int top = (int)(0.3f * s.Length);
        float rise = MathF.Pow(2600f / 900f, 1f / top), fall = MathF.Pow(1500f / 2600f, 1f / (s.Length - top));
        float hz = 900f;
        float carrier = 0f, carrier2 = 0f, modulator = 0f, tremolo = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float x = i * inv;
            float index = 1.4f * (1f - x) + 0.2f;
            float mod = index / Synth.TwoPi * Synth.Sine(modulator); // in cycles
            float voice = Synth.Sine(carrier + mod) + 0.6f * Synth.Sine(carrier2 + mod);
            float shimmer = 1f - 0.3f * (0.5f + 0.5f * Synth.Sine(tremolo));
            float gate = i < attack ? (float)i / attack : 1f;
            s[i] = soften.Process(gate * env * shimmer * voice);
            carrier += hz * Synth.Dt;
            if (carrier >= 1f) carrier -= 1f;
            carrier2 += hz * 1.007f * Synth.Dt;
            if (carrier2 >= 1f) carrier2 -= 1f;
            modulator += 2f * hz * Synth.Dt;
            if (modulator >= 1f) modulator -= 1f;
            tremolo += 24f * Synth.Dt;
            if (tremolo >= 1f) tremolo -= 1f;
            env *= decay;
            hz *= i < top ? rise : fall;
        }
        Synth.FadeEdges(s, 0.002f, 0.05f);
        return Synth.Normalize(s, Peak);
    }

    /// <summary>The start chime: C, E and G rising, each left to ring.</summary>
    public static float[] Start()
    {
        var s = Synth.Samples(0.8);
        ReadOnlySpan<int> notes = [72, 76, 79];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Synth.ToSamples(0.11 * n);
            float tau = n == notes.Length - 1 ? 0.32f : 0.24f;
            Synth.AddNote(s.AsSpan(start), Synth.NoteHz(notes[n]), 1f, 0.004f, tau, 0.1f, Chime);
        }
        Synth.FadeEdges(s, 0.001f, 0.03f);
        return Synth.Normalize(s, Peak);
    }

    /// <summary>Losing: a soft phrase falling through a minor line, the last note held with a sigh of vibrato.</summary>
    public static float[] Lose()
    {
        var s = Synth.Samples(1.2);
        ReadOnlySpan<int> notes = [67, 65, 63, 60]; // G, F, E flat, C
        const double Step = 0.24;
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Synth.ToSamples(Step * n);
            bool last = n == notes.Length - 1;
            int length = last ? s.Length - start : Synth.ToSamples(Step + 0.05);
            Synth.AddNote(
                s.AsSpan(start, length), Synth.NoteHz(notes[n]), 1f, 0.025f,
                last ? 0.45f : 0.3f, last ? 0.3f : 0.07f, Mellow,
                vibratoHz: last ? 5f : 0f, vibratoDepth: last ? 0.006f : 0f);
        }
        Synth.FadeEdges(s, 0.002f, 0.04f);
        return Synth.Normalize(s, 0.72f);
    }

    /// <summary>A new record: a quick climb up the major chord, landing on the whole chord held.</summary>
    public static float[] NewRecord()
    {
        var s = Synth.Samples(1.0);
        ReadOnlySpan<int> notes = [72, 76, 79, 84]; // C, E, G, high C
        const double Step = 0.055;
        for (int n = 0; n < notes.Length; n++)
        {
            int start = Synth.ToSamples(Step * n);
            Synth.AddNote(
                s.AsSpan(start, Synth.ToSamples(0.12)), Synth.NoteHz(notes[n]),
                0.7f + 0.1f * n, 0.003f, 0.08f, 0.03f, Bright);
        }
        int chord = Synth.ToSamples(Step * notes.Length);
        foreach (int note in notes)
        {
            Synth.AddNote(
                s.AsSpan(chord), Synth.NoteHz(note), 0.45f, 0.012f, 0.7f, 0.3f, Bright,
                vibratoHz: 5.5f, vibratoDepth: 0.004f);
        }
        Synth.FadeEdges(s, 0.001f, 0.03f);
        return Synth.Normalize(s, Peak);
    }

    /// <summary>Applause: hundreds of short claps at random times, swelling in and then dying away.</summary>
    public static float[] Applause()
    {
        const float Seconds = 2f;
        var s = Synth.Samples(Seconds);
        uint seed = 0x7F4A7C15u;

        // The hum of the crowd under the single claps, so the sound never drops out between them.
        var bed = new Biquad();
        bed.SetBandpass(1600f, 0.6f);
        float inv = 1f / s.Length;
        for (int i = 0; i < s.Length; i++)
            s[i] = 0.12f * Swell(i * inv) * bed.Process(Synth.Noise(ref seed));

        const int Claps = 640;
        const float Longest = 0.016f;
        int maxLength = Synth.ToSamples(Longest);
        int placed = 0;
        while (placed < Claps)
        {
            float t = Synth.Uniform(ref seed) * (Seconds - Longest);
            float swell = Swell(t / Seconds);
            // Claps thin out as well as soften where the crowd is quiet.
            if (Synth.Uniform(ref seed) > 0.2f + 0.8f * swell)
                continue;
            placed++;
            int start = (int)(t * SampleRate);
            float amp = swell * (0.35f + 0.65f * Synth.Uniform(ref seed));
            var band = new Biquad();
            band.SetBandpass(900f + 1700f * Synth.Uniform(ref seed), 1.2f + 0.8f * Synth.Uniform(ref seed));
            float decay = Synth.DecayFactor(0.002f + 0.0025f * Synth.Uniform(ref seed));
            int length = maxLength / 2 + (int)(Synth.Uniform(ref seed) * (maxLength / 2));
            const int Attack = 22; // half a millisecond
            float env = amp;
            for (int i = 0; i < length; i++)
            {
                float gate = i < Attack ? (float)i / Attack : 1f;
                s[start + i] += gate * env * band.Process(Synth.Noise(ref seed));
                env *= decay;
            }
        }
        // Claps landing together make rare spikes; rounding them off lets the crowd sit as loud as the other sounds.
        Synth.Normalize(s, 1f);
        for (int i = 0; i < s.Length; i++)
            s[i] = Synth.SoftClip(2.2f * s[i]);
        Synth.FadeEdges(s, 0.01f, 0.06f);
        return Synth.Normalize(s, 0.7f);

        // Up over the first sixth, full for a while, then a long fade to nothing.
        static float Swell(float x) => x < 0.17f
            ? Smooth(x / 0.17f)
            : x < 0.45f ? 1f : 1f - Smooth((x - 0.45f) / 0.55f);

        static float Smooth(float x) => x * x * (3f - 2f * x);
    }

    /// <summary>
    /// The skull: a low, hollow, dissonant cluster sinking in pitch and trembling, with a breath of noise; its octave
    /// and twelfth carry it between 250 and 600 Hz.
    /// </summary>
    public static float[] Skull()
    {
        var s = Synth.Samples(0.8);
        uint seed = 0x3C6EF372u;
        ReadOnlySpan<float> ratio = [1f, 1.0087f, 1.4142f]; // a root, the root 15 cents sharp, a tritone
        ReadOnlySpan<float> level = [1f, 0.8f, 0.45f];
        Span<float> phase = [0f, 0f, 0f];
        var breath = new Biquad();
        breath.SetBandpass(700f, 2f);
        int attack = Synth.ToSamples(0.08);
        int release = Synth.ToSamples(0.3);
        float hz = 185f, glide = MathF.Pow(130f / 185f, 1f / s.Length);
        float tremolo = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float voice = 0f;
            for (int v = 0; v < ratio.Length; v++)
            {
                // The octave and the twelfth give the low cluster a body small speakers can play.
                voice += level[v] * (0.6f * Synth.Sine(phase[v]) + 0.8f * Synth.Sine(2f * phase[v]) + 0.35f * Synth.Sine(3f * phase[v]));
                phase[v] += hz * ratio[v] * Synth.Dt;
                if (phase[v] >= 1f) phase[v] -= 1f;
            }
            float tremble = 1f - 0.45f * (0.5f - 0.5f * Synth.Sine(tremolo + 0.25f));
            tremolo += 6.5f * Synth.Dt;
            if (tremolo >= 1f) tremolo -= 1f;
            float gate = i < attack ? MathF.Sqrt((float)i / attack) : 1f;
            int left = s.Length - i;
            if (left < release)
                gate *= (float)left / release;
            s[i] = gate * tremble * (voice + 0.5f * breath.Process(Synth.Noise(ref seed)));
            hz *= glide;
        }
        Synth.FadeEdges(s, 0.003f, 0.03f);
        return Synth.Normalize(s, 0.72f);
    }
}
