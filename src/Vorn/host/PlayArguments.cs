using System.Globalization;
using Vorn.Replay;

namespace Vorn.Host;

/// <summary>
/// The arguments of a plain game (a window or headless, with its folder, seed, script, frames, screenshot, log,
/// controller and server) read without the full command-line parser, whose first use costs the start-up 15 ms or
/// more of compiling. Only the plainest spelling is taken: each option once, by its whole name, its value in the
/// next argument. Anything else (another option, help, a value that could be an option or a response file, a
/// number out of range, an option given twice) is left to the full parser, which reads it or explains the refusal
/// exactly as it always has.
/// </summary>
internal static class PlayArguments
{
    /// <summary>The options of a plain game and whether each takes a value.</summary>
    private static readonly (string Name, bool TakesValue)[] Known =
    [
        ("--data-dir", true), ("--seed", true), ("--headless", false), ("--script", true), ("--frames", true),
        ("--screenshot", true), ("--verbose", false), ("--controller", true), ("--server", true),
    ];

    /// <summary>The options of the game read from its arguments; false when the full parser must read them.</summary>
    public static bool TryRead(string[] args, long entered, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Program.RunOptions? options)
    {
        options = null;
        string? dataDir = null, script = null, screenshot = null, server = null;
        int? seed = null;
        long? frames = null;
        bool headless = false, verbose = false;
        var controller = ControllerKind.Standard;
        var seen = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var at = IndexOf(args[i]);
            if (at < 0 || (seen & (1 << at)) != 0)
            {
                return false;
            }

            seen |= 1 << at;
            string? value = null;
            if (Known[at].TakesValue)
            {
                if (i + 1 >= args.Length || !PlainValue(args[i + 1], allowDash: at == 3))
                {
                    return false;
                }

                value = args[++i];
            }

            switch (at)
            {
                case 0:
                    dataDir = value;
                    break;
                case 1 when Digits(value!) && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s):
                    seed = s;
                    break;
                case 2:
                    headless = true;
                    break;
                case 3:
                    script = value;
                    break;
                case 4 when Digits(value!) && long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var f):
                    frames = f;
                    break;
                case 5:
                    screenshot = value;
                    break;
                case 6:
                    verbose = true;
                    break;
                case 7 when value is "standard" or "backup":
                    controller = value == "backup" ? ControllerKind.Backup : ControllerKind.Standard;
                    break;
                case 8:
                    server = value;
                    break;
                default:
                    return false;
            }
        }

        options = new Program.RunOptions(dataDir, seed, headless, script, frames, screenshot, verbose, controller, server, entered);
        return true;
    }

    // A value the full parser could read as something else (an option, a response file, a directive, nothing at all)
    // is left to it; a script read from standard input is named "-".
    private static bool PlainValue(string value, bool allowDash) =>
        value.Length > 0 && (value == "-" ? allowDash : value[0] is not ('-' or '@' or '[') && value.Trim().Length == value.Length);

    private static int IndexOf(string name)
    {
        for (var k = 0; k < Known.Length; k++)
        {
            if (Known[k].Name == name)
            {
                return k;
            }
        }

        return -1;
    }

    private static bool Digits(string value)
    {
        if (value.Length is 0 or > 19)
        {
            return false;
        }

        foreach (var c in value)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }
}
