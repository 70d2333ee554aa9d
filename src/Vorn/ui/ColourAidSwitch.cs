/*
 * Flips the colour aid from a button and keeps the caption in step: Start hooks up Toggle and
 * shows the present state, and Toggle passes the opposite value to ColourMark.Set, then Show
 * rereads aidOn.
 */
using Vorn.Platform;

namespace Vorn;

/// <summary>The settings panel's switch for the colour-blind aid: shapes for the four card colours.</summary>
public sealed class ColourAidSwitch : Component
{
    public const string OnText = "COLOUR SHAPES: ON";
    public const string OffText = "COLOUR SHAPES: OFF";

    public Button? button;
    public TextLabel? caption;

    public override void Start()
    {
        button?.onClick.AddListener(Toggle);
        Show();
    }

    public void Toggle()
    {
        SoundManager.Current?.PlayerCardAudio();
        ColourMark.Set(Prefs, !ColourMark.aidOn);
        Show();
    }

    private void Show()
    {
        if (caption is not null)
        {
            caption.text = ColourMark.aidOn ? OnText : OffText;
        }
    }
}
