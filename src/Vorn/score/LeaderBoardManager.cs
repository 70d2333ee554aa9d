using Vorn.Model;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Sound;

namespace Vorn.Score;

/// <summary>
/// The world leaderboard over the game-services client: signs in once at start, posts every score, opens the
/// leaderboard screen and shows the player's rank as "# " and the number. Nothing happens while not signed in.
/// </summary>
public sealed class LeaderBoardManager : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    /// <summary>The game whose end goes to the world board; the game's builder gives it.</summary>
    public GameModel Model = new();

    public Button? ShowLeaderBoardBtnOne;
    public Button? ShowLeaderBoardBtnTwo;

    /// <summary>The game's one board, the best score of each player: the id the game services know it by.</summary>
    public const string LeaderboardId = "best";

    public TextLabel? RankNumber;

    private Action<bool>? onReport;
    private Action<bool, LeaderboardEntry?>? onRank;

    private IGameServices Services => Engine.GameServices;

    public override void Awake()
    {
        onReport = ok => Log.Write(ok ? "Update Score Success" : "Update Score Fail");
        onRank = (ok, entry) =>
        {
            if (ok && entry is not null)
            {
                ShowRank(entry);
            }
        };
    }

    private OnlineGameServices? online;
    private int shownRank;
    private LeaderboardQuery? rankQuery;

    private void ShowRank(LeaderboardEntry entry)
    {
        // The menu asks for the rank each time it opens: the caption is made again only when the rank moved.
        if (RankNumber is not null && (entry.Rank != shownRank || RankNumber.Text.Length == 0))
        {
            shownRank = entry.Rank;
            RankNumber.Text = "# " + entry.Rank.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public override void OnDestroy()
    {
        if (online is not null)
        {
            online.RankChanged -= ShowRank;
            online.CameOnline -= LoadAndShowRank;
        }
    }

    public override void Start()
    {
        Services.SetDebugLogging(true);
        Services.Activate();
        Services.Authenticate(ok => Log.Write(ok ? "Login success" : "Login failed"));
        // The world board's answers come as events: the rank a ranked game's answer carries, and the server back.
        online = Services as OnlineGameServices;
        if (online is not null)
        {
            online.RankChanged += ShowRank;
            online.CameOnline += LoadAndShowRank;
        }

        ShowLeaderBoardBtnOne?.OnClick.AddListener(ShowLeaderboard);
        ShowLeaderBoardBtnTwo?.OnClick.AddListener(ShowLeaderboard);
    }

    /// <summary>How many times a score was handed over (posted or, before sign-in, dropped).</summary>
    public int PostCount { get; private set; }

    public void PostScore(int score)
    {
        PostCount++;
        ReportScore(score, LeaderboardId);
    }

    private void ReportScore(int score, string leaderboardID)
    {
        if (!Services.IsAuthenticated)
        {
            return;
        }

        Services.ReportScore(score, leaderboardID, onReport!);
    }

    /// <summary>A finished game goes to the world board when the score server dealt it (its journal has the ticket's seed).</summary>
    public void GameOver(Journal? journal)
    {
        if (journal is not null && Services is OnlineGameServices online && online.Ticket?.Seed == journal.Seed)
        {
            online.GameEnded(journal.Seed, Model.Score, JournalFormat.Encode(journal));
        }
    }

    public void ShowLeaderboard()
    {
        Sound?.PlayerCardAudio();
        Services.ShowLeaderboardUI(LeaderboardId);
    }

    public void LoadAndShowRank()
    {
        if (!Services.IsAuthenticated)
        {
            return;
        }

        // The same question each time the menu opens, asked once for the player signed in now.
        var id = Services.PlayerId;
        if (rankQuery is null || rankQuery.PlayerFilter[0] != id)
        {
            rankQuery = new LeaderboardQuery(LeaderboardId, PlayerScope.Global, TimeScope.AllTime, [id]);
        }

        Services.LoadScores(rankQuery, onRank!);
    }
}
