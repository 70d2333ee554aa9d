using Vorn.Model;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Ui.Panels;

/// <summary>The help panel over the running game: the rules of every card; the player's card stays put while it is open.</summary>
public sealed class HelpBillManager : Component, IUpdate
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel Model = new();

    /// <summary>The keyboard's controls, at the foot of the panel.</summary>
    public const string KeyLegend = "Arrows/WASD: move • Enter/Space: play\nEsc: menu • H: help • T: hint\nM: sound • F11: full screen";

    /// <summary>The gamepad's controls, shown instead while a pad is plugged in.</summary>
    public const string PadLegend = "D-pad/stick: move • A: play, pick\nB: close or menu • Start: menu\nY: help • X: hint";

    public Button? HelpButton;
    public Button? CloseButton;

    /// <summary>The legend of the controls, for the keyboard or the gamepad.</summary>
    public TextLabel? Legend;
    private Animator? helpAnimator;

    public override void Start()
    {
        HelpButton?.OnClick.AddListener(ShowHelp);
        CloseButton?.OnClick.AddListener(CloseHelp);
        helpAnimator = GetComponent<Animator>();
    }

    public void Update()
    {
        if (Legend is not null)
        {
            Legend.Text = Input.Pads.Connected ? PadLegend : KeyLegend;
        }
    }

    private void ShowHelp()
    {
        Sound?.PlayerCardAudio();
        helpAnimator?.SetBool("ShowHelp", true);
        Model.Locked = true;
    }

    private void CloseHelp()
    {
        Sound?.PlayerCardAudio();
        helpAnimator?.SetBool("ShowHelp", false);
        Model.Locked = false;
    }

    /// <summary>Called by the panel's animations.</summary>
    public void FoldSound() => Sound?.FoldSound();
}
