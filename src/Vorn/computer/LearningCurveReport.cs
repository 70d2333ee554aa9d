/*
 * Turns the lines of a training log into points and plots them as a labelled line chart. Read
 * parses the log, and its list goes to Draw along with a title and the reference scores. Draw
 * fixes both scales first, since the grid, reference lines and curve are all placed by them, and
 * then paints from back to front. NiceStep sets the tick spacing of both axes. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Platform;

namespace Vorn.Computer;

/// <summary>
/// The learning curve of the learned evaluation as a picture: the median score of the recent training games against
/// the training games played so far, with the hand-made search's median at the same budget and the learned search's
/// for reference lines. Drawn on the game's own canvas, on a square of <see cref="Size"/> pixels.
/// </summary>
public static class LearningCurveReport
{
    public const int Size = 1000;

    private static readonly Rgba Paper = new(250, 246, 238);
    private static readonly Rgba Ink = new(52, 48, 64);
    private static readonly Rgba Faint = new(200, 194, 184);
    private static readonly Rgba Curve = new(42, 157, 143);
    private static readonly Rgba Marked = new(231, 111, 81);

    /// <summary>The curve's points: games so far, median score of the recent ones.</summary>
    public static List<(long Games, int Median)> Read(IEnumerable<string> csv)
    {
        var points = new List<(long, int)>();
        foreach (var line in csv)
        {
            var parts = line.Split(',');
            // A line without exactly two whole numbers, such as a heading or a blank, is skipped
            // without an error.
            if (parts.Length == 2 && long.TryParse(parts[0], CultureInfo.InvariantCulture, out var games) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var median))
            {
                points.Add((games, median));
            }
        }

        return points;
    }

    public static void Draw(ICanvas canvas, IReadOnlyList<(long Games, int Median)> points, string title, IReadOnlyList<(string Label, int Score)> references)
    {
        canvas.SetTransform(Matrix3x2.Identity);
        canvas.FillRect(0, 0, Size, Size, Paper);
        canvas.DrawText(title, 40, 28, 34, TextAlign.Left, Ink);
        canvas.DrawText("median score of the last 2,000 training games (the network alone, one ply deep) against games played", 40, 76, 18, TextAlign.Left, Ink);
        // The plot spans x 110 to 950 and y 140 to 900; y grows downwards, so heights are
        // subtracted from Y0.
        const float X0 = 110, Y0 = 900, W = 840, H = 760;
        // The last point sets the horizontal scale, so points must come in ascending order of
        // games. The floor of 1 keeps the divisions below from dividing by zero.
        var lastGames = points.Count == 0 ? 1 : Math.Max(1, points[^1].Games);
        var top = Math.Max(1, Math.Max(points.Count == 0 ? 0 : points.Max(p => p.Median), references.Count == 0 ? 0 : references.Max(r => r.Score)));
        var step = NiceStep(top / 5.0);
        // Rounded up to a whole step so that nothing rises above the plot: a top of 23,000 gives a
        // step of 5,000 and a high of 25,000.
        var high = (int)(Math.Ceiling(top / step) * step);
        canvas.Line(new Vector2(X0, Y0), new Vector2(X0 + W, Y0), 2, Ink);
        canvas.Line(new Vector2(X0, Y0), new Vector2(X0, Y0 - H), 2, Ink);
        for (var v = 0.0; v <= high; v += step)
        {
            var y = Y0 - H * (float)(v / high);
            canvas.Line(new Vector2(X0, y), new Vector2(X0 + W, y), 1, Faint);
            canvas.DrawText(((int)v).ToString("#,0", CultureInfo.InvariantCulture), X0 - 10, y - 9, 16, TextAlign.Right, Ink);
        }

        // This axis is not rounded up, so the curve ends at the right edge: 12 million games put
        // ticks at 0, 5 and 10 M.
        var gamesStep = NiceStep(lastGames / 5.0);
        for (var g = 0.0; g <= lastGames; g += gamesStep)
        {
            var x = X0 + W * (float)(g / lastGames);
            canvas.DrawText((g / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + " M", x, Y0 + 10, 16, TextAlign.Center, Ink);
        }

        canvas.DrawText("training games", X0 + W / 2, Y0 + 40, 18, TextAlign.Center, Ink);
        foreach (var (label, score) in references)
        {
            var y = Y0 - H * score / (float)high;
            canvas.Line(new Vector2(X0, y), new Vector2(X0 + W, y), 2, Marked);
            canvas.DrawText(label + " " + score.ToString("#,0", CultureInfo.InvariantCulture), X0 + W - 6, y - 24, 16, TextAlign.Right, Marked);
        }

        // Each segment joins a point to the one before it, so fewer than two points draw no curve.
        for (var i = 1; i < points.Count; i++)
        {
            var a = new Vector2(X0 + W * points[i - 1].Games / (float)lastGames, Y0 - H * points[i - 1].Median / (float)high);
            var b = new Vector2(X0 + W * points[i].Games / (float)lastGames, Y0 - H * points[i].Median / (float)high);
            canvas.Line(a, b, 3, Curve);
        }
    }

    /// <summary>
    /// Rounds up to 1, 2, 5 or 10 times a power of ten: 4,600 is 4.6 times 1,000 and becomes 5,000.
    /// Rounding up from a fifth of the range leaves at most about five intervals.
    /// </summary>
    private static double NiceStep(double rough)
    {
        if (rough <= 0)
        {
            return 1;
        }

        var power = Math.Pow(10, Math.Floor(Math.Log10(rough)));
        var unit = rough / power;
        return power * (unit <= 1 ? 1 : unit <= 2 ? 2 : unit <= 5 ? 5 : 10);
    }
}
