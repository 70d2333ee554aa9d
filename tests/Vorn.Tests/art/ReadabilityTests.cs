/*
 * Measures the drawn interface on a recording canvas instead of real pixels: a GameHarness or
 * PlayBoard is brought to a state and run for some frames, then Draw renders its scene and hands
 * back the texts and fills in the order they were painted. From that list Readings works out a
 * contrast for the visible texts, and AssertReadable holds them to one limit, while
 * AssertNoTinyText reads the recorded sizes. Other tests compare the painted boxes of numbers,
 * cards and skull, or look up scene objects by name to check type sizes and button places. Draw
 * advances no frames, so a change of state needs its frames before the drawing.
 */
using System.Globalization;
using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Score;
using Vorn.Ui.Tutorial;

namespace Vorn.Tests;

/// <summary>
/// Every number and word the game draws reads on what it is drawn on, in every colour and on every screen; numbers
/// up to five digits keep clear of their card's edges; the poisoned face's skull keeps clear of the number.
/// </summary>
public class ReadabilityTests(ITestOutputHelper output)
{
    /// <summary>
    /// The least contrast ratio AssertReadable accepts. It is one limit for all text, with no lower
    /// one for large type.
    /// </summary>
    private const double Readable = 4.5;

    // The relative luminance and contrast ratio of the web's accessibility guidelines, worked out here on their own.
    private static double Luminance(Vector3 c)
    {
        // Turns one sRGB channel from 0 to 1 into linear light, by a straight line near black and
        // a power curve above it; 0.5 comes out at about 0.214.
        static double L(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        // The weights add up to 1, so black gives 0 and white gives 1.
        return 0.2126 * L(c.X) + 0.7152 * L(c.Y) + 0.0722 * L(c.Z);
    }

    /// <summary>
    /// The order of the two colours makes no difference, as the lighter always goes on top of the
    /// fraction.
    /// </summary>
    private static double Contrast(Vector3 a, Vector3 b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        // The 0.05 keeps the divisor off zero and bounds the ratio: equal colours give 1, white on
        // black gives 1.05 / 0.05 = 21.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Drops the alpha; a colour that can be see-through has to go through Over instead.
    /// </summary>
    private static Vector3 Rgb(Rgba c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    /// <summary>
    /// Alpha 255 gives the top colour alone and 0 leaves what is under it; black at alpha 128 over
    /// white keeps about 0.498 of the white.
    /// </summary>
    private static Vector3 Over(Rgba top, Vector3 under) => Vector3.Lerp(under, Rgb(top), top.A / 255f);

    /// <summary>
    /// Each text drawn, with its colour as seen (its own transparency laid over what is under it) and the colour under
    /// its middle: the fills below it laid over one another from the last opaque one up. A gradient counts with
    /// whichever of its two colours reads worse.
    /// </summary>
    private static List<(string Text, double Contrast)> Readings(RecordingCanvas canvas, List<(Vector2 Min, Vector2 Max)>? inactive = null)
    {
        var result = new List<(string, double)>();
        var painted = canvas.Painted;
        // The list runs from the first thing painted to the last, so a lower index lies beneath
        // and a higher one on top.
        for (var i = 0; i < painted.Count; i++)
        {
            var t = painted[i];
            // See-through text counts as it is drawn: a pulsing line is measured at the opacity of the frame.
            if (!t.IsText || t.Color.A == 0 || t.Text.Trim().Length == 0)
            {
                continue;
            }

            // This one point stands for the whole text: a fill counts as under or over it only if
            // it holds the middle.
            var middle = (t.Min + t.Max) * 0.5f;

            // A control that cannot be used greys out; the guidelines leave inactive controls out, and so does this.
            if (inactive?.Exists(a => Holds(a.Min, a.Max, middle)) == true)
            {
                continue;
            }

            // Both colours of the covering fill need an alpha of 200 or more to hide the text. A
            // fainter one leaves the text in the list and does not enter its contrast.
            if (painted.Skip(i + 1).Any(f => !f.IsText && f.Color.A >= 200 && f.Other.A >= 200 && Holds(f.Min, f.Max, middle)))
            {
                // Hidden under a panel drawn over it.
                continue;
            }

            // Indices of the fills under the text, topmost first, because the walk goes down from
            // the text.
            var below = new List<int>();
            for (var j = i - 1; j >= 0; j--)
            {
                var f = painted[j];
                if (f.IsText || f.Color.A == 0 || !Holds(f.Min, f.Max, middle))
                {
                    continue;
                }

                below.Add(j);
                // Nothing lower can show through a fill that is opaque in both of its colours, so
                // the walk ends here.
                if (f.Color.A == 255 && f.Other.A == 255)
                {
                    break;
                }
            }

            var worst = double.MaxValue;
            // Two passes, one with the first colour of all the fills and one with the second; a
            // pass never mixes the two ends.
            foreach (var pick in new Func<(Rgba Color, Rgba Other), Rgba>[] { f => f.Color, f => f.Other })
            {
                // Black is the ground when no opaque fill was found under the text.
                var under = Vector3.Zero;
                // Backwards through the list, so the lowest fill is laid first and each later one
                // goes over the result.
                for (var k = below.Count - 1; k >= 0; k--)
                {
                    var f = painted[below[k]];
                    under = Over(pick((f.Color, f.Other)), under);
                }

                // The text's own colour is blended over the ground before the two are compared, so
                // a fading text loses contrast as its alpha falls.
                worst = Math.Min(worst, Contrast(Over(t.Color, under), under));
            }

            result.Add((t.Text, worst));
        }

        return result;
    }

    /// <summary>
    /// The edges count as inside, and min must not exceed max on either axis or no point is held.
    /// </summary>
    private static bool Holds(Vector2 min, Vector2 max, Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;

    /// <summary>
    /// Renders the scene as it stands, at the layout's present size, and notes on the canvas where
    /// the shown but disabled buttons are, for AssertReadable to leave out. The glyph width sets
    /// how wide the canvas takes text to be.
    /// </summary>
    private static RecordingCanvas Draw(GameHarness h, float glyphWidth = RecordingCanvas.GlyphWidth)
    {
        var canvas = new RecordingCanvas(glyphWidth);
        new SceneRenderer().Render(canvas, h.Scene, h.Engine.Layout);
        foreach (var o in h.Scene.Objects)
        {
            if (o.GetComponent<Button>() is { Interactable: false, IsShown: true } b)
            {
                var m = b.LogicalTransform(out _);
                // Two opposite corners are enough for the box, but the transform may swap them, so
                // Min and Max put them in order again for Holds.
                var (a, c) = (Vector2.Transform(-b.Size * 0.5f, m), Vector2.Transform(b.Size * 0.5f, m));
                canvas.Inactive.Add((h.Engine.Layout.LogicalToScreen(Vector2.Min(a, c)), h.Engine.Layout.LogicalToScreen(Vector2.Max(a, c))));
            }
        }

        return canvas;
    }

    /// <summary>
    /// Fails if fewer than atLeast texts were read, as a blank screen would otherwise pass with
    /// nothing to check. With quiet set only the output line is dropped; the checks stay the same.
    /// </summary>
    private void AssertReadable(string screen, RecordingCanvas canvas, int atLeast = 1, bool quiet = false)
    {
        var readings = Readings(canvas, canvas.Inactive);
        Assert.True(readings.Count >= atLeast, $"{screen}: {readings.Count} texts");
        // MinBy throws on an empty list of tuples, so the count has to be checked first.
        var worst = readings.MinBy(r => r.Contrast);
        if (!quiet)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{screen}: {readings.Count} texts, lowest {worst.Contrast:0.00}:1 ('{worst.Text}')"));
        }

        Assert.All(readings, r => Assert.True(r.Contrast >= Readable, string.Create(CultureInfo.InvariantCulture, $"{screen}: '{r.Text}' at {r.Contrast:0.00}:1")));
    }

    [Theory]
    [InlineData(CardColour.Yellow)]
    [InlineData(CardColour.Red)]
    [InlineData(CardColour.Green)]
    [InlineData(CardColour.Sand)]
    [InlineData(CardColour.Violet)]
    public void The_players_number_and_every_board_number_read_in_every_colour(CardColour colour)
    {
        using var b = new PlayBoard();
        // Gives all the other cards a 2, so the only sevens on the board are the four set below.
        b.Fill(CardColour.Green, 2);
        b.Player(4321, colour);
        b.Set(0, 0, CardKind.Number, CardColour.Yellow, 7);
        b.Set(1, 0, CardKind.Number, CardColour.Red, 7);
        b.Set(2, 0, CardKind.Number, CardColour.Green, 7);
        b.Set(3, 0, CardKind.Number, CardColour.Sand, 7);
        b.H.Frames(30);
        var canvas = Draw(b.H);
        // Read without the inactive areas, so the counts below cover these numbers wherever they
        // stand.
        var readings = Readings(canvas);
        Assert.Single(readings, r => r.Text == "4321");
        Assert.Equal(4, readings.Count(r => r.Text == "7"));
        // Sixteen is the number of cells on the four by four board, the player's included.
        AssertReadable($"board, player {colour}", canvas, 16);
    }

    [Fact]
    public void Every_screen_reads_in_every_theme()
    {
        var themes = MenuArt.Backgrounds.Length;
        // A first launch opens the tutorial. The harness is disposed at the end of this block,
        // before the one for the other screens is made.
        using (var first = new GameHarness(firstLaunch: true))
        {
            first.Play();
            first.Frames(60);
            AssertReadable("tutorial panel", Draw(first), 2);

            // Past the first step's wait the touch hint pulses: every frame of a whole pulse reads, the faintest too.
            first.Frames(200);
            var alphas = new List<float>();
            for (var i = 0; i < 100; i++)
            {
                first.Frames(1);
                var canvas = Draw(first);
                Assert.Contains(canvas.Painted, p => p.IsText && p.Text == TutorialBuilder.TouchHint);
                alphas.Add(canvas.Painted.Last(p => p.IsText && p.Text == TutorialBuilder.TouchHint).Color.A);
                AssertReadable("tutorial panel with its touch hint", canvas, 3, quiet: true);
            }

            // Proves the hundred frames caught the hint pulsing: its alpha must have moved by at
            // least 40 of 255, or they would all have measured one opacity.
            Assert.InRange(alphas.Max() - alphas.Min(), 40f, 255f);
            AssertReadable("tutorial panel with its touch hint", Draw(first), 3);
        }

        using var h = new GameHarness();
        h.Frames(60);
        // Each pass closes both panels again before it presses the theme button, so the next pass
        // starts from the bare menu. The first pass reads the theme the game starts in.
        for (var theme = 0; theme < themes; theme++)
        {
            AssertReadable($"menu, theme {theme}", Draw(h), 2);
            Assert.True(h.Click("settingsBtn"));
            h.Frames(40);
            AssertReadable($"settings, theme {theme}", Draw(h), 6);
            Assert.True(h.Click("closeBtn"));
            h.Frames(40);
            Assert.True(h.Click("showLeaderBoardBtnOne"));
            h.Frames(40);
            AssertReadable($"leaderboard, theme {theme}", Draw(h), 2);
            Assert.True(h.Click("leaderboardCloseBtn"));
            h.Frames(40);
            h.Click("themeButton");
            h.Frames(2);
        }

        h.Play();
        h.Tap(1, 1);
        h.Frames(30);
        AssertReadable("game", Draw(h), 12);
        Assert.True(h.Click("helpButton"));
        h.Frames(40);
        AssertReadable("help", Draw(h), 10);
        Assert.True(h.Click("closeButton"));
        h.Frames(40);

        // Game over, first after a record and then without one.
        h.Component<ScoreManager>().AddScore(h.Model.Best + 12);
        h.Model.Value = -1;
        h.Frames(60);
        AssertReadable("game over, new record", Draw(h), 2);
        Assert.True(h.Click("replayButton"));
        h.Frames(40);
        h.Tap(1, 1);
        h.Frames(5);
        // The round before left a best of at least 12, so 3 points make no new record.
        h.Component<ScoreManager>().AddScore(3);
        h.Model.Value = -1;
        h.Frames(60);
        AssertReadable("game over", Draw(h), 4);
    }

    // The smallest text a phone's screen of 360 by 640 may show, in its pixels.
    private const float SmallestPixels = 11f;

    /// <summary>
    /// Adds each text that is too small to the list instead of failing, so one run reports them
    /// from all the screens. The layout has the phone's size only while drawing and then goes to
    /// the logical size, at which the later clicks and frames run.
    /// </summary>
    private void AssertNoTinyText(string screen, GameHarness h, List<string> tiny)
    {
        h.Engine.Layout.Resize(360f, 640f);
        // Wide glyphs are the hard case: a text that shrinks to fit its box comes out smallest
        // with them.
        var canvas = Draw(h, RecordingCanvas.WideGlyphWidth);
        h.Engine.Layout.Resize(CanvasLayout.LogicalWidth, CanvasLayout.LogicalHeight);
        foreach (var (transform, text, size) in canvas.Texts)
        {
            // The font size times the scale it is drawn at: size 33 at a third is 11 pixels. The
            // allowance below lets 10.96 pass and lists 10.94.
            var pixels = size * transform.AverageScale;
            if (text.Trim().Length > 0 && pixels < SmallestPixels - 0.05f)
            {
                tiny.Add(string.Create(CultureInfo.InvariantCulture, $"{screen}: '{text}' at {pixels:0.0} px"));
            }
        }
    }

    [Fact]
    public void No_text_at_360_by_640_is_under_11_pixels()
    {
        var tiny = new List<string>();
        using (var first = new GameHarness(firstLaunch: true))
        {
            first.Play();
            first.Frames(300);
            AssertNoTinyText("tutorial", first, tiny);
        }

        using var h = new GameHarness();
        const string LongName = "Zoë Ångström-Lindqvist of the Northern Archipelago";
        // Written before the restart so that the restarted game finds it. A long name, a
        // five-digit score and non-Latin letters fill the rows.
        File.WriteAllText(Path.Combine(h.DataFolder, "leaderboard.json"),
            "{\"players\": [{\"id\": \"a\", \"name\": \"" + LongName + "\", \"best\": 99999}, {\"id\": \"b\", \"name\": \"Жанна Ωμέγα\", \"best\": 7}], \"scores\": []}");
        h.Restart();
        h.Frames(60);
        AssertNoTinyText("menu", h, tiny);
        Assert.True(h.Click("settingsBtn"));
        h.Frames(40);
        AssertNoTinyText("settings", h, tiny);
        Assert.True(h.Click("closeBtn"));
        h.Frames(40);
        Assert.True(h.Click("showLeaderBoardBtnOne"));
        h.Frames(40);
        AssertNoTinyText("leaderboard", h, tiny);
        Assert.True(h.Click("leaderboardCloseBtn"));
        h.Frames(40);
        Assert.True(h.Click("profileBtn"));
        h.Frames(40);
        AssertNoTinyText("your page", h, tiny);
        Assert.True(h.Click("profileNameField"));
        h.Frames(1);
        // The leading and doubled spaces are there to have the name refused, so the page is
        // measured in that state too.
        h.Engine.Input.Text.Type(" two  spaces");
        h.Engine.Input.Text.Edit(Vorn.Platform.Input.TextEdit.Enter);
        h.Frames(2);
        AssertNoTinyText("your page, a name refused", h, tiny);
        Assert.True(h.Click("profileCloseBtn"));
        h.Frames(40);
        h.Play();
        h.Tap(1, 1);
        h.Frames(30);
        AssertNoTinyText("game", h, tiny);
        Assert.True(h.Click("helpButton"));
        h.Frames(40);
        AssertNoTinyText("help", h, tiny);
        Assert.True(h.Click("closeButton"));
        h.Frames(40);
        h.Model.Value = -1;
        h.Frames(120);
        AssertNoTinyText("game over", h, tiny);

        using var b = new PlayBoard();
        Vorn.Host.ReplayControls.Build(b.H.Scene, Vorn.Host.ReplayControls.Title(LongName, 99999)).Show(0.5f, false, 1, true);
        b.H.Frames(2);
        AssertNoTinyText("replay", b.H, tiny);
        // The only check on sizes, made after the last screen so that the message names every text
        // found.
        Assert.True(tiny.Count == 0, string.Join("\n", tiny));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_replays_title_bar_and_controls_read_over_the_game(bool paused, bool ended)
    {
        using var b = new PlayBoard();
        var controls = Vorn.Host.ReplayControls.Build(b.H.Scene, Vorn.Host.ReplayControls.Title("Zoë Ångström-Lindqvist", 99999));
        controls.Show(0.5f, paused, 4, ended);
        b.H.Frames(2);
        AssertReadable($"replay, paused {paused}, ended {ended}", Draw(b.H), 17);
    }

    // The frame's ring is this share of the card's side; the number keeps this much clear of its inner edge.
    private const float FrameRing = 0.075f;
    /// <summary>
    /// A share of the card's side, like the ring, and taken off at both sides of the number.
    /// </summary>
    private const float Margin = 0.05f;

    [Theory]
    [InlineData(7)]
    [InlineData(4096)]
    [InlineData(99999)]
    public void Numbers_up_to_five_digits_keep_clear_of_the_cards_edges(int value)
    {
        using var b = new PlayBoard();
        // The twos keep the tested value off the other cards, so its text is painted just twice:
        // on the card set below and on the player's.
        b.Fill(CardColour.Red, 2);
        b.Player(value, CardColour.Sand);
        b.Set(0, 0, CardKind.Number, CardColour.Green, value);
        b.H.Frames(30);
        var canvas = Draw(b.H);
        var text = value.ToString(CultureInfo.InvariantCulture);
        var texts = canvas.Painted.Where(p => p.IsText && p.Text == text).ToList();
        Assert.Equal(2, texts.Count);

        // A card's face is the largest rounded fill drawn at its middle: the player's cream one and the board's green one.
        foreach (var (t, face, ring) in new[] { (texts[1], Palette.Cream, FrameRing), (texts[0], Palette.Green, 0f) })
        {
            var middle = (t.Min + t.Max) * 0.5f;
            // Other fills can share the face's colour, so only those around the number's middle
            // count, and the widest of them is the card.
            var card = canvas.Painted.Where(p => !p.IsText && p.Color == face && p.Min.X < middle.X && p.Max.X > middle.X && p.Min.Y < middle.Y && p.Max.Y > middle.Y)
                .MaxBy(p => p.Max.X - p.Min.X);
            var side = card.Max.X - card.Min.X;
            // With the ring this leaves 1 - 2 × 0.125 = 0.75 of the side for the player's number,
            // and without it 0.9 for the board's.
            var inner = side * (1f - 2f * (ring + Margin));
            Assert.True(t.Max.X - t.Min.X <= inner, $"{text} is {t.Max.X - t.Min.X:0} px wide on a card of {side:0} px");
            // A floor on the height, since a number shrunk to almost nothing would pass the width
            // check.
            Assert.True(t.Max.Y - t.Min.Y >= side * 0.2f, $"{text} is drawn too small to read");
        }
    }

    [Fact]
    public void The_poisoned_faces_skull_keeps_clear_of_the_number()
    {
        using var b = new PlayBoard();
        // Violet gives the player's card its poisoned face, and five digits make the number wide.
        b.Player(88888, CardColour.Violet);
        b.H.Frames(30);
        var canvas = Draw(b.H);
        var number = canvas.Painted.Single(p => p.IsText && p.Text == "88888");
        // The skull is every violet fill of the face: its head and jaw, and the eyes in its shade of violet.
        var skull = canvas.Painted.Where(p => !p.IsText && (p.Color == Palette.Violet || p.Color == Palette.Violet.Shade(-0.75f))).ToList();
        Assert.NotEmpty(skull);
        // Y grows downwards, so the largest Max.Y is the skull's lowest point and must lie above
        // the number's top.
        var bottom = skull.Max(s => s.Max.Y);
        Assert.True(bottom < number.Min.Y, $"the skull reaches {bottom:0} px, the number starts at {number.Min.Y:0} px");
        // Each part must also overlap the number from side to side, so the skull stands above it
        // and not off to one side.
        Assert.All(skull, s => Assert.True(s.Max.X > number.Min.X && s.Min.X < number.Max.X));
    }

    [Fact]
    public void The_help_rows_share_one_size_and_leave_no_word_alone_on_a_line()
    {
        using var h = new GameHarness();
        var sizes = new List<float>();
        // Runs until a row's name is not found; the count of ten below shows that it did not stop
        // early.
        for (var i = 0; h.Scene.FindByName("helpText" + i) is { } row; i++)
        {
            var canvas = new RecordingCanvas();
            row.GetComponent<TextLabel>()!.Draw(canvas, 1f);
            // The first line's size stands for the whole row.
            sizes.Add(canvas.Texts[0].Size);
            // A row on one line passes; on a wrapped row a space in the last line means it holds
            // at least two words.
            Assert.True(canvas.Texts.Count == 1 || canvas.Texts[^1].Text.Contains(' '), $"'{canvas.Texts[^1].Text}' is alone on the last line of rule {i}");
        }

        Assert.Equal(10, sizes.Count);
        Assert.Single(sizes.Distinct());
    }

    [Fact]
    public void The_settings_buttons_words_share_one_size()
    {
        using var h = new GameHarness();
        var sizes = new Dictionary<string, float>();
        // The links to the project's page and its mail are made only when the build names them.
        foreach (var name in new[] { "twitterBtnText", "rateUsBtnText", "mailMeBtnText", "shareBtnText", "colourAidBtnText", "motionBtnText" })
        {
            // Only the optional buttons may be missing. If one of the three named here is, the
            // lookup below fails the test.
            if (h.Scene.FindByName(name) is null && name is not ("shareBtnText" or "colourAidBtnText" or "motionBtnText"))
            {
                continue;
            }

            var canvas = new RecordingCanvas();
            h.Scene.FindByName(name)!.GetComponent<TextLabel>()!.Draw(canvas, 1f);
            // Single also requires each label to be drawn as one line.
            sizes[name] = canvas.Texts.Single().Size;
        }

        Assert.True(sizes.Values.Distinct().Count() == 1, string.Join(", ", sizes.Select(s => $"{s.Key} {s.Value:0.#}")));
    }

    // The top bar's shown buttons, by their places across the canvas; mirrored about its middle they land on each other.
    [Fact]
    public void The_top_bar_is_balanced_on_the_menu_and_in_a_game()
    {
        using var h = new GameHarness();
        h.Frames(5);
        AssertBalanced(h, 2);
        h.Play();
        h.Frames(30);
        AssertBalanced(h, 4);
    }

    /// <summary>
    /// Takes only the shown buttons, so the count tells the menu's two from the game's four.
    /// </summary>
    private static void AssertBalanced(GameHarness h, int count)
    {
        var xs = new[] { "menuButton", "helpButton", "showLeaderBoardBtnTwo", "audioBtn" }
            .Select(n => h.Scene.FindByName(n)!.GetComponent<Button>()!)
            .Where(b => b.IsShown)
            .Select(b => b.GameObject.LocalPosition.X)
            .Order()
            .ToList();
        Assert.Equal(count, xs.Count);
        for (var i = 0; i < xs.Count; i++)
        {
            // Sorted from left to right, the i-th from the left pairs with the i-th from the
            // right, and mirrored places add up to the canvas's width: 60 pairs with the width
            // less 60. The last argument compares to one decimal place.
            Assert.Equal(CanvasLayout.LogicalWidth, xs[i] + xs[^(i + 1)], 1);
        }
    }

    [Fact]
    public void Every_word_of_the_interface_takes_a_size_of_the_one_type_scale()
    {
        using var h = new GameHarness();
        // Sizes are compared exactly, so a label even slightly off one of these is reported.
        float[] scale = [Look.Small, Look.Body, Look.Heading, Look.Lead, Look.Title, Look.Number];
        var off = h.Scene.Objects
            // The title's logo stands apart, and the numbers on the help panel's cards are drawn to the card.
            .Where(o => o.Name is not ("Title" or "value") && o.GetComponent<TextLabel>() is not null && UnderCanvas(o))
            .Select(o => (o.Name, o.GetComponent<TextLabel>()!.FontSize))
            .Where(l => !scale.Contains(l.FontSize))
            .ToList();
        Assert.True(off.Count == 0, string.Join(", ", off.Select(l => $"{l.Name} at {l.FontSize}")));
    }

    /// <summary>
    /// Looks at the object itself and then at each parent up to the root, so labels outside a
    /// canvas are left out of the type scale check.
    /// </summary>
    private static bool UnderCanvas(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiCanvas>() is not null)
            {
                return true;
            }
        }

        return false;
    }
}
