using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;

namespace Vorn.Ui;

/// <summary>An endless, gentle swell and turn of an interface picture while it is shown.</summary>
public sealed class Pulse : Component, IUpdate
{
    /// <summary>How far the scale swells above and below 1.</summary>
    public float Amount = 0.06f;

    /// <summary>Seconds per swell.</summary>
    public float Period = 1.4f;

    /// <summary>Degrees turned per second.</summary>
    public float Spin;

    public void Update()
    {
        var s = 1f + Amount * Motion.Bounce(Prefs) * MathF.Sin(Time.Time * MathF.Tau / Period);
        GameObject.LocalScale = new Vector3(s, s, 1f);
        if (Spin != 0f && !Motion.IsReduced(Prefs))
        {
            GameObject.LocalEulerAngles = new Vector3(0f, 0f, Time.Time * Spin % 360f);
        }
    }
}
