using Vorn.Platform.Scenes;

namespace Vorn.Platform.Drawing;

/// <summary>Marks the root of an interface tree drawn on the logical canvas over the board.</summary>
public sealed class UiCanvas : Component
{
    /// <summary>Canvases with a higher order draw later (on top).</summary>
    public int SortOrder;

    /// <summary>
    /// The buttons of this tree are not drawn (nor what they hold); they still work as before, so that a replay that
    /// shows a game under controls of its own feeds the game's clicks as they were made.
    /// </summary>
    public bool HidesButtons;
}
