using System.Numerics;
using Vorn.Platform;

namespace Vorn.Ui.Menu;

/// <summary>
/// Keeps the top bar balanced round the title. In a game it holds the menu and help buttons on the left and the
/// leaderboard and sound buttons on the right; while the menu is up the menu button fades out, the help button moves
/// into its place and the bar's leaderboard button (the menu has its own) fades out with it: one button a side.
/// </summary>
public sealed class HeaderBalance : Component, IUpdate
{
    public Button? menuButton;
    public Button? helpButton;
    public Button? leaderboardButton;

    /// <summary>The two places on the left, in logical units.</summary>
    public float outerX = 70f;
    public float innerX = 166f;
    public float y = 90f;

    public override void Start()
    {
        // The bar's buttons are made by different screens; any not given are found by name once all exist.
        menuButton ??= Scene.FindByName("menuButton")?.GetComponent<Button>();
        helpButton ??= Scene.FindByName("helpButton")?.GetComponent<Button>();
        leaderboardButton ??= Scene.FindByName("showLeaderBoardBtnTwo")?.GetComponent<Button>();
    }

    public void Update()
    {
        var inGame = menuButton is null ? 1f : Math.Clamp(menuButton.Alpha, 0f, 1f);
        if (helpButton is not null)
        {
            helpButton.GameObject.LocalPosition = new Vector3(outerX + (innerX - outerX) * inGame, y, 0f);
        }

        if (leaderboardButton is not null)
        {
            leaderboardButton.Alpha = inGame;
        }
    }
}
