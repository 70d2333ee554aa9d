using System.Numerics;
using Vorn.Art;
using Vorn.Flow;
using Vorn.Game;
using Vorn.Platform;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui;

namespace Vorn.Ui.Menu;

/// <summary>
/// The main menu: a sheet over everything below the top bar, with the best score, the play button, and the buttons
/// of the other games, the theme and the settings; and the in-game menu button in the top bar.
/// </summary>
public static class MenuBuilder
{
    /// <summary>How long the menu takes to fold away before the game starts or continues.</summary>
    public const float HideSeconds = 0.35f;

    public const float ShowSeconds = 0.35f;

    /// <summary>Where the sheet's top edge sits on the canvas: the top bar stays in view.</summary>
    public const float SheetTop = 150f;

    // An eye on the button's own colour: the computer plays, the player looks on.
    private static readonly Sprite WatchGlyph = new IconSprite("watchComputer", IconSprite.Glyph.Watch, MenuArt.ButtonColor);

    public static MenuParts Build(Scene scene, LeaderBoardManager board, GameManager game, SoundManager sound)
    {
        var buttonsCanvas = scene.CreateObject("GameButtons");
        buttonsCanvas.AddComponent<UiCanvas>().SortOrder = 1;
        var menuButton = Widgets.Icon(scene, buttonsCanvas, "menuButton", MenuArt.MenuIcon, new Vector2(70f, 90f), 84f);

        var canvas = scene.CreateObject("MenuCanvas");
        canvas.AddComponent<UiCanvas>().SortOrder = 20;
        var centre = new Vector2(CanvasLayout.LogicalWidth * 0.5f, CanvasLayout.LogicalHeight * 0.5f);
        var root = Widgets.Group(scene, canvas, "menuPanel", centre, new Vector2(CanvasLayout.LogicalWidth, CanvasLayout.LogicalHeight));
        // While it fades and moves, the sheet is one picture: drawn once, not shape by shape in every frame.
        root.DrawsAsOnePicture = true;
        root.RevealFrom = 1f;
        var panel = root.GameObject;
        var menu = panel.AddComponent<MenuController>();
        menu.LeaderBoard = board;
        menu.Game = game;
        menu.Sound = sound;

        // Positions below are canvas points, taken relative to the sheet's centre.
        Vector2 At(float x, float y) => new(x - centre.X, y - centre.Y);

        var sheetHeight = CanvasLayout.LogicalHeight - SheetTop;
        Widgets.Picture(scene, panel, "menuShadow", MenuArt.SheetShadow, At(360f, SheetTop - 14f), new Vector2(CanvasLayout.LogicalWidth, 28f));
        var menuImg = Widgets.Picture(scene, panel, "menuImg", GameArt.Background0, At(360f, SheetTop + sheetHeight * 0.5f), new Vector2(CanvasLayout.LogicalWidth, sheetHeight));
        menuImg.Color = new Rgba(236, 236, 242);
        menuImg.BlocksPointer = true;
        Widgets.Picture(scene, panel, "menuEdge", MenuArt.Line, At(360f, SheetTop + 1f), new Vector2(CanvasLayout.LogicalWidth, 2f)).Color = Palette.Cream.WithAlpha(0.18f);

        // Four cards fanned out, the game's colours at a glance.
        var faces = new[] { GameArt.YellowFace, GameArt.RedFace, GameArt.GreenFace, GameArt.SandFace };
        for (var i = 0; i < faces.Length; i++)
        {
            var card = Widgets.Picture(scene, panel, "menuCard" + i, faces[i], At(360f + (i - 1.5f) * 92f, 300f + MathF.Abs(i - 1.5f) * 10f), new Vector2(78f, 78f));
            card.GameObject.LocalEulerAngles = new Vector3(0f, 0f, (i - 1.5f) * 7f);
        }

        Widgets.Text(scene, panel, "bestScoreCaption", "BEST", At(360f, 420f), new Vector2(300f, 36f), Look.Heading, Look.Quiet);
        var best = Widgets.Text(scene, panel, "bestScoreText", "0", At(360f, 482f), new Vector2(400f, 90f), Look.Number, Look.Text);

        var play = Widgets.Body(scene, panel, "playBtn", Palette.Green, At(360f, 700f), new Vector2(230f, 230f), MenuArt.PlayGlyph, Vector2.Zero, 230f, out var playImage);

        var daily = RoundWithCaption(scene, panel, "dailyBtn", MenuArt.PlayGlyph, "DAILY", At(580f, 700f));
        menu.DailyBtn = daily;
        menu.DailyCaption = scene.FindByName("dailyBtnCaption")?.GetComponent<TextLabel>();
        menu.DailyPar = Widgets.Text(scene, panel, "dailyBtnPar", string.Empty, At(580f, 700f) + new Vector2(0f, 116f), new Vector2(180f, 30f), Look.Small, Palette.Yellow);
        menu.DailyPar.GameObject.SetActive(false);
        var watchComputer = RoundWithCaption(scene, panel, "watchComputerBtn", WatchGlyph, "WATCH", At(140f, 700f));
        var watch = panel.AddComponent<WatchComputerButton>();
        watch.Button = watchComputer;
        watch.Sound = sound;
        menu.WatchBtn = watchComputer;
        menu.WatchCaption = scene.FindByName("watchComputerBtnCaption")?.GetComponent<TextLabel>();
        (menu.PlayWithDaily, menu.WatchWithDaily) = (At(360f, 700f), At(140f, 700f));
        (menu.PlayAlone, menu.WatchAlone) = (At(290f, 700f), At(520f, 700f));
        // The bottom row, centred: MORE GAMES first, made only when the build names the project's page to go to.
        var offersPage = Links.ProjectPage is not null;
        var x = offersPage ? 126f : 204f;
        var moreGames = offersPage ? RoundWithCaption(scene, panel, "moreGamesBtn", MenuArt.MoreGamesGlyph, "MORE GAMES", At(x, 930f)) : null;
        x += offersPage ? 156f : 0f;
        var theme = RoundWithCaption(scene, panel, "themeButton", MenuArt.ThemeGlyph, "THEME", At(x, 930f));
        var leaderboard = RoundWithCaption(scene, panel, "showLeaderBoardBtnOne", MenuArt.LeaderboardGlyph, "TOP SCORES", At(x + 156f, 930f));
        var settings = RoundWithCaption(scene, panel, "settingsBtn", MenuArt.SettingsGlyph, "SETTINGS", At(x + 312f, 930f));
        var rank = Widgets.Text(scene, panel, "rankNumber", string.Empty, At(360f, 548f), new Vector2(300f, 40f), Look.Lead, Palette.Yellow);
        board.ShowLeaderBoardBtnOne = leaderboard;
        board.RankNumber = rank;

        var hint = Widgets.Paragraph(scene, panel, "menuHint", "Swipe your card onto the others and mind the colours", At(360f, 1165f), new Vector2(560f, 80f), Look.Body, Look.Quiet);

        var animator = panel.AddComponent<Animator>();
        menu.PlayBtn = play;
        menu.MenuButton = menuButton;
        menu.MoreGamesBtn = moreGames;
        menu.SettingsBtn = settings;
        menu.PlayBtnImage = playImage;
        menu.PlaySprite = MenuArt.PlayGlyph;
        menu.ContinueSprite = MenuArt.ContinueGlyph;
        menu.MenuAnimator = animator;
        menu.BestScoreText = best;

        // The menu opens at launch; the in-game button waits until it folds away.
        menuButton.Alpha = 0f;

        // "PlayGame": the sheet sinks and fades, then the game starts or continues; only then does the in-game
        // menu button come back, so that it cannot reopen the menu before the game has gone on.
        var hide = new AnimationClip("MenuHide")
            .Event(0f, menu.FoldSound)
            .Track(0f, HideSeconds, Ease.InQuad, t =>
            {
                // The sheet folds down into the bottom edge, drawn in bands: only its top rows change in a frame.
                root.Revealed = Motion.IsReduced(scene.Engine.Prefs) ? 0f : 1f - t;
                root.Alpha = t < 1f && !Motion.IsReduced(scene.Engine.Prefs) ? 1f : 0f;
            })
            .Event(HideSeconds, menu.PlayOrContinueGame)
            .Track(HideSeconds, HideSeconds + 0.2f, Ease.OutQuad, t => menuButton.Alpha = t);

        // "ShowMenu": the sheet rises back over the paused game.
        var show = new AnimationClip("MenuShow")
            .Event(0f, menu.FoldSound)
            .Track(0f, ShowSeconds, Ease.OutCubic, t =>
            {
                // The sheet unrolls up from the bottom edge over the paused game.
                root.Alpha = 1f;
                root.Revealed = Motion.IsReduced(scene.Engine.Prefs) ? 1f : t;
                menuButton.Alpha = 1f - t;
            });

        animator.OnTrigger("PlayGame", hide);
        animator.OnTrigger("ShowMenu", show);
        return new MenuParts(menu, menuImg, menuButton, theme, buttonsCanvas, hint);
    }

    private static Button RoundWithCaption(Scene scene, GameObject parent, string name, Sprite glyph, string caption, Vector2 at)
    {
        var b = Widgets.Body(scene, parent, name, MenuArt.ButtonColor, at, new Vector2(112f, 112f), glyph, Vector2.Zero, 112f, out _);
        Widgets.Text(scene, parent, name + "Caption", caption, at + new Vector2(0f, MenuController.CaptionBelow), new Vector2(160f, 30f), Look.Small, Look.Quiet);
        return b;
    }
}
