using System.Numerics;
using Vorn.Platform.Drawing;

namespace Vorn.Platform.Backend;

/// <summary>
/// A canvas that records a frame instead of drawing it, so that the frame can be compared with the one before and
/// drawn, all of it or only where it changed, onto the window or into a texture. Each command keeps the window
/// pixels it can touch (a box a little larger than its shape, since edges and glyphs spill over by a pixel or so);
/// text is measured with the real font. A group drawn as one picture is kept as a list of its own (its content, in the
/// picture's pixels) and one command that puts the picture on the frame; two such commands are the same only when
/// their contents are too.
/// </summary>
internal sealed class DrawList : ILayerCanvas
{
    private readonly RaylibCanvas measure;
    // Pixels a shape may reach beyond its box: rounding to pixels, line caps, the last segment of a curve.
    private const int EdgePixels = 2;

    // How far a line of text's glyphs may reach beyond its measured box, in parts of its size (accents, descenders,
    // a glyph wider than its advance).
    private const float TextOverhang = 0.35f;

    private DrawCommand[] commands = new DrawCommand[512];
    private System.Drawing.Rectangle[] bounds = new System.Drawing.Rectangle[512];
    private Matrix3x2 transform = Matrix3x2.Identity;
    private float pixelScale = 1f;
    // The contents of the frame's groups, kept for the next frames; the place of each one's command in the frame.
    private DrawList[] layers = [];
    private int[] layerAt = [];
    private System.Drawing.Rectangle[] layerBoxes = [];
    private object?[] owners = [];
    private DrawList? open;
    private DamageRegion? contentChanges;

    public DrawList(RaylibCanvas measure) => this.measure = measure;

    public int Count { get; private set; }

    /// <summary>Groups drawn as one picture in this frame.</summary>
    public int LayerCount { get; private set; }

    /// <summary>The content of group <paramref name="slot"/>, in the picture's pixels.</summary>
    public DrawList LayerContent(int slot) => layers[slot];

    /// <summary>The group <paramref name="slot"/> was recorded for: the same one from frame to frame.</summary>
    public object LayerOwner(int slot) => owners[slot]!;

    /// <summary>The first command that puts group <paramref name="slot"/> on the frame (of its bands, when shown in part).</summary>
    public ref readonly DrawCommand LayerCommand(int slot) => ref commands[layerAt[slot]];

    /// <summary>The pixels of group <paramref name="slot"/>'s content, in the picture's own pixels.</summary>
    public System.Drawing.Rectangle LayerBox(int slot) => layerBoxes[slot];

    /// <summary>Rows of a picture shown in part are put on the frame in bands of this many of its pixels.</summary>
    public const int RevealBand = 24;

    public float PixelScale => pixelScale;

    public void Clear()
    {
        // Strings are let go; the array is kept for the next frame.
        Array.Clear(commands, 0, Count);
        Count = 0;
        for (var i = 0; i < LayerCount; i++)
        {
            layers[i].Clear();
        }

        Array.Clear(owners, 0, LayerCount);
        LayerCount = 0;
        open = null;
        SetTransform(Matrix3x2.Identity);
    }

    /// <summary>Whether both lists hold the same commands (their groups' contents left out).</summary>
    public bool SameContent(DrawList other) =>
        Count == other.Count && commands.AsSpan(0, Count).SequenceEqual(other.commands.AsSpan(0, Count));

    /// <summary>Makes this list hold the same commands as <paramref name="other"/> (its groups left out).</summary>
    public void CopyFrom(DrawList other)
    {
        if (commands.Length < other.Count)
        {
            commands = new DrawCommand[other.commands.Length];
            bounds = new System.Drawing.Rectangle[other.commands.Length];
        }

        Array.Clear(commands, 0, Count);
        Array.Copy(other.commands, commands, other.Count);
        Array.Copy(other.bounds, bounds, other.Count);
        Count = other.Count;
    }

    /// <summary>The pixels all the commands can touch together.</summary>
    public System.Drawing.Rectangle Extent()
    {
        var box = System.Drawing.Rectangle.Empty;
        for (var i = 0; i < Count; i++)
        {
            var b = bounds[i];
            if (b.Width > 0 && b.Height > 0)
            {
                box = box.IsEmpty ? b : System.Drawing.Rectangle.Union(box, b);
            }
        }

        return box;
    }

    public bool BeginLayer(object group)
    {
        if (open is not null)
        {
            return false;
        }

        if (LayerCount == layers.Length)
        {
            Array.Resize(ref layers, LayerCount + 2);
            Array.Resize(ref layerAt, LayerCount + 2);
            Array.Resize(ref layerBoxes, LayerCount + 2);
            Array.Resize(ref owners, LayerCount + 2);
        }

        owners[LayerCount] = group;
        open = layers[LayerCount] ??= new DrawList(measure);
        open.Clear();
        return true;
    }

    public void EndLayer(in Matrix3x2 placement, float alpha, float revealed = 1f, float revealFrom = 0.5f, bool inBands = false)
    {
        var content = open;
        open = null;
        var box = content?.Extent() ?? System.Drawing.Rectangle.Empty;
        var a = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f);
        var shown = Math.Clamp(revealed, 0f, 1f);
        if (content is null || box.IsEmpty || a == 0 || shown <= 0f)
        {
            content?.Clear();
            owners[LayerCount] = null;
            return;
        }

        var drawnUnder = transform;
        SetTransform(placement);
        layerAt[LayerCount] = Count;
        layerBoxes[LayerCount] = box;
        var tint = new Rgba(a, a, a, a);
        if (shown >= 1f && !inBands)
        {
            AddPicture(box.X, box.Y, box.Width, box.Height, tint);
        }
        else
        {
            // The rows shown, in bands of whole picture pixels laid from the picture's top, every band a command
            // (one not shown yet an empty one), nearest the row they grow from first: from one frame to the next the
            // frame keeps its length and the bands already whole are the same commands at the same places, so only
            // the band at each edge changes, whatever else changes in the frame.
            var from = Math.Clamp(revealFrom, 0f, 1f);
            var anchor = box.Y + from * box.Height;
            var top = (int)MathF.Round(anchor - from * shown * box.Height);
            var bottom = Math.Min(box.Bottom, top + Math.Max(1, (int)MathF.Round(shown * box.Height)));
            top = Math.Max(box.Y, top);
            var bands = (box.Height + RevealBand - 1) / RevealBand;
            var first = Math.Clamp((int)((anchor - box.Y) / RevealBand), 0, bands - 1);
            for (var step = 0; step < 2 * bands; step++)
            {
                // first, first - 1, first + 1, first - 2, ...
                var band = first + ((step & 1) == 0 ? step / 2 : -(step + 1) / 2);
                if (band < 0 || band >= bands)
                {
                    continue;
                }

                var y0 = Math.Max(top, box.Y + band * RevealBand);
                var y1 = Math.Min(bottom, box.Y + (band + 1) * RevealBand);
                if (y1 > y0)
                {
                    AddPicture(box.X, y0, box.Width, y1 - y0, tint);
                }
                else
                {
                    Store(new DrawCommand(DrawOp.Layer, transform, box.X, box.Y + band * RevealBand, box.Width, 0f, LayerCount, 0f, tint, default, default, null), System.Drawing.Rectangle.Empty);
                }
            }
        }

        LayerCount++;
        SetTransform(drawnUnder);
    }

    // A part of the open group's picture, rows y to y + h of its pixels, put on the frame under the current transform.
    private void AddPicture(int x, int y, int w, int h, Rgba tint) =>
        Add(new DrawCommand(DrawOp.Layer, transform, x, y, w, h, LayerCount, 0f, tint, default, default, null), x, y, x + w, y + h);

    // Two commands at these places draw the same pixels: equal, and for a group's picture, of equal content.
    private bool Same(int i, DrawList other, int j)
    {
        ref readonly var c = ref commands[i];
        return c.Equals(other.commands[j])
            && (c.Op != DrawOp.Layer || layers[(int)c.E].SameContent(other.layers[(int)other.commands[j].E]));
    }

    /// <summary>How many commands from the start are the same in both lists.</summary>
    public int CommonPrefix(DrawList other)
    {
        var n = Math.Min(Count, other.Count);
        for (var i = 0; i < n; i++)
        {
            if (!Same(i, other, i))
            {
                return i;
            }
        }

        return n;
    }

    /// <summary>The window pixels command <paramref name="index"/> can touch.</summary>
    public System.Drawing.Rectangle BoundsOf(int index) => bounds[index];

    /// <summary>
    /// Adds to <paramref name="damage"/> every pixel that can differ between <paramref name="before"/> and this frame:
    /// where a command changed, what it covered before and what it covers now. The commands that open and close both
    /// frames the same way are set aside; between them the two frames are walked side by side, and where they part,
    /// the nearest place where they meet again (a few commands come or gone in one of them) is looked for, so that one
    /// command come or gone (a button faded out) costs only its own box, not everything after it. The commands matched
    /// keep their order, and every pixel that no unmatched command touches is drawn by the same commands in the same
    /// order in both frames.
    /// </summary>
    public void AddChanges(DrawList before, DamageRegion damage)
    {
        var n = Count;
        var m = before.Count;
        var prefix = CommonPrefix(before);
        var suffix = 0;
        var most = Math.Min(n, m) - prefix;
        while (suffix < most && Same(n - 1 - suffix, before, m - 1 - suffix))
        {
            suffix++;
        }

        var i = prefix;
        var j = prefix;
        var endNew = n - suffix;
        var endOld = m - suffix;
        while (i < endNew && j < endOld)
        {
            if (Same(i, before, j) || AddContentChanges(i, before, j, damage))
            {
                i++;
                j++;
                continue;
            }

            // A run of commands come or gone at once (a picture's bands the frame it first shows, or one picture in
            // place of its bands) meets again after as many commands as the frames' lengths differ by, give or take
            // a few replaced; a few come or gone among others, within a few.
            var met = false;
            var longer = endNew - i - (endOld - j);
            for (var x = 0; x <= Replaced && !met && (longer > Lookahead || -longer > Lookahead); x++)
            {
                var (ni, nj) = longer > 0 ? (i + longer + x, j + x) : (i + x, j - longer + x);
                if (ni < endNew && nj < endOld && Same(ni, before, nj))
                {
                    for (var q = i; q < ni; q++)
                    {
                        damage.Add(bounds[q]);
                    }

                    for (var q = j; q < nj; q++)
                    {
                        damage.Add(before.bounds[q]);
                    }

                    (i, j) = (ni, nj);
                    met = true;
                }
            }

            for (var k = 1; k <= Lookahead && !met; k++)
            {
                if (i + k < endNew && Same(i + k, before, j))
                {
                    // k commands came.
                    for (var q = i; q < i + k; q++)
                    {
                        damage.Add(bounds[q]);
                    }

                    i += k;
                    met = true;
                }
                else if (j + k < endOld && Same(i, before, j + k))
                {
                    // k commands went.
                    for (var q = j; q < j + k; q++)
                    {
                        damage.Add(before.bounds[q]);
                    }

                    j += k;
                    met = true;
                }
            }

            if (!met)
            {
                damage.Add(bounds[i++]);
                damage.Add(before.bounds[j++]);
            }
        }

        for (; i < endNew; i++)
        {
            damage.Add(bounds[i]);
        }

        for (; j < endOld; j++)
        {
            damage.Add(before.bounds[j]);
        }
    }

    // How far ahead the walk over two frames looks for where they meet again.
    private const int Lookahead = 16;

    // How many commands replaced beside a run come or gone are looked past.
    private const int Replaced = 4;

    // The texture a picture's content is sampled from can spill a pixel or so beyond what changed in it (filtering).
    private const int PicturePixels = 2;

    // Where a group's picture is put on the frame the same way in both frames (the same band of it, at the same place,
    // with the same fade) but its content changed (a button growing inside a panel that unfolds): only the
    // content's own changes, mapped onto the window, within what the command covers. False for any other pair.
    private bool AddContentChanges(int i, DrawList before, int j, DamageRegion damage)
    {
        ref readonly var c = ref commands[i];
        ref readonly var o = ref before.commands[j];
        if (c.Op != DrawOp.Layer || !c.Equals(o) || layerBoxes[(int)c.E] != before.layerBoxes[(int)o.E])
        {
            return false;
        }

        var changed = contentChanges ??= new DamageRegion(FrameLayers.MaxRectangles, FrameLayers.MergeGap);
        changed.Reset(layerBoxes[(int)c.E]);
        layers[(int)c.E].AddChanges(before.layers[(int)o.E], changed);
        var within = bounds[i];
        for (var r = 0; r < changed.Count; r++)
        {
            var part = changed[r];
            var t = c.Transform;
            var p = Vector2.Transform(new Vector2(part.Left, part.Top), t);
            var q = Vector2.Transform(new Vector2(part.Right, part.Top), t);
            var u = Vector2.Transform(new Vector2(part.Left, part.Bottom), t);
            var v = Vector2.Transform(new Vector2(part.Right, part.Bottom), t);
            var box = PixelBox(
                MathF.Min(MathF.Min(p.X, q.X), MathF.Min(u.X, v.X)) - PicturePixels,
                MathF.Min(MathF.Min(p.Y, q.Y), MathF.Min(u.Y, v.Y)) - PicturePixels,
                MathF.Max(MathF.Max(p.X, q.X), MathF.Max(u.X, v.X)) + PicturePixels,
                MathF.Max(MathF.Max(p.Y, q.Y), MathF.Max(u.Y, v.Y)) + PicturePixels);
            box.Intersect(within);
            damage.Add(box);
        }

        return true;
    }

    /// <summary>
    /// Draws the commands [from, to) that can touch <paramref name="clip"/> (all of them without one), in their order,
    /// onto a Raylib canvas inside its frame; the groups' pictures come from <paramref name="pictures"/>.
    /// </summary>
    public void Replay(RaylibCanvas canvas, LayerTextures? pictures, int from, int to, System.Drawing.Rectangle? clip = null) =>
        Replay(canvas, pictures, from, to, clip, null);

    /// <summary>
    /// Draws the commands that can touch <paramref name="clip"/> (all of them without one) with their transforms
    /// followed by <paramref name="then"/> (a group's content placed).
    /// </summary>
    public void Replay(RaylibCanvas canvas, in Matrix3x2 then, System.Drawing.Rectangle? clip = null) => Replay(canvas, null, 0, Count, clip, then);

    private void Replay(RaylibCanvas canvas, LayerTextures? pictures, int from, int to, System.Drawing.Rectangle? clip, Matrix3x2? then)
    {
        var applied = false;
        var last = Matrix3x2.Identity;
        for (var i = from; i < to; i++)
        {
            if (clip is { } area && !area.IntersectsWith(bounds[i]))
            {
                continue;
            }

            ref readonly var c = ref commands[i];
            if (!applied || c.Transform != last)
            {
                last = c.Transform;
                applied = true;
                canvas.SetTransform(then is { } after ? last * after : last);
            }

            switch (c.Op)
            {
                case DrawOp.Rect:
                    canvas.FillRect(c.A, c.B, c.C, c.D, c.Color);
                    break;
                case DrawOp.RectGradient:
                    canvas.FillRectGradient(c.A, c.B, c.C, c.D, c.Color, c.Color2);
                    break;
                case DrawOp.RoundedRect:
                    canvas.FillRoundedRect(c.A, c.B, c.C, c.D, c.E, c.Color);
                    break;
                case DrawOp.RoundedRectStroke:
                    canvas.StrokeRoundedRect(c.A, c.B, c.C, c.D, c.E, c.F, c.Color);
                    break;
                case DrawOp.Circle:
                    canvas.FillCircle(c.A, c.B, c.C, c.Color);
                    break;
                case DrawOp.CircleStroke:
                    canvas.StrokeCircle(c.A, c.B, c.C, c.D, c.Color);
                    break;
                case DrawOp.Triangle:
                    canvas.FillTriangle(new Vector2(c.A, c.B), new Vector2(c.C, c.D), new Vector2(c.E, c.F), c.Color);
                    break;
                case DrawOp.Line:
                    canvas.Line(new Vector2(c.A, c.B), new Vector2(c.C, c.D), c.E, c.Color);
                    break;
                case DrawOp.Text:
                    canvas.DrawText(c.Text!, c.A, c.B, c.C, c.Align, c.Color);
                    break;
                case DrawOp.Layer:
                    pictures?.Draw(canvas, this, c);
                    applied = false;
                    break;
            }
        }
    }

    public void SetTransform(in Matrix3x2 transform)
    {
        this.transform = transform;
        pixelScale = transform.AverageScale;
    }

    public void FillRect(float x, float y, float w, float h, Rgba color) =>
        Add(new DrawCommand(DrawOp.Rect, transform, x, y, w, h, 0f, 0f, color, default, default, null), x, y, x + w, y + h);

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom) =>
        Add(new DrawCommand(DrawOp.RectGradient, transform, x, y, w, h, 0f, 0f, top, bottom, default, null), x, y, x + w, y + h);

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color) =>
        Add(new DrawCommand(DrawOp.RoundedRect, transform, x, y, w, h, radius, 0f, color, default, default, null), x, y, x + w, y + h);

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color)
    {
        var half = MathF.Abs(thickness) * 0.5f;
        Add(new DrawCommand(DrawOp.RoundedRectStroke, transform, x, y, w, h, radius, thickness, color, default, default, null), x - half, y - half, x + w + half, y + h + half);
    }

    public void FillCircle(float cx, float cy, float radius, Rgba color) =>
        Add(new DrawCommand(DrawOp.Circle, transform, cx, cy, radius, 0f, 0f, 0f, color, default, default, null), cx - radius, cy - radius, cx + radius, cy + radius);

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color)
    {
        var outer = radius + MathF.Abs(thickness) * 0.5f;
        Add(new DrawCommand(DrawOp.CircleStroke, transform, cx, cy, radius, thickness, 0f, 0f, color, default, default, null), cx - outer, cy - outer, cx + outer, cy + outer);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) =>
        Add(new DrawCommand(DrawOp.Triangle, transform, a.X, a.Y, b.X, b.Y, c.X, c.Y, color, default, default, null),
            MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color)
    {
        var t = MathF.Abs(thickness);
        Add(new DrawCommand(DrawOp.Line, transform, a.X, a.Y, b.X, b.Y, thickness, 0f, color, default, default, null),
            MathF.Min(a.X, b.X) - t, MathF.Min(a.Y, b.Y) - t, MathF.Max(a.X, b.X) + t, MathF.Max(a.Y, b.Y) + t);
    }

    public void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color)
    {
        if (text.Length > 0 && size > 0f)
        {
            var width = measure.MeasureText(text, size);
            var left = align switch
            {
                TextAlign.Center => x - width * 0.5f,
                TextAlign.Right => x - width,
                _ => x,
            };
            var over = size * TextOverhang;
            Add(new DrawCommand(DrawOp.Text, transform, x, y, size, 0f, 0f, 0f, color, default, align, text),
                left - over, y - size * 0.5f - over, left + width + over, y + size * 0.5f + over);
        }
    }

    public float MeasureText(string text, float size) => measure.MeasureText(text, size);

    // The command, and the window pixels of its local box [x0, x1] x [y0, y1] under the transform.
    private void Add(in DrawCommand command, float x0, float y0, float x1, float y1)
    {
        var t = transform;
        var p = Vector2.Transform(new Vector2(x0, y0), t);
        var q = Vector2.Transform(new Vector2(x1, y0), t);
        var r = Vector2.Transform(new Vector2(x0, y1), t);
        var s = Vector2.Transform(new Vector2(x1, y1), t);
        var left = MathF.Min(MathF.Min(p.X, q.X), MathF.Min(r.X, s.X));
        var top = MathF.Min(MathF.Min(p.Y, q.Y), MathF.Min(r.Y, s.Y));
        var right = MathF.Max(MathF.Max(p.X, q.X), MathF.Max(r.X, s.X));
        var bottom = MathF.Max(MathF.Max(p.Y, q.Y), MathF.Max(r.Y, s.Y));
        (open ?? this).Store(command, PixelBox(left, top, right, bottom));
    }

    private void Store(in DrawCommand command, System.Drawing.Rectangle box)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, Count * 2);
            Array.Resize(ref bounds, Count * 2);
        }

        bounds[Count] = box;
        commands[Count++] = command;
    }

    // Whole pixels around a box, clamped so that a shape far off the window (or not a number) stays a sane box.
    private static System.Drawing.Rectangle PixelBox(float left, float top, float right, float bottom)
    {
        const float Far = 1 << 20;
        if (!(left <= right && top <= bottom))
        {
            return System.Drawing.Rectangle.Empty;
        }

        var x0 = (int)MathF.Floor(Math.Clamp(left, -Far, Far)) - EdgePixels;
        var y0 = (int)MathF.Floor(Math.Clamp(top, -Far, Far)) - EdgePixels;
        var x1 = (int)MathF.Ceiling(Math.Clamp(right, -Far, Far)) + EdgePixels;
        var y1 = (int)MathF.Ceiling(Math.Clamp(bottom, -Far, Far)) + EdgePixels;
        return new System.Drawing.Rectangle(x0, y0, x1 - x0, y1 - y0);
    }
}
