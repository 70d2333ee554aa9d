namespace Vorn.Protocol;

/// <summary>A player as others see them.</summary>
public sealed record PlayerReply(string PlayerId, string Name);
