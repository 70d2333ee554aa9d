using Vorn.Art;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Ui.Theme;

/// <summary>
/// The backgrounds of the board and the panels, one theme each (the table <see cref="MenuArt.Backgrounds"/>: a theme is
/// added there alone): the theme button moves to the next one, and the choice is remembered under "ImageSelector" and
/// put on before the first frame.
/// </summary>
public sealed class ThemeManager : Component
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    public IReadOnlyList<Sprite> Backgrounds = [];
    public SpriteRenderer? BoardRend;
    public Image? MenuImg;
    public Image? HelpImg;
    public Image? GameOverImg;
    public Image? SetPanImg;
    public Image? LeaderboardImg;
    public int ImgSelector;
    public Button? ThemeButton;

    public override void Awake()
    {
        ImgSelector = Prefs.HasKey(PrefKeys.ImageSelector) ? Prefs.GetInt(PrefKeys.ImageSelector) : 0;
        SwitchTheme();
    }

    public override void Start() => ThemeButton?.OnClick.AddListener(CheckThemeAvailable);

    /// <summary>The picture shown now.</summary>
    public Sprite? Current => Pick(ImgSelector);

    private void CheckThemeAvailable()
    {
        Sound?.PlayerCardAudio();
        ChangeTheme();
    }

    private void ChangeTheme()
    {
        var next = ImgSelector + 1;
        if (next >= Backgrounds.Count)
        {
            next = 0;
        }

        ImgSelector = next;
        Prefs.SetInt(PrefKeys.ImageSelector, next);
        SwitchTheme();
    }

    private void SwitchTheme()
    {
        var picture = Pick(ImgSelector);

        // Outside the portrait canvas the window takes the picture's calmest colour.
        if (picture is BackgroundSprite back && Scene.MainCamera is { } camera)
        {
            camera.Letterbox = back.Bottom;
        }

        BoardRend?.Sprite = picture;
        MenuImg?.Sprite = picture;
        HelpImg?.Sprite = picture;
        GameOverImg?.Sprite = picture;
        SetPanImg?.Sprite = picture;
        LeaderboardImg?.Sprite = picture;
    }

    // A stored number outside the table, a negative one included, shows the first background.
    private Sprite? Pick(int n) => Backgrounds.Count == 0 ? null : Backgrounds[n > 0 && n < Backgrounds.Count ? n : 0];
}
