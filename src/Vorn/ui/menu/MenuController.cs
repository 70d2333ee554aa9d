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
    public SoundManager? sound;

    /// <summary>The game's course and phase; the game's builder gives it.</summary>
    public GameManager? game;

    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel model = new();

    public Button? playBtn;

    /// <summary>The world leaderboard whose rank the menu shows; the menu's builder gives it.</summary>
    public LeaderBoardManager? leaderBoard;
    public Button? menuButton;
    public Button? moreGamesBtn;
    public Button? settingsBtn;
    public Image? playBtnImage;
    public Sprite? playSprite;
    public Sprite? continueSprite;
    public Animator? menuAnimator;
    public Animator? settingsAnimator;
    public TextLabel? bestScoreText;
    /// <summary>The project's page, where MORE GAMES goes; the button is made only when the build names one.</summary>
    public string moreGamesUrl = Links.ProjectPage ?? string.Empty;

    /// <summary>The day's game of the world board, beside play (shown with a score server, before a game is under way).</summary>
    public Button? dailyBtn;
    public TextLabel? dailyCaption;

    /// <summary>The watch button and its caption, which stand on the left of play beside the daily game, or balance play alone.</summary>
    public Button? watchBtn;
    public TextLabel? watchCaption;

    /// <summary>Where play and watch stand: with the daily button on the right of play, and without it (play and watch centred as a pair).</summary>
    public Vector2 playWithDaily, playAlone, watchWithDaily, watchAlone;

    /// <summary>The day's par under the DAILY button ("Par 4,210"), once the server has said it.</summary>
    public TextLabel? dailyPar;

    private OnlineGameServices? Online => Engine.GameServices as OnlineGameServices;

    public override void Start()
    {
        dailyBtn?.OnClick.AddListener(PlayDaily);
        ShowDaily();
        if (Online is { } online)
        {
            online.BoardsUpdated += ShowPar;
        }

        moreGamesBtn?.OnClick.AddListener(MoreGames);
        playBtn?.OnClick.AddListener(PlayButtonAnimation);
        menuButton?.OnClick.AddListener(ShowMenu);
        settingsBtn?.OnClick.AddListener(ShowSettings);
    }

    public void Update()
    {
        bestScoreText?.SetNumber(model.Best);
        if (playBtnImage is not null)
        {
            playBtnImage.Sprite = game?.Flow is { Dealt: true } ? continueSprite : playSprite;
        }
    }

    /// <summary>The menu folds away; the end of that animation starts or continues the game.</summary>
    public void PlayButtonAnimation() => menuAnimator?.SetTrigger("PlayGame");

    /// <summary>Called by the menu's hide animation once it has played.</summary>
    public void PlayOrContinueGame()
    {
        sound?.PlayerCardAudio();
        game?.PlayOrContinueGame();
    }

    public void ShowMenu()
    {
        ShowDaily();
        leaderBoard?.LoadAndShowRank();
        sound?.PlayerCardAudio();
        menuAnimator?.SetTrigger("ShowMenu");
        game?.Flow.Pause();
    }

    public void MoreGames()
    {
        sound?.PlayerCardAudio();
        Engine.Desktop.OpenLink(moreGamesUrl);
    }

    public void ShowSettings()
    {
        sound?.PlayerCardAudio();
        settingsAnimator?.SetBool("ShowSettings", true);
    }

    /// <summary>Asks the score server for the day's game; once its seed is set, the menu folds away into it.</summary>
    public void PlayDaily()
    {
        sound?.PlayerCardAudio();
        if (Online is not { } online || game?.Flow is { Dealt: true })
        {
            return;
        }

        online.RequestDaily(ready =>
        {
            if (ready && game?.Flow is not { Dealt: true })
            {
                PlayButtonAnimation();
            }
            else if (dailyCaption is not null)
            {
                dailyCaption.Text = online.DailyProblem ?? "OFFLINE";
            }
        });
    }

    private void ShowDaily()
    {
        var shown = Online is not null && game?.Flow is not { Dealt: true } and not { InTutorial: true };
        dailyBtn?.GameObject.SetActive(shown);
        dailyCaption?.GameObject.SetActive(shown);
        if (playBtn is not null && watchBtn is not null && watchCaption is not null)
        {
            var play = shown ? playWithDaily : playAlone;
            var watch = shown ? watchWithDaily : watchAlone;
            playBtn.GameObject.LocalPosition = new Vector3(play.X, play.Y, 0f);
            watchBtn.GameObject.LocalPosition = new Vector3(watch.X, watch.Y, 0f);
            watchCaption.GameObject.LocalPosition = new Vector3(watch.X, watch.Y + CaptionBelow, 0f);
        }
        if (dailyCaption is not null)
        {
            dailyCaption.Text = "DAILY";
        }

        ShowPar();
    }

    private void ShowPar()
    {
        if (dailyPar is null || !IsAlive)
        {
            return;
        }

        var par = Online?.ParText;
        dailyPar.GameObject.SetActive(par is not null && dailyBtn?.GameObject.ActiveSelf == true);
        dailyPar.Text = par ?? string.Empty;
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
    public void FoldSound() => sound?.FoldSound();
}
