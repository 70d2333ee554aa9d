using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Ui.Panels;

/// <summary>A settings panel's on-off switch: a wide button whose words say the state, and the remembered choice behind it.</summary>
public sealed class SettingSwitch : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? sound;

    public const string ColourShapesOn = "COLOUR SHAPES: ON";
    public const string ColourShapesOff = "COLOUR SHAPES: OFF";
    public const string ReducedMotionOn = "REDUCED MOTION: ON";
    public const string ReducedMotionOff = "REDUCED MOTION: OFF";

    public Button? button;
    public TextLabel? caption;
    public string onText = "ON";
    public string offText = "OFF";

    /// <summary>Whether the setting is on now.</summary>
    public Func<PreferenceStore, bool> read = static _ => false;

    /// <summary>Switches the setting and remembers it.</summary>
    public Action<PreferenceStore, bool> write = static (_, _) => { };

    public override void Start()
    {
        button?.OnClick.AddListener(Toggle);
        Show();
    }

    public void Toggle()
    {
        sound?.PlayerCardAudio();
        write(Prefs, !read(Prefs));
        Show();
    }

    private void Show()
    {
        if (caption is not null)
        {
            caption.Text = read(Prefs) ? onText : offText;
        }
    }
}
