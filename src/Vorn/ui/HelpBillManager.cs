using Vorn.Platform;

namespace Vorn;

/// <summary>The help panel over the running game: the rules of every card; the player's card stays put while it is open.</summary>
public sealed class HelpBillManager : Component
{
    public Button? helpButton;
    public Button? closeButton;
    private Animator? helpAnimator;

    public override void Start()
    {
        helpButton?.onClick.AddListener(ShowHelp);
        closeButton?.onClick.AddListener(CloseHelp);
        helpAnimator = GetComponent<Animator>();
    }

    private void ShowHelp()
    {
        SoundManager.Current?.PlayerCardAudio();
        helpAnimator?.SetBool("ShowHelp", true);
        PlayerCard.untouchable = true;
    }

    private void CloseHelp()
    {
        SoundManager.Current?.PlayerCardAudio();
        helpAnimator?.SetBool("ShowHelp", false);
        PlayerCard.untouchable = false;
    }

    /// <summary>Called by the panel's animations.</summary>
    public void FoldSound() => SoundManager.Current?.FoldSound();
}
