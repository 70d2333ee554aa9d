namespace Vorn.Server.Verify;

public enum VerificationStatus
{
    /// <summary>The game replayed; its outcome is in the result.</summary>
    Replayed,

    /// <summary>The game refused the journal or the replay went past the step limit.</summary>
    Refused,

    /// <summary>The replay took longer than a verification may.</summary>
    TimedOut,

    /// <summary>Every worker stayed busy for as long as a verification may wait.</summary>
    Busy,
}
