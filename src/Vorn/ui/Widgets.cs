using System.Numerics;
using Vorn.Art;
using Vorn.Platform;

namespace Vorn.Ui;

/// <summary>Small makers of interface objects for the screens: positions are relative to the parent's centre.</summary>
public static class Widgets
{
    /// <summary>A line of text centred at a point of its parent, as wide as the canvas allows.</summary>
    public static TextLabel Label(Scene scene, GameObject parent, string name, string text, Vector2 at, float size, Rgba color)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Size = new Vector2(660f, size * 1.3f);
        return label;
    }

    /// <summary>An element that only carries a position and an opacity for its children.</summary>
    public static Image Group(Scene scene, GameObject parent, string name, Vector2 at, Vector2 size)
    {
        var img = Picture(scene, parent, name, null, at, size);
        return img;
    }

    public static Image Picture(Scene scene, GameObject parent, string name, Sprite? sprite, Vector2 at, Vector2 size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var img = obj.AddComponent<Image>();
        img.Sprite = sprite;
        img.Size = size;
        return img;
    }

    public static TextLabel Text(Scene scene, GameObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Rgba color)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.Size = size;
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }

    /// <summary>A short line on a dark bubble that says why a control does nothing; hidden until its control shows it.</summary>
    public static Image Reason(Scene scene, GameObject parent, string name, string text, Vector2 at)
    {
        var bubble = Picture(scene, parent, name, MenuArt.Bubble, at, new Vector2(320f, 52f));
        bubble.Color = new Rgba(20, 24, 36);
        bubble.Alpha = 0f;
        Text(scene, bubble.GameObject, name + "Text", text, Vector2.Zero, new Vector2(296f, 34f), Look.Small, Look.Text);
        return bubble;
    }

    /// <summary>
    /// The one panel style: a dark frame of <paramref name="size"/> round the theme's picture, 14 units in. Returns the
    /// picture, whose sprite the theme switch sets.
    /// </summary>
    private static readonly Sprite PanelCorners = new CornerMaskSprite("panelCorners", 0.041f);

    public static Image Panel(Scene scene, GameObject parent, string frameName, string pictureName, Vector2 size)
    {
        Picture(scene, parent, frameName, MenuArt.Frame, Vector2.Zero, size).Color = Look.PanelFrame;
        var picture = Picture(scene, parent, pictureName, GameArt.Background0, Vector2.Zero, size - new Vector2(28f, 28f));
        picture.Color = Look.PanelPicture;

        // The picture's corners rounded to follow the frame's.
        Picture(scene, parent, pictureName + "Corners", PanelCorners, Vector2.Zero, size - new Vector2(28f, 28f)).Color = Look.PanelFrame;
        return picture;
    }

    /// <summary>
    /// The dimming behind a panel that slides in over the game: it covers the whole window, letterbox included, takes
    /// the pointer, and starts faded out, neither drawn nor touched until the panel's animation fades it in.
    /// </summary>
    public static Image Veil(Scene scene, GameObject root, string name)
    {
        var veilObject = scene.CreateObject(name, root);
        veilObject.LocalPosition = new Vector3(CanvasLayout.LogicalWidth * 0.5f, CanvasLayout.LogicalHeight * 0.5f, 0f);
        var veil = veilObject.AddComponent<Image>();
        veil.Sprite = MenuArt.Dim;
        veil.CoversWindow = true;
        veil.Size = new Vector2(CanvasLayout.LogicalWidth, CanvasLayout.LogicalHeight);
        veil.BlocksPointer = true;
        veil.Alpha = 0f;
        return veil;
    }

    /// <summary>A paragraph that breaks its lines to the box and shrinks until it fits.</summary>
    public static TextLabel Paragraph(Scene scene, GameObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Rgba color, TextAlign align = TextAlign.Center)
    {
        var label = Text(scene, parent, name, text, at, size, fontSize, color);
        label.Wrap = true;
        label.Align = align;
        return label;
    }

    /// <summary>A button drawn by one picture of its own (a round icon).</summary>
    public static Button Icon(Scene scene, GameObject parent, string name, Sprite sprite, Vector2 at, float size)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var b = obj.AddComponent<Button>();
        b.Sprite = sprite;
        b.Size = new Vector2(size, size);
        return b;
    }

    /// <summary>A button with a body in a colour (lighter under the pointer, darker pressed) and a picture on it.</summary>
    public static Button Body(Scene scene, GameObject parent, string name, Rgba color, Vector2 at, Vector2 size, Sprite? glyph, Vector2 glyphAt, float glyphSize, out Image glyphImage)
    {
        var obj = scene.CreateObject(name, parent);
        obj.LocalPosition = new Vector3(at, 0f);
        var b = obj.AddComponent<Button>();
        b.Sprite = MenuArt.Pill;
        b.Color = color;
        b.Size = size;
        glyphImage = Picture(scene, obj, name + "Image", glyph, glyphAt, new Vector2(glyphSize, glyphSize));
        glyphImage.Color = Palette.Cream;
        return b;
    }

    /// <summary>A wide button with a picture on the left and a word beside it.</summary>
    public static Button Pill(Scene scene, GameObject parent, string name, Rgba color, Vector2 at, Vector2 size, Sprite glyph, string caption)
    {
        var glyphSize = size.Y * 0.62f;
        var glyphX = -size.X * 0.5f + size.Y * 0.55f;
        var b = Body(scene, parent, name, color, at, size, glyph, new Vector2(glyphX, 0f), glyphSize, out _);
        var textLeft = glyphX + glyphSize * 0.6f;
        var textWidth = size.X * 0.5f - textLeft - size.Y * 0.25f;
        Text(scene, b.GameObject, name + "Text", caption, new Vector2(textLeft + textWidth * 0.5f, 0f), new Vector2(textWidth, size.Y * 0.6f), Look.Body, Look.Text);
        return b;
    }
}
