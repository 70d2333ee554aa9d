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
    public SoundManager? sound;

    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel model = new();

    public Button? twitterBtn;
    public Button? rateUsBtn;
    public Button? closeBtn;
    public Button? mailMeBtn;
    public Button? shareBtn;
    public string twitterUrl = Links.ProjectPage ?? string.Empty;
    public string email = Links.ContactEmail ?? string.Empty;
    public string subject = Links.MailSubject;
    public string rateMeUrl = Links.ProjectPage ?? string.Empty;

    public override void Start()
    {
        twitterBtn?.OnClick.AddListener(OpenTwitter);
        rateUsBtn?.OnClick.AddListener(RateUs);
        closeBtn?.OnClick.AddListener(ClosePanel);
        mailMeBtn?.OnClick.AddListener(MailMe);
        shareBtn?.OnClick.AddListener(ShareGame);
    }

    /// <summary>The address a mail to the maker opens.</summary>
    public string MailAddress => "mailto:" + email + "?subject=" + subject;

    private void OpenTwitter()
    {
        sound?.PlayerCardAudio();
        Engine.Desktop.OpenLink(twitterUrl);
    }

    private void RateUs()
    {
        sound?.PlayerCardAudio();
        Engine.Desktop.OpenLink(rateMeUrl);
    }

    private void ClosePanel()
    {
        sound?.PlayerCardAudio();
        GetComponent<Animator>()?.SetBool("ShowSettings", false);
    }

    private void MailMe() => Engine.Desktop.OpenLink(MailAddress);

    private void ShareGame() =>
        Engine.Desktop.Share(Links.ShareSubject(model.Best), Links.ShareText(model.Best, rateMeUrl.Length > 0 ? rateMeUrl : null));

    /// <summary>Called by the panel's animations.</summary>
    public void FoldSound() => sound?.FoldSound();
}
