using System.Text.Json.Serialization;

namespace Vorn.Protocol;

/// <summary>One line of a board: equal scores share a rank. <see cref="Assisted"/> says the line's game used a hint;
/// it is written only when true and read as false when absent, so clients and servers from before it still agree.</summary>
public sealed record EntryReply(
    long Rank,
    string PlayerId,
    string Name,
    long Score,
    string GameId,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Assisted = false);
