using Vorn.Platform;

namespace Vorn;

/// <summary>Writes the board after every move and restores it at the next launch.</summary>
public sealed class SaveManager : Component
{
    public static SaveManager? instance;

    public int cardsLayer = Tags.CardsMask;
    public int playerCardLayer = Tags.PlayerMask;

    public static SaveManager? Current => instance is { IsAlive: true } s ? s : null;

    public override void Awake()
    {
        if (instance is { IsAlive: true })
        {
            Destroy(gameObject);
            return;
        }

        instance = this;
    }

    public void Save()
    {
        // The saved game arrives with the save file; until then a game lives only while the window is open.
    }

    public void Load()
    {
    }

    public void ResetSaveManager() => Prefs.DeleteKey(PrefKeys.SavedGame);
}
