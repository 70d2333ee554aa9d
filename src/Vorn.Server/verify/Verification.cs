namespace Vorn.Server.Verify;

/// <summary>The outcome of one replay: for <see cref="VerificationStatus.Replayed"/> the game's end ("over" or
/// "playing"), score and seed; otherwise the reason.</summary>
public sealed record Verification(VerificationStatus Status, string? Reason, string Result = "", long Score = 0, ulong Seed = 0)
{
    public static Verification Refused(string reason) => new(VerificationStatus.Refused, reason);
}
