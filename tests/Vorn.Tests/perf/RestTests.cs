using System.Numerics;
using Vorn.Platform;

namespace Vorn.Tests;

/// <summary>
/// A game at rest in the window draws no frames and runs no steps, yet its clock keeps time; the first input is drawn
/// in the frame that follows, and a game played this way ends exactly where the same game stepped frame by frame does.
/// </summary>
public sealed class RestTests
{
    [Fact]
    public void At_rest_no_frame_is_drawn_and_the_first_input_is_drawn_in_the_next_frame()
    {
        var window = new PacedWindowBackend();
        using var h = new GameHarness(seed: 4, backend: () => window);
        h.Frames(60);
        var drawn = window.Drawn;
        h.Frames(600);
        Assert.Equal(drawn, window.Drawn);
        Assert.True(window.Skipped >= 600, "frames at rest are skipped");

        // The clock counted every step, though none ran: ten seconds and a second of game time.
        Assert.Equal(660, h.Engine.Time.StepCount);

        Assert.True(h.Engine.QueueClick("playBtn", out var reason), reason);
        h.Frames(1);
        Assert.Equal(drawn + 1, window.Drawn);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the tutorial, whose steps wait on its clock
    public void A_game_with_rests_between_moves_ends_as_the_game_stepped_frame_by_frame_does(bool firstLaunch)
    {
        static string Play(GameHarness h)
        {
            h.Click("playBtn");
            h.Frames(90);
            h.Tap(1, 1);
            foreach (var move in new[] { "left", "up", "right", "down", "left" })
            {
                // Long rests between the moves: the teleport hint and every other timer must keep their time.
                h.Frames(700);
                h.Swipe(move);
            }

            h.Frames(700);
            return h.Engine.Time.StepCount + " " + h.Session.Dump();
        }

        // One game at a time: the game's state is process-wide.
        string stepped;
        using (var stepping = new GameHarness(seed: 9, firstLaunch: firstLaunch))
        {
            stepped = Play(stepping);
        }

        var window = new PacedWindowBackend();
        using var skipping = new GameHarness(seed: 9, firstLaunch: firstLaunch, backend: () => window);
        Assert.Equal(stepped, Play(skipping));
        if (!firstLaunch)
        {
            // Most of the 4,200 frames of rest (a card's glide or a hint may keep a rest busy for a while).
            Assert.True(window.Skipped > 2100, "the rests were skipped: " + window.Skipped);
        }
    }
}
