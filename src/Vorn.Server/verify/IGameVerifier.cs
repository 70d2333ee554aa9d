namespace Vorn.Server.Verify;

/// <summary>Replays a journal and tells how the game ended.</summary>
public interface IGameVerifier
{
    Task<Verification> VerifyAsync(byte[] journal, CancellationToken cancel);
}
