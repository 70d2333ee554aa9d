using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;

namespace Vorn.Tests.Platform;

/// <summary>
/// The window draws a frame again only where it changed, over a texture that holds the frame before: the picture
/// must be the same, pixel for pixel, as when every shape is drawn, for a known picture (letterboxed too) and for the
/// frames of real play; a frame equal to the one on screen is not drawn again.
/// </summary>
public sealed class FrameLayersTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(900, 700)] // wider than the picture: a letterbox on both sides
    public void A_frame_drawn_where_it_changed_looks_as_when_drawn_whole_and_an_unchanged_one_is_not_drawn(int width, int height)
    {
        Needs.Display();
        Assert.True(RaylibBackend.TryCreate(RaylibBackend.DefaultTitle, width, height, new DebugLog(null, verbose: false), out var backend, out var error), error);
        using (backend)
        {
            var input = new TouchInput();
            var layout = new CanvasLayout();
            var spot = 0f;

            // The known picture, with a small square that moves in some frames at the end.
            void Draw(ICanvas canvas)
            {
                RaylibBackendTests.DrawKnownFrame(canvas, layout);
                canvas.SetTransform(Matrix3x2.CreateScale(layout.Scale, layout.Scale) * Matrix3x2.CreateTranslation(layout.Offset.X, layout.Offset.Y));
                canvas.FillRect(600f + spot, 40f, 20f, 20f, Rgba.White);
            }

            var drawn = new List<bool>();
            for (var frame = 0; frame < 12; frame++)
            {
                backend.PollInput(input, layout);
                backend.Present(Draw);
                drawn.Add(backend.LastFrameDrawn);
                backend.WaitForNextFrame(60);
            }

            // The window settles, the picture stands still: once drawn, it is not drawn again.
            Assert.True(drawn[0]);
            Assert.False(drawn[^1]);

            var drawnWhole = 0;
            for (var frame = 1; frame <= 12; frame++)
            {
                spot = frame * 5f;
                backend.PollInput(input, layout);
                backend.Present(Draw);
                Assert.True(backend.LastFrameDrawn);
                // The first frame went straight to the window; the first change fills the texture, and from then on
                // only the square's old and new places are drawn, but for one frame drawn whole onto the window when
                // it takes over from the texture.
                var square = 30 * layout.Scale * 30 * layout.Scale;
                if (frame > 1 && backend.Layers.RedrawnPixels == (long)backend.OnScreen.Width * backend.OnScreen.Height && drawnWhole++ == 0)
                {
                    Assert.True(backend.Layers.WindowHoldsFrame, "drawn whole only as the window takes over");
                }
                else if (frame > 1)
                {
                    Assert.InRange(backend.Layers.RedrawnPixels, 1, (long)(4 * square) + 4000);
                }

                backend.WaitForNextFrame(60);
            }

            var shown = backend.ReadFrame(whole: false);
            AssertSame(shown, backend.ReadFrame(whole: true), "the known picture", width);
            var shot = Path.Combine(Path.GetTempPath(), "vorn-layers-" + Guid.NewGuid().ToString("N") + ".png");
            try
            {
                Assert.True(backend.SaveScreenshot(shot));
                RaylibBackendTests.AssertKnownFrame(PngPicture.Read(shot), layout);
            }
            finally
            {
                File.Delete(shot);
            }
        }
    }

    /// <summary>
    /// A group drawn as one picture: faded as a whole (a child over another hides it, as at rest), the right way up, drawn
    /// again into its texture when its content changes under the same fade and place, and not when only its fade or
    /// place changes, nor when it comes back after another group; each frame the same as when drawn whole with the
    /// pictures drawn afresh.
    /// </summary>
    [Fact]
    public void A_group_drawn_as_one_picture_fades_as_a_whole_and_is_drawn_again_only_when_its_content_changes()
    {
        Needs.Display();
        Assert.True(RaylibBackend.TryCreate(RaylibBackend.DefaultTitle, 540, 960, new DebugLog(null, verbose: false), out var backend, out var error), error);
        using (backend)
        {
            var input = new TouchInput();
            var layout = new CanvasLayout();
            var card = false;
            var grouped = false;
            var front = new Rgba(250, 250, 250);
            var back = new Rgba(20, 120, 40);
            var alpha = 0.5f;
            var at = 300f;
            object[] groups = [new(), new()];
            var owner = groups[0];

            // A dark card with a pale box over its top left quarter, at (100, at) in window pixels.
            void Draw(ICanvas canvas)
            {
                RaylibBackendTests.DrawKnownFrame(canvas, layout);
                var group = Assert.IsAssignableFrom<ILayerCanvas>(canvas);
                if (!card)
                {
                    return;
                }

                if (grouped)
                {
                    Assert.True(group.BeginLayer(owner));
                    Assert.False(group.BeginLayer(groups[1]));
                }

                canvas.SetTransform(grouped ? Matrix3x2.Identity : Matrix3x2.CreateTranslation(100f, at));
                canvas.FillRect(0f, 0f, 200f, 120f, back.WithAlpha(grouped ? 1f : alpha));
                canvas.FillRect(0f, 0f, 100f, 60f, front.WithAlpha(grouped ? 1f : alpha));
                canvas.DrawText("VORN", 100f, 90f, 30f, TextAlign.Center, Rgba.White);
                if (grouped)
                {
                    group.EndLayer(Matrix3x2.CreateTranslation(100f, at), alpha);
                }
            }

            // A pixel of the frame at a point of the card (its top left corner at (100, at)).
            Rgba Pixel(byte[] frame, int x, int y)
            {
                var i = ((y + (int)at) * (int)layout.WindowWidth + x + 100) * 4;
                return new Rgba(frame[i], frame[i + 1], frame[i + 2]);
            }

            void Frame()
            {
                backend.PollInput(input, layout);
                backend.Present(Draw);
                backend.WaitForNextFrame(60);
            }

            for (var i = 0; i < 4; i++)
            {
                Frame();
            }

            // Shape by shape, the dark card shows through the pale box; as one picture it does not.
            var bare = backend.ReadFrame(whole: false);
            card = true;
            Frame();
            var shapes = backend.ReadFrame(whole: false);
            Assert.Equal(0, backend.Layers.Pictures);
            grouped = true;
            Frame();
            Assert.Equal((1, 1), (backend.Layers.Pictures, backend.Layers.PicturesRedrawn));
            var picture = backend.ReadFrame(whole: false);
            AssertSame(picture, backend.ReadFrame(whole: true), "the group faded", (int)layout.WindowWidth);
            AssertNear(Pixel(picture, 150, 30), back, Pixel(bare, 150, 30), alpha);
            AssertNear(Pixel(picture, 30, 20), front, Pixel(bare, 30, 20), alpha);
            Assert.Equal(Pixel(bare, 30, 140), Pixel(picture, 30, 140));
            Assert.NotEqual(Pixel(shapes, 30, 20), Pixel(picture, 30, 20));

            // The content changes, fade and place the same: drawn again, into the picture.
            front = new Rgba(200, 30, 30);
            Frame();
            Assert.True(backend.LastFrameDrawn);
            Assert.Equal(1, backend.Layers.PicturesRedrawn);
            picture = backend.ReadFrame(whole: false);
            AssertSame(picture, backend.ReadFrame(whole: true), "the group's content changed", (int)layout.WindowWidth);
            AssertNear(Pixel(picture, 30, 20), front, Pixel(bare, 30, 20), alpha);

            // Faded further and moved: the same picture, put elsewhere.
            (alpha, at) = (0.3f, 340f);
            Frame();
            Assert.True(backend.LastFrameDrawn);
            Assert.Equal(0, backend.Layers.PicturesRedrawn);
            picture = backend.ReadFrame(whole: false);
            AssertSame(picture, backend.ReadFrame(whole: true), "the group faded and moved", (int)layout.WindowWidth);
            AssertNear(Pixel(picture, 30, 20), front, Pixel(bare, 30, 20), alpha);

            // Another group in its place for a frame, then this one again: its picture was kept for it.
            (owner, front) = (groups[1], new Rgba(30, 30, 200));
            Frame();
            Assert.Equal(1, backend.Layers.PicturesRedrawn);
            (owner, front) = (groups[0], new Rgba(200, 30, 30));
            Frame();
            Assert.Equal(0, backend.Layers.PicturesRedrawn);
            picture = backend.ReadFrame(whole: false);
            AssertSame(picture, backend.ReadFrame(whole: true), "the group back", (int)layout.WindowWidth);
            AssertNear(Pixel(picture, 30, 20), front, Pixel(bare, 30, 20), alpha);

            // Reading the frame back took it off the window: once drawn again, it stays.
            Frame();
            Frame();
            Assert.False(backend.LastFrameDrawn);
        }
    }

    // A colour put over another with an opacity, to within the rounding of two blends.
    private static void AssertNear(Rgba seen, Rgba over, Rgba under, float alpha)
    {
        int Mix(byte a, byte b) => (int)MathF.Round(a * alpha + b * (1f - alpha));
        var expected = (Mix(over.R, under.R), Mix(over.G, under.G), Mix(over.B, under.B));
        Assert.True(Math.Abs(seen.R - expected.Item1) <= 3 && Math.Abs(seen.G - expected.Item2) <= 3 && Math.Abs(seen.B - expected.Item3) <= 3,
            $"{seen} is not {expected}");
    }

    /// <summary>
    /// Every frame drawn in real play compared with the same frame drawn whole: random moves, a drag back and forth,
    /// a bomb going off card by card, and every panel opening and closing.
    /// </summary>
    [Fact]
    public void Frames_of_real_play_drawn_where_they_changed_look_as_when_drawn_whole()
    {
        Needs.Display();
        var compared = 0;
        var partial = 0;
        RaylibBackend? window = null;
        RaylibBackend Open()
        {
            Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out window, out var error), error);
            return window;
        }

        using var b = new PlayBoard(seed: 7, backend: Open);
        var w = window!;
        var whole = 0L;
        var grouped = 0;
        var redrawn = 0;

        // What the X server shows, read apart from the window's back buffer: where only the changed rectangles are put
        // on screen, the screen must still show the whole frame.
        using var screen = XScreenPixels.Open();
        var seenOnScreen = 0;

        void Frames(int n, string what)
        {
            for (var i = 0; i < n; i++)
            {
                b.H.Frames(1);
                Check(what);
            }
        }

        void Check(string what)
        {
            if (!w.LastFrameDrawn)
            {
                return;
            }

            if (w.Layers.Pictures > 0)
            {
                grouped++;
                redrawn += w.Layers.PicturesRedrawn;
            }

            whole = Math.Max(whole, w.Layers.RedrawnPixels);
            if (w.Layers.RedrawnPixels < whole)
            {
                partial++;
            }

            compared++;
            byte[]? onScreen = null;
            if (screen is not null && w.Layers.PresentsChangesOnly)
            {
                // Read before the back buffer is: reading it puts the whole frame on screen.
                var at = w.OnScreen;
                onScreen = screen.Read(at.X, at.Y, at.Width, at.Height);
            }

            var shown = w.ReadFrame(whole: false);
            AssertSame(shown, w.ReadFrame(whole: true), what + ", frame " + b.H.Session.FramesRun, 0);
            if (onScreen is not null)
            {
                AssertSame(onScreen, shown, what + " on screen, frame " + b.H.Session.FramesRun, w.OnScreen.Width);
                seenOnScreen++;
            }
        }

        void Click(string button, int frames)
        {
            Assert.True(b.H.Click(button), button);
            Check(button);
            Frames(frames, button);

            // At rest the menu's sheet is drawn shape by shape again; a panel's card stays one picture.
            Assert.Equal(button is "helpButton" or "settingsBtn" ? 1 : 0, w.Layers.Pictures);
        }

        Frames(10, "the board at rest");

        // A drag held, back and forth over a cell, then put back.
        var start = new Vector2(b.PlayerObject.Position.X, b.PlayerObject.Position.Y);
        b.H.Session.TouchBegin(start);
        for (var i = 0; i < 24; i++)
        {
            var travel = 0.1f + 0.7f * (i < 12 ? i : 24 - i) / 12f;
            b.H.Session.TouchMove(start + new Vector2(travel, 0f));
            Check("a drag");
        }

        b.H.TouchEnd();
        Frames(40, "a drag put back");

        // Random moves, each frame of them; the player's card kept strong enough for the game to go on.
        var random = new Random(23);
        string[] directions = ["left", "right", "up", "down"];
        for (var move = 0; move < 8; move++)
        {
            b.Player(Math.Max(b.Model.Value, 30), b.Model.Colour);
            var d = Directions.TryParse(directions[random.Next(4)], out var direction) ? direction : default;
            var from = new Vector2(b.PlayerObject.Position.X, b.PlayerObject.Position.Y);
            b.H.Session.TouchBegin(from);
            Check("move " + move);
            var steps = random.Next(3, 8);
            for (var s = 1; s <= steps; s++)
            {
                b.H.Session.TouchMove(from + d * (s / (float)steps));
                Check("move " + move);
            }

            b.H.TouchEnd();
            Check("move " + move);
            Frames(30, "move " + move + " settling");
        }

        // A bomb beside the player's card, every other card of its colour: they go off one by one.
        b.Player(10, CardColour.Yellow);
        b.Fill(CardColour.Yellow, 1);
        var (px, py) = b.PlayerCell;
        var (bx, by) = px > 0 ? (px - 1, py) : (px + 1, py);
        b.Set(bx, by, CardKind.Bomb, CardColour.Yellow);
        Frames(2, "the bomb laid");
        b.H.Session.Swipe(new Vector2(bx - px, 0f));
        Check("the swipe onto the bomb");
        Assert.True(b.Piece.BombEffectOn);
        for (var i = 0; i < 600 && b.Piece.BombEffectOn; i++)
        {
            Frames(1, "the bomb chain");
        }

        Assert.False(b.Piece.BombEffectOn);
        Frames(60, "after the bomb");

        // Every panel over the board, opened and closed.
        Click("helpButton", 60);
        Click("closeButton", 60);
        Click("menuButton", 60);
        Click("settingsBtn", 60);
        Click("closeBtn", 60);
        Click("showLeaderBoardBtnOne", 60);
        Click("leaderboardCloseBtn", 60);
        Click("playBtn", 60);

        // The panels fade and grow as pictures drawn once each way, not again in every frame.
        Assert.True(grouped > 40, grouped + " frames with a panel as one picture");
        Assert.True(redrawn < grouped / 4, redrawn + " pictures drawn again in " + grouped + " frames");

        // Help opening with the pointer coming onto its close button: the button grows inside the picture as it fades.
        var close = b.H.Scene.FindByName("closeButton")!.GetComponent<Button>()!;
        var closeAt = b.H.Engine.Layout.LogicalToScreen(Vector2.Transform(Vector2.Zero, close.LogicalTransform(out _)));
        (grouped, redrawn) = (0, 0);
        Assert.True(b.H.Click("helpButton"), "helpButton");
        Check("help opening");
        b.H.Engine.Input.ScriptPointer(0, false, closeAt);
        Frames(60, "help opening under the pointer");
        Assert.True(close.IsHovered);
        Assert.True(redrawn > 1 && grouped > 5, redrawn + " pictures drawn again in " + grouped + " frames");
        Assert.Equal(1, w.Layers.Pictures);
        Click("closeButton", 30);

        // Under Mesa's software renderer the window keeps its back buffer: the frames were read as the window held them.
        if (w.RendererName?.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) == true)
        {
            Assert.True(w.Layers.CopiesChangesOnly, "the window takes only the changed rectangles");
            Assert.True(w.Layers.PresentsChangesOnly, "only the changed rectangles are put on screen");
            Assert.True(seenOnScreen > 100, seenOnScreen + " frames read from the screen");
        }

        Assert.True(compared > 300, compared + " frames compared");
        Assert.True(partial > compared / 2, partial + " of " + compared + " frames drawn in part");
    }

    /// <summary>
    /// The panels over the board in each of the seven themes, and with reduced motion: every frame of help, the menu
    /// and settings opening and closing (the dim shown at once, the card faded and moved as one picture) is the
    /// frame drawn whole.
    /// </summary>
    [Fact]
    public void Panels_opening_and_closing_look_as_when_drawn_whole_in_every_theme_and_with_reduced_motion()
    {
        Needs.Display();
        RaylibBackend? window = null;
        RaylibBackend Open()
        {
            Assert.True(RaylibBackend.TryCreate(new DebugLog(null, verbose: false), out window, out var error), error);
            return window;
        }

        using var b = new PlayBoard(seed: 7, backend: Open);
        var w = window!;
        var compared = 0;
        var grouped = 0;
        void Click(string button, int frames, string what)
        {
            Assert.True(b.H.Click(button), button);
            var most = 0;
            for (var i = 0; i <= frames; i++)
            {
                if (i > 0)
                {
                    b.H.Frames(1);
                }

                if (w.LastFrameDrawn)
                {
                    // The frame the dim shows or goes is drawn whole (and at most one more); the frames between,
                    // as a card unfolds or folds, redraw only the rows it adds or takes away.
                    most += w.Layers.RedrawnPixels * 2 >= (long)w.OnScreen.Width * w.OnScreen.Height ? 1 : 0;
                    Assert.True(most <= 2, $"{what}, {button}: {most} frames of it drawn over half the window or more");
                    compared++;
                    grouped += w.Layers.Pictures > 0 ? 1 : 0;
                    AssertSame(w.ReadFrame(whole: false), w.ReadFrame(whole: true), $"{what}, {button}, frame {b.H.Session.FramesRun}", 0);
                }
            }
        }

        try
        {
            for (var theme = 0; theme < 8; theme++)
            {
                // The eighth round is the first theme again, with reduced motion: the cards only fade.
                Motion.Set(b.H.Engine.Prefs, theme == 7);
                var what = theme == 7 ? "reduced motion" : "theme " + theme;
                Click("helpButton", 25, what);
                Click("closeButton", 20, what);
                Click("menuButton", 40, what);
                Click("settingsBtn", 25, what);
                Click("closeBtn", 20, what);
                Click("themeButton", 2, what);
                Click("playBtn", 40, what);
            }
        }
        finally
        {
            Motion.Set(b.H.Engine.Prefs, false);
        }

        Assert.True(compared > 400, compared + " frames compared");
        Assert.True(grouped > 100, grouped + " frames with a panel as one picture");
    }

    private static void AssertSame(byte[] shown, byte[] whole, string what, int width)
    {
        Assert.Equal(whole.Length, shown.Length);
        var off = 0;
        var first = -1;
        var most = 0;
        for (var i = 0; i < shown.Length; i += 4)
        {
            if (shown[i] != whole[i] || shown[i + 1] != whole[i + 1] || shown[i + 2] != whole[i + 2])
            {
                off++;
                first = first < 0 ? i / 4 : first;
                most = Math.Max(most, Math.Max(Math.Abs(shown[i] - whole[i]), Math.Max(Math.Abs(shown[i + 1] - whole[i + 1]), Math.Abs(shown[i + 2] - whole[i + 2]))));
            }
        }

        var at = width > 0 && first >= 0 ? $" (first at {first % width},{first / width})" : first >= 0 ? $" (first at pixel {first})" : "";
        Assert.True(off == 0, $"{what}: {off} pixels differ from the frame drawn whole{at}, by up to {most}");
    }
}
