namespace Vorn.Protocol;

/// <summary>
/// Display names: 3 to 16 of the letters A-Z and a-z, the digits, single spaces between other characters, '_' and
/// '-'. Only ASCII, so that no look-alike letter from another alphabet can copy a name and no control or invisible
/// character gets in; unique without regard to case. The server holds every name to them, and the game checks a name
/// the player chooses against them before it shows it or sends it.
/// </summary>
public static class DisplayName
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>Why the name breaks the rules, or null when it keeps them.</summary>
    public static string? Problem(string? name)
    {
        if (name is null)
        {
            return "A name is required.";
        }

        if (name.Length < MinLength || name.Length > MaxLength)
        {
            return $"A name has {MinLength} to {MaxLength} characters.";
        }

        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c == ' ')
            {
                if (i == 0 || i == name.Length - 1 || name[i - 1] == ' ')
                {
                    return "A name neither starts nor ends with a space and has no two spaces in a row.";
                }
            }
            else if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-')
            {
                return "A name has only the letters A to Z, digits, spaces, '_' and '-'.";
            }
        }

        return null;
    }

    /// <summary>The form two names that differ only in case share.</summary>
    public static string Key(string name) => name.ToUpperInvariant();

    /// <summary>The default name of a new player: "Player" and the first <paramref name="length"/> characters of the
    /// id (more of them when a shorter one is taken).</summary>
    public static string Default(string playerId, int length) => "Player" + playerId[..length].ToUpperInvariant();
}
