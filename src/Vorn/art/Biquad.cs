namespace Vorn.Art;

/// <summary>
/// A second-order filter section (the usual audio cookbook shapes) used by the sound effects.
/// It is a mutable struct kept in a local, so sweeping the cutoff costs no allocation.
/// </summary>
internal struct Biquad
{
    private float b0, b1, b2, a1, a2;
    private float z1, z2;

    public void SetLowpass(float hz, float q)
    {
        var (cos, alpha) = Prewarp(hz, q);
        Set((1f - cos) * 0.5f, 1f - cos, (1f - cos) * 0.5f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public void SetHighpass(float hz, float q)
    {
        var (cos, alpha) = Prewarp(hz, q);
        Set((1f + cos) * 0.5f, -(1f + cos), (1f + cos) * 0.5f, 1f + alpha, -2f * cos, 1f - alpha);
    }

    /// <summary>Band-pass with unity gain at the centre frequency.</summary>
    public void SetBandpass(float hz, float q)
    {
        var (cos, alpha) = Prewarp(hz, q);
        Set(alpha, 0f, -alpha, 1f + alpha, -2f * cos, 1f - alpha);
    }

    public float Process(float x)
    {
        // Transposed direct form II: two state values, stable under coefficient changes.
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }

    private static (float Cos, float Alpha) Prewarp(float hz, float q)
    {
        float nyquistSafe = MathF.Min(hz, SoundEffects.SampleRate * 0.45f);
        float w = 2f * MathF.PI * nyquistSafe / SoundEffects.SampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2f * q));
    }

    private void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
    {
        float inv = 1f / na0;
        b0 = nb0 * inv;
        b1 = nb1 * inv;
        b2 = nb2 * inv;
        a1 = na1 * inv;
        a2 = na2 * inv;
    }
}
