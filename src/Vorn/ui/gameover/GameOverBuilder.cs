using System.Numerics;
using Vorn.Art;
using Vorn.Game;
using Vorn.Launch;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Ui.GameOver;

/// <summary>
/// The score's record badge on the board's interface, and the game-over panel on a canvas of its own above it:
/// a veil that takes every touch while it shows, a rounded panel with the score, the best score, the record's trophy
/// and the replay button, and the clips that bring it in and take it away.
/// </summary>
public static class GameOverBuilder
{
    /// <summary>The game-over canvas draws above the board's interface.</summary>
    public const int SortOrder = 10;

    /// <summary>The beat after the fatal move: the card the game ended on is marked, on the board as it stands.</summary>
    public const float BeatSeconds = 0.8f;

    /// <summary>How long the panel then takes to come in over the board.</summary>
    public const float InSeconds = 0.4f;

    /// <summary>When the panel is up and the board is cleared, after the fatal move.</summary>
    public const float ShowSeconds = BeatSeconds + InSeconds;

    /// <summary>How far the panel travels as it comes in, in logical units.</summary>
    private const float Slide = 140f;

    private static readonly Sprite Badge = new PanelSprite("newRecordBadge", 0.5f);
    private static readonly Sprite Rays = new RaysSprite("newRecordRays", Palette.Yellow);
    private static readonly Sprite Trophy = new IconSprite("trophySprite", IconSprite.Glyph.Trophy, Palette.Yellow);
    private static readonly Sprite ReplayIcon = new IconSprite("replaySprite", IconSprite.Glyph.Replay, Palette.Green);
    private static readonly Sprite WatchIcon = new IconSprite("watchSprite", IconSprite.Glyph.Watch, GameArt.ButtonBody);

    /// <summary>Builds the record badge on the game's interface and the game-over panel; returns the panel's themed picture.</summary>
    public static Image Build(Scene scene, GameObject hud, ScoreManager score, GameManager flow, SoundManager sound, GameJournal journal)
    {
        BuildRecordBadge(scene, hud, score);
        return BuildPanel(scene, flow, score, sound, journal);
    }

    // A small badge under the score, hidden until the running game beats the best score.
    private static void BuildRecordBadge(Scene scene, GameObject hud, ScoreManager score)
    {
        var badge = scene.CreateObject("newRecordLabel", hud);
        badge.LocalPosition = new Vector3(360f, 306f, 0f);
        var body = badge.AddComponent<Image>();
        body.Sprite = Badge;
        body.Color = Palette.Yellow;
        body.Size = new Vector2(210f, 42f);
        var text = Widgets.Label(scene, badge, "newRecordText", "NEW RECORD", Vector2.Zero, Look.Small, Palette.Ink);
        text.Size = new Vector2(190f, 34f);
        badge.SetActive(false);
        score.NewRecordLabel = badge;
    }

    /// <summary>The game-over panel's button that opens the game just played with the computer's review.</summary>
    public const string ReviewThisGame = "Review this game";

    /// <summary>The game-over panel's button that saves the picture of the game's end and copies its path.</summary>
    public const string ShareThisGame = "Share a picture";

    private static Image BuildPanel(Scene scene, GameManager flow, ScoreManager score, SoundManager sound, GameJournal journal)
    {
        var root = scene.CreateObject("GameOverCanvas");
        root.AddComponent<UiCanvas>().SortOrder = SortOrder;
        var animator = root.AddComponent<Animator>();
        var manager = root.AddComponent<GameOverPanelManager>();
        manager.Score = score;
        manager.Game = flow;
        manager.Sound = sound;
        manager.Journal = journal;

        var veil = Widgets.Veil(scene, root, "gameOverVeil");
        var veilObject = veil.GameObject;

        var panel = scene.CreateObject("gameOverPanel", veilObject);
        panel.LocalPosition = new Vector3(Look.PanelOffset + new Vector2(0f, Slide), 0f);
        // The panel style of every panel: a dark frame round the theme's picture (the theme switch gives the picture).
        var picture = Widgets.Panel(scene, panel, "gameOverFrame", "gameOverImg", Look.PanelSize);

        Caption(scene, panel, "gameOverTitle", "GAME OVER", Look.PanelTitleY, Look.Title, Look.Text);

        var effector = scene.CreateObject("newRecordEffector", panel);
        effector.LocalPosition = new Vector3(0f, -300f, 0f);
        var raysObject = scene.CreateObject("newRecordRays", effector);
        var rays = raysObject.AddComponent<Image>();
        rays.Sprite = Rays;
        rays.Size = new Vector2(150f, 150f);
        raysObject.AddComponent<Pulse>().Spin = 24f;
        var trophyObject = scene.CreateObject("newRecordTrophy", effector);
        var trophy = trophyObject.AddComponent<Image>();
        trophy.Sprite = Trophy;
        trophy.Size = new Vector2(92f, 92f);
        trophyObject.AddComponent<Pulse>();
        effector.SetActive(false);

        // After a game: the score large, the best score under it. After a record: the record's number in gold under
        // the trophy, clear of its rays, and "New Record" in gold beneath it; the emptied number fields take no room.
        manager.PlainLayout =
        [
            new(-300f, Look.Heading, Look.Quiet),
            new(-226f, Look.Number, Look.Text),
            new(-110f, Look.Heading, Look.Quiet),
            new(-50f, Look.Title, Look.Text),
        ];
        manager.RecordLayout =
        [
            new(-142f, Look.Number, Palette.Yellow),
            new(-64f, Look.Title, Palette.Yellow),
        ];
        manager.ScoreLabel = Caption(scene, panel, "gameOverScoreLabel", "SCORE", -300f, Look.Heading, Look.Quiet);
        manager.ScoreText = Caption(scene, panel, "gameOverScoreText", "0", -226f, Look.Number, Look.Text);
        manager.BestScoreLabel = Caption(scene, panel, "gameOverBestScoreLabel", "Best Score", -110f, Look.Heading, Look.Quiet);
        manager.BestScoreText = Caption(scene, panel, "gameOverBestScoreText", "0", -50f, Look.Title, Look.Text);
        manager.NewRecordEffector = effector;
        manager.CauseText = Caption(scene, panel, "gameOverCauseText", string.Empty, 10f, Look.Body, Look.Text);
        manager.MovesText = Caption(scene, panel, "gameOverMovesText", string.Empty, 52f, Look.Small, Look.Quiet);
        var statistics = root.AddComponent<GameStatistics>();
        manager.Statistics = statistics;
        statistics.StatsText = Caption(scene, panel, "gameOverStatsText", string.Empty, 88f, Look.Small, Look.Quiet);
        manager.ReplayButton = Widgets.Icon(scene, panel, "replayButton", ReplayIcon, new Vector2(0f, 300f), 116f);
        // "HINTED": a badge beside the score (placed beside whichever number shows, when the panel's words are set).
        var assisted = Widgets.Picture(scene, panel, "gameOverAssisted", Badge, new Vector2(178f, -226f), new Vector2(132f, 40f));
        assisted.Color = MenuArt.ButtonColor;
        Widgets.Text(scene, assisted.GameObject, "gameOverAssistedText", "HINTED", Vector2.Zero, new Vector2(120f, 30f), Look.Small, Look.Text);
        assisted.GameObject.SetActive(false);
        manager.AssistedMark = assisted.GameObject;
        var watch = root.AddComponent<WatchReplayButton>();
        watch.Sound = sound;
        watch.Journal = journal;
        watch.Button = Widgets.Icon(scene, panel, "watchButton", WatchIcon, new Vector2(160f, 300f), 76f);
        watch.File = JournalFiles.Last;
        watch.Reason = Widgets.Reason(scene, panel, "watchReason", WatchReplayButton.NothingYet, new Vector2(60f, 220f));

        // The game just played, in the replay window with the computer's review of it.
        var review = root.AddComponent<WatchReplayButton>();
        review.Sound = sound;
        review.Journal = journal;
        review.Button = Widgets.Body(scene, panel, "reviewButton", MenuArt.ButtonColor, new Vector2(0f, 180f), new Vector2(330f, 64f), null, Vector2.Zero, 0f, out _);
        Widgets.Text(scene, review.Button.GameObject, "reviewButtonText", ReviewThisGame, Vector2.Zero, new Vector2(310f, 40f), Look.Body, Look.Text);
        review.File = JournalFiles.Last;
        review.Open = ReplayLauncher.LaunchReview;

        // The picture of the end, kept as the panel's words are set and saved by its Share button, which says where.
        var share = root.AddComponent<SharePicture>();
        share.Button = Widgets.Body(scene, panel, "sharePictureButton", MenuArt.ButtonColor, new Vector2(0f, 408f), new Vector2(330f, 64f), null, Vector2.Zero, 0f, out _);
        Widgets.Text(scene, share.Button.GameObject, "sharePictureButtonText", ShareThisGame, Vector2.Zero, new Vector2(310f, 40f), Look.Body, Look.Text);
        share.Notice = Widgets.Paragraph(scene, panel, "sharePictureNotice", string.Empty, new Vector2(0f, 486f), new Vector2(600f, 70f), Look.Small, Look.Quiet);
        manager.Share = share;

        // The beat: the card the game ended on is marked on the board as it stands; then the panel comes in with every
        // word already set, over it.
        var show = new AnimationClip("GameOver")
            .Event(0f, manager.Ended)
            .Track(0f, ShowSeconds, Ease.Linear, t => manager.Story?.MarkEnd(t))
            .Event(BeatSeconds, manager.TellEnd)
            .Track(BeatSeconds, ShowSeconds, Ease.OutCubic, t =>
            {
                veil.Alpha = t;
                panel.LocalPosition = new Vector3(Look.PanelOffset + new Vector2(0f, Slide * (1f - t)), 0f);
            })
            .Event(ShowSeconds, manager.GameOverEffector);
        var hide = new AnimationClip("GameOverHide")
            .Track(0f, 0.3f, Ease.InQuad, t =>
            {
                veil.Alpha = 1f - t;
                panel.LocalPosition = new Vector3(Look.PanelOffset + new Vector2(0f, Slide * t), 0f);
            });
        animator.OnTrigger("GameOver", show).OnTrigger("GameOverHide", hide);

        flow.GameOverAnimator = animator;
        return picture;
    }

    private static TextLabel Caption(Scene scene, GameObject panel, string name, string text, float y, float size, Rgba color)
    {
        var label = Widgets.Label(scene, panel, name, text, new Vector2(0f, y), size, color);
        label.Size = new Vector2(480f, size * 1.3f);
        return label;
    }
}
