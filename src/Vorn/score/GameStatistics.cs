using System.Globalization;
using Vorn.Platform;

namespace Vorn.Score;

/// <summary>The player's record across games: how many games were played to the end, and the best score.</summary>
public sealed class GameStatistics : Component
{
    public const string GamesPlayedKey = "GamesPlayed";

    /// <summary>The line on the game-over panel.</summary>
    public TextLabel? StatsText;

    public int GamesPlayed => Math.Max(0, Prefs.GetInt(GamesPlayedKey));

    // The scores the local board held at launch, before this run's games reached any.
    private List<long> atLaunch = [];

    public override void Start() => atLaunch = GameResults.BoardOf(Engine.GameServices)?.History.ToList() ?? [];

    /// <summary>
    /// A game has ended: it is counted, and its result kept on the local board (<paramref name="continued"/>: the game
    /// was continued from an earlier launch).
    /// </summary>
    public void RecordGame(GameResult result, bool continued)
    {
        var played = GamesPlayed;
        Prefs.SetInt(GamesPlayedKey, played == int.MaxValue ? played : played + 1);
        if (GameResults.BoardOf(Engine.GameServices) is { } board)
        {
            GameResults.Keep(board, result, atLaunch, continued);
        }

        Show();
    }

    public void Show()
    {
        if (StatsText is not null)
        {
            StatsText.Text = string.Create(CultureInfo.InvariantCulture, $"Games played {GamesPlayed}");
        }
    }
}
