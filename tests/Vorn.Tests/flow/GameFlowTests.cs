using Vorn.Flow;

namespace Vorn.Tests;

/// <summary>
/// The game's course as sequences of what happened, each with the phase it leaves and the three facts the state dump
/// writes for it (GAMESTART, GAMEPAUSED, showTutorial), which outside tools read and which must stay as they were.
/// </summary>
public sealed class GameFlowTests
{
    public static TheoryData<string, GamePhase, bool, bool, bool> Courses() => new()
    {
        { "launch", GamePhase.Menu, false, false, false },
        { "first-launch", GamePhase.Menu, false, false, true },
        { "first-launch tutorial-dealt", GamePhase.Tutorial, true, false, true },
        { "first-launch tutorial-dealt end-tutorial", GamePhase.Menu, false, false, false },
        { "launch deal", GamePhase.Playing, true, false, false },
        { "launch deal pause", GamePhase.Paused, true, true, false },
        { "launch deal pause continue", GamePhase.Playing, true, false, false },
        { "launch deal lose", GamePhase.Over, false, false, false },
        { "launch deal lose cleared", GamePhase.Over, false, false, false },

        // The menu opened over a lost game leaves it paused with no board, until the next deal.
        { "launch deal lose pause", GamePhase.Menu, false, true, false },
        { "launch deal lose pause deal", GamePhase.Playing, true, false, false },

        // A saved game comes back under the menu; one saved in the step that lost it is over at once, still paused.
        { "launch restore", GamePhase.Paused, true, true, false },
        { "launch restore lose", GamePhase.Over, false, true, false },
        { "launch restore continue", GamePhase.Playing, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Courses))]
    public void Each_course_leaves_its_phase_and_the_facts_the_dump_writes(string course, GamePhase phase, bool dealt, bool paused, bool tutorial)
    {
        var flow = new GameFlow();
        foreach (var step in course.Split(' '))
        {
            Action happened = step switch
            {
                "launch" => () => flow.Launch(tutorialAhead: false),
                "first-launch" => () => flow.Launch(tutorialAhead: true),
                "tutorial-dealt" => flow.TutorialDealt,
                "end-tutorial" => flow.EndTutorial,
                "deal" => flow.Deal,
                "restore" => flow.Restore,
                "pause" => flow.Pause,
                "continue" => flow.Continue,
                "lose" => flow.Lose,
                "cleared" => flow.Cleared,
                _ => throw new ArgumentException(step),
            };
            happened();
        }

        Assert.Equal((phase, dealt, paused, tutorial), (flow.Phase, flow.Dealt, flow.Paused, flow.InTutorial));
        Assert.Equal(phase == GamePhase.Playing || (phase == GamePhase.Tutorial && !paused), flow.Live);
    }
}
