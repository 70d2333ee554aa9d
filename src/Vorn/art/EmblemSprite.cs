using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Art;

/// <summary>The emblem of a special card, drawn in the tint over the card's face. The arrow points right at rest.</summary>
public sealed class EmblemSprite : Sprite
{
    private readonly CardKind kind;

    public EmblemSprite(string name, CardKind kind)
        : base(name) => this.kind = kind;

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var s = MathF.Min(width, height);
        switch (kind)
        {
            case CardKind.Arrow:
                DrawArrow(canvas, s, tint);
                break;
            case CardKind.Skull:
                DrawSkull(canvas, s, tint, 0f, 0f);
                break;
            case CardKind.Changer:
                DrawChanger(canvas, s, tint);
                break;
            case CardKind.Bomb:
                DrawBomb(canvas, s, tint);
                break;
            case CardKind.Flash:
                DrawFlash(canvas, s, tint);
                break;
            case CardKind.Teleport:
                DrawTeleport(canvas, s, tint);
                break;
        }
    }

    /// <summary>
    /// Draws nothing, so an emblem adds no shadow of its own on the face beneath it.
    /// </summary>
    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }

    private static void DrawArrow(ICanvas c, float s, Rgba tint)
    {
        var t = s * 0.13f;
        c.Line(new(-s * 0.32f, 0f), new(s * 0.12f, 0f), t, tint);
        // The head's base stands at 0.04s while the shaft runs on to 0.12s, so the overlap hides
        // the joint; with s = 100 the head spans x from 4 to 36.
        c.FillTriangle(new(s * 0.36f, 0f), new(s * 0.04f, -s * 0.26f), new(s * 0.04f, s * 0.26f), tint);
    }

    public static void DrawSkull(ICanvas c, float s, Rgba tint, float cx, float cy)
    {
        c.FillCircle(cx, cy - s * 0.06f, s * 0.3f, tint);
        c.FillRoundedRect(cx - s * 0.18f, cy + s * 0.1f, s * 0.36f, s * 0.22f, s * 0.06f, tint);
        // The eyes, nose and teeth stand out of the skull: light in a dark skull, dark in a light one, so that it
        // reads as a skull down to the help's small cards and is never a blot.
        var dark = tint.R * 0.2126f + tint.G * 0.7152f + tint.B * 0.0722f < 110f;
        var eye = dark ? tint.Shade(0.8f) : tint.Shade(-0.75f);
        c.FillCircle(cx - s * 0.12f, cy - s * 0.06f, s * 0.095f, eye);
        c.FillCircle(cx + s * 0.12f, cy - s * 0.06f, s * 0.095f, eye);
        c.FillTriangle(new(cx, cy + s * 0.05f), new(cx - s * 0.045f, cy + s * 0.13f), new(cx + s * 0.045f, cy + s * 0.13f), eye);
        for (var i = -1; i <= 1; i++)
        {
            c.Line(new(cx + i * s * 0.08f, cy + s * 0.2f), new(cx + i * s * 0.08f, cy + s * 0.32f), s * 0.04f, eye);
        }
    }

    private static void DrawChanger(ICanvas c, float s, Rgba tint)
    {
        // Two arrows chasing each other around a ring: "your colour turns".
        var r = s * 0.26f;
        c.StrokeCircle(0f, 0f, r, s * 0.08f, tint);
        // The right head points down and the left one up, so together they read as a clockwise
        // turn.
        c.FillTriangle(new(r + s * 0.12f, -s * 0.02f), new(r - s * 0.12f, -s * 0.02f), new(r, s * 0.14f), tint);
        c.FillTriangle(new(-r - s * 0.12f, s * 0.02f), new(-r + s * 0.12f, s * 0.02f), new(-r, -s * 0.14f), tint);
        c.FillCircle(0f, 0f, s * 0.07f, tint);
    }

    private static void DrawBomb(ICanvas c, float s, Rgba tint)
    {
        c.FillCircle(0f, s * 0.06f, s * 0.26f, tint);
        c.FillRoundedRect(-s * 0.08f, -s * 0.28f, s * 0.16f, s * 0.12f, s * 0.03f, tint);
        c.Line(new(0f, -s * 0.28f), new(s * 0.14f, -s * 0.38f), s * 0.05f, tint);
        // The spark keeps its own yellow whatever the tint, taking only the tint's alpha so that
        // it fades with the bomb.
        c.FillCircle(s * 0.17f, -s * 0.4f, s * 0.05f, new Rgba(255, 214, 102, tint.A));
        c.FillCircle(-s * 0.09f, -s * 0.02f, s * 0.06f, tint.Shade(0.45f).WithAlpha(0.5f));
    }

    private static void DrawFlash(ICanvas c, float s, Rgba tint)
    {
        // A lightning bolt from two triangles.
        c.FillTriangle(new(s * 0.1f, -s * 0.4f), new(-s * 0.22f, s * 0.06f), new(s * 0.04f, s * 0.06f), tint);
        // The first triangle turned half round the centre: (0.1, -0.4) becomes (-0.1, 0.4). The
        // two overlap between -0.06s and 0.06s in y, so move the points of both together to keep
        // the bolt whole.
        c.FillTriangle(new(-s * 0.04f, -s * 0.06f), new(s * 0.22f, -s * 0.06f), new(-s * 0.1f, s * 0.4f), tint);
    }

    private static void DrawTeleport(ICanvas c, float s, Rgba tint)
    {
        // Rings drawing inwards: a portal.
        c.StrokeCircle(0f, 0f, s * 0.32f, s * 0.05f, tint);
        c.StrokeCircle(0f, 0f, s * 0.21f, s * 0.05f, tint.WithAlpha(0.8f));
        c.StrokeCircle(0f, 0f, s * 0.1f, s * 0.05f, tint.WithAlpha(0.6f));
        c.FillCircle(0f, 0f, s * 0.035f, tint);
    }
}
