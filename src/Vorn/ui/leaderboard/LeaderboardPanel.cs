/*
 * Shows score lines in a fixed grid of row widgets and starts a replay from a line that has one. A
 * leaderboard request runs Open, which resets the state and calls Refresh; the view button and the
 * server's board updates lead to Refresh too. Refresh picks the source, the server's lists or the
 * local entries, and writes each line through Row. Row also records the line's game and name by
 * index, and Watch reads them back when that row's button is clicked.
 */
using System.Globalization;
using Vorn.Art;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Ui.Leaderboard;

/// <summary>
/// The leaderboard screen: the local board's top scores, or, with a score server, the world's top ten, the player's
/// neighbours and today's board in turn (the view button), each line with a button that watches its game. The local
/// player's row is highlighted. It opens when the client is asked to show its leaderboard.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    /// <summary>Follows the name on a world line whose game used a hint.</summary>
    public const string AssistedMark = "  (hint)";

    /// <summary>
    /// Index i is one line across these arrays. Names.Length sets how many lines are filled, so
    /// Ranks and Scores must be at least as long, while WatchButtons may be shorter.
    /// </summary>
    public TextLabel[] Ranks = [];
    public TextLabel[] Names = [];
    public TextLabel[] Scores = [];
    public Button[] WatchButtons = [];
    public TextLabel? EmptyText;
    public TextLabel? TitleText;
    public Button? CloseButton;
    public Button? ViewButton;
    public Rgba RowColour = Palette.Cream;
    public Rgba OwnColour = Palette.Yellow;
    /// <summary>
    /// Indexed by View, and its length sets the cycle in NextView; a title added here also needs
    /// its case in the switch in Refresh, or it shows the top list.
    /// </summary>
    private static readonly string[] ViewTitles = ["WORLD TOP 10", "AROUND YOU", "TODAY"];
    /// <summary>
    /// The game on each row, null where there is nothing to watch.
    /// </summary>
    private readonly string?[] shownGames = new string?[LeaderboardBuilder.Rows];
    private readonly string?[] shownNames = new string?[LeaderboardBuilder.Rows];
    private Animator? animator;
    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same object; null if Start never
    /// ran.
    /// </summary>
    private IGameServices? services;
    private string leaderboard = "";

    public bool IsOpen { get; private set; }

    /// <summary>With a score server: 0 the world's top ten, 1 the player's neighbours, 2 today's board.</summary>
    public int View { get; private set; }

    /// <summary>The game whose replay was last asked for from this screen.</summary>
    public string? Watched { get; private set; }

    public override void Awake() => animator = GetComponent<Animator>();

    public override void Start()
    {
        services = Engine.GameServices;
        services.LeaderboardRequested += Open;
        if (services is OnlineGameServices online)
        {
            online.BoardsUpdated += Refresh;
        }

        CloseButton?.OnClick.AddListener(Close);
        ViewButton?.OnClick.AddListener(NextView);
        for (var i = 0; i < WatchButtons.Length; i++)
        {
            // Each listener needs its own copy: the loop variable is shared, so capturing it would
            // hand every button the final count.
            var row = i;
            WatchButtons[i].OnClick.AddListener(() => Watch(row));
        }
    }

    public override void OnDestroy()
    {
        if (services is not null)
        {
            services.LeaderboardRequested -= Open;
            if (services is OnlineGameServices online)
            {
                online.BoardsUpdated -= Refresh;
            }
        }
    }

    public void Open(string leaderboardId)
    {
        leaderboard = leaderboardId;
        View = 0;
        // Must be set before Refresh, which does nothing while the panel is closed.
        IsOpen = true;
        Refresh();
        animator?.SetBool("ShowLeaderboard", true);
    }

    public void NextView()
    {
        Sound?.PlayerCardAudio();
        // Steps 0, 1, 2 and back to 0.
        View = (View + 1) % ViewTitles.Length;
        Refresh();
    }

    public void Close()
    {
        Sound?.PlayerCardAudio();
        IsOpen = false;
        animator?.SetBool("ShowLeaderboard", false);
    }

    private void Refresh()
    {
        // Board updates can arrive while the screen is closed; Open refreshes anyway.
        if (!IsOpen)
        {
            return;
        }

        var online = Engine.GameServices as OnlineGameServices;
        // One line in any of the three lists is enough, so a view whose own list is empty shows
        // the empty text. With all three empty, the local entries are shown even when online.
        var world = online is not null && online.Top.Count + online.DailyTop.Count + online.Neighbours.Count > 0;
        ViewButton?.GameObject.SetActive(world);
        if (TitleText is not null)
        {
            TitleText.Text = !world ? "LEADERBOARD" : View == 2 && online!.ParText is { } par ? ViewTitles[View] + " \u00B7 " + par : ViewTitles[View];
        }

        var me = Engine.GameServices.PlayerId;
        // Counts the rows filled, then marks the first to hide: with 4 entries and 10 rows, rows 0
        // to 3 are filled and 4 to 9 hidden.
        var shown = 0;
        if (world)
        {
            var lines = View switch
            {
                1 => online!.Neighbours,
                2 => online!.DailyTop,
                _ => online!.Top,
            };
            for (; shown < Names.Length && shown < lines.Count; shown++)
            {
                var e = lines[shown];
                Row(shown, e.Rank, e.Name, e.Score, e.PlayerId == me, e.GameId, e.Assisted);
            }
        }
        else
        {
            var entries = Engine.GameServices.TopEntries(leaderboard, Names.Length);
            for (; shown < Names.Length && shown < entries.Count; shown++)
            {
                var e = entries[shown];
                // Local entries pass no game, so their watch buttons stay hidden.
                Row(shown, e.Rank, e.PlayerName, e.Score, e.PlayerId == me, null);
            }
        }

        for (var i = shown; i < Names.Length; i++)
        {
            Ranks[i].GameObject.SetActive(false);
            Names[i].GameObject.SetActive(false);
            Scores[i].GameObject.SetActive(false);
            if (i < WatchButtons.Length)
            {
                WatchButtons[i].GameObject.SetActive(false);
            }

            shownGames[i] = null;
        }

        EmptyText?.GameObject.SetActive(shown == 0);
    }

    private void Row(int i, int rank, string name, long score, bool mine, string? game, bool assisted = false)
    {
        var colour = mine ? OwnColour : RowColour;
        Ranks[i].GameObject.SetActive(true);
        Names[i].GameObject.SetActive(true);
        Scores[i].GameObject.SetActive(true);
        Ranks[i].Text = rank.ToString(CultureInfo.InvariantCulture) + ".";
        Names[i].Text = assisted ? name + AssistedMark : name;
        Scores[i].Text = score.ToString(CultureInfo.InvariantCulture);
        Ranks[i].Color = colour;
        Names[i].Color = colour;
        Scores[i].Color = colour;
        // An empty id becomes null, so a single null test decides both the button and the click.
        shownGames[i] = string.IsNullOrEmpty(game) ? null : game;
        // The plain name, without the hint mark, is what the replay is given.
        shownNames[i] = name;
        if (i < WatchButtons.Length)
        {
            WatchButtons[i].GameObject.SetActive(shownGames[i] is not null);
        }
    }

    /// <summary>Downloads the line's game and plays it in a window of its own.</summary>
    private void Watch(int row)
    {
        // Read at the click, not when the listener was added, so the button follows whatever line
        // the row holds now.
        if (shownGames[row] is not { } game || Engine.GameServices is not OnlineGameServices online)
        {
            return;
        }

        Sound?.PlayerCardAudio();
        Watched = game;
        online.Replays.Watch(game, shownNames[row]);
    }
}
