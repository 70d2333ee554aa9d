namespace Vorn.Platform.Drawing;

/// <summary>A button: a picture that lightens under the pointer, presses down, and greys out when not interactable.</summary>
public sealed class Button : UiElement
{
    public Button() => BlocksPointer = true;

    public Sprite? Sprite;

    public Rgba Color = Rgba.White;

    public bool Interactable = true;

    public ButtonClickedEvent OnClick { get; } = new();

    /// <summary>The pointer is over the button (one that cannot be used too: it does not light up, but may say why).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>A finger went down on the button and is still on it (one that cannot be used too; it never clicks).</summary>
    public bool IsPressed { get; internal set; }

    public override void Draw(ICanvas canvas, float alpha)
    {
        if (Sprite is null)
        {
            return;
        }

        var tint = Color;
        if (!Interactable)
        {
            tint = tint.Shade(-0.25f);
            alpha *= 0.5f;
        }
        else if (IsPressed)
        {
            tint = tint.Shade(-0.18f);
        }
        else if (IsHovered)
        {
            tint = tint.Shade(0.12f);
        }

        var w = Size.X;
        var h = Size.Y;
        if (IsPressed && Interactable)
        {
            w *= 0.95f;
            h *= 0.95f;
        }

        Sprite.Draw(canvas, w, h, tint.WithAlpha(alpha));
    }
}
