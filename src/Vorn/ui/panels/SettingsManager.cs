using Vorn.Model;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Ui.Panels;

/// <summary>
/// The settings panel: links to the project's page (FOLLOW, RATE) and a mail to the project, each made only when the
/// build names the page or the address (<see cref="Links"/>), and sharing the player's best score.
/// </summary>
public sealed class SettingsManager : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel Model = new();

    public Button? TwitterBtn;
    public Button? RateUsBtn;
    public Button? CloseBtn;
    public Button? MailMeBtn;
    public Button? ShareBtn;
    public string TwitterUrl = Links.ProjectPage ?? string.Empty;
    public string Email = Links.ContactEmail ?? string.Empty;
    public string Subject = Links.MailSubject;
    public string RateMeUrl = Links.ProjectPage ?? string.Empty;

    public override void Start()
    {
        TwitterBtn?.OnClick.AddListener(OpenTwitter);
        RateUsBtn?.OnClick.AddListener(RateUs);
        CloseBtn?.OnClick.AddListener(ClosePanel);
        MailMeBtn?.OnClick.AddListener(MailMe);
        ShareBtn?.OnClick.AddListener(ShareGame);
    }

    /// <summary>The address a mail to the maker opens.</summary>
    public string MailAddress => "mailto:" + Email + "?subject=" + Subject;

    private void OpenTwitter()
    {
        Sound?.PlayerCardAudio();
        Engine.Desktop.OpenLink(TwitterUrl);
    }

    private void RateUs()
    {
        Sound?.PlayerCardAudio();
        Engine.Desktop.OpenLink(RateMeUrl);
    }

    private void ClosePanel()
    {
        Sound?.PlayerCardAudio();
        GetComponent<Animator>()?.SetBool("ShowSettings", false);
    }

    private void MailMe() => Engine.Desktop.OpenLink(MailAddress);

    private void ShareGame() =>
        Engine.Desktop.Share(Links.ShareSubject(Model.Best), Links.ShareText(Model.Best, RateMeUrl.Length > 0 ? RateMeUrl : null));

    /// <summary>Called by the panel's animations.</summary>
    public void FoldSound() => Sound?.FoldSound();
}
