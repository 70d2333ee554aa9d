namespace Vorn.Protocol;

/// <summary>A new display name.</summary>
public sealed record NameRequest(string? Name);
