namespace Vorn.Server.Verify;

/// <summary>The outcome of one replay: for <see cref="VerificationStatus.Replayed"/> the game's end ("over" or
/// "playing"), score and seed, and the hash of its moves when the worker reported one; otherwise the reason.
/// <c>CpuSeconds</c> is what the replay cost its workers.</summary>
public sealed record Verification(VerificationStatus Status, string? Reason, string Result = "", long Score = 0, ulong Seed = 0, double CpuSeconds = 0,
    byte[]? MoveHash = null)
{
    public static Verification Refused(string reason) => new(VerificationStatus.Refused, reason);
}
