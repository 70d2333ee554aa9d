using System.Text;
using Vorn.Replay;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>
/// Stands in for the game where the protocol is under test: a journal of <see cref="TestJournal"/> says its score and
/// end, and the verifier reports exactly that, as the game would for a real journal, at a cost of
/// <see cref="CpuSeconds"/> each.
/// </summary>
internal sealed class ScriptedVerifier : IGameVerifier
{
    public int Calls;

    public double CpuSeconds { get; init; } = 0.01;

    public static byte[] Journal(long seed, long score, string result = "over", int variant = 0) => TestJournal.Make(seed, score, result, variant);

    public Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel)
    {
        Interlocked.Increment(ref Calls);
        return Task.FromResult(TestJournal.Read(journal) is var (seed, score, result)
            ? new Verification(VerificationStatus.Replayed, null, result, score, seed, CpuSeconds)
            : Verification.Refused("The journal is not one of this game's.") with { CpuSeconds = CpuSeconds });
    }
}
