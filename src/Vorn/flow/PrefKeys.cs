/*
 * Changing a key's text here orphans whatever was already saved under it.
 */
using Vorn.Sound;

namespace Vorn.Flow;

/// <summary>The keys of the preference store.</summary>
public static class PrefKeys
{
    /// <summary>
    /// Launch checks only that this key exists, not its value.
    /// </summary>
    public const string TutorialShown = "TutorialShown";
    public const string SavedGame = "SavedGame";
    public const string BestScore = "BestScore";
    public const string AudioOn = SoundManager.PrefKey;
    public const string ImageSelector = "ImageSelector";
    public const string TeleportIndex = "TeleportIndex";
}
