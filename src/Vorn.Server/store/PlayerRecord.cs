namespace Vorn.Server.Store;

/// <summary>A registered player: the SHA-256 of the token, never the token.</summary>
public sealed record PlayerRecord(string Id, byte[] TokenHash, string Name);
