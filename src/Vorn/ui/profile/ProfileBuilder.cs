/*
 * Builds the player's page once, under a canvas of its own, and returns the ProfilePanel that
 * holds its changing parts. Build lays the page out from top to bottom and stores in the panel's
 * fields the labels, bars and buttons that are needed later; fixed captions are made and let go.
 * Figures start as placeholders: a dash, a bar of no height, a zero. The button that opens the
 * page goes on the menu's sheet instead, and two clips tied to the animator's bool show and hide
 * the page.
 */
using System.Numerics;
using Vorn.Art;
using Vorn.Platform;
using Vorn.Sound;
using Vorn.Ui.Leaderboard;

namespace Vorn.Ui.Profile;

/// <summary>The player's own page (the chosen name and the player's figures) and the menu's button that opens it.</summary>
public static class ProfileBuilder
{
    /// <summary>
    /// How far below its resting place the panel starts when it shows, and ends when it hides; y
    /// grows downwards.
    /// </summary>
    private const float Slide = 90f;
    private const float BarsBase = 290f;
    /// <summary>
    /// On the base at 290, a bar this high reaches up to 130, which keeps it under the scores
    /// caption centred at 90.
    /// </summary>
    public const float BarsHeight = 160f;
    private const float EndsY = 372f;
    private const float EndPitch = 36f;

    /// <summary>The ends the page counts, in the words it says them (in the order of <see cref="Vorn.Score.GameResults.Ends"/>).</summary>
    public static readonly string[] EndWords = ["A bomb of another colour", "A second skull", "Below zero"];
    /// <summary>
    /// Centre to centre: bars 52 wide leave gaps of 18.
    /// </summary>
    private const float BarPitch = 70f;

    /// <summary>Builds the page above the menu and puts its button on the menu's sheet.</summary>
    public static ProfilePanel Build(Scene scene, GameObject menuPanel, SoundManager sound)
    {
        var root = scene.CreateObject("ProfileCanvas");
        // Over the menu, like the leaderboard; one of the two is open at a time.
        root.AddComponent<UiCanvas>().SortOrder = LeaderboardBuilder.SortOrder;
        var animator = root.AddComponent<Animator>();
        var page = root.AddComponent<ProfilePanel>();
        page.Sound = sound;

        var veil = Widgets.Veil(scene, root, "profileVeil");
        var panel = scene.CreateObject("profilePanel", veil.GameObject);
        var size = Look.PanelSize;
        panel.LocalPosition = new Vector3(Look.PanelOffset, 0f);
        panel.AddComponent<Image>().Size = size;
        Widgets.Panel(scene, panel, "profileFrame", "profileImg", size);

        Line(scene, panel, "profileTitle", "YOUR PAGE", new Vector2(0f, Look.PanelTitleY), Look.Title, Look.Text, 440f, TextAlign.Center);
        Line(scene, panel, "profileNameCaption", "NAME", new Vector2(0f, -385f), Look.Small, Look.Quiet, 520f, TextAlign.Center);
        page.NameButton = Widgets.Body(scene, panel, "profileNameField", MenuArt.ButtonColor, new Vector2(0f, -325f), new Vector2(540f, 84f), null, Vector2.Zero, 0f, out _);
        page.NameText = Line(scene, page.NameButton.GameObject, "profileNameText", string.Empty, Vector2.Zero, Look.Lead, Look.Text, 500f, TextAlign.Center);
        page.NameText.Ellipsize = true;
        page.NoteText = Widgets.Paragraph(scene, panel, "profileNameNote", ProfilePanel.ClickToChange, new Vector2(0f, -240f), new Vector2(580f, 66f), Look.Small, Look.Quiet);

        string[] captions = ["Games played", "Best", "Average", "Longest game"];
        // Values are found by position, so whatever fills them must keep the order of the
        // captions: 0 is games played, 3 the longest game.
        page.Values = new TextLabel[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            var y = -160f + i * 58f;
            // Positions are centres: the caption spans -290 to 30 and its value 60 to 280, so the
            // two boxes never meet.
            Line(scene, panel, "profileCaption" + i, captions[i], new Vector2(-130f, y), Look.Heading, Look.Quiet, 320f, TextAlign.Left);
            page.Values[i] = Line(scene, panel, "profileValue" + i, "-", new Vector2(170f, y), Look.Heading, Look.Text, 220f, TextAlign.Right);
        }

        page.ScoresCaption = Line(scene, panel, "profileScoresCaption", string.Empty, new Vector2(0f, 90f), Look.Small, Look.Quiet, 580f, TextAlign.Center);
        page.Bars = new Image[ProfileFigures.BinCount];
        // Centres the row on the panel: five bins, for example, would put the bars at -140, -70,
        // 0, 70 and 140.
        var firstX = -(ProfileFigures.BinCount - 1) * BarPitch * 0.5f;
        for (var i = 0; i < page.Bars.Length; i++)
        {
            var bar = Widgets.Picture(scene, panel, "profileBar" + i, MenuArt.Line, new Vector2(firstX + i * BarPitch, BarsBase), new Vector2(52f, 0f));
            bar.Color = Palette.Yellow;
            page.Bars[i] = bar;
        }

        // Three thick and centred 2 below the base, the line runs from 290.5 to 293.5 and so stays
        // clear of the bars' feet.
        Widgets.Picture(scene, panel, "profileBarsBase", MenuArt.Line, new Vector2(0f, BarsBase + 2f), new Vector2(BarPitch * ProfileFigures.BinCount, 3f)).Color = Look.Quiet;
        page.BarsBase = BarsBase;
        // The scale's ends under the bars' outer edges.
        var edge = -firstX + 26f;
        // The edge adds half a bar's width, 26, to the last bar's centre. Shifting a box 200 wide
        // inwards by 100 sets its outer side, where the text is aligned, exactly on that edge.
        page.LowText = Line(scene, panel, "profileBarsLow", "0", new Vector2(-edge + 100f, BarsBase + 30f), Look.Small, Look.Quiet, 200f, TextAlign.Left);
        page.HighText = Line(scene, panel, "profileBarsHigh", string.Empty, new Vector2(edge - 100f, BarsBase + 30f), Look.Small, Look.Quiet, 200f, TextAlign.Right);
        // How the games ended: a line over the three ends, each with its count.
        page.EndsCaption = Line(scene, panel, "profileEndsCaption", string.Empty, new Vector2(0f, EndsY), Look.Small, Look.Quiet, 580f, TextAlign.Center);
        // Sized and indexed by EndWords, so a count at a given index belongs to the words at the
        // same index.
        page.EndCounts = new TextLabel[EndWords.Length];
        for (var i = 0; i < EndWords.Length; i++)
        {
            // The caption takes the first place, so the rows start one pitch lower: 408, 444, 480.
            var y = EndsY + EndPitch * (i + 1);
            Line(scene, panel, "profileEnd" + i, EndWords[i], new Vector2(-90f, y), Look.Small, Look.Text, 400f, TextAlign.Left);
            page.EndCounts[i] = Line(scene, panel, "profileEndCount" + i, "0", new Vector2(190f, y), Look.Small, Look.Text, 180f, TextAlign.Right);
        }

        page.CloseButton = Widgets.Icon(scene, panel, "profileCloseBtn", MenuArt.CloseIcon, Look.PanelClose, 84f);

        // On the menu's sheet, under its bottom row.
        page.OpenButton = Widgets.Pill(scene, menuPanel, "profileBtn", MenuArt.ButtonColor, new Vector2(0f, 1082f - CanvasLayout.LogicalHeight * 0.5f), new Vector2(300f, 64f), MenuArt.SocialGlyph, "YOUR PAGE");

        var show = new AnimationClip("ShowProfile").Track(0f, 0.3f, Ease.OutCubic, t =>
        {
            veil.Alpha = t;
            panel.LocalPosition = new Vector3(Look.PanelOffset + new Vector2(0f, Slide * (1f - t)), 0f);
        }).Event(0f, sound.FoldSound);
        // Mirrors the showing clip, a little faster and without the fold sound.
        var hide = new AnimationClip("HideProfile").Track(0f, 0.25f, Ease.InQuad, t =>
        {
            veil.Alpha = 1f - t;
            panel.LocalPosition = new Vector3(Look.PanelOffset + new Vector2(0f, Slide * t), 0f);
        });
        // Code that opens or closes the page must set a bool of exactly this name.
        animator.OnBool("ShowProfile", show, hide);
        return page;
    }

    /// <summary>
    /// Makes a one-line label whose box is centred on the given point, so left or right alignment
    /// counts from half the width to either side.
    /// </summary>
    private static TextLabel Line(Scene scene, GameObject parent, string name, string text, Vector2 at, float size, Rgba colour, float width, TextAlign align)
    {
        var label = Widgets.Label(scene, parent, name, text, at, size, colour);
        label.Size = new Vector2(width, size * 1.3f);
        label.Align = align;
        return label;
    }
}
