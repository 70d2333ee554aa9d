using System.Globalization;

namespace Vorn.Platform.Drawing;

/// <summary>
/// A line or paragraph of text, in the board (size in world units) or in the interface (size in logical units).
/// Setting the same text again, or the same number, costs nothing.
/// </summary>
public sealed class TextLabel : UiElement
{
    // Numbers from 0 below this have their decimal text made once for the whole run: a number that changes every few
    // frames would otherwise leave a new text behind at each change, in frames that are otherwise free of garbage.
    private const int CachedNumbers = 1024;

    private static readonly string[] NumberTexts = MakeNumberTexts();

    private string value = string.Empty;
    private int number;
    private bool hasNumber;
    private string[] lines = [string.Empty];
    private float wrappedFor = -1f;
    private float wrappedSize = -1f;
    private int measuredVersion = -1;
    private float measuredSize;
    private float measuredWidth;

    public Rgba Color = Rgba.White;

    public float FontSize = 32f;

    public TextAlign Align = TextAlign.Center;

    /// <summary>Break lines at spaces to fit <see cref="UiElement.Size"/>'s width (and at line breaks).</summary>
    public bool Wrap;

    /// <summary>Shrink the font until the text fits the element's box.</summary>
    public bool ShrinkToFit = true;

    /// <summary>
    /// A line too long for its box shrinks to <see cref="EllipsisShrink"/> of its size at most, then is cut short with
    /// an ellipsis: a long name keeps a readable size.
    /// </summary>
    public bool Ellipsize;

    /// <summary>How far a line cut with an ellipsis may shrink first.</summary>
    public const float EllipsisShrink = 0.8f;

    /// <summary>With <see cref="Ellipsize"/>, this many characters at the end are never cut (the cut is made before them).</summary>
    public int KeepLast;

    /// <summary>The ellipsis that ends a line cut short.</summary>
    public const string Ellipsis = "…";

    private string cut = string.Empty;
    private float cutSize;

    /// <summary>
    /// Drawn on the screen smaller than <see cref="HeavyBelowPixels"/>, the strokes are made heavier (the line is drawn
    /// twice, a little apart), so that a long number shrunk onto a card keeps ink enough to read.
    /// </summary>
    public bool HeavyWhenSmall;

    /// <summary>The size on the screen, in pixels, under which a heavy label thickens its strokes.</summary>
    public const float HeavyBelowPixels = 28f;

    /// <summary>How much heavier, in pixels of stroke.</summary>
    public const float HeavyPixels = 0.7f;

    /// <summary>Draw order among the board's pictures.</summary>
    public int SortingOrder;

    /// <summary>Bumped every time the text changes.</summary>
    public int Version { get; private set; }

    public string Text
    {
        get => value;
        set
        {
            var v = value ?? string.Empty;
            if (string.Equals(v, this.value, StringComparison.Ordinal))
            {
                return;
            }

            this.value = v;
            hasNumber = false;
            wrappedFor = -1f;
            Version++;
        }
    }

    /// <summary>Shows a number in decimal, building the text only when the number changes.</summary>
    public void SetNumber(int n)
    {
        if (hasNumber && n == number)
        {
            return;
        }

        Text = NumberText(n);
        number = n;
        hasNumber = true;
    }

    // The decimal text of a number, the same string every time for the numbers kept.
    private static string NumberText(int n) => (uint)n < CachedNumbers ? NumberTexts[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeNumberTexts()
    {
        var texts = new string[CachedNumbers];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture);
        }

        return texts;
    }

    public TextLabel() => Size = new(600f, 60f);

    public override void Draw(ICanvas canvas, float alpha)
    {
        if (value.Length == 0)
        {
            return;
        }

        var c = Color.WithAlpha(alpha);
        var sizeNow = FontSize;
        if (!Wrap && Ellipsize && Size.X > 0f)
        {
            if (measuredVersion != Version || measuredSize != sizeNow)
            {
                Cut(canvas);
                measuredVersion = Version;
                measuredSize = sizeNow;
            }

            canvas.DrawText(cut, AnchorX(), 0f, cutSize, Align, c);
            return;
        }

        if (!Wrap)
        {
            if (ShrinkToFit && Size.X > 0f)
            {
                if (measuredVersion != Version || measuredSize != sizeNow)
                {
                    measuredWidth = canvas.MeasureText(value, sizeNow);
                    measuredVersion = Version;
                    measuredSize = sizeNow;
                }

                var w = measuredWidth;
                if (w > Size.X)
                {
                    sizeNow *= Size.X / w;
                }
            }

            canvas.DrawText(value, AnchorX(), 0f, sizeNow, Align, c);
            var pixels = canvas.PixelScale;
            if (HeavyWhenSmall && pixels > 0f && sizeNow * pixels < HeavyBelowPixels)
            {
                canvas.DrawText(value, AnchorX() + HeavyPixels / pixels, 0f, sizeNow, Align, c);
            }

            return;
        }

        Layout(canvas, ref sizeNow);
        var lineHeight = sizeNow * 1.25f;
        var top = -lineHeight * (lines.Length - 1) * 0.5f;
        for (var i = 0; i < lines.Length; i++)
        {
            canvas.DrawText(lines[i], AnchorX(), top + i * lineHeight, sizeNow, Align, c);
        }
    }

    // The line as it fits the box: shrunk a little, then cut short.
    private void Cut(ICanvas canvas)
    {
        var w = canvas.MeasureText(value, FontSize);
        if (w <= Size.X * (1f / EllipsisShrink) || w <= 0f)
        {
            cut = value;
            cutSize = w <= Size.X ? FontSize : FontSize * Size.X / w;
            return;
        }

        var s = FontSize * EllipsisShrink;
        var keep = Math.Clamp(KeepLast, 0, value.Length);
        var tail = value[(value.Length - keep)..];
        var n = value.Length - keep;
        while (n > 0)
        {
            n--;
            if (n > 0 && char.IsHighSurrogate(value[n - 1]))
            {
                n--;
            }

            var candidate = value[..n].TrimEnd() + Ellipsis + tail;
            if (canvas.MeasureText(candidate, s) <= Size.X)
            {
                cut = candidate;
                cutSize = s;
                return;
            }
        }

        cut = Ellipsis + tail;
        cutSize = s;
    }

    private float AnchorX() => Align switch
    {
        TextAlign.Left => -Size.X * 0.5f,
        TextAlign.Right => Size.X * 0.5f,
        _ => 0f,
    };

    // Wraps the paragraph for the box; redone only when the text or the box changes.
    private void Layout(ICanvas canvas, ref float sizeNow)
    {
        if (wrappedFor == Size.X && wrappedSize > 0f && measuredVersion == Version)
        {
            sizeNow = wrappedSize;
            return;
        }

        var s = FontSize;
        for (var attempt = 0; attempt < 12; attempt++)
        {
            lines = WrapLines(canvas, value, s, Size.X);
            if (!ShrinkToFit || lines.Length * s * 1.25f <= Size.Y || s < 8f)
            {
                break;
            }

            s *= 0.9f;
        }

        wrappedFor = Size.X;
        wrappedSize = s;
        measuredVersion = Version;
        sizeNow = s;
    }

    private static string[] WrapLines(ICanvas canvas, string text, float fontSize, float width)
    {
        var result = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var first = result.Count;
            var words = paragraph.Trim().Split(' ');
            var line = string.Empty;
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && canvas.MeasureText(candidate, fontSize) > width)
                {
                    result.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }

            result.Add(line);

            // No word alone on a paragraph's last line: the line above hands it its last word when that fits.
            var last = result.Count - 1;
            if (last > first && !line.Contains(' ') && result[last - 1].LastIndexOf(' ') is var cut and > 0)
            {
                var moved = result[last - 1][(cut + 1)..] + " " + line;
                if (canvas.MeasureText(moved, fontSize) <= width)
                {
                    result[last - 1] = result[last - 1][..cut];
                    result[last] = moved;
                }
            }
        }

        return result.ToArray();
    }
}
