using System.Numerics;
using Vorn.Platform.Scenes;

namespace Vorn.Platform.Drawing;

/// <summary>
/// An element of the interface: its object's local position is its centre in logical units (y down) relative to the
/// parent element's centre; its size is in logical units; alpha multiplies down the tree.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Size = new(100f, 100f);

    /// <summary>Opacity, multiplied with the parents'; an element at 0 is neither drawn nor clicked.</summary>
    public float Alpha = 1f;

    /// <summary>A finger that goes down on this element belongs to the interface, not to the board.</summary>
    public bool BlocksPointer;

    /// <summary>
    /// Drawn over the whole window, letterbox included, whatever its place and size (the dimming behind a panel); it
    /// takes the pointer within its own box.
    /// </summary>
    public bool CoversWindow;

    /// <summary>
    /// While it is faded or scaled (its own scale or rotation away from 1 and 0, or a fade from it or its parents), the
    /// element and everything under it are drawn as one picture, faded and placed as a whole: overlapping children do
    /// not show through each other, and the picture is drawn again only when its content changes. At rest they are drawn
    /// shape by shape. Nothing under it covers the window.
    /// </summary>
    public bool DrawsAsOnePicture;

    /// <summary>
    /// With <see cref="DrawsAsOnePicture"/>: drawn as one picture at rest too, so that coming to rest after unfolding or
    /// fading is not a frame of its own drawn shape by shape (a panel's card, which covers most of the window).
    /// </summary>
    public bool StaysOnePicture;

    /// <summary>
    /// For an element drawn as one picture: how much of the picture's height shows, from 0 (none) to 1 (all), the rows
    /// shown growing from <see cref="RevealFrom"/>. A picture shown in part is drawn as one picture too, in bands: the
    /// bands already shown stay the same from frame to frame, so a picture unfolding redraws only its edges.
    /// </summary>
    public float Revealed = 1f;

    /// <summary>Where the shown rows grow from, in parts of the picture's height: 0 the top, 0.5 the middle, 1 the bottom.</summary>
    public float RevealFrom = 0.5f;

    /// <summary>The element's map from its local units to the logical canvas, and its combined opacity.</summary>
    public Matrix3x2 LogicalTransform(out float combinedAlpha)
    {
        var m = Matrix3x2.Identity;
        combinedAlpha = 1f;
        for (var o = GameObject; o is not null; o = o.Parent)
        {
            var el = o.GetComponent<UiElement>();
            if (el is not null)
            {
                combinedAlpha *= el.Alpha;
            }

            if (o.GetComponent<UiCanvas>() is not null)
            {
                break;
            }

            var s = o.LocalScale;
            var local = Matrix3x2.CreateScale(s.X, s.Y)
                * Matrix3x2.CreateRotation(float.DegreesToRadians(o.LocalEulerAngles.Z))
                * Matrix3x2.CreateTranslation(o.LocalPosition.X, o.LocalPosition.Y);
            m *= local;
        }

        return m;
    }

    /// <summary>Whether a logical point falls inside the element.</summary>
    public bool Contains(Vector2 logical)
    {
        var m = LogicalTransform(out _);
        if (!Matrix3x2.Invert(m, out var inv))
        {
            return false;
        }

        var p = Vector2.Transform(logical, inv);
        return MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }

    /// <summary>Visible: active, under a canvas, and not faded out.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }

            LogicalTransform(out var a);
            return a > 0.001f;
        }
    }

    public abstract void Draw(ICanvas canvas, float alpha);
}
