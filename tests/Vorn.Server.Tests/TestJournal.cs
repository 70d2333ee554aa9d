using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Vorn.Server.Verify;

namespace Vorn.Server.Tests;

/// <summary>
/// Journals in the game's file format for the protocol's tests: the header the server reads (game version, seed) and
/// one click whose button name tells <see cref="ScriptedVerifier"/> the score and the end to report, with
/// <c>variant</c> more clicks before it, so that two journals of one seed can differ in their inputs.
/// </summary>
internal static class TestJournal
{
    public static string GameVersion { get; } = Vorn.Replay.Journal.CurrentGameVersion;

    public static byte[] Make(long seed, long score, string result = "over", int variant = 0, string? version = null)
    {
        var w = new List<byte>();
        w.AddRange("VORNRPLY"u8.ToArray());
        w.AddRange([1, 0]);
        Name(w, version ?? GameVersion);
        var seedBytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(seedBytes, (ulong)seed);
        w.AddRange(seedBytes);
        w.Add(0);
        w.Add(0);
        w.Add((byte)(variant + 1));
        for (var i = 0; i < variant; i++)
        {
            w.Add(1);
            w.Add(4);
            Name(w, "variant" + i);
        }

        w.Add(10);
        w.Add(4);
        Name(w, $"score_{score}_{result}");
        var sum = SHA256.HashData(w.ToArray());
        w.AddRange(sum.AsSpan(0, 4).ToArray());
        return w.ToArray();
    }

    /// <summary>The seed, score and end a journal of <see cref="Make"/> says, or null for other bytes.</summary>
    public static (ulong seed, long score, string result)? Read(byte[] journal)
    {
        if (JournalSummary.TryRead(journal, out _) is not { } summary)
        {
            return null;
        }

        var text = Encoding.ASCII.GetString(journal);
        var at = text.LastIndexOf("score_", StringComparison.Ordinal);
        var parts = at < 0 ? [] : text[(at + 6)..^4].Split('_');
        return parts.Length == 2 && long.TryParse(parts[0], out var score) ? (summary.Seed, score, parts[1]) : null;
    }

    private static void Name(List<byte> w, string name)
    {
        w.Add((byte)name.Length);
        w.AddRange(Encoding.ASCII.GetBytes(name));
    }
}
