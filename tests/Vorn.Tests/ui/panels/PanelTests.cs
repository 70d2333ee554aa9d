/*
 * Exercises the settings, help, leaderboard and game over panels on the real scene, along with
 * sharing, the mail address and the filter on outgoing links. Tests open a panel by clicking its
 * button and then wait out the opening or closing time, since flags flip at the click while alpha
 * and position follow with the animation. Outcomes are read from animator flags, element alpha and
 * boxes, the headless clipboard, the captured log and the recording opener.
 */
using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Sound;
using Vorn.Ui;
using Vorn.Ui.Menu;
using Vorn.Ui.Panels;

namespace Vorn.Tests;

public class PanelTests
{
    private static int Taps(GameHarness h) => h.Sound.PlayerCardSource!.PlayCount;

    private static List<string> Opened(GameHarness h) => ((RecordingUrlOpener)h.Engine.Desktop.Urls).Opened;

    private static UiElement Panel(GameHarness h, string name) => h.Scene.FindByName(name)!.GetComponent<UiElement>()!;

    /// <summary>
    /// Waits for the whole opening animation, so that callers can click buttons inside the panel
    /// straight away. The click itself is asserted, which means the menu must be up when this is
    /// called.
    /// </summary>
    private static void OpenSettings(GameHarness h)
    {
        Assert.True(h.Click("settingsBtn"));
        h.Seconds(PanelsBuilder.OpenSeconds);
    }

    [Fact]
    public void The_settings_panel_opens_from_the_menu_and_its_close_button_clears_the_same_flag()
    {
        using var h = new GameHarness();
        var animator = h.Component<MenuController>().SettingsAnimator!;
        Assert.Same(h.Component<SettingsManager>().GetComponent<Animator>(), animator);
        // A closed panel's buttons must not take clicks; the same check is repeated after closing.
        Assert.False(h.Click("shareBtn"));

        OpenSettings(h);
        Assert.True(animator.GetBool("ShowSettings"));
        Assert.Equal(1f, Panel(h, "settingsPanel").Alpha, 3);

        var taps = Taps(h);
        Assert.True(h.Click("closeBtn"));
        Assert.Equal(taps + 1, Taps(h));
        // The flag is down at once, while the panel is still visible; only after CloseSeconds is
        // the alpha expected to be 0.
        Assert.False(animator.GetBool("ShowSettings"));
        h.Seconds(PanelsBuilder.CloseSeconds);
        Assert.Equal(0f, Panel(h, "settingsPanel").Alpha, 3);
        Assert.False(h.Click("shareBtn"));
    }

    [Fact]
    public void Without_a_page_or_an_address_from_the_build_the_panel_offers_no_link_to_them()
    {
        // The tests' build names neither (Links reads them from the build): only SHARE is made, on the card's middle.
        Assert.Null(Links.ProjectPage);
        Assert.Null(Links.ContactEmail);
        using var h = new GameHarness();
        foreach (var name in new[] { "twitterBtn", "rateUsBtn", "mailMeBtn" })
        {
            Assert.Null(h.Scene.FindByName(name));
        }

        Assert.Equal(0f, h.Scene.FindByName("shareBtn")!.LocalPosition.X);
        Assert.DoesNotContain("Tell us", h.Scene.FindByName("settingsNote")!.GetComponent<TextLabel>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_mail_address_is_plain_concatenation()
    {
        using var h = new GameHarness();
        var settings = h.Component<SettingsManager>();
        settings.Email = "a b@c";
        settings.Subject = "x&y";
        // Nothing is escaped: the space in the address and the ampersand in the subject come
        // through exactly as set.
        Assert.Equal("mailto:a b@c?subject=x&y", settings.MailAddress);
    }

    [Theory]
    [InlineData(0, null, "My VORN score: 0")]
    [InlineData(1234, null, "My VORN score: 1234")]
    [InlineData(57, "https://vorn.test/", "My VORN score: 57 https://vorn.test/")]
    public void Share_copies_the_best_score_and_says_so_briefly(int best, string? page, string copied)
    {
        using var h = new GameHarness();
        h.Engine.Prefs.SetInt(PrefKeys.BestScore, best);
        h.Restart();
        h.Component<SettingsManager>().RateMeUrl = page ?? string.Empty;
        OpenSettings(h);
        // Capturing starts after the panel is open, so the list holds only lines logged from here
        // on.
        h.Engine.Log.Captured = [];
        var notice = Panel(h, "shareNotice");
        Assert.Equal(0f, notice.Alpha);
        var taps = Taps(h);

        Assert.True(h.Click("shareBtn"));
        // A page address follows the score after one space; without a page the text ends at the
        // number, with no trailing space.
        Assert.Equal(copied, ((HeadlessBackend)h.Engine.Backend).Clipboard);
        // This looks for a whole log line, so the line must hold the score alone even in the case
        // where the clipboard also gets the page.
        Assert.Contains("Shared: My VORN score: " + best, h.Engine.Log.Captured);
        // Sharing plays no card tap, unlike the close button.
        Assert.Equal(taps, Taps(h));
        h.Seconds(0.5f);
        Assert.Equal(1f, notice.Alpha, 3);
        Assert.Equal(ShareNotice.Text, h.Scene.FindByName("shareNoticeText")!.GetComponent<TextLabel>()!.Text);
        // By now 2.5 s have passed since the click, and the notice must be fully gone so that the
        // second share starts from hidden.
        h.Seconds(2f);
        Assert.Equal(0f, notice.Alpha, 3);

        // A second share shows it again.
        Assert.True(h.Click("shareBtn"));
        h.Seconds(0.3f);
        Assert.Equal(1f, notice.Alpha, 3);
    }

    [Fact]
    public void The_help_panel_locks_the_players_card_while_it_is_open()
    {
        using var h = new GameHarness();
        h.Play();
        var help = h.Scene.FindByName("helpPanel")!.GetComponent<Animator>()!;

        Assert.True(h.Click("helpButton"));
        Assert.True(help.GetBool("ShowHelp"));
        // The lock is set by the click itself, before the panel has finished opening.
        Assert.True(h.Model.Locked);
        h.Seconds(PanelsBuilder.OpenSeconds);

        // A finger on the board meets the panel: no card is picked.
        h.Tap(1f, 1f);
        Assert.Null(h.Player);
        Assert.True(h.Model.Locked);

        Assert.True(h.Click("closeButton"));
        Assert.False(help.GetBool("ShowHelp"));
        Assert.False(h.Model.Locked);
        h.Seconds(PanelsBuilder.CloseSeconds);
        Assert.Equal(0f, Panel(h, "helpPanel").Alpha, 3);

        // The same tap as before now picks a card, which proves that the earlier one missed
        // because of the panel and not because of its coordinates.
        h.Tap(1f, 1f);
        Assert.NotNull(h.Player);
    }

    [Theory]
    [InlineData("https://vorn.example.org/", true)]
    [InlineData("http://vorn.example.org/games?x=1", true)]
    [InlineData("mailto:hello@vorn.example.org?subject=VORN", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://vorn.example.org/", false)]
    [InlineData("vorn.example.org", false)]
    [InlineData("--help", false)]
    [InlineData("https://vorn.example.org/\n--new-window", false)]
    [InlineData("", false)]
    public void The_url_opener_takes_only_web_and_mail_addresses(string url, bool allowed)
    {
        // A good beginning is not enough: the row with a line break starts with https and is still
        // refused, and a bare host name without a scheme is refused as well.
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));
        var recorder = new RecordingUrlOpener();
        Assert.Equal(allowed, recorder.Open(url));
        // A refused address must leave no trace in the recorder, so the list is checked as well as
        // the returned flag.
        Assert.Equal(allowed ? 1 : 0, recorder.Opened.Count);
        if (!allowed)
        {
            // Refused before any program is started.
            using var log = new DebugLog(null, verbose: false) { Captured = new List<string>() };
            // The real opener is run only for refused addresses, so the test never launches a
            // browser or mail program.
            Assert.False(new UrlOpener(log).Open(url));
            Assert.Contains(log.Captured!, l => l.StartsWith("Address refused", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Finds the named element's rectangle in logical units from two opposite corners, sorted so
    /// that Min stays below Max. Like any two-corner box, it is exact only for elements that are
    /// not rotated.
    /// </summary>
    private static (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) Box(GameHarness h, string name)
    {
        var e = Panel(h, name);
        var m = e.LogicalTransform(out _);
        var (a, b) = (Vector2.Transform(-e.Size * 0.5f, m), Vector2.Transform(e.Size * 0.5f, m));
        return (System.Numerics.Vector2.Min(a, b), System.Numerics.Vector2.Max(a, b));
    }

    [Fact]
    public void Every_panel_has_one_size_and_close_place_below_the_top_bar_and_covers_the_board_and_the_score()
    {
        using var h = new GameHarness();
        h.Frames(5);
        var frames = new Dictionary<string, (System.Numerics.Vector2, System.Numerics.Vector2)>();
        var closes = new Dictionary<string, (System.Numerics.Vector2, System.Numerics.Vector2)>();
        // Clicks the button, waits 0.6 s for the panel to settle, and records its frame under its
        // name. With a close button given, it records that too and shuts the panel again, so the
        // next one opens over a clear scene. The names passed to the asserts show which click
        // failed.
        void Open(string button, string frame, string? close)
        {
            Assert.True(h.Click(button), button);
            h.Seconds(0.6f);
            frames[frame] = Box(h, frame);
            if (close is not null)
            {
                closes[close] = Box(h, close);
                Assert.True(h.Click(close), close);
                h.Seconds(0.6f);
            }
        }

        Open("settingsBtn", "settingsFrame", "closeBtn");
        Open("showLeaderBoardBtnOne", "leaderboardFrame", "leaderboardCloseBtn");
        h.Play();
        h.Tap(1, 1);
        h.Seconds(0.5f);
        // The board's tray, the largest thing of the board, as the camera puts it on the canvas.
        var half = 4.16f * 0.5f * GameBuilder.CellUnits;
        var board = (GameBuilder.BoardOnCanvas - new System.Numerics.Vector2(half), GameBuilder.BoardOnCanvas + new System.Numerics.Vector2(half));
        Open("helpButton", "helpFrame", "closeButton");
        // Adding more than the best takes the score past it, so the record badge is part of what
        // the panels must cover.
        h.Component<Vorn.Score.ScoreManager>().AddScore(h.Model.Best + 5);
        // Both boxes are measured while the game is still running, before the game over panel
        // comes up.
        var score = Box(h, "scoreText");
        var badge = Box(h, "newRecordLabel");
        // A value below zero ends the game, which brings up the last panel without a button click.
        h.Model.Value = -1;
        h.Seconds(Vorn.Ui.GameOver.GameOverBuilder.ShowSeconds + 0.1f);
        frames["gameOverFrame"] = Box(h, "gameOverFrame");

        // Distinct compares the corner pairs exactly, so one remaining value means all four frames
        // match to the last bit. The game over panel has no entry among the close buttons, which
        // leaves three of those to agree.
        Assert.Single(frames.Values.Distinct());
        Assert.Single(closes.Values.Distinct());
        // Since the frames are equal, the settings frame can stand for every panel in the checks
        // below.
        var (min, max) = frames["settingsFrame"];
        Assert.True(min.Y >= 150f, $"the panels start at {min.Y}, in the top bar");
        foreach (var (what, (lo, hi)) in new[] { ("the board", board), ("the score", score), ("the record badge", badge) })
        {
            // Containment counts shared edges as covered. The message prints both boxes, which
            // shows the side that sticks out and by how much.
            Assert.True(lo.X >= min.X && lo.Y >= min.Y && hi.X <= max.X && hi.Y <= max.Y, $"{what} ({lo}..{hi}) peeks out beside a panel ({min}..{max})");
        }
    }
}
