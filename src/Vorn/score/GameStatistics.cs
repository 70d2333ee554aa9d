using System.Globalization;
using Vorn.Platform;

namespace Vorn.Score;

/// <summary>The player's record across games: how many games were played to the end, and the best score.</summary>
public sealed class GameStatistics : Component
{
    public const string GamesPlayedKey = "GamesPlayed";

    /// <summary>The line on the game-over panel.</summary>
    public TextLabel? statsText;

    public int GamesPlayed => Math.Max(0, Prefs.GetInt(GamesPlayedKey));

    /// <summary>A game has ended.</summary>
    public void RecordGame()
    {
        var played = GamesPlayed;
        Prefs.SetInt(GamesPlayedKey, played == int.MaxValue ? played : played + 1);
        Show();
    }

    public void Show()
    {
        if (statsText is not null)
        {
            statsText.Text = string.Create(CultureInfo.InvariantCulture, $"Games played {GamesPlayed}");
        }
    }
}
