using Vorn.Platform;

namespace Vorn.Tests.Platform;

/// <summary>
/// A mouse button pressed and released with no time between (a touchpad's tap), sent through the X server's test
/// extension: the button's state never shows it, yet the window reports a finger that goes down and then lifts.
/// </summary>
public sealed class WindowTapTests
{
    [Fact]
    public void A_press_and_release_that_arrive_together_reach_the_game_as_a_touch_down_and_up()
    {
        Needs.Display();
        using var x = new FakeX();
        Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out var backend, out var error), error);
        using (backend)
        {
            x.Connect();
            var input = new TouchInput();
            var layout = new CanvasLayout();
            var phases = new List<TouchPhase>();
            void Frame()
            {
                backend.WaitForNextFrame(60);
                backend.Present(_ => { });
                backend.PollInput(input, layout);
                input.BeginFrame();
                for (var i = 0; i < input.TouchCount; i++)
                {
                    phases.Add(input.GetTouch(i).Phase);
                }
            }

            var placement = backend.Placement;
            for (var i = 0; i < 3; i++)
            {
                Frame();
            }

            x.MoveTo(placement.X + placement.Width / 2, placement.Y + placement.Height / 2);
            x.Flush();
            for (var i = 0; i < 3; i++)
            {
                Frame();
            }

            Assert.Empty(phases);
            for (var tap = 0; tap < 3; tap++)
            {
                x.Button(1, down: true, 0);
                x.Button(1, down: false, 0);
                x.Flush();
                for (var i = 0; i < 10; i++)
                {
                    Frame();
                }
            }

            Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended], phases);
        }
    }
}
