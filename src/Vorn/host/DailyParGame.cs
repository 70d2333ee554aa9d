using System.Globalization;
using Vorn.Computer;
using Vorn.Replay;

namespace Vorn.Host;

/// <summary>
/// <c>--headless --par SEED [--think-ms T]</c>: the computer plays the deal of a seed once on the real scene, as the
/// score server has it play each day's deal for the day's par, and prints one JSON line: the seed, the budget, the
/// evaluation, the score, the moves and the game's journal (base64). The budget counts positions, so the same seed and
/// budget give the same game, and the same line, on any machine.
/// </summary>
public static class DailyParGame
{
    public const int DefaultThinkMs = 10;

    public static int Run(int seed, int thinkMs, TextWriter output, TextWriter errors, bool learned = LearnedEvaluation.StrongerByDefault)
    {
        byte[]? journal = null;
        var player = new ExpectimaxPlayer(SearchOptions.Strongest(thinkMs, learned));
        var game = Autoplay.PlayOne((ulong)seed, player, session =>
        {
            if (session.Journal?.LastGame is { } last)
            {
                journal = JournalFormat.Encode(last);
            }
        });
        if (journal is null)
        {
            errors.WriteLine("The par game kept no journal.");
            return 1;
        }

        output.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"{{\"seed\":{seed},\"thinkMs\":{thinkMs},\"evaluation\":\"{player.EvaluationName}\",\"score\":{game.Score},\"moves\":{game.Moves},\"journal\":\"{Convert.ToBase64String(journal)}\"}}"));
        output.Flush();
        return 0;
    }
}
