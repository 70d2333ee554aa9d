/*
 * Flips reduced motion from a button: Toggle hands the opposite of Motion.reduced to Motion.Set
 * along with Prefs, then Show rereads the flag, so the caption follows the actual state, as it
 * does at Start.
 */
using Vorn.Platform;

namespace Vorn;

/// <summary>The settings panel's switch for reduced motion.</summary>
public sealed class MotionSwitch : Component
{
    public const string OnText = "REDUCED MOTION: ON";
    public const string OffText = "REDUCED MOTION: OFF";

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
        Motion.Set(Prefs, !Motion.reduced);
        Show();
    }

    private void Show()
    {
        if (caption is not null)
        {
            caption.text = Motion.reduced ? OnText : OffText;
        }
    }
}
