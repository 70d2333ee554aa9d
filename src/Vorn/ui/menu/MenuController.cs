using System.Numerics;
using Vorn.Game;
using Vorn.Model;
using Vorn.Online;
using Vorn.Platform;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui;

namespace Vorn.Ui.Menu;

/// <summary>
/// The main menu: the play button (a play picture before a game, a continue picture once one is under way), the best
/// score, the link to the project's page (when the build names one) and the settings button; and the in-game button that brings the menu back and pauses.
/// </summary>
public sealed class MenuController : Component, IUpdate
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    /// <summary>The game's course and phase; the game's builder gives it.</summary>
    public GameManager? Game;

    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel Model = new();

    public Button? PlayBtn;

    /// <summary>The world leaderboard whose rank the menu shows; the menu's builder gives it.</summary>
    public LeaderBoardManager? LeaderBoard;
    public Button? MenuButton;
    public Button? MoreGamesBtn;
    public Button? SettingsBtn;
    public Image? PlayBtnImage;
    public Sprite? PlaySprite;
    public Sprite? ContinueSprite;
    public Animator? MenuAnimator;
    public Animator? SettingsAnimator;
    public TextLabel? BestScoreText;
    /// <summary>The project's page, where MORE GAMES goes; the button is made only when the build names one.</summary>
    public string MoreGamesUrl = Links.ProjectPage ?? string.Empty;

    /// <summary>The day's game of the world board, beside play (shown with a score server, before a game is under way).</summary>
    public Button? DailyBtn;
    public TextLabel? DailyCaption;

    /// <summary>The watch button and its caption, which stand on the left of play beside the daily game, or balance play alone.</summary>
    public Button? WatchBtn;
    public TextLabel? WatchCaption;

    /// <summary>Where play and watch stand: with the daily button on the right of play, and without it (play and watch centred as a pair).</summary>
    public Vector2 PlayWithDaily, PlayAlone, WatchWithDaily, WatchAlone;

    /// <summary>The day's par under the DAILY button ("Par 4,210"), once the server has said it.</summary>
    public TextLabel? DailyPar;

    private OnlineGameServices? Online => Engine.GameServices as OnlineGameServices;

    public override void Start()
    {
        DailyBtn?.OnClick.AddListener(PlayDaily);
        ShowDaily();
        if (Online is { } online)
        {
            online.BoardsUpdated += ShowPar;
        }

        MoreGamesBtn?.OnClick.AddListener(MoreGames);
        PlayBtn?.OnClick.AddListener(PlayButtonAnimation);
        MenuButton?.OnClick.AddListener(ShowMenu);
        SettingsBtn?.OnClick.AddListener(ShowSettings);
    }

    public void Update()
    {
        BestScoreText?.SetNumber(Model.Best);
        if (PlayBtnImage is not null)
        {
            PlayBtnImage.Sprite = Game?.Flow is { Dealt: true } ? ContinueSprite : PlaySprite;
        }
    }

    /// <summary>The menu folds away; the end of that animation starts or continues the game.</summary>
    public void PlayButtonAnimation() => MenuAnimator?.SetTrigger("PlayGame");

    /// <summary>Called by the menu's hide animation once it has played.</summary>
    public void PlayOrContinueGame()
    {
        Sound?.PlayerCardAudio();
        Game?.PlayOrContinueGame();
    }

    public void ShowMenu()
    {
        ShowDaily();
        LeaderBoard?.LoadAndShowRank();
        Sound?.PlayerCardAudio();
        MenuAnimator?.SetTrigger("ShowMenu");
        Game?.Flow.Pause();
    }

    public void MoreGames()
    {
        Sound?.PlayerCardAudio();
        Engine.Desktop.OpenLink(MoreGamesUrl);
    }

    public void ShowSettings()
    {
        Sound?.PlayerCardAudio();
        SettingsAnimator?.SetBool("ShowSettings", true);
    }

    /// <summary>Asks the score server for the day's game; once its seed is set, the menu folds away into it.</summary>
    public void PlayDaily()
    {
        Sound?.PlayerCardAudio();
        if (Online is not { } online || Game?.Flow is { Dealt: true })
        {
            return;
        }

        online.RequestDaily(ready =>
        {
            if (ready && Game?.Flow is not { Dealt: true })
            {
                PlayButtonAnimation();
            }
            else if (DailyCaption is not null)
            {
                DailyCaption.Text = online.DailyProblem ?? "OFFLINE";
            }
        });
    }

    private void ShowDaily()
    {
        var shown = Online is not null && Game?.Flow is not { Dealt: true } and not { InTutorial: true };
        DailyBtn?.GameObject.SetActive(shown);
        DailyCaption?.GameObject.SetActive(shown);
        if (PlayBtn is not null && WatchBtn is not null && WatchCaption is not null)
        {
            var play = shown ? PlayWithDaily : PlayAlone;
            var watch = shown ? WatchWithDaily : WatchAlone;
            PlayBtn.GameObject.LocalPosition = new Vector3(play.X, play.Y, 0f);
            WatchBtn.GameObject.LocalPosition = new Vector3(watch.X, watch.Y, 0f);
            WatchCaption.GameObject.LocalPosition = new Vector3(watch.X, watch.Y + CaptionBelow, 0f);
        }
        if (DailyCaption is not null)
        {
            DailyCaption.Text = "DAILY";
        }

        ShowPar();
    }

    private void ShowPar()
    {
        if (DailyPar is null || !IsAlive)
        {
            return;
        }

        var par = Online?.ParText;
        DailyPar.GameObject.SetActive(par is not null && DailyBtn?.GameObject.ActiveSelf == true);
        DailyPar.Text = par ?? string.Empty;
    }

    public override void OnDestroy()
    {
        if (Online is { } online)
        {
            online.BoardsUpdated -= ShowPar;
        }
    }

    /// <summary>How far under a round button its caption stands.</summary>
    public const float CaptionBelow = 84f;

    /// <summary>Called by the menu's animations.</summary>
    public void FoldSound() => Sound?.FoldSound();
}
