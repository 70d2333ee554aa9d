namespace Vorn.Protocol;

/// <summary>Lines of one board, best first; <c>Board</c> is "all" or "daily-YYYY-MM-DD".</summary>
public sealed record BoardReply(string Board, IReadOnlyList<EntryReply> Entries);
