using System.Reflection;

namespace Vorn.Ui;

/// <summary>
/// Every address the game sends the player to, in one place. They are the project's own, given when the game is
/// built (<c>dotnet publish -p:ProjectPage=URL -p:ContactEmail=ADDRESS</c>, kept in the assembly's metadata); a build
/// without them offers no link to them: no MORE GAMES, no FOLLOW or RATE, no MAIL. Sharing works either way.
/// </summary>
public static class Links
{
    /// <summary>The project's own page (its repository or its README), or null when the build names none.</summary>
    public static string? ProjectPage { get; } = Metadata("ProjectPage") is { } page && page.StartsWith("https://", StringComparison.Ordinal) && UrlOpener.IsAllowed(page) ? page : null;

    /// <summary>The address that mail to the project goes to, or null when the build names none.</summary>
    public static string? ContactEmail { get; } = Metadata("ContactEmail") is { } mail && mail.Contains('@', StringComparison.Ordinal) && UrlOpener.IsAllowed("mailto:" + mail) ? mail : null;

    /// <summary>The subject line of a mail to the project.</summary>
    public const string MailSubject = "VORN";

    /// <summary>The subject of a share: the player's best score.</summary>
    public static string ShareSubject(int score) => "My VORN score: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What a share copies: the subject, and the project's page when there is one.</summary>
    public static string ShareText(int score, string? page) => page is null ? ShareSubject(score) : ShareSubject(score) + " " + page;

    private static string? Metadata(string key) =>
        typeof(Links).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == key)?.Value is { Length: > 0 } value ? value : null;
}
