using Vorn.Platform.Scenes;

namespace Vorn.Platform.Drawing;

/// <summary>The text resolution of a card's labels: pixels per world unit used to draw dynamic text.</summary>
public sealed class TextCanvas : Component
{
    public float DynamicPixelsPerUnit = 600f;
}
