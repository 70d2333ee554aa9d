/*
 * Maps a track's linear progress to eased progress by a stateless formula per curve, which
 * Animator feeds to the track's action.
 */
namespace Vorn.Platform.Animation;

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        // Animator passes progress below 0 before a late track starts and above 1 on its last
        // frame.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.OutBack:
            {
                const float C1 = 1.70158f;
                const float C3 = C1 + 1f;
                // Overshoots the target: t = 0.5 gives about 1.09.
                return 1f + C3 * MathF.Pow(t - 1f, 3f) + C1 * MathF.Pow(t - 1f, 2f);
            }

            case Ease.OutElastic:
                // At t = 1 the formula alone would end near 1.0005.
                return t is 0f or 1f ? t : MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.Pulse:
                return MathF.Sin(t * MathF.PI);
            default:
                return t;
        }
    }
}
