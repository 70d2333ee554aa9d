using Vorn.Platform;

namespace Vorn.Ui.Panels;

/// <summary>What the settings and help panels' builder hands to the builders that come after it.</summary>
public sealed record PanelParts(Image SettingsImage, Image HelpImage, Button HelpButton);
