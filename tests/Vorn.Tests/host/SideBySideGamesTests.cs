using Vorn.Board;
using Vorn.Replay;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

/// <summary>
/// Two games open in one process at once, stepped in turn, keep to themselves: what one does to its tutorial, its
/// settings, its score and its journal the other never sees (the game keeps no state in class fields).
/// </summary>
public sealed class SideBySideGamesTests
{
    [Fact]
    public void Two_games_in_one_process_keep_their_own_tutorial_settings_score_and_journal()
    {
        using var tutorial = new GameHarness(seed: 3, firstLaunch: true);
        using var game = new GameHarness(seed: 4);
        tutorial.Play();
        game.Play();
        game.Tap(1, 1);

        // The first launch goes through its tutorial's first steps, with the colour aid on; the other plays a move.
        ColourMark.Set(tutorial.Engine.Prefs, true);
        for (var i = 0; i < 2; i++)
        {
            tutorial.Seconds(TutorialSteps.All[i].Wait + 0.1f);
            tutorial.Tap(1.5f, 1.5f);
            game.Frames(30);
        }

        // The first board is dealt: the start pick.
        tutorial.Tap(1, 1);

        Assert.True(game.Swipe("up") || game.Swipe("right"));
        game.Seconds(1f);
        tutorial.Frames(2);

        Assert.True(tutorial.Tutorial.Index > 0, "the tutorial went on");
        Assert.Equal(0, game.Dump().GetProperty("tutorial").GetProperty("index").GetInt32());
        Assert.Equal(tutorial.Tutorial.Index, tutorial.Dump().GetProperty("tutorial").GetProperty("index").GetInt32());
        Assert.True(tutorial.Flow.InTutorial);
        Assert.False(game.Flow.InTutorial);

        // The aid marks the tutorial's cards only.
        Assert.True(tutorial.CardAt(0, 0)?.GetComponent<ColourMark>()!.Mark!.GameObject.ActiveSelf, "the tutorial's cards show the aid");
        Assert.False(game.CardAt(0, 0)!.GetComponent<ColourMark>()!.Mark!.GameObject.ActiveSelf, "the other game's cards show the aid switched on in the first");

        // Each journal is its own game's: the tutorial records none, the game its move.
        Assert.Null(tutorial.Journal.Journal);
        Assert.Contains(game.Journal.Journal!.Entries, e => e.Kind == JournalEntryKind.Saved);
        Assert.NotSame(tutorial.Model, game.Model);
        Assert.Equal(game.Model.Score, game.Dump().GetProperty("score").GetInt32());
    }
}
