using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Computer;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Ui;

namespace Vorn.Host;

/// <summary>
/// What the replay window draws over the game it plays back: a title bar that says whose game it is and its score,
/// with the close button, and at the foot its own controls (pause, speed, restart) over a bar of how far it is. The
/// game's own buttons are hidden (they still take the recorded clicks), so these are the only buttons shown.
/// </summary>
public sealed class ReplayControls
{
    /// <summary>The title bar covers the game's top bar.</summary>
    public const float TitleHeight = 150f;

    private const float BarWidth = 600f;
    private const float BarY = 1256f;
    private const float ControlsY = 1186f;

    private static readonly Sprite Box = new RoundedBoxSprite("replayBox", 0.5f);
    private static readonly Sprite Flat = new RoundedBoxSprite("replayTitleBar", 0f);

    private static readonly Rgba Disabled = Look.Text.WithAlpha(0.45f);

    private Image? fill;
    private TextLabel? pauseText;
    private TextLabel? speedText;
    private TextLabel? state;

    public Button? Close { get; private set; }

    public Button? Pause { get; private set; }

    public Button? Speed { get; private set; }

    public Button? Restart { get; private set; }

    /// <summary>With a review: jumps to the next of the costliest moves.</summary>
    public Button? Next { get; private set; }

    private TextLabel? nextText;
    private TextLabel? verdict;
    private GameObject? playedArrow;
    private GameObject? bestArrow;
    private readonly List<Image> marks = [];
    private Scene? scene;
    private GameObject? root;
    private MoveReview? shownMove;

    /// <summary>The title bar's words: "Replay · NAME · SCORE".</summary>
    public static string Title(string name, int score) =>
        "Replay · " + name + " · " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The title of the window in which the computer plays.</summary>
    public const string WatchTitle = "Watching the computer";

    /// <summary>
    /// Builds the controls over a replayed game's scene, and hides the game's own buttons. Without
    /// <paramref name="recording"/> (the computer playing live) there is no restart and no bar of how far it is.
    /// </summary>
    public static ReplayControls Build(Scene scene, string title, bool review = false, bool recording = true)
    {
        foreach (var o in scene.Objects)
        {
            if (o.GetComponent<UiCanvas>() is { } canvas)
            {
                canvas.HidesButtons = true;
            }
        }

        var c = new ReplayControls();
        var root = scene.CreateObject("replayOverlay");
        root.AddComponent<UiCanvas>().SortOrder = 100;

        var bar = Widgets.Picture(scene, root, "replayTitleBar", Flat, new Vector2(CanvasLayout.LogicalWidth * 0.5f, TitleHeight * 0.5f), new Vector2(CanvasLayout.LogicalWidth, TitleHeight));
        bar.Color = Look.PanelFrame;
        bar.BlocksPointer = true;
        // A long name is cut short with "…"; the score after it always shows.
        var heading = Widgets.Text(scene, root, "replayTitle", title, new Vector2(320f, TitleHeight * 0.5f), new Vector2(500f, 50f), Look.Heading, Look.Text);
        heading.Ellipsize = true;
        var tail = title.LastIndexOf(" · ", StringComparison.Ordinal);
        heading.KeepLast = tail < 0 ? 0 : title.Length - tail;
        c.Close = Widgets.Icon(scene, root, "replayCloseBtn", MenuArt.CloseIcon, new Vector2(640f, TitleHeight * 0.5f), 84f);

        c.Pause = Control(scene, root, "replayPauseBtn", "Pause", recording ? 190f : 275f, out c.pauseText);
        c.Speed = Control(scene, root, "replaySpeedBtn", "x1", recording ? 360f : 445f, out c.speedText);
        if (recording)
        {
            c.Restart = Control(scene, root, "replayRestartBtn", "Restart", 530f, out _);
            var track = Widgets.Picture(scene, root, "replayTrack", Box, new Vector2(360f, BarY), new Vector2(BarWidth, 12f));
            track.Color = new Rgba(255, 255, 255, 60);
        }

        c.fill = Widgets.Picture(scene, root, "replayFill", Box, new Vector2(60f, BarY), new Vector2(0f, 12f));
        c.fill.Color = Palette.Cream;
        c.fill.GameObject.SetActive(recording);
        c.state = Widgets.Text(scene, root, "replayState", string.Empty, new Vector2(360f, ControlsY - 58f), new Vector2(300f, 34f), Look.Small, Look.Text);
        if (review)
        {
            c.scene = scene;
            c.root = root;
            var next = Widgets.Body(scene, root, "replayNextBtn", MenuArt.ButtonColor, new Vector2(360f, ControlsY - 116f), new Vector2(330f, 56f), null, Vector2.Zero, 0f, out _);
            c.nextText = Widgets.Text(scene, next.GameObject, "replayNextBtnText", Reviewing, Vector2.Zero, new Vector2(310f, 38f), Look.Body, Look.Text);
            next.Interactable = false;
            c.Next = next;
            c.verdict = Widgets.Text(scene, root, "replayVerdict", string.Empty, new Vector2(360f, ControlsY - 176f), new Vector2(640f, 40f), Look.Body, Palette.Cream);
            c.playedArrow = BoardArrow(scene, "replayPlayedArrow", Palette.Cream);
            c.bestArrow = BoardArrow(scene, "replayBestArrow", Palette.Green.WithAlpha(0.55f));
        }

        return c;
    }

    /// <summary>What the review button says while the computer is still reviewing the game.</summary>
    public const string Reviewing = "Reviewing the game\u2026";

    /// <summary>What it says once the review has marked the costliest moves.</summary>
    public const string NextMarked = "Next costly move (N)";

    private static GameObject BoardArrow(Scene scene, string name, Rgba colour)
    {
        var arrow = scene.CreateObject(name);
        var picture = arrow.AddComponent<SpriteRenderer>();
        picture.Sprite = GameArt.Arrow;
        picture.Size = new Vector2(0.56f, 0.56f);
        picture.Color = colour;
        picture.SortingOrder = 500;
        arrow.SetActive(false);
        return arrow;
    }

    /// <summary>The review has come: the costliest moves marked on the bar by the step they were made at.</summary>
    public void ShowReview(IReadOnlyList<MoveReview> costliest, long totalSteps, string? failure)
    {
        if (scene is null || root is null)
        {
            return;
        }

        foreach (var m in costliest)
        {
            var x = 60f + BarWidth * Math.Clamp(m.StepBefore / (float)Math.Max(1, totalSteps), 0f, 1f);
            var mark = Widgets.Picture(scene, root, "replayMark" + m.Number, Box, new Vector2(x, BarY), new Vector2(10f, 30f));
            mark.Color = Palette.Red;
            marks.Add(mark);
        }

        nextText!.Text = failure is not null ? "No review: " + failure : costliest.Count == 0 ? "No costly move" : NextMarked;
        Next!.Interactable = failure is null && costliest.Count > 0;
    }

    /// <summary>
    /// At a marked move, before it is made: the move played and the computer's own as arrows on the board (the
    /// computer's soft), and what the move cost in words; nothing otherwise.
    /// </summary>
    public bool ShowMove(MoveReview? at, Vector3 player)
    {
        if (verdict is null || shownMove == at)
        {
            return false;
        }

        shownMove = at;
        verdict.Text = at is { } m ? $"Move {m.Number}: {Words(m.Played)} \u00B7 computer: {Words(m.Best)} \u00B7 {GameReview.CostInWords(m.Cost)}" : string.Empty;
        Place(playedArrow!, at?.Played, player, at is { } p && p.Played.Kind == p.Best.Kind && p.Played.Heading == p.Best.Heading ? 0f : -0.14f);
        Place(bestArrow!, at?.Best, player, 0.14f);
        return true;
    }

    private static string Words(Move move) => move.Kind switch
    {
        MoveKind.Swipe => "swipe " + move,
        _ => move.ToString(),
    };

    // A swipe: on the card toward the neighbour, the two arrows side by side. A tap: over the cell, pointing down.
    private static void Place(GameObject arrow, Move? move, Vector3 player, float aside)
    {
        arrow.SetActive(move is not null);
        if (move is not { } m)
        {
            return;
        }

        var at = m.Kind == MoveKind.Swipe ? player : new Vector3(Cells.X(m.Cell), Cells.Y(m.Cell), 0f);
        var heading = m.Kind == MoveKind.Swipe ? m.Heading : Heading.Down;
        var (dx, dy) = m.Kind == MoveKind.Swipe ? Cells.Offset(heading) : (0, -1);
        var offset = m.Kind == MoveKind.Swipe ? 0.5f : -0.5f;
        arrow.Position = at + new Vector3(dx * offset - dy * aside, dy * offset + dx * aside, 0f);
        arrow.LocalEulerAngles = new Vector3(0f, 0f, Directions.Angle((Card.ArrowDirection)heading));
    }

    private static Button Control(Scene scene, GameObject root, string name, string text, float x, out TextLabel label)
    {
        var b = Widgets.Body(scene, root, name, MenuArt.ButtonColor, new Vector2(x, ControlsY), new Vector2(150f, 64f), null, Vector2.Zero, 0f, out _);
        label = Widgets.Text(scene, b.GameObject, name + "Text", text, Vector2.Zero, new Vector2(130f, 40f), Look.Body, Look.Text);
        return b;
    }

    /// <summary>The control under a logical point, if any.</summary>
    public Button? At(Vector2 logical)
    {
        foreach (var b in new[] { Close, Pause, Speed, Restart, Next })
        {
            if (b is not null && b.IsShown && b.Contains(logical))
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>
    /// Shows how far the replay is, whether it is paused, its speed, and once it is over that it ended; true when any
    /// of it changed what the controls show.
    /// </summary>
    public bool Show(float progress, bool paused, int speed, bool ended)
    {
        var w = BarWidth * Math.Clamp(progress, 0f, 1f);
        var pause = paused ? "Play" : "Pause";
        var pace = speed switch { 2 => "x2", 4 => "x4", 8 => "x8", _ => "x1" };
        var words = ended ? "End of the game" : paused ? "Paused" : string.Empty;
        if (fill!.Size.X == w && pauseText!.Text == pause && speedText!.Text == pace && state!.Text == words && Pause!.Interactable == !ended && Speed!.Interactable == !ended)
        {
            return false;
        }

        fill.Size = new Vector2(w, 12f);
        fill.GameObject.LocalPosition = new Vector3(60f + w * 0.5f, BarY, 0f);
        pauseText!.Text = pause;
        speedText!.Text = pace;
        state!.Text = words;
        Pause!.Interactable = !ended;
        Speed!.Interactable = !ended;

        // A control that can no longer be used looks it: its words grey out with its body.
        pauseText.Color = ended ? Disabled : Look.Text;
        speedText.Color = ended ? Disabled : Look.Text;
        return true;
    }
}
