using System.Numerics;
using Vorn.Platform.Drawing;

namespace Vorn.Platform.Backend;

/// <summary>
/// A canvas that records a frame instead of drawing it, so that the frame can be compared with the one before and
/// drawn, all of it or from some command on, onto the window or into a texture. Text is measured with the real font.
/// </summary>
internal sealed class DrawList : ICanvas
{
    private readonly RaylibCanvas measure;
    private DrawCommand[] commands = new DrawCommand[512];
    private Affine2D transform = Affine2D.Identity;
    private float pixelScale = 1f;

    public DrawList(RaylibCanvas measure) => this.measure = measure;

    public int Count { get; private set; }

    public float PixelScale => pixelScale;

    public void Clear()
    {
        // Strings are let go; the array is kept for the next frame.
        Array.Clear(commands, 0, Count);
        Count = 0;
        SetTransform(Affine2D.Identity);
    }

    /// <summary>How many commands from the start are the same in both lists.</summary>
    public int CommonPrefix(DrawList other)
    {
        var n = Math.Min(Count, other.Count);
        var a = commands;
        var b = other.commands;
        for (var i = 0; i < n; i++)
        {
            if (!a[i].Equals(b[i]))
            {
                return i;
            }
        }

        return n;
    }

    /// <summary>Draws commands [from, to) onto a Raylib canvas inside its frame.</summary>
    public void Replay(RaylibCanvas canvas, int from, int to)
    {
        var applied = false;
        var last = Affine2D.Identity;
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref commands[i];
            if (!applied || c.Transform != last)
            {
                last = c.Transform;
                applied = true;
                canvas.SetTransform(last);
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
            }
        }
    }

    public void SetTransform(in Affine2D transform)
    {
        this.transform = transform;
        pixelScale = transform.AverageScale;
    }

    public void FillRect(float x, float y, float w, float h, Rgba color) =>
        Add(new DrawCommand(DrawOp.Rect, transform, x, y, w, h, 0f, 0f, color, default, default, null));

    public void FillRectGradient(float x, float y, float w, float h, Rgba top, Rgba bottom) =>
        Add(new DrawCommand(DrawOp.RectGradient, transform, x, y, w, h, 0f, 0f, top, bottom, default, null));

    public void FillRoundedRect(float x, float y, float w, float h, float radius, Rgba color) =>
        Add(new DrawCommand(DrawOp.RoundedRect, transform, x, y, w, h, radius, 0f, color, default, default, null));

    public void StrokeRoundedRect(float x, float y, float w, float h, float radius, float thickness, Rgba color) =>
        Add(new DrawCommand(DrawOp.RoundedRectStroke, transform, x, y, w, h, radius, thickness, color, default, default, null));

    public void FillCircle(float cx, float cy, float radius, Rgba color) =>
        Add(new DrawCommand(DrawOp.Circle, transform, cx, cy, radius, 0f, 0f, 0f, color, default, default, null));

    public void StrokeCircle(float cx, float cy, float radius, float thickness, Rgba color) =>
        Add(new DrawCommand(DrawOp.CircleStroke, transform, cx, cy, radius, thickness, 0f, 0f, color, default, default, null));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba color) =>
        Add(new DrawCommand(DrawOp.Triangle, transform, a.X, a.Y, b.X, b.Y, c.X, c.Y, color, default, default, null));

    public void Line(Vector2 a, Vector2 b, float thickness, Rgba color) =>
        Add(new DrawCommand(DrawOp.Line, transform, a.X, a.Y, b.X, b.Y, thickness, 0f, color, default, default, null));

    public void DrawText(string text, float x, float y, float size, TextAlign align, Rgba color)
    {
        if (text.Length > 0 && size > 0f)
        {
            Add(new DrawCommand(DrawOp.Text, transform, x, y, size, 0f, 0f, 0f, color, default, align, text));
        }
    }

    public float MeasureText(string text, float size) => measure.MeasureText(text, size);

    private void Add(in DrawCommand command)
    {
        if (Count == commands.Length)
        {
            Array.Resize(ref commands, Count * 2);
        }

        commands[Count++] = command;
    }
}
