namespace Vorn.Ui.Profile;

/// <summary>
/// The rules a chosen name keeps, the world board's own, so that the name the local board shows is one the world board
/// takes: 3 to 16 of the letters A to Z, digits, '_', '-' and single spaces between other characters.
/// </summary>
public static class NameRules
{
    public const int MinLength = 3;
    public const int MaxLength = 16;

    /// <summary>Why the name breaks the rules, in words for the player, or null when it keeps them.</summary>
    public static string? Problem(string name)
    {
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
}
