/*
 * Turns an autoplay summary into one fixed-layout picture: a headline, two histograms and a table
 * of what ended the games. Draw is the entry point; it paints the paper first, since everything
 * later goes on top, then gives each helper its own rectangle of the square. The histograms rest
 * on a pair of functions that must agree: Bin puts a value in a range, Low names where that range
 * starts. Nothing is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Computer;

/// <summary>
/// The picture of an autoplay run, for a designer to look at rather than read: how the scores and the game lengths
/// are spread (histograms over doubling ranges, the median marked) and what ended the games. Drawn on the game's own
/// canvas, on a square of <see cref="Size"/> pixels.
/// </summary>
public static class AutoplayReport
{
    public const int Size = 1000;

    private static readonly Rgba Paper = new(250, 246, 238);
    private static readonly Rgba Ink = new(52, 48, 64);
    private static readonly Rgba Faint = new(200, 194, 184);
    private static readonly Rgba ScoreBar = new(42, 157, 143);
    private static readonly Rgba LengthBar = new(233, 186, 70);
    private static readonly Rgba CauseBar = new(231, 111, 81);

    public static void Draw(ICanvas canvas, AutoplaySummary summary, string title)
    {
        // The coordinates below are plain pixels, so a transform left on the canvas would move or
        // scale the whole picture.
        canvas.SetTransform(Matrix3x2.Identity);
        canvas.FillRect(0, 0, Size, Size, Paper);
        canvas.DrawText(title, 40, 28, 34, TextAlign.Left, Ink);
        canvas.DrawText(
            string.Create(CultureInfo.InvariantCulture, $"{summary.Games.Count} games   median score {summary.ScoreAt(0.5)}   quartiles {summary.ScoreAt(0.25)} to {summary.ScoreAt(0.75)}   best {summary.Best}"),
            40,
            72,
            22,
            TextAlign.Left,
            Ink);
        Histogram(canvas, "score", summary.Games.Select(g => g.Score).ToArray(), summary.ScoreAt(0.5), 40, 120, 920, 260, ScoreBar);
        Histogram(canvas, "moves per game", summary.Games.Select(g => g.Moves).ToArray(), summary.MovesAt(0.5), 40, 430, 920, 260, LengthBar);
        Causes(canvas, summary, 40, 740, 920, 220);
    }

    /// <summary>Counts over doubling ranges 0, 1, 2-3, 4-7, ...: scores run from a handful to thousands.</summary>
    private static void Histogram(ICanvas canvas, string name, int[] values, int median, float x, float y, float w, float h, Rgba colour)
    {
        // Max throws on an empty array, so a run without games gets a top of 1 and draws two empty
        // ranges.
        var top = values.Length == 0 ? 1 : Math.Max(1, values.Max());
        // The highest value decides the number of ranges: a top of 5 falls in bin 3, giving four
        // bins, 0, 1, 2-3 and 4-7.
        var bins = Bin(top) + 1;
        var counts = new int[bins];
        foreach (var v in values)
        {
            counts[Bin(v)]++;
        }

        // The fullest bin gets the full plot height and the others scale to it; at least 1 keeps
        // the division below defined.
        var most = Math.Max(1, counts.Max());
        canvas.DrawText(name, x, y, 24, TextAlign.Left, Ink);
        var plotY = y + 36;
        var plotH = h - 70;
        canvas.Line(new Vector2(x, plotY + plotH), new Vector2(x + w, plotY + plotH), 2, Ink);
        var bw = w / bins;
        for (var i = 0; i < bins; i++)
        {
            var bh = plotH * counts[i] / most;
            var bx = x + i * bw;
            // The median is marked by range, not by exact value: the whole bar whose bin holds it
            // is drawn in ink.
            canvas.FillRect(bx + 3, plotY + plotH - bh, bw - 6, bh, i == Bin(median) ? Ink : colour);
            if (counts[i] > 0)
            {
                canvas.DrawText(counts[i].ToString(CultureInfo.InvariantCulture), bx + bw / 2, plotY + plotH - bh - 20, 16, TextAlign.Center, Ink);
            }

            canvas.DrawText(Low(i).ToString(CultureInfo.InvariantCulture), bx + bw / 2, plotY + plotH + 6, 15, TextAlign.Center, Ink);
        }
    }

    /// <summary>
    /// Zero and below share bin 0, which also keeps Log2 from seeing a negative cast to a huge
    /// number. 6 gives 1 + 2 = 3.
    /// </summary>
    private static int Bin(int v) => v <= 0 ? 0 : 1 + BitOperations.Log2((uint)v);

    private static int Low(int bin) => bin == 0 ? 0 : 1 << (bin - 1);

    private static void Causes(ICanvas canvas, AutoplaySummary summary, float x, float y, float w, float h)
    {
        canvas.DrawText("what ended the games", x, y, 24, TextAlign.Left, Ink);
        LossCause[] causes = [LossCause.Number, LossCause.Skull, LossCause.Bomb, LossCause.Flash, LossCause.Stuck, LossCause.None];
        // With no games each row reads 0 (0%) instead of dividing by zero.
        var total = Math.Max(1, summary.Games.Count);
        var rowH = (h - 40) / causes.Length;
        for (var i = 0; i < causes.Length; i++)
        {
            var n = summary.LossesBy(causes[i]);
            var ry = y + 40 + i * rowH;
            var label = causes[i] == LossCause.None ? "not ended" : CauseLabel(causes[i]);
            canvas.DrawText(label, x, ry, 18, TextAlign.Left, Ink);
            var barX = x + 260;
            // Scales to all games, not to the commonest cause, so a full bar means 100%.
            var barW = (w - 380) * n / total;
            canvas.FillRect(barX, ry, w - 380, rowH - 8, Faint);
            canvas.FillRect(barX, ry, barW, rowH - 8, CauseBar);
            canvas.DrawText(string.Create(CultureInfo.InvariantCulture, $"{n} ({100.0 * n / total:0.#}%)"), x + w - 110, ry, 18, TextAlign.Left, Ink);
        }
    }

    /// <summary>
    /// Stuck takes the default arm; None must be handled by the caller, or it would read as no move
    /// left.
    /// </summary>
    private static string CauseLabel(LossCause cause) => cause switch
    {
        LossCause.Number => "a number below zero",
        LossCause.Skull => "a skull",
        LossCause.Bomb => "a bomb of another colour",
        LossCause.Flash => "a flash below zero",
        _ => "no move left",
    };
}
