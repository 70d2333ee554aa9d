using Rect = System.Drawing.Rectangle;

namespace Vorn.Platform.Backend;

/// <summary>
/// The part of the window a frame changes, as a few rectangles of pixels: each rectangle added is clipped to the
/// window and merged with those it touches or comes close to, and past the limit with the one it grows least.
/// </summary>
internal sealed class DamageRegion
{
    private readonly Rect[] rects;
    private readonly int gap;
    private Rect window;

    /// <param name="limit">The most rectangles kept apart.</param>
    /// <param name="gap">Rectangles closer than this many pixels become one: a scissor and a pass cost more than the strip between.</param>
    public DamageRegion(int limit, int gap)
    {
        rects = new Rect[Math.Max(1, limit)];
        this.gap = gap;
    }

    public int Count { get; private set; }

    public Rect this[int index] => rects[index];

    /// <summary>The pixels the rectangles cover (they never overlap).</summary>
    public long Area
    {
        get
        {
            long area = 0;
            for (var i = 0; i < Count; i++)
            {
                area += (long)rects[i].Width * rects[i].Height;
            }

            return area;
        }
    }

    /// <summary>Empties the region for a window of this size.</summary>
    public void Reset(int width, int height) => Reset(new Rect(0, 0, width, height));

    /// <summary>Empties the region for an area of pixels (a picture's, which need not start at 0, 0).</summary>
    public void Reset(Rect area)
    {
        window = area;
        Count = 0;
    }

    /// <summary>The whole window, as one rectangle.</summary>
    public void AddWindow()
    {
        Count = 0;
        Add(window);
    }

    public void Add(Rect rect)
    {
        rect.Intersect(window);
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        while (true)
        {
            var near = -1;
            for (var i = 0; i < Count && near < 0; i++)
            {
                if (Near(rects[i], rect))
                {
                    near = i;
                }
            }

            if (near < 0 && Count == rects.Length)
            {
                near = LeastGrowth(rect);
            }

            if (near < 0)
            {
                rects[Count++] = rect;
                return;
            }

            // The merged rectangle may now come close to another: it is placed again.
            rect = Rect.Union(rects[near], rect);
            rects[near] = rects[--Count];
        }
    }

    private bool Near(Rect a, Rect b) =>
        a.X - gap <= b.Right && b.X <= a.Right + gap && a.Y - gap <= b.Bottom && b.Y <= a.Bottom + gap;

    private int LeastGrowth(Rect rect)
    {
        var best = 0;
        var least = long.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var union = Rect.Union(rects[i], rect);
            var growth = (long)union.Width * union.Height - (long)rects[i].Width * rects[i].Height;
            if (growth < least)
            {
                least = growth;
                best = i;
            }
        }

        return best;
    }
}
