using Vorn.Platform;

namespace Vorn;

/// <summary>Small pictures on round buttons: sound on and off, menu, help, close and the like.</summary>
public sealed class IconSprite : Sprite
{
    public enum Glyph
    {
        SoundOn,
        SoundOff,
        Menu,
        Help,
        Theme,
        Close,
        Replay,
        Trophy,
    }

    private readonly Glyph glyph;
    private readonly Rgba body;

    public IconSprite(string name, Glyph glyph, Rgba body)
        : base(name)
    {
        this.glyph = glyph;
        this.body = body;
    }

    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var s = MathF.Min(width, height);
        var bg = body.Multiply(tint);
        canvas.FillCircle(0f, s * 0.03f, s * 0.5f, new Rgba(0, 0, 0, (byte)(45 * tint.a / 255)));
        canvas.FillCircle(0f, 0f, s * 0.5f, bg);
        var ink = Palette.Cream.WithAlpha(tint.a / 255f);
        var t = s * 0.075f;
        switch (glyph)
        {
            case Glyph.SoundOn:
            case Glyph.SoundOff:
                canvas.FillRect(-s * 0.24f, -s * 0.08f, s * 0.12f, s * 0.16f, ink);
                canvas.FillTriangle(new(-s * 0.14f, -s * 0.08f), new(s * 0.04f, -s * 0.24f), new(s * 0.04f, s * 0.24f), ink);
                canvas.FillTriangle(new(-s * 0.14f, -s * 0.08f), new(s * 0.04f, s * 0.24f), new(-s * 0.14f, s * 0.08f), ink);
                if (glyph == Glyph.SoundOn)
                {
                    canvas.Line(new(s * 0.12f, -s * 0.1f), new(s * 0.12f, s * 0.1f), t, ink);
                    canvas.Line(new(s * 0.22f, -s * 0.18f), new(s * 0.22f, s * 0.18f), t, ink);
                }
                else
                {
                    canvas.Line(new(s * 0.1f, -s * 0.12f), new(s * 0.3f, s * 0.12f), t, ink);
                    canvas.Line(new(s * 0.1f, s * 0.12f), new(s * 0.3f, -s * 0.12f), t, ink);
                }

                break;
            case Glyph.Menu:
                for (var i = -1; i <= 1; i++)
                {
                    canvas.FillRoundedRect(-s * 0.2f, i * s * 0.13f - t * 0.5f, s * 0.4f, t, t * 0.5f, ink);
                }

                break;
            case Glyph.Help:
                canvas.StrokeCircle(0f, -s * 0.08f, s * 0.13f, t, ink);
                canvas.FillRect(-s * 0.04f, -s * 0.02f, s * 0.08f, s * 0.14f, bg);
                canvas.Line(new(0f, s * 0.02f), new(0f, s * 0.1f), t, ink);
                canvas.FillCircle(0f, s * 0.2f, t * 0.7f, ink);
                break;
            case Glyph.Theme:
                canvas.FillCircle(-s * 0.1f, -s * 0.08f, s * 0.1f, Palette.Yellow.WithAlpha(tint.a / 255f));
                canvas.FillCircle(s * 0.1f, -s * 0.08f, s * 0.1f, Palette.Red.WithAlpha(tint.a / 255f));
                canvas.FillCircle(-s * 0.1f, s * 0.12f, s * 0.1f, Palette.Green.WithAlpha(tint.a / 255f));
                canvas.FillCircle(s * 0.1f, s * 0.12f, s * 0.1f, Palette.Sand.WithAlpha(tint.a / 255f));
                break;
            case Glyph.Close:
                canvas.Line(new(-s * 0.16f, -s * 0.16f), new(s * 0.16f, s * 0.16f), t, ink);
                canvas.Line(new(-s * 0.16f, s * 0.16f), new(s * 0.16f, -s * 0.16f), t, ink);
                break;
            case Glyph.Replay:
                canvas.StrokeCircle(0f, 0f, s * 0.2f, t, ink);
                canvas.FillRect(s * 0.02f, -s * 0.3f, s * 0.22f, s * 0.22f, bg);
                canvas.FillTriangle(new(s * 0.02f, -s * 0.32f), new(s * 0.02f, -s * 0.08f), new(s * 0.2f, -s * 0.2f), ink);
                break;
            case Glyph.Trophy:
                canvas.FillRoundedRect(-s * 0.16f, -s * 0.22f, s * 0.32f, s * 0.24f, s * 0.1f, ink);
                canvas.FillRect(-s * 0.04f, 0f, s * 0.08f, s * 0.14f, ink);
                canvas.FillRoundedRect(-s * 0.14f, s * 0.13f, s * 0.28f, s * 0.08f, s * 0.02f, ink);
                break;
        }
    }
}
