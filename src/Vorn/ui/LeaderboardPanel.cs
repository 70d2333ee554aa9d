/*
 * Fills a fixed set of rows with the top scores each time the game services raise
 * LeaderboardRequested. Start subscribes Open to that event and OnDestroy takes it off again. Open
 * writes the rows before it starts the show animation, and Close only flips IsOpen and the
 * animator flag, leaving the rows as they were.
 */
using System.Globalization;
using Vorn.Platform;

namespace Vorn;

/// <summary>
/// The leaderboard screen of the game's own game-services client: the top scores, the local player's row
/// highlighted. It opens when the client is asked to show its leaderboard.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    /// <summary>
    /// Parallel to scores: row i uses both arrays, and Open loops over the length of names, so
    /// scores must be at least as long.
    /// </summary>
    public TextLabel[] names = [];
    public TextLabel[] scores = [];
    public TextLabel? emptyText;
    public Button? closeButton;
    public Rgba rowColour = Palette.Cream;
    public Rgba ownColour = Palette.Yellow;
    private Animator? animator;
    /// <summary>
    /// Kept from Start so that OnDestroy unsubscribes from the same object; still null if Start
    /// never ran.
    /// </summary>
    private IGameServices? services;

    public bool IsOpen { get; private set; }

    public override void Awake() => animator = GetComponent<Animator>();

    public override void Start()
    {
        services = Engine.GameServices;
        services.LeaderboardRequested += Open;
        closeButton?.onClick.AddListener(Close);
    }

    public override void OnDestroy()
    {
        if (services is not null)
        {
            services.LeaderboardRequested -= Open;
        }
    }

    public void Open(string leaderboardId)
    {
        var entries = Engine.GameServices.TopEntries(leaderboardId, names.Length);
        var me = Engine.GameServices.PlayerId;
        for (var i = 0; i < names.Length; i++)
        {
            // Rows past the last entry are hidden: with 10 rows and 3 entries, rows 3 to 9 go
            // inactive.
            var shown = i < entries.Count;
            names[i].gameObject.SetActive(shown);
            scores[i].gameObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }

            var e = entries[i];
            var colour = e.PlayerId == me ? ownColour : rowColour;
            names[i].text = e.Rank.ToString(CultureInfo.InvariantCulture) + ".  " + e.PlayerName;
            scores[i].text = e.Score.ToString(CultureInfo.InvariantCulture);
            names[i].color = colour;
            scores[i].color = colour;
        }

        emptyText?.gameObject.SetActive(entries.Count == 0);
        IsOpen = true;
        animator?.SetBool("ShowLeaderboard", true);
    }

    public void Close()
    {
        SoundManager.Current?.PlayerCardAudio();
        IsOpen = false;
        animator?.SetBool("ShowLeaderboard", false);
    }
}
