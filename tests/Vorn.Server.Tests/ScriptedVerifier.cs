using System.Text;
using Vorn.Replay;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>
/// Stands in for the game where the protocol is under test: a "journal" is the text "SEED SCORE RESULT", and the
/// verifier reports exactly what it says, as the game would for a real journal.
/// </summary>
internal sealed class ScriptedVerifier : IGameVerifier
{
    public int Calls;

    public static byte[] Journal(long seed, long score, string result = "over") => Encoding.ASCII.GetBytes($"{seed} {score} {result}");

    public Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel)
    {
        Interlocked.Increment(ref Calls);
        var parts = Encoding.ASCII.GetString(journal).Split(' ');
        return Task.FromResult(parts.Length == 3 && ulong.TryParse(parts[0], out var seed) && long.TryParse(parts[1], out var score)
            ? new Verification(VerificationStatus.Replayed, null, parts[2], score, seed)
            : Verification.Refused("The journal is not one of this game's."));
    }
}
