using System.Diagnostics;

namespace Vorn.Server.Verify;

/// <summary>
/// The game versions whose journals this server replays: those of <see cref="ServerOptions.GameVersions"/>, or else
/// the version of the game it replays with, as its Vorn.dll says (the informational version, without a build suffix,
/// as the game writes it into its journals). A journal of another version would replay under rules it was not played
/// by.
/// </summary>
public sealed class GameVersions
{
    private readonly HashSet<string> accepted;

    public GameVersions(IEnumerable<string> accepted) => this.accepted = new HashSet<string>(accepted, StringComparer.Ordinal);

    public bool Accepts(string version) => accepted.Contains(version);

    /// <summary>The versions given, or the version of the game at <paramref name="game"/> (its Vorn.dll, or the Vorn.dll
    /// beside its executable).</summary>
    public static GameVersions For(string? given, string game)
    {
        if (!string.IsNullOrWhiteSpace(given))
        {
            return new GameVersions(given.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        }

        var dll = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? game : Path.Combine(Path.GetDirectoryName(game) ?? ".", "Vorn.dll");
        var version = File.Exists(dll) ? FileVersionInfo.GetVersionInfo(dll).ProductVersion : null;
        if (string.IsNullOrEmpty(version))
        {
            throw new ArgumentException("The game's version cannot be read from " + Path.GetFileName(dll) + "; give the versions it replays with --gameVersions.");
        }

        var plus = version.IndexOf('+', StringComparison.Ordinal);
        return new GameVersions([plus >= 0 ? version[..plus] : version]);
    }

    public override string ToString() => string.Join(", ", accepted.Order(StringComparer.Ordinal).Select(v => "'" + v + "'"));
}
