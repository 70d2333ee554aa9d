namespace Vorn.Protocol;

/// <summary>A finished game: its ticket, the score the client claims and the journal, base64-encoded.</summary>
public sealed record SubmitRequest(string? Ticket, long? Score, string? Journal);
