using Vorn.Platform;

namespace Vorn.Flow;

/// <summary>
/// The reduced-motion setting, remembered under "ReducedMotion" and off by default: no shake of the board, no bounces
/// or swells, and the flourishes of cards coming and going play in half the time. Only the look changes: every rule,
/// and every wait the rules or the screens' flow depend on, keeps its timing.
/// </summary>
public static class Motion
{
    public const string PrefKey = "ReducedMotion";

    /// <summary>Reduced motion is on: the choice lives in the preferences, the one place it is kept.</summary>
    public static bool IsReduced(PreferenceStore prefs) => prefs.GetInt(PrefKey) == 1;

    /// <summary>How much of a bounce, swell or shake to show: all of it, or none with reduced motion.</summary>
    public static float Bounce(PreferenceStore prefs) => IsReduced(prefs) ? 0f : 1f;

    /// <summary>How long a flourish of the look plays: as made, or half as long with reduced motion.</summary>
    public static float Flourish(PreferenceStore prefs, float seconds) => IsReduced(prefs) ? seconds * 0.5f : seconds;

    /// <summary>Switches reduced motion and remembers it.</summary>
    public static void Set(PreferenceStore prefs, bool on) => prefs.SetInt(PrefKey, on ? 1 : 0);
}
