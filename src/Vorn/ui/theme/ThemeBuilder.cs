/*
 * Wires one ThemeManager to the background table, the sounds, the theme button and the six
 * pictures it repaints; choosing, storing and showing a theme happen in that component.
 */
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
        theme.Backgrounds = MenuArt.Backgrounds;
        theme.Sound = sound;
        // SwitchTheme skips a target that is null, so one left unassigned here keeps its old
        // picture silently.
        theme.BoardRend = pictures.BoardBackground;
        theme.MenuImg = menu.MenuImage;
        theme.HelpImg = panels.HelpImage;
        theme.SetPanImg = panels.SettingsImage;
        theme.GameOverImg = pictures.GameOverPicture;
        theme.LeaderboardImg = pictures.LeaderboardPicture;
        theme.ThemeButton = menu.ThemeButton;
    }
}
