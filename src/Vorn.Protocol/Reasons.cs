namespace Vorn.Protocol;

/// <summary>
/// The <c>reason</c> of every refusal, as the server sends it. A client keeps a game it could not get ranked unless
/// the reason is one of <see cref="Final"/>: those say the game itself can never be ranked; every other refusal (a
/// busy or failing verifier, a store that does not answer, a limit) is worth another try later.
/// </summary>
public static class Reasons
{
    // The request itself.
    public const string BadRequest = "bad-request";
    public const string NotFound = "not-found";
    public const string MethodNotAllowed = "method-not-allowed";
    public const string NotJson = "not-json";
    public const string BadJson = "bad-json";
    public const string BodyTooLarge = "body-too-large";
    public const string HeadersTooLarge = "headers-too-large";
    public const string MissingField = "missing-field";

    // Players.
    public const string BadToken = "bad-token";
    public const string BadName = "bad-name";
    public const string NameTaken = "name-taken";

    // Games: the ticket and the journal.
    public const string BadTicket = "bad-ticket";
    public const string NotYourTicket = "not-your-ticket";
    public const string TicketExpired = "ticket-expired";
    public const string AlreadyRanked = "already-ranked";
    public const string DailyAlreadyRanked = "daily-already-ranked";
    public const string DuplicateGame = "duplicate-game";
    public const string JournalTooLarge = "journal-too-large";
    public const string BadJournal = "bad-journal";
    public const string WrongGameVersion = "wrong-game-version";
    public const string JournalRefused = "journal-refused";
    public const string WrongSeed = "wrong-seed";
    public const string NotOver = "not-over";
    public const string ScoreMismatch = "score-mismatch";
    public const string HintInDaily = "hint-in-daily";
    public const string NoSuchGame = "no-such-game";
    public const string ReplayNotYet = "replay-not-yet";
    public const string ParNotYet = "par-not-yet";

    /// <summary>The journal holds more of some input than play makes, or its inputs would cost its replay more than
    /// its moves need (<see cref="JournalCost"/>): refused before any replay.</summary>
    public const string JournalTooCostly = "journal-too-costly";

    // Boards.
    public const string NoSuchBoard = "no-such-board";
    public const string NotOnBoard = "not-on-board";
    public const string BadCount = "bad-count";
    public const string BadSpan = "bad-span";

    // Try again later (429 and 503 come with Retry-After).
    public const string RateLimited = "rate-limited";
    public const string VerificationBudget = "verification-budget";

    /// <summary>Another game of the same player is being replayed: this one is worth sending once that one is done.</summary>
    public const string ReplayInProgress = "replay-in-progress";
    public const string Busy = "busy";
    public const string ReplayFailed = "replay-failed";
    public const string StoreUnavailable = "store-unavailable";
    public const string TryAgain = "try-again";
    public const string InternalError = "internal-error";

    /// <summary>The refusals of a submitted game that no later try can change: the client may drop the game.</summary>
    public static IReadOnlySet<string> Final { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        MissingField, BadJson, NotJson, BodyTooLarge, BadTicket, NotYourTicket, TicketExpired, AlreadyRanked, DailyAlreadyRanked,
        DuplicateGame, JournalTooLarge, BadJournal, WrongGameVersion, JournalRefused, WrongSeed, NotOver, ScoreMismatch,
        HintInDaily, JournalTooCostly,
    };
}
