namespace Vorn.Ui.Panels;

/// <summary>
/// Every address the game sends the player to, in one place. Until the store and the maker's pages exist, the
/// game's homepage stands in for them.
/// </summary>
public static class Links
{
    /// <summary>The game's homepage.</summary>
    public const string Homepage = "https://vorn.example.org/";

    /// <summary>The game's page in the store: rating and sharing.</summary>
    public const string StorePage = Homepage;

    /// <summary>The maker's page listing its other games.</summary>
    public const string MoreGames = Homepage;

    /// <summary>The maker's page on a social network.</summary>
    public const string SocialPage = Homepage;

    /// <summary>The maker's contact address.</summary>
    public const string Email = "hello@vorn.example.org";

    /// <summary>The subject line of a mail to the maker.</summary>
    public const string MailSubject = "VORN";

    /// <summary>The subject of a share.</summary>
    public const string ShareSubject = "Subject goes here";
}
