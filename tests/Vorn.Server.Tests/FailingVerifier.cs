using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>A verifier whose first <c>failures</c> replays fail as a worker that died mid-replay does; the rest are
/// <see cref="ScriptedVerifier"/>'s.</summary>
internal sealed class FailingVerifier(int failures) : IGameVerifier
{
    private int calls;

    public ScriptedVerifier Then { get; } = new();

    public int Calls => Volatile.Read(ref calls);

    public Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel) =>
        Interlocked.Increment(ref calls) <= failures
            ? Task.FromResult(new Verification(VerificationStatus.Failed, "The replay worker ended while replaying a game."))
            : Then.VerifyAsync(journal, cancel);
}
