namespace Vorn.Protocol;

/// <summary>The answer of the health calls: whether this instance (and, for readiness, its store) answers.</summary>
public sealed record HealthReply(bool Ok);
