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
    public Button? MenuButton;
    public Button? HelpButton;
    public Button? LeaderboardButton;

    /// <summary>The two places on the left, in logical units.</summary>
    public float OuterX = 70f;
    public float InnerX = 166f;
    public float Y = 90f;

    public override void Start()
    {
        // The bar's buttons are made by different screens; any not given are found by name once all exist.
        MenuButton ??= Scene.FindByName("menuButton")?.GetComponent<Button>();
        HelpButton ??= Scene.FindByName("helpButton")?.GetComponent<Button>();
        LeaderboardButton ??= Scene.FindByName("showLeaderBoardBtnTwo")?.GetComponent<Button>();
    }

    public void Update()
    {
        var inGame = MenuButton is null ? 1f : Math.Clamp(MenuButton.Alpha, 0f, 1f);
        if (HelpButton is not null)
        {
            HelpButton.GameObject.LocalPosition = new Vector3(OuterX + (InnerX - OuterX) * inGame, Y, 0f);
        }

        if (LeaderboardButton is not null)
        {
            LeaderboardButton.Alpha = inGame;
        }
    }
}
