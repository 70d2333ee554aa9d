/*
 * Draws a complete round button: a soft shadow, a disc in the body colour, then one symbol on top.
 * The constructor fixes symbol and body; Draw multiplies the body by the tint but takes only the
 * tint's alpha for the cream symbol, so tinting recolours the disc and fades the whole. Sizes are
 * fractions of the shorter side, centred on the origin with y growing downwards. Theme and trophy
 * are delegated to GlyphSprite.DrawGlyph, and the rest are drawn here.
 */
using Vorn.Platform;

namespace Vorn.Art;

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
        Watch,
        Hint,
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
        // The same size as the disc but 0.03s lower, so only a crescent shows below it. Its alpha
        // follows the tint in whole numbers: 255 gives 45, 128 gives 22.
        canvas.FillCircle(0f, s * 0.03f, s * 0.5f, new Rgba(0, 0, 0, (byte)(45 * tint.A / 255)));
        canvas.FillCircle(0f, 0f, s * 0.5f, bg);
        var ink = Palette.Cream.WithAlpha(tint.A / 255f);
        var t = s * 0.075f;
        switch (glyph)
        {
            case Glyph.SoundOn:
            case Glyph.SoundOff:
                canvas.FillRect(-s * 0.24f, -s * 0.08f, s * 0.12f, s * 0.16f, ink);
                canvas.FillTriangle(new(-s * 0.14f, -s * 0.08f), new(s * 0.04f, -s * 0.24f), new(s * 0.04f, s * 0.24f), ink);
                // The speaker's cone has four corners, so it is filled as two triangles that share
                // the diagonal from (-0.14s, -0.08s) to (0.04s, 0.24s).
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
                    // Subtracting half of t centres each bar on its line: with s = 100, t is 7.5
                    // and the tops are at -16.75, -3.75 and 9.25.
                    canvas.FillRoundedRect(-s * 0.2f, i * s * 0.13f - t * 0.5f, s * 0.4f, t, t * 0.5f, ink);
                }

                break;
            case Glyph.Help:
                // A question mark in the game's own type, so that it reads as one at every size.
                canvas.DrawText("?", 0f, 0f, s * 0.56f, TextAlign.Center, ink);
                break;
            case Glyph.Theme:
                GlyphSprite.DrawGlyph(canvas, GlyphSprite.Glyph.Theme, s, ink);
                break;
            case Glyph.Close:
                canvas.Line(new(-s * 0.16f, -s * 0.16f), new(s * 0.16f, s * 0.16f), t, ink);
                canvas.Line(new(-s * 0.16f, s * 0.16f), new(s * 0.16f, -s * 0.16f), t, ink);
                break;
            case Glyph.Replay:
                canvas.StrokeCircle(0f, 0f, s * 0.2f, t, ink);
                // Opens a gap in the ring by painting the disc's colour over its upper right, so
                // it must come after the ring and before the arrowhead that fills the gap.
                canvas.FillRect(s * 0.02f, -s * 0.3f, s * 0.22f, s * 0.22f, bg);
                canvas.FillTriangle(new(s * 0.02f, -s * 0.32f), new(s * 0.02f, -s * 0.08f), new(s * 0.2f, -s * 0.2f), ink);
                break;
            case Glyph.Watch:
                // An eye: watching a game again, not playing one.
                // The lids: two arcs meeting at the corners, drawn as short strokes.
                const int Strokes = 10;
                for (var i = 0; i < Strokes; i++)
                {
                    // The cast matters: whole-number division would give 0 for each i below 10 and
                    // collapse the curve.
                    var u0 = i / (float)Strokes;
                    var u1 = (i + 1) / (float)Strokes;
                    var x0 = s * (u0 * 0.56f - 0.28f);
                    var x1 = s * (u1 * 0.56f - 0.28f);
                    // Half a sine wave is 0 at both corners and highest in the middle: at i = 5,
                    // u0 is 0.5, giving x0 = 0 and y0 = 0.17s. Each stroke ends where the next
                    // begins, and negating y mirrors the lower lid into the upper.
                    var y0 = s * 0.17f * MathF.Sin(MathF.PI * u0);
                    var y1 = s * 0.17f * MathF.Sin(MathF.PI * u1);
                    canvas.Line(new(x0, -y0), new(x1, -y1), t * 0.8f, ink);
                    canvas.Line(new(x0, y0), new(x1, y1), t * 0.8f, ink);
                }

                canvas.FillCircle(0f, 0f, s * 0.1f, ink);
                break;
            case Glyph.Trophy:
                GlyphSprite.DrawGlyph(canvas, GlyphSprite.Glyph.Trophy, s, ink);
                break;
            case Glyph.Hint:
                // A light bulb: its glass and, under it, the two rings of its base.
                canvas.FillCircle(0f, -s * 0.07f, s * 0.15f, ink);
                canvas.FillRoundedRect(-s * 0.08f, s * 0.07f, s * 0.16f, s * 0.07f, s * 0.02f, ink);
                canvas.FillRoundedRect(-s * 0.06f, s * 0.16f, s * 0.12f, s * 0.05f, s * 0.02f, ink);
                break;
        }
    }
}
