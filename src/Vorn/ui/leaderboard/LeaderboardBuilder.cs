using System.Numerics;
using Vorn.Art;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui.GameOver;
using Vorn.Ui.Menu;

namespace Vorn.Ui.Leaderboard;

/// <summary>The leaderboard screen and the in-game button that opens it.</summary>
public static class LeaderboardBuilder
{
    // Above the menu and the settings panel, which can open it.
    public const int SortOrder = 35;
    public const int Rows = 10;
    private const float Slide = 90f;

    /// <summary>The rows' pitch and the watch buttons' size, in canvas units: at 518 by 921 pixels a button is 46 pixels
    /// across and the next one starts 55 pixels below, as phones ask of a target for a finger.</summary>
    public const float RowPitch = 76f;

    public const float WatchSize = 64f;

    private const float FirstRowY = -390f;
    private const float ControlsY = 455f;

    private static readonly Sprite WatchIcon = new IconSprite("leaderboardWatchIcon", IconSprite.Glyph.Watch, GameArt.ButtonBody);
    private static readonly Sprite TrophyIcon = new IconSprite("leaderboardIcon", IconSprite.Glyph.Trophy, GameArt.ButtonBody);

    /// <summary>Builds the leaderboard panel and its button on the game's interface; returns the panel's themed picture.</summary>
    public static Image Build(Scene scene, GameObject hud, LeaderBoardManager board, SoundManager sound, GameJournal journal)
    {
        var root = scene.CreateObject("LeaderboardCanvas");
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        var animator = root.AddComponent<Animator>();
        var panelManager = root.AddComponent<LeaderboardPanel>();
        panelManager.Sound = sound;

        var veil = Widgets.Veil(scene, root, "leaderboardVeil");
        var veilObject = veil.GameObject;

        var panel = scene.CreateObject("leaderboardPanel", veilObject);
        // The panel style of every panel: a dark frame round the theme's picture.
        var size = Look.PanelSize;
        panel.LocalPosition = new Vector3(Look.PanelOffset, 0f);
        panel.AddComponent<Image>().Size = size;
        var picture = Widgets.Panel(scene, panel, "leaderboardFrame", "leaderboardImg", size);

        panelManager.TitleText = Text(scene, panel, "leaderboardTitle", "LEADERBOARD", new Vector2(0f, Look.PanelTitleY), Look.Title, Look.Text, 440f, TextAlign.Center);
        // Every row on one grid: the rank, the name (which alone shrinks a little, then is cut short), the score, and
        // the watch button, of one size on every line and a finger's width from the next.
        var ranks = new TextLabel[Rows];
        var names = new TextLabel[Rows];
        var scores = new TextLabel[Rows];
        var watch = new Button[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var y = FirstRowY + i * RowPitch;
            ranks[i] = Text(scene, panel, "leaderboardRank" + i, string.Empty, new Vector2(-257f, y), Look.Heading, Look.Text, 56f, TextAlign.Right);
            names[i] = Text(scene, panel, "leaderboardName" + i, string.Empty, new Vector2(-60f, y), Look.Heading, Look.Text, 300f, TextAlign.Left);
            names[i].Ellipsize = true;
            scores[i] = Text(scene, panel, "leaderboardScore" + i, string.Empty, new Vector2(148f, y), Look.Heading, Look.Text, 116f, TextAlign.Right);
            watch[i] = Widgets.Icon(scene, panel, "leaderboardWatch" + i, WatchIcon, new Vector2(258f, y), WatchSize);
            watch[i].GameObject.SetActive(false);
        }

        panelManager.Ranks = ranks;

        panelManager.WatchButtons = watch;
        panelManager.ViewButton = Widgets.Pill(scene, panel, "leaderboardViewBtn", MenuArt.ButtonColor, new Vector2(40f, ControlsY), new Vector2(300f, 64f), MenuArt.LeaderboardGlyph, "NEXT BOARD");
        panelManager.ViewButton.GameObject.SetActive(false);
        var watchBest = root.AddComponent<WatchReplayButton>();
        watchBest.Sound = sound;
        watchBest.Journal = journal;
        watchBest.Button = Widgets.Icon(scene, panel, "watchBestButton", WatchIcon, new Vector2(-240f, ControlsY), WatchSize);
        watchBest.File = JournalFiles.Best;
        watchBest.Reason = Widgets.Reason(scene, panel, "watchBestReason", WatchReplayButton.NothingYet, new Vector2(-110f, ControlsY - 68f));

        var empty = Text(scene, panel, "leaderboardEmpty", "No scores yet: play a game!", new Vector2(0f, -300f), Look.Heading, Look.Quiet, 480f, TextAlign.Center);
        empty.GameObject.SetActive(false);
        panelManager.Names = names;
        panelManager.Scores = scores;
        panelManager.EmptyText = empty;
        panelManager.CloseButton = Widgets.Icon(scene, panel, "leaderboardCloseBtn", MenuArt.CloseIcon, Look.PanelClose, 84f);

        var show = new AnimationClip("ShowLeaderboard").Track(0f, 0.3f, Ease.OutCubic, t =>
        {
            veil.Alpha = t;
            panel.LocalPosition = new Vector3(Look.PanelOffset + new Vector2(0f, Slide * (1f - t)), 0f);
        }).Event(0f, sound.FoldSound);
        var hide = new AnimationClip("HideLeaderboard").Track(0f, 0.25f, Ease.InQuad, t =>
        {
            veil.Alpha = 1f - t;
            panel.LocalPosition = new Vector3(Look.PanelOffset + new Vector2(0f, Slide * t), 0f);
        });
        animator.OnBool("ShowLeaderboard", show, hide);

        // The in-game button, beside the sound switch.
        board.ShowLeaderBoardBtnTwo = Widgets.Icon(scene, hud, "showLeaderBoardBtnTwo", TrophyIcon, new Vector2(554f, 90f), 84f);
        hud.AddComponent<HeaderBalance>().LeaderboardButton = board.ShowLeaderBoardBtnTwo;
        return picture;
    }

    private static TextLabel Text(Scene scene, GameObject parent, string name, string text, Vector2 at, float size, Rgba colour, float width, TextAlign align)
    {
        var label = Widgets.Label(scene, parent, name, text, at, size, colour);
        label.Size = new Vector2(width, size * 1.3f);
        label.Align = align;
        return label;
    }
}
