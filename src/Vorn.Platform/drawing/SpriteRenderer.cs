using System.Numerics;
using Vorn.Platform.Scenes;

namespace Vorn.Platform.Drawing;

/// <summary>A picture on the board, in world units, tinted; higher sorting orders draw on top.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;

    public Rgba Color = Rgba.White;

    public Vector2 Size = Vector2.One;

    public int SortingOrder;

    /// <summary>Cast a shadow on the board when lifted towards the viewer.</summary>
    public bool CastShadow;
}
