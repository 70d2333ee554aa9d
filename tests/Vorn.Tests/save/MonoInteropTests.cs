/*
 * Checks the save format against a peer program run under Mono, in both directions and then byte
 * for byte. Boards cross between the two as the text of SaveBoards.Print, so a round trip passes
 * only when every cell and the score print identically. The tests share one fixture, which
 * compiles the peer once and owns the folder they write to, so each file name there must be
 * distinct.
 */
using Vorn.Save;

namespace Vorn.Tests;

/// <summary>The save file against a real peer: Mono's BinaryFormatter, with the saved classes declared as the game declares them.</summary>
public class MonoInteropTests(MonoPeerFixture mono) : IClassFixture<MonoPeerFixture>
{
    [Theory]
    [MemberData(nameof(SaveBoards.Names), MemberType = typeof(SaveBoards))]
    public void Our_reader_loads_what_Mono_wrote(string name)
    {
        var text = SaveBoards.Print(SaveBoards.Named(name));
        var file = Path.Combine(mono.Folder, $"mono-{name}.vorn");
        mono.Peer(text, "write", file);

        Assert.True(SaveFileReader.TryRead(File.ReadAllBytes(file), out var board, out var error), error);
        Assert.Equal(text, SaveBoards.Print(board));
    }

    [Theory]
    [MemberData(nameof(SaveBoards.Names), MemberType = typeof(SaveBoards))]
    public void Mono_loads_what_we_wrote(string name)
    {
        var board = SaveBoards.Named(name);
        var file = Path.Combine(mono.Folder, $"ours-{name}.vorn");
        File.WriteAllBytes(file, SaveFileWriter.ToBytes(board));

        // The peer takes the board from the file, hence the empty input, and its standard output
        // must match Print down to the newlines.
        Assert.Equal(SaveBoards.Print(board), mono.Peer("", "read", file));
    }

    [Fact]
    public void Our_file_differs_from_Monos_only_in_the_library_name()
    {
        var board = SaveBoards.Mixed();
        var file = Path.Combine(mono.Folder, "mono-bytes.vorn");
        mono.Peer(SaveBoards.Print(board), "write", file);
        var theirs = File.ReadAllBytes(file);
        var ours = SaveFileWriter.ToBytes(board);

        // The library record follows the 17-byte header: type, id, then the length-prefixed name.
        const int Name = 17 + 1 + 4;
        // Name (22) is the offset of the length byte, so a name of n bytes is cut by resuming at
        // 23 + n. This holds only while the length fits one byte, below 128.
        byte[] Without(byte[] bytes) => [.. bytes.AsSpan(0, Name), .. bytes.AsSpan(Name + 1 + bytes[Name])];
        // Proves the cut falls on the library name before the remaining bytes are compared.
        Assert.StartsWith("MonoPeer, Version=0.0.0.0", System.Text.Encoding.UTF8.GetString(theirs, Name + 1, theirs[Name]));
        Assert.Equal(Convert.ToHexString(Without(theirs)), Convert.ToHexString(Without(ours)));
    }
}
