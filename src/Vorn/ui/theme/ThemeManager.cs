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
    public SoundManager? sound;

    public IReadOnlyList<Sprite> backgrounds = [];
    public SpriteRenderer? boardRend;
    public Image? menuImg;
    public Image? helpImg;
    public Image? gameOverImg;
    public Image? setPanImg;
    public Image? leaderboardImg;
    public int imgSelector;
    public Button? themeButton;

    public override void Awake()
    {
        imgSelector = Prefs.HasKey(PrefKeys.ImageSelector) ? Prefs.GetInt(PrefKeys.ImageSelector) : 0;
        SwitchTheme();
    }

    public override void Start() => themeButton?.OnClick.AddListener(CheckThemeAvailable);

    /// <summary>The picture shown now.</summary>
    public Sprite? Current => Pick(imgSelector);

    private void CheckThemeAvailable()
    {
        sound?.PlayerCardAudio();
        ChangeTheme();
    }

    private void ChangeTheme()
    {
        var next = imgSelector + 1;
        if (next >= backgrounds.Count)
        {
            next = 0;
        }

        imgSelector = next;
        Prefs.SetInt(PrefKeys.ImageSelector, next);
        SwitchTheme();
    }

    private void SwitchTheme()
    {
        var picture = Pick(imgSelector);

        // Outside the portrait canvas the window takes the picture's calmest colour.
        if (picture is BackgroundSprite back && Scene.MainCamera is { } camera)
        {
            camera.Letterbox = back.Bottom;
        }

        if (boardRend is not null)
        {
            boardRend.Sprite = picture;
        }

        if (menuImg is not null)
        {
            menuImg.Sprite = picture;
        }

        if (helpImg is not null)
        {
            helpImg.Sprite = picture;
        }

        if (gameOverImg is not null)
        {
            gameOverImg.Sprite = picture;
        }

        if (setPanImg is not null)
        {
            setPanImg.Sprite = picture;
        }

        if (leaderboardImg is not null)
        {
            leaderboardImg.Sprite = picture;
        }
    }

    // A stored number outside the table, a negative one included, shows the first background.
    private Sprite? Pick(int n) => backgrounds.Count == 0 ? null : backgrounds[n > 0 && n < backgrounds.Count ? n : 0];
}
