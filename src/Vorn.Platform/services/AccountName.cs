namespace Vorn.Platform.Services;

/// <summary>
/// The name the local board gives the computer's account: the person's full name where the system keeps one (the
/// first field of the comment in /etc/passwd on Linux and the BSDs), else the login name, else "Player".
/// </summary>
public static class AccountName
{
    /// <summary>The longest name kept; a longer one is cut.</summary>
    public const int MaxLength = 40;

    private const string PasswordFile = "/etc/passwd";

    // The password file of a machine with many accounts stays small; anything larger is not read.
    private const long MaxFileBytes = 4 << 20;

    /// <summary>The account's login name, or "Player" when the system gives none.</summary>
    public static string Login()
    {
        try
        {
            var login = Environment.UserName;
            return string.IsNullOrWhiteSpace(login) ? "Player" : login;
        }
        catch (InvalidOperationException)
        {
            return "Player";
        }
    }

    /// <summary>The name to show for the account: the full name, else the login.</summary>
    public static string Current()
    {
        var login = Login();

        var full = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? FullNameOf(login) : null;
        return Clean(full ?? login) is { Length: > 0 } name ? name : "Player";
    }

    /// <summary>The full name of a login in the lines of a password file; null when it has none.</summary>
    public static string? FullNameFrom(IEnumerable<string> passwdLines, string login)
    {
        foreach (var line in passwdLines)
        {
            var fields = line.Split(':');
            if (fields.Length < 5 || fields[0] != login)
            {
                continue;
            }

            var gecos = fields[4];
            var comma = gecos.IndexOf(',', StringComparison.Ordinal);
            var name = (comma >= 0 ? gecos[..comma] : gecos).Trim();

            // "&" stands for the login, capitalised.
            if (name.Contains('&', StringComparison.Ordinal))
            {
                name = name.Replace("&", char.ToUpperInvariant(login[0]) + login[1..], StringComparison.Ordinal);
            }

            return name.Length > 0 ? name : null;
        }

        return null;
    }

    private static string? FullNameOf(string login)
    {
        try
        {
            var file = new FileInfo(PasswordFile);
            return file.Exists && file.Length <= MaxFileBytes ? FullNameFrom(File.ReadLines(PasswordFile), login) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Control characters out, and no more than a board line holds.
    private static string Clean(string name)
    {
        var kept = new System.Text.StringBuilder(Math.Min(name.Length, MaxLength));
        foreach (var rune in name.EnumerateRunes())
        {
            if (System.Text.Rune.IsControl(rune))
            {
                continue;
            }

            if (kept.Length + rune.Utf16SequenceLength > MaxLength)
            {
                break;
            }

            kept.Append(rune.ToString());
        }

        return kept.ToString().Trim();
    }
}
