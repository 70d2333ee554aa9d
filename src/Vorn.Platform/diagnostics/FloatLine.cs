namespace Vorn.Platform.Diagnostics;

/// <summary>A log line of a number alone, written without building a string.</summary>
internal readonly record struct FloatLine(float Value)
{
    public static readonly Func<FloatLine, Exception?, string> Format = static (line, _) => line.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
