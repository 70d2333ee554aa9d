using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Ui.Panels;

/// <summary>A settings panel's on-off switch: a wide button whose words say the state, and the remembered choice behind it.</summary>
public sealed class SettingSwitch : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    public const string ColourShapesOn = "COLOUR SHAPES: ON";
    public const string ColourShapesOff = "COLOUR SHAPES: OFF";
    public const string ReducedMotionOn = "REDUCED MOTION: ON";
    public const string ReducedMotionOff = "REDUCED MOTION: OFF";

    public Button? Button;
    public TextLabel? Caption;
    public string OnText = "ON";
    public string OffText = "OFF";

    /// <summary>Whether the setting is on now.</summary>
    public Func<PreferenceStore, bool> Read = static _ => false;

    /// <summary>Switches the setting and remembers it.</summary>
    public Action<PreferenceStore, bool> Write = static (_, _) => { };

    public override void Start()
    {
        Button?.OnClick.AddListener(Toggle);
        Show();
    }

    public void Toggle()
    {
        Sound?.PlayerCardAudio();
        Write(Prefs, !Read(Prefs));
        Show();
    }

    private void Show()
    {
        if (Caption is not null)
        {
            Caption.Text = Read(Prefs) ? OnText : OffText;
        }
    }
}
