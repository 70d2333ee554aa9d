namespace Vorn.Server.Verify;

public enum VerificationStatus
{
    /// <summary>The game replayed; its outcome is in the result.</summary>
    Replayed,

    /// <summary>The game refused the journal or the replay went past the step limit.</summary>
    Refused,

    /// <summary>No worker could finish the replay (it died, hung or overran its time, twice): not the journal's
    /// fault as far as anyone can tell, so the game is worth sending again.</summary>
    Failed,

    /// <summary>Every worker stayed busy for as long as a verification may wait.</summary>
    Busy,
}
