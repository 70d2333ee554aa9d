/*
 * Runs each argument line through PlayArguments.TryRead and checks whether that quick reader takes
 * or declines it. When it takes the line, the same arguments go through the full command from
 * Program.Command, whose handler only captures the options, and the two results must be equal. A
 * declined line stops after the first check.
 */
using Vorn.Host;

namespace Vorn.Tests;

/// <summary>
/// A plain game's arguments are read without the full parser only where the full parser reads them the same way;
/// anything else (help, other options, odd spellings, values that could be read otherwise, errors) is left to it.
/// </summary>
public sealed class PlayArgumentsTests
{
    /// <summary>
    /// The numeric rows sit on the edges of the types: 2147483647 as a seed and 9223372036854775807
    /// as a frame count are read, while one more of either is declined.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--frames 1 --verbose --data-dir saves", true)]
    [InlineData("--headless --data-dir d --script -", true)]
    [InlineData("--data-dir d --seed 11 --script scene.txt", true)]
    [InlineData("--seed 007 --frames 0 --screenshot s.png --controller backup --server https://example.org", true)]
    [InlineData("--controller standard --server off --headless --verbose", true)]
    [InlineData("--seed 2147483647 --frames 9223372036854775807", true)]
    [InlineData("--help", false)]
    [InlineData("-h", false)]
    [InlineData("--version", false)]
    [InlineData("--watch", false)]
    [InlineData("--replay game.vornreplay --headless", false)]
    [InlineData("--headless --evaluation hand", false)]
    [InlineData("--frames=1", false)]
    [InlineData("--frames", false)]
    [InlineData("--frames -1", false)]
    [InlineData("--frames +5", false)]
    [InlineData("--frames 9223372036854775808", false)]
    [InlineData("--seed 2147483648", false)]
    [InlineData("--seed -3", false)]
    [InlineData("--controller Backup", false)]
    [InlineData("--controller sideways", false)]
    [InlineData("--verbose true", false)]
    [InlineData("--verbose --verbose", false)]
    [InlineData("--data-dir a --data-dir b", false)]
    [InlineData("--data-dir --verbose", false)]
    [InlineData("--data-dir @args.rsp", false)]
    [InlineData("--data-dir -", false)]
    [InlineData("@args.rsp", false)]
    [InlineData("[diagram] --verbose", false)]
    [InlineData("stray", false)]
    [InlineData("-- --verbose", false)]
    public void A_plain_game_is_read_as_the_full_parser_reads_it(string line, bool plain)
    {
        // No quoting is applied, so a value here cannot hold a space; the empty line becomes an
        // empty array, not one empty argument.
        var args = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(plain, PlayArguments.TryRead(args, 42, out var quick));
        if (!plain)
        {
            return;
        }

        Program.RunOptions? full = null;
        // Both readers get the same 42, so it cannot cause a difference. The handler returns 0
        // without starting a game.
        var exit = Program.Command(42, o =>
        {
            full = o;
            return 0;
        }).Parse(args).Invoke();
        Assert.Equal(0, exit);
        Assert.Equal(full, quick);
    }
}
