namespace Vorn.Platform.Diagnostics;

/// <summary>A log line of a text followed by a whole number, written without building a string.</summary>
internal readonly record struct NumberLine(string Text, long Value)
{
    public static readonly Func<NumberLine, Exception?, string> Format = static (line, _) => line.Text + line.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
