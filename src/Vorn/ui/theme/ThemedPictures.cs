using Vorn.Platform;

namespace Vorn.Ui.Theme;

/// <summary>The pictures outside the menu and the panels that the theme switch repaints: the board's background and two panels.</summary>
public sealed record ThemedPictures(SpriteRenderer BoardBackground, Image GameOverPicture, Image LeaderboardPicture);
