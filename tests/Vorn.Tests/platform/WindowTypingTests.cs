using Vorn.Platform;
using Vorn.Platform.Input;

namespace Vorn.Tests.Platform;

/// <summary>
/// Keys typed into the real window through the X server's test extension: while a field has the keyboard, letters
/// come as typed characters and Backspace and Enter as edits, and the game's keys hear nothing; once it lets go, the
/// same letter is the game's key again and no character is kept.
/// </summary>
public sealed class WindowTypingTests
{
    private const ulong N = 0x006E, O = 0x006F, M = 0x006D, Space = 0x0020, BackSpace = 0xFF08, Return = 0xFF0D;

    [Fact]
    public void Typing_reaches_the_field_that_has_the_keyboard_and_only_it()
    {
        Needs.Display();
        using var typist = new FakeX();

        var log = new DebugLog(null, verbose: false);
        Assert.True(RaylibBackend.TryCreate(log, out var backend, out var error), error);
        using (backend)
        {
            typist.Connect();
            var input = new TouchInput();
            var layout = new CanvasLayout();
            var editor = new TextEditor(16);
            var keys = new List<Key>();
            var outcome = TextEditOutcome.None;
            void Frame()
            {
                backend.WaitForNextFrame(60);
                backend.Present(_ => { });
                backend.PollInput(input, layout);
                input.BeginFrame();
                for (var i = 0; i < input.Keys.PressCount; i++)
                {
                    keys.Add(input.Keys.GetPress(i));
                }

                if (editor.Apply(input.Text) is not TextEditOutcome.None and var now)
                {
                    outcome = now;
                }
            }

            void Type(params ulong[] keySyms)
            {
                foreach (var keySym in keySyms)
                {
                    // Further apart than a frame: the window library queues characters and keys apart, so only their
                    // order across frames is the order they were typed in.
                    var code = typist.KeyCode(keySym);
                    typist.Key(code, down: true, 30);
                    typist.Key(code, down: false, 30);
                }

                typist.Flush();
            }

            var placement = backend.Placement;
            Frame();
            typist.MoveTo(placement.X + placement.Width / 2, placement.Y + placement.Height / 2);
            typist.Flush();
            for (var i = 0; i < 3; i++)
            {
                Frame();
            }

            input.Text.Capturing = true;
            Type(N, O, M, Space, M, BackSpace, O, Return);
            for (var frame = 0; frame < 120 && outcome != TextEditOutcome.Confirmed; frame++)
            {
                Frame();
            }

            Assert.Equal(TextEditOutcome.Confirmed, outcome);
            Assert.Equal("nom o", editor.Text);
            Assert.Empty(keys);

            input.Text.Capturing = false;
            Type(M);
            for (var frame = 0; frame < 60 && keys.Count == 0; frame++)
            {
                Frame();
            }

            Frame();
            Assert.Equal([Key.M], keys);
            Assert.Equal("nom o", editor.Text);
        }
    }
}
