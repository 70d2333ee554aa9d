namespace Vorn.Host;

/// <summary>How a replayed game ended: lost ("over") or still going at the journal's end ("playing"), with its last board.</summary>
public sealed record ReplayResult(bool Over, int Score, int Value, int Moves, long Steps, ulong Seed, string CellsJson)
{
    /// <summary>The one JSON line of a headless replay.</summary>
    public string ToJson() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{{\"result\":\"{(Over ? "over" : "playing")}\",\"score\":{Score},\"value\":{Value},\"moves\":{Moves},\"steps\":{Steps},\"cells\":{CellsJson},\"seed\":{Seed}}}");
}
