/*
 * Wires one ThemeManager to its backgrounds, the images it repaints and its button, copying
 * references from menu, panels and pictures that must already be built.
 */
using Vorn.Art;
using Vorn.Platform;
using Vorn.Ui.Menu;
using Vorn.Ui.Panels;

namespace Vorn.Ui.Theme;

/// <summary>The theme switch: the seven backgrounds and the places that show them.</summary>
public static class ThemeBuilder
{
    public static void Build(Scene scene, MenuParts menu, PanelParts panels, ThemedPictures pictures)
    {
        // ThemeManager's Awake paints from these fields, so they have to be set before it runs.
        var theme = scene.CreateObject("ThemeManager").AddComponent<ThemeManager>();
        // The index is the number kept in the preferences, so reordering this list changes a
        // returning player's background.
        var b = MenuArt.Backgrounds;
        theme.backGround_0 = b[0];
        theme.backGround_1 = b[1];
        theme.backGround_2 = b[2];
        theme.backGround_3 = b[3];
        theme.backGround_4 = b[4];
        theme.backGround_5 = b[5];
        theme.backGround_6 = b[6];
        theme.boardRend = pictures.BoardBackground;
        theme.menuImg = menu.MenuImage;
        theme.helpImg = panels.HelpImage;
        theme.setPanImg = panels.SettingsImage;
        theme.gameOverImg = pictures.GameOverPicture;
        theme.leaderboardImg = pictures.LeaderboardPicture;
        theme.themeButton = menu.ThemeButton;
    }
}
