using Vorn.Platform.Scenes;

namespace Vorn.Platform.Drawing;

/// <summary>Marks the root of an interface tree drawn on the logical canvas over the board.</summary>
public sealed class UiCanvas : Component
{
    /// <summary>Canvases with a higher order draw later (on top).</summary>
    public int SortOrder;
}
