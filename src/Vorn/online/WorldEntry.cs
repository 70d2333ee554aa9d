namespace Vorn.Online;

/// <summary>One line of a world board: with the id of the game that made it, whose replay can be watched, and whether
/// the server knows that game used a hint.</summary>
public sealed record WorldEntry(int Rank, string PlayerId, string Name, long Score, string GameId, bool Assisted = false);
