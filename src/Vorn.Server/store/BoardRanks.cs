namespace Vorn.Server.Store;

/// <summary>Ranks of consecutive lines of a board: equal scores share the rank of the first of them.</summary>
internal static class BoardRanks
{
    /// <summary>Gives ranks to lines listed best first; the first line has rank <paramref name="firstRank"/> and sits
    /// at the 0-based position <paramref name="firstIndex"/> of the whole board.</summary>
    public static List<BoardLine> Assign(List<(string player, string name, long score, string game, bool assisted)> lines, long firstIndex, long firstRank)
    {
        var result = new List<BoardLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var (player, name, score, game, assisted) = lines[i];
            var rank = i == 0 ? firstRank : score == result[i - 1].Score ? result[i - 1].Rank : firstIndex + i + 1;
            result.Add(new BoardLine(rank, player, name, score, game, assisted));
        }

        return result;
    }
}
