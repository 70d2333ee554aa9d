using Vorn.Art;
using Vorn.Platform;
using Vorn.Sound;
using Vorn.Ui.Menu;
using Vorn.Ui.Panels;

namespace Vorn.Ui.Theme;

/// <summary>The theme switch: the table of backgrounds and the places that show them.</summary>
public static class ThemeBuilder
{
    public static void Build(Scene scene, MenuParts menu, PanelParts panels, ThemedPictures pictures, SoundManager sound)
    {
        var theme = scene.CreateObject("ThemeManager").AddComponent<ThemeManager>();
        theme.backgrounds = MenuArt.Backgrounds;
        theme.sound = sound;
        theme.boardRend = pictures.BoardBackground;
        theme.menuImg = menu.MenuImage;
        theme.helpImg = panels.HelpImage;
        theme.setPanImg = panels.SettingsImage;
        theme.gameOverImg = pictures.GameOverPicture;
        theme.leaderboardImg = pictures.LeaderboardPicture;
        theme.themeButton = menu.ThemeButton;
    }
}
