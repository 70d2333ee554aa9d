namespace Vorn.Protocol;

/// <summary>The answer to a registration. The token is shown this once; the server keeps only its hash.</summary>
public sealed record RegisterReply(string PlayerId, string Token, string Name);
