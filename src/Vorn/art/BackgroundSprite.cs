/*
 * Paints a rectangle centred on the canvas origin with a vertical gradient, then lays one of seven
 * patterns over it. Draw works out the box's top left corner and shorter side and passes them to
 * the helper for the chosen style. Each helper keeps its shapes within the box by its own
 * arithmetic; the slanted bands are cut to it by ClipToBox and ClipEdge instead. The fields are
 * read-only and nothing random is used, so equal arguments give the same picture.
 */
using System.Numerics;
using Vorn.Platform;

namespace Vorn.Art;

/// <summary>
/// A calm full-screen background: a vertical gradient with a faint pattern. Everything stays inside the picture's
/// box, so the same picture can dress the board and the panels alike.
/// </summary>
public sealed class BackgroundSprite : Sprite
{
    /// <summary>
    /// The integer constructor casts to these values, so their order decides which picture a number
    /// gives. An eighth pattern also needs the 7 there raised and a case in Draw.
    /// </summary>
    public enum Pattern
    {
        /// <summary>Large soft circles drifting down the picture.</summary>
        Circles,

        /// <summary>Wide diagonal bands.</summary>
        Bands,

        /// <summary>A staggered grid of small dots.</summary>
        Dots,

        /// <summary>Ripples spreading from a point.</summary>
        Rings,

        /// <summary>A lattice of small diamonds.</summary>
        Diamonds,

        /// <summary>Slow horizontal waves.</summary>
        Waves,

        /// <summary>A scatter of tiny stars and a pale moon.</summary>
        Stars,
    }

    private readonly Rgba top;
    private readonly Rgba bottom;
    private readonly Rgba pattern;
    private readonly Pattern style;

    /// <summary>
    /// Folds a number into the seven patterns: 9 gives 2, Dots, and -3 gives 3, Rings.
    /// </summary>
    public BackgroundSprite(string name, Rgba top, Rgba bottom, Rgba pattern, int style)
        : this(name, top, bottom, pattern, (Pattern)(Math.Abs(style) % 7))
    {
    }

    public BackgroundSprite(string name, Rgba top, Rgba bottom, Rgba pattern, Pattern style)
        : base(name)
    {
        this.top = top;
        this.bottom = bottom;
        this.pattern = pattern;
        this.style = style;
    }

    public Rgba Top => top;

    public Rgba Bottom => bottom;

    public Pattern Style => style;

    /// <summary>
    /// The gradient is multiplied by the whole tint, but the pattern takes only the tint's alpha:
    /// it fades with the picture and keeps its hue.
    /// </summary>
    public override void Draw(ICanvas canvas, float width, float height, Rgba tint)
    {
        var x = -width * 0.5f;
        var y = -height * 0.5f;
        canvas.FillRectGradient(x, y, width, height, top.Multiply(tint), bottom.Multiply(tint));
        var p = pattern.WithAlpha(tint.A / 255f);
        // Most patterns measure themselves by the shorter side, so dots and rings keep their
        // proportions in a tall or a wide box.
        var s = MathF.Min(width, height);
        switch (style)
        {
            case Pattern.Circles:
                Circle(canvas, x, y, width, height, 0.85f, 0.12f, s * 0.32f, p);
                Circle(canvas, x, y, width, height, 0.1f, 0.55f, s * 0.22f, p);
                Circle(canvas, x, y, width, height, 0.75f, 0.92f, s * 0.28f, p);
                break;
            case Pattern.Bands:
                Bands(canvas, x, y, width, height, p);
                break;
            case Pattern.Dots:
                Dots(canvas, x, y, width, height, s, p);
                break;
            case Pattern.Rings:
                Rings(canvas, x, y, width, height, s, p);
                break;
            case Pattern.Diamonds:
                Diamonds(canvas, x, y, width, height, s, p);
                break;
            case Pattern.Waves:
                Waves(canvas, x, y, width, height, s, p);
                break;
            // Takes Stars and also any value outside the enum, which the public constructor does
            // not reject.
            default:
                Stars(canvas, x, y, width, height, s, p);
                break;
        }
    }

    /// <summary>
    /// A background casts no shadow, so the canvas is left untouched.
    /// </summary>
    public override void DrawShadow(ICanvas canvas, float width, float height, Rgba shade)
    {
    }

    // A circle at fractions of the box, moved and shrunk as needed to stay inside it.
    private static void Circle(ICanvas canvas, float x, float y, float w, float h, float fx, float fy, float r, Rgba color)
    {
        // Capping the radius at half the shorter side keeps each lower bound below from passing
        // its upper one, for which Math.Clamp would throw. In a 100 by 200 box, fractions 0.85 and
        // 0.12 with radius 32 aim at (35, -76) and are moved to (18, -68).
        r = MathF.Min(r, MathF.Min(w, h) * 0.5f);
        var cx = Math.Clamp(x + w * fx, x + r, x + w - r);
        var cy = Math.Clamp(y + h * fy, y + r, y + h - r);
        canvas.FillCircle(cx, cy, r, color);
    }

    private static void Bands(ICanvas canvas, float x, float y, float w, float h, Rgba color)
    {
        Span<Vector2> quad = stackalloc Vector2[4];
        // Each of the four cuts can add at most one corner to a convex shape, so a quad grows to 8
        // at most and 12 places are enough.
        Span<Vector2> a = stackalloc Vector2[12];
        Span<Vector2> b = stackalloc Vector2[12];
        var step = w * 0.44f;
        var band = w * 0.16f;
        var lean = h * 0.45f;
        // Starts left of the box because the bands lean right on their way up. At 100 by 200 the
        // band for -2 has its foot at -138, yet its top runs from -48 to -32, inside the picture.
        for (var i = -2; i < 6; i++)
        {
            var bx = x + i * step;
            quad[0] = new Vector2(bx, y + h);
            quad[1] = new Vector2(bx + band, y + h);
            quad[2] = new Vector2(bx + band + lean, y);
            quad[3] = new Vector2(bx + lean, y);
            var n = ClipToBox(quad, 4, a, b, x, y, x + w, y + h);
            // Splits the clipped shape into a fan around its first corner: 5 corners give 3
            // triangles, and a band wholly outside gives none.
            for (var k = 1; k + 1 < n; k++)
            {
                canvas.FillTriangle(a[0], a[k], a[k + 1], color);
            }
        }
    }

    private static void Dots(ICanvas canvas, float x, float y, float w, float h, float s, Rgba color)
    {
        var spacing = s / 8f;
        var r = s * 0.012f;
        var cols = Math.Max(1, (int)(w / spacing));
        var rows = Math.Max(1, (int)(h / spacing));
        // Centres the grid by sharing the leftover width between both sides. At 100 by 200 the
        // spacing is 12.5, with 8 columns, and the first dot stands at -43.75.
        var ox = x + (w - (cols - 1) * spacing) * 0.5f;
        var oy = y + (h - (rows - 1) * spacing) * 0.5f;
        for (var gy = 0; gy < rows; gy++)
        {
            // Odd rows move half a step right and drop one dot; with the full count the last one
            // would come too near the edge. For 8 columns they hold 7, ending at 37.5.
            var shift = gy % 2 == 0 ? 0f : spacing * 0.5f;
            var count = gy % 2 == 0 ? cols : cols - 1;
            for (var gx = 0; gx < count; gx++)
            {
                canvas.FillCircle(ox + gx * spacing + shift, oy + gy * spacing, r, color);
            }
        }
    }

    private static void Rings(ICanvas canvas, float x, float y, float w, float h, float s, Rgba color)
    {
        var cx = x + w * 0.5f;
        var cy = y + h * 0.62f;
        var thickness = s * 0.018f;
        // The distance to the nearest edge, less the stroke's thickness, so the sixth and largest
        // ring stays inside although the centre lies below the middle. At 100 by 200 this is 50 -
        // 1.8 = 48.2.
        var reach = MathF.Min(MathF.Min(cx - x, x + w - cx), MathF.Min(cy - y, y + h - cy)) - thickness;
        for (var i = 1; i <= 6; i++)
        {
            canvas.StrokeCircle(cx, cy, reach * i / 6f, thickness, color);
        }
    }

    private static void Diamonds(ICanvas canvas, float x, float y, float w, float h, float s, Rgba color)
    {
        var spacing = s / 5f;
        var r = s * 0.035f;
        var cols = Math.Max(1, (int)(w / spacing));
        var rows = Math.Max(1, (int)(h / spacing));
        var ox = x + (w - (cols - 1) * spacing) * 0.5f;
        var oy = y + (h - (rows - 1) * spacing) * 0.5f;
        for (var gy = 0; gy < rows; gy++)
        {
            for (var gx = 0; gx < cols; gx++)
            {
                var cx = ox + gx * spacing;
                var cy = oy + gy * spacing;
                // Two triangles share the horizontal diagonal. Their corners run in the same
                // turning direction, as those of the bands do; a renderer that culls back faces
                // would drop one listed the other way.
                canvas.FillTriangle(new(cx, cy - r), new(cx - r, cy), new(cx + r, cy), color);
                canvas.FillTriangle(new(cx - r, cy), new(cx, cy + r), new(cx + r, cy), color);
            }
        }
    }

    private static void Waves(ICanvas canvas, float x, float y, float w, float h, float s, Rgba color)
    {
        const int Segments = 24;
        var thickness = s * 0.014f;
        var amplitude = s * 0.035f;
        var gap = s * 0.16f;
        // Room for a crest and its stroke, kept free above the first line and below the last.
        var margin = amplitude + thickness;
        var left = x + thickness;
        var span = w - thickness * 2f;
        for (var line = y + margin + gap * 0.5f; line < y + h - margin; line += gap)
        {
            // Each line starts 1.3 radians further on than the one above, so the crests do not
            // stand in columns.
            var phase = (line - y) / gap * 1.3f;
            var prev = new Vector2(left, line + amplitude * MathF.Sin(phase));
            for (var k = 1; k <= Segments; k++)
            {
                var t = k / (float)Segments;
                // The angle grows by three times pi across the width, one and a half waves. Each
                // piece starts where the previous one ended, which leaves no gaps.
                var next = new Vector2(left + span * t, line + amplitude * MathF.Sin(phase + t * MathF.PI * 3f));
                canvas.Line(prev, next, thickness, color);
                prev = next;
            }
        }
    }

    private static void Stars(ICanvas canvas, float x, float y, float w, float h, float s, Rgba color)
    {
        Circle(canvas, x, y, w, h, 0.78f, 0.14f, s * 0.11f, color.WithAlpha(0.45f));
        var r = s * 0.006f;
        for (var i = 0; i < 70; i++)
        {
            // Fixed scatter: the same sky every frame.
            var fx = Fraction(MathF.Sin(i * 12.9898f) * 43758.547f);
            // Other constants than for the horizontal place, so the two do not move in step and
            // line the stars up.
            var fy = Fraction(MathF.Sin(i * 78.233f + 1.7f) * 24634.635f);
            // Every fifth star is larger, 14 of the 70.
            var size = i % 5 == 0 ? r * 1.8f : r;
            // The fraction is spread over the box less one radius on each side, so even a star at
            // the edge is drawn whole.
            canvas.FillCircle(x + size + fx * (w - size * 2f), y + size + fy * (h - size * 2f), size, color);
        }
    }

    /// <summary>
    /// Rounds down, not toward zero, so negative input also lands between 0 and 1: -0.25 gives
    /// 0.75.
    /// </summary>
    private static float Fraction(float v) => v - MathF.Floor(v);

    // Clips a convex polygon to the box; the result is left in first and its vertex count returned.
    private static int ClipToBox(ReadOnlySpan<Vector2> poly, int n, Span<Vector2> first, Span<Vector2> second, float x0, float y0, float x1, float y1)
    {
        // The two buffers take turns as source and target, and only the even number of cuts brings
        // the result back to `first`. Both need room for the corners gained. A shape already cut
        // to nothing passes through the remaining steps as 0.
        poly[..n].CopyTo(first);
        n = ClipEdge(first, n, second, 0, x0, keepAbove: true);
        n = ClipEdge(second, n, first, 0, x1, keepAbove: false);
        n = ClipEdge(first, n, second, 1, y0, keepAbove: true);
        n = ClipEdge(second, n, first, 1, y1, keepAbove: false);
        return n;
    }

    /// <summary>
    /// Walks the edges once, keeping the corners on the allowed side and adding a point where an
    /// edge crosses the limit. Source and target must be different buffers, since the target may
    /// grow faster than the source is read.
    /// </summary>
    private static int ClipEdge(ReadOnlySpan<Vector2> src, int n, Span<Vector2> dst, int axis, float limit, bool keepAbove)
    {
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % n];
            var da = (axis == 0 ? a.X : a.Y) - limit;
            var db = (axis == 0 ? b.X : b.Y) - limit;
            // Flipping the signs makes zero or more mean "inside" for upper limits too, so the
            // tests below serve all four sides.
            if (!keepAbove)
            {
                da = -da;
                db = -db;
            }

            if (da >= 0f)
            {
                dst[count++] = a;
            }

            if ((da >= 0f) != (db >= 0f))
            {
                // The distances lie on different sides of the limit, so the divisor is not zero.
                // From -60 to -20 with the limit -50 they are -10 and 30, the share is 0.25 and
                // the new point lies at -50.
                dst[count++] = Vector2.Lerp(a, b, da / (da - db));
            }
        }

        return count;
    }
}
