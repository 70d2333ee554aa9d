using Vorn.Platform;

namespace Vorn.Ui.Menu;

/// <summary>What the menu's builder hands to the builders that come after it.</summary>
public sealed record MenuParts(MenuController Controller, Image MenuImage, Button MenuButton, Button ThemeButton, GameObject GameButtons, TextLabel Hint);
