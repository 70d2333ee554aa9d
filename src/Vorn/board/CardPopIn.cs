using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;

namespace Vorn.Board;

/// <summary>
/// A new board card pops in: its drawing grows from a smaller size to full size over a moment. Only the drawing
/// changes; the card stands on its cell and is found by every board query from the moment it is made.
/// </summary>
public sealed class CardPopIn : Component, IUpdate, IBusy
{
    public float Duration = 0.15f;
    public float FromScale = 0.6f;
    private float startTime;

    /// <summary>The state of a new card's pop-in, for a card brought back from the pool.</summary>
    internal void Renew()
    {
        Duration = 0.15f;
        FromScale = 0.6f;
        startTime = 0f;
    }

    public override void Awake()
    {
        startTime = Time.Time;
        Duration = Motion.Flourish(Prefs, Duration);
        GameObject.LocalScale = new Vector3(FromScale, FromScale, 1f);
    }

    /// <summary>Growing; the component switches itself off when done.</summary>
    public bool IsBusy => true;

    public void Update()
    {
        var u = Duration <= 0f ? 1f : (Time.Time - startTime) / Duration;
        if (u >= 1f)
        {
            GameObject.LocalScale = Vector3.One;
            Enabled = false;
            return;
        }

        // With reduced motion the card grows without overshooting its size.
        var s = FromScale + (1f - FromScale) * Easing.Apply(Motion.IsReduced(Prefs) ? Ease.OutQuad : Ease.OutBack, u);
        GameObject.LocalScale = new Vector3(s, s, 1f);
    }
}
