/*
 * Draws button pictures as simple shapes around the origin, with y growing downwards. An instance
 * only remembers which glyph it is; Draw passes that and the box's shorter side to the static
 * DrawGlyph, which other code can call without a sprite. Each measure there is a share of that
 * side, so a glyph scales as a whole.
 */
using System.Numerics;
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>The picture on a menu or settings button, drawn alone in the tint over the button's body.</summary>
public sealed class GlyphSprite : Sprite
{
    /// <summary>
    /// A new member also needs a case in DrawGlyph; without one it draws nothing and raises no
    /// error.
    /// </summary>
    public enum Glyph
    {
        Play,
        Continue,
        MoreGames,
        Settings,
        Theme,
        Rate,
        Social,
        Mail,
        Share,
        Trophy,
        Motion,
    }

    private readonly Glyph glyph;

    public GlyphSprite(string name, Glyph glyph)
        : base(name) => this.glyph = glyph;

    public Glyph Kind => glyph;

    /// <summary>
    /// The shorter side keeps the glyph undistorted: a box of 120 by 80 gets a glyph of side 80 in
    /// its middle.
    /// </summary>
    public override void Draw(ICanvas canvas, float width, float height, Rgba tint) => DrawGlyph(canvas, glyph, MathF.Min(width, height), tint);

    /// <summary>Draws a glyph of the game's one icon set in a square of side <paramref name="s"/>; round buttons use it too.</summary>
    public static void DrawGlyph(ICanvas canvas, Glyph glyph, float s, Rgba tint)
    {
        // Base stroke width, 7.5 for a side of 100; several glyphs thin it further by 0.7 or 0.8.
        var t = s * 0.075f;
        switch (glyph)
        {
            case Glyph.Trophy:
                // A cup on a stem and a base.
                canvas.FillRoundedRect(-s * 0.17f, -s * 0.24f, s * 0.34f, s * 0.26f, s * 0.11f, tint);
                // Squares off the cup's top corners, leaving only the bottom round.
                canvas.FillRect(-s * 0.17f, -s * 0.24f, s * 0.34f, s * 0.1f, tint);
                canvas.StrokeCircle(-s * 0.19f, -s * 0.13f, s * 0.06f, t * 0.7f, tint);
                canvas.StrokeCircle(s * 0.19f, -s * 0.13f, s * 0.06f, t * 0.7f, tint);
                // The stem runs from 0.01 to 0.13, overlapping the cup (down to 0.02) and the base
                // (from 0.12) so that no gap shows.
                canvas.FillRect(-s * 0.035f, s * 0.01f, s * 0.07f, s * 0.12f, tint);
                canvas.FillRoundedRect(-s * 0.14f, s * 0.12f, s * 0.28f, s * 0.08f, s * 0.02f, tint);
                break;
            case Glyph.Play:
                // The tip reaches further out than the flat side because the triangle is balanced
                // by weight: its corners' x values average about zero.
                canvas.FillTriangle(new(-s * 0.13f, -s * 0.22f), new(-s * 0.13f, s * 0.22f), new(s * 0.24f, 0f), tint);
                break;
            case Glyph.Continue:
                canvas.FillRect(-s * 0.22f, -s * 0.2f, s * 0.09f, s * 0.4f, tint);
                canvas.FillTriangle(new(-s * 0.06f, -s * 0.22f), new(-s * 0.06f, s * 0.22f), new(s * 0.26f, 0f), tint);
                break;
            case Glyph.MoreGames:
                for (var i = 0; i < 4; i++)
                {
                    // The remainder picks the column and i < 2 the row: 0 is top left, 1 top
                    // right, 2 bottom left, 3 bottom right.
                    var cx = (i % 2 == 0 ? -1f : 1f) * s * 0.11f;
                    var cy = (i < 2 ? -1f : 1f) * s * 0.11f;
                    canvas.FillRoundedRect(cx - s * 0.085f, cy - s * 0.085f, s * 0.17f, s * 0.17f, s * 0.04f, tint);
                }

                break;
            case Glyph.Settings:
                // A cog: eight teeth round a ring.
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Teeth start at the ring's own radius, so the ring drawn next joins them and
                    // the middle stays open.
                    canvas.Line(d * s * 0.16f, d * s * 0.27f, s * 0.09f, tint);
                }

                canvas.StrokeCircle(0f, 0f, s * 0.16f, s * 0.08f, tint);
                break;
            case Glyph.Theme:
                // The four dots keep the card colours and take only the tint's alpha, turned from
                // a byte into a share: 128 becomes about 0.5.
                canvas.FillCircle(-s * 0.1f, -s * 0.1f, s * 0.1f, Palette.Yellow.WithAlpha(tint.A / 255f));
                canvas.FillCircle(s * 0.1f, -s * 0.1f, s * 0.1f, Palette.Red.WithAlpha(tint.A / 255f));
                canvas.FillCircle(-s * 0.1f, s * 0.1f, s * 0.1f, Palette.Green.WithAlpha(tint.A / 255f));
                canvas.FillCircle(s * 0.1f, s * 0.1f, s * 0.1f, Palette.Sand.WithAlpha(tint.A / 255f));
                break;
            case Glyph.Rate:
                Star(canvas, s * 0.27f, s * 0.11f, tint);
                break;
            case Glyph.Social:
                // A speech bubble with three dots.
                canvas.FillRoundedRect(-s * 0.26f, -s * 0.2f, s * 0.52f, s * 0.32f, s * 0.1f, tint);
                // The tail starts at 0.1, just inside the bubble's lower edge at 0.12, so the two
                // join.
                canvas.FillTriangle(new(-s * 0.12f, s * 0.1f), new(-s * 0.18f, s * 0.26f), new(s * 0.02f, s * 0.1f), tint);
                // Derived from the tint, so the dots stay darker than a light bubble of whatever
                // hue.
                var dot = tint.Shade(-0.6f);
                for (var i = -1; i <= 1; i++)
                {
                    canvas.FillCircle(i * s * 0.11f, -s * 0.04f, s * 0.035f, dot);
                }

                break;
            case Glyph.Mail:
                canvas.StrokeRoundedRect(-s * 0.26f, -s * 0.17f, s * 0.52f, s * 0.34f, s * 0.04f, t * 0.8f, tint);
                canvas.Line(new(-s * 0.24f, -s * 0.14f), new(0f, s * 0.04f), t * 0.8f, tint);
                canvas.Line(new(0f, s * 0.04f), new(s * 0.24f, -s * 0.14f), t * 0.8f, tint);
                break;
            case Glyph.Motion:
                // A ball with the lines of its movement trailing behind it.
                canvas.FillCircle(s * 0.12f, 0f, s * 0.12f, tint);
                for (var i = -1; i <= 1; i++)
                {
                    // The middle line starts further back than its neighbours; all three stop at
                    // -0.04, short of the ball's left edge at 0.
                    var x0 = -s * (i == 0 ? 0.28f : 0.22f);
                    canvas.Line(new(x0, i * s * 0.11f), new(-s * 0.04f, i * s * 0.11f), t * 0.7f, tint);
                }

                break;
            case Glyph.Share:
                // a2 is the hub, joined to both other points; the discs come last and cover the
                // line ends.
                var a1 = new Vector2(s * 0.17f, -s * 0.17f);
                var a2 = new Vector2(-s * 0.17f, 0f);
                var a3 = new Vector2(s * 0.17f, s * 0.17f);
                canvas.Line(a1, a2, t * 0.7f, tint);
                canvas.Line(a2, a3, t * 0.7f, tint);
                canvas.FillCircle(a1.X, a1.Y, s * 0.085f, tint);
                canvas.FillCircle(a2.X, a2.Y, s * 0.085f, tint);
                canvas.FillCircle(a3.X, a3.Y, s * 0.085f, tint);
                break;
        }
    }

    /// <summary>
    /// Overrides the inherited shadow with nothing, so only the glyph itself is drawn.
    /// </summary>
    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }

    private static void Star(ICanvas canvas, float outer, float inner, Rgba tint)
    {
        // Five points, each a triangle on the inner pentagon, and the pentagon itself.
        for (var i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, which is straight up as y grows downwards, then steps by 72
            // degrees.
            var a = -MathF.PI / 2f + i * MathF.Tau / 5f;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            // The inner corners lie 36 degrees either side of the tip, so one point's r is the
            // next point's l and the star closes without gaps.
            var l = new Vector2(MathF.Cos(a - MathF.PI / 5f), MathF.Sin(a - MathF.PI / 5f)) * inner;
            var r = new Vector2(MathF.Cos(a + MathF.PI / 5f), MathF.Sin(a + MathF.PI / 5f)) * inner;
            canvas.FillTriangle(l, tip, r, tint);
            canvas.FillTriangle(Vector2.Zero, l, r, tint);
        }
    }
}
