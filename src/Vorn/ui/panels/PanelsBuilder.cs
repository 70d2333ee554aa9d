using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Sound;
using Vorn.Ui.Menu;

namespace Vorn.Ui.Panels;

/// <summary>
/// The settings panel (links out of the game), the help panel (the rules of every card) with its button in the top
/// bar, and the short notice shown when the game's address was copied for sharing.
/// </summary>
public static class PanelsBuilder
{
    /// <summary>
    /// Both tracks of an opening clip run this long, so the fade and the growth end together.
    /// </summary>
    public const float OpenSeconds = 0.3f;

    public const float CloseSeconds = 0.25f;

    /// <summary>Where a notice shows on the canvas: in the menu hint's place, which it takes while it shows.</summary>
    public static readonly Vector2 NoticeAt = new(360f, 1165f);

    /// <summary>
    /// Only the root groups are placed by this canvas point; what is put inside them is placed
    /// relative to their centre, so Vector2.Zero there means the middle of the screen or of the
    /// card.
    /// </summary>
    private static readonly Vector2 Centre = new(CanvasLayout.LogicalWidth * 0.5f, CanvasLayout.LogicalHeight * 0.5f);

    private static readonly Vector2 Screen = new(CanvasLayout.LogicalWidth, CanvasLayout.LogicalHeight);

    public static PanelParts Build(Scene scene, MenuParts menu, SoundManager sound)
    {
        var settingsImage = BuildSettings(scene, menu, sound);
        var (helpImage, helpButton) = BuildHelp(scene, menu.GameButtons, sound);
        BuildShareNotice(scene, menu.Hint);
        return new PanelParts(settingsImage, helpImage, helpButton);
    }

    private static Image BuildSettings(Scene scene, MenuParts menu, SoundManager sound)
    {
        var canvas = scene.CreateObject("SettingsCanvas");
        canvas.AddComponent<UiCanvas>().SortOrder = 30;
        var root = Widgets.Group(scene, canvas, "settingsPanel", Centre, Screen);
        root.Alpha = 0f;
        var panel = root.GameObject;
        var settings = panel.AddComponent<SettingsManager>();
        settings.Sound = sound;
        var animator = panel.AddComponent<Animator>();
        menu.Controller.SettingsAnimator = animator;

        var dim = Widgets.Picture(scene, panel, "settingsDim", MenuArt.Dim, Vector2.Zero, Screen);
        dim.CoversWindow = true;
        dim.BlocksPointer = true;
        var card = Widgets.Group(scene, panel, "settingsCard", Look.PanelOffset, Look.PanelSize).GameObject;
        var picture = Widgets.Panel(scene, card, "settingsFrame", "setPanImg", Look.PanelSize);
        Widgets.Text(scene, card, "settingsTitle", "SETTINGS", new Vector2(0f, Look.PanelTitleY), new Vector2(440f, 60f), Look.Title, Look.Text);

        // Two buttons a row, the last one centred when it is alone on its row. The links to the project's page and
        // the mail to it are made only when the build names them; SHARE always is.
        var pills = new List<(string Name, Sprite Glyph, string Caption, Action<Button> Keep)>();
        if (Links.ProjectPage is not null)
        {
            pills.Add(("twitterBtn", MenuArt.SocialGlyph, "FOLLOW", b => settings.TwitterBtn = b));
            pills.Add(("rateUsBtn", MenuArt.RateGlyph, "RATE", b => settings.RateUsBtn = b));
        }

        if (Links.ContactEmail is not null)
        {
            pills.Add(("mailMeBtn", MenuArt.MailGlyph, "MAIL", b => settings.MailMeBtn = b));
        }

        pills.Add(("shareBtn", MenuArt.ShareGlyph, "SHARE", b => settings.ShareBtn = b));
        var size = new Vector2(250f, 112f);
        var top = pills.Count > 2 ? -330f : -265f;
        for (var i = 0; i < pills.Count; i++)
        {
            var alone = i == pills.Count - 1 && i % 2 == 0;
            var at = new Vector2(alone ? 0f : i % 2 == 0 ? -136f : 136f, top + (i / 2) * 130f);
            pills[i].Keep(Widgets.Pill(scene, card, pills[i].Name, MenuArt.ButtonColor, at, size, pills[i].Glyph, pills[i].Caption));
        }

        Switch(scene, card, "colourAidBtn", -50f, MenuArt.ThemeGlyph, SettingSwitch.ColourShapesOn, SettingSwitch.ColourShapesOff, ColourMark.IsOn, ColourMark.Set, sound);
        Switch(scene, card, "motionBtn", 60f, MenuArt.MotionGlyph, SettingSwitch.ReducedMotionOn, SettingSwitch.ReducedMotionOff, Motion.IsReduced, Motion.Set, sound);
        Widgets.Paragraph(scene, card, "settingsNote", Links.ContactEmail is null ? "Thank you for playing VORN! Share your score, or pass the game on to a friend." : "Thank you for playing VORN! Tell us what you think, or pass it on to a friend.", new Vector2(0f, 210f), new Vector2(600f, 90f), Look.Small, Look.Quiet);
        settings.CloseBtn = Widgets.Icon(scene, card, "closeBtn", MenuArt.CloseIcon, Look.PanelClose, 84f);

        var (open, close) = PopClips("Settings", root, card, settings.FoldSound);
        animator.OnBool("ShowSettings", open, close);
        return picture;
    }

    // A wide button across the settings card that switches a remembered setting on and off.
    private static void Switch(Scene scene, GameObject card, string name, float y, Sprite glyph, string onText, string offText, Func<PreferenceStore, bool> read, Action<PreferenceStore, bool> write, SoundManager sound)
    {
        var button = Widgets.Pill(scene, card, name, MenuArt.ButtonColor, new Vector2(0f, y), new Vector2(522f, 86f), glyph, offText);
        var setting = button.GameObject.AddComponent<SettingSwitch>();
        setting.Button = button;
        setting.Caption = button.GameObject.GetChild(button.GameObject.ChildCount - 1).GetComponent<TextLabel>();
        setting.OnText = onText;
        setting.OffText = offText;
        setting.Read = read;
        setting.Write = write;
        setting.Sound = sound;
    }

    private static (Image Picture, Button Button) BuildHelp(Scene scene, GameObject buttons, SoundManager sound)
    {
        var helpButton = Widgets.Icon(scene, buttons, "helpButton", MenuArt.HelpIcon, new Vector2(166f, 90f), 84f);

        var canvas = scene.CreateObject("HelpCanvas");
        canvas.AddComponent<UiCanvas>().SortOrder = 40;
        var root = Widgets.Group(scene, canvas, "helpPanel", Centre, Screen);
        root.Alpha = 0f;
        var panel = root.GameObject;
        var help = panel.AddComponent<HelpBillManager>();
        help.Sound = sound;
        var animator = panel.AddComponent<Animator>();
        help.HelpButton = helpButton;

        var dim = Widgets.Picture(scene, panel, "helpDim", MenuArt.Dim, Vector2.Zero, Screen);
        dim.CoversWindow = true;
        dim.BlocksPointer = true;
        var card = Widgets.Group(scene, panel, "helpCard", Look.PanelOffset, Look.PanelSize).GameObject;
        var picture = Widgets.Panel(scene, card, "helpFrame", "helpImg", Look.PanelSize);
        Widgets.Text(scene, card, "helpTitle", "HOW TO PLAY", new Vector2(0f, Look.PanelTitleY), new Vector2(440f, 60f), Look.Title, Look.Text);
        HelpRules.Build(scene, card, new Vector2(0f, -395f), 85f, 600f);
        help.Legend = Widgets.Paragraph(scene, card, "helpKeys", HelpBillManager.KeyLegend, new Vector2(0f, 468f), new Vector2(600f, 88f), Look.Small, Look.Quiet);
        help.CloseButton = Widgets.Icon(scene, card, "closeButton", MenuArt.CloseIcon, Look.PanelClose, 84f);

        var (open, close) = PopClips("Help", root, card, help.FoldSound);
        animator.OnBool("ShowHelp", open, close);
        return (picture, helpButton);
    }

    // The notice takes the menu hint's place while it shows, so that it covers nothing else: the hint fades out under
    // it and comes back after.
    private static void BuildShareNotice(Scene scene, TextLabel hint)
    {
        var canvas = scene.CreateObject("NoticeCanvas");
        canvas.AddComponent<UiCanvas>().SortOrder = 60;
        var at = NoticeAt;
        var root = Widgets.Picture(scene, canvas, "shareNotice", MenuArt.Bubble, at, new Vector2(600f, 88f));
        root.Color = new Rgba(20, 24, 36);
        root.Alpha = 0f;
        var text = Widgets.Text(scene, root.GameObject, "shareNoticeText", ShareNotice.Text, Vector2.Zero, new Vector2(560f, 50f), Look.Body, Look.Text);
        var notice = root.GameObject.AddComponent<ShareNotice>();
        notice.Label = text;
        notice.Animator = root.GameObject.AddComponent<Animator>();
        var obj = root.GameObject;
        notice.ShowClip = new AnimationClip("ShareNotice")
            .Track(0f, 0.15f, Ease.OutQuad, t =>
            {
                root.Alpha = t;
                hint.Alpha = 1f - t;
                obj.LocalPosition = new Vector3(at.X, at.Y + 16f * (1f - t), 0f);
            })
            .Track(1.6f, 2f, Ease.InQuad, t =>
            {
                root.Alpha = 1f - t;
                hint.Alpha = t;
            });
    }

    // A panel whose dimming shows at once and whose card unrolls down from its top edge; closing, the card rolls back
    // up into it and the dimming goes with its last frame. With reduced motion the card is there at once, and goes at
    // once. One edge moves, so a frame redraws one strip of the window.
    private static (AnimationClip Open, AnimationClip Close) PopClips(string name, Image root, GameObject card, Action foldSound)
    {
        // The card is one picture, drawn once and, while it unrolls, put on the frame in bands: each frame draws only
        // the rows it adds, over the dimmed board, which does not change; at rest it stays one picture, and a button
        // growing in it draws again only the button.
        var picture = card.GetComponent<Image>()!;
        picture.DrawsAsOnePicture = true;
        picture.StaysOnePicture = true;
        picture.RevealFrom = 0f;
        var prefs = card.Scene.Engine.Prefs;
        var open = new AnimationClip(name + "Open")
            .Event(0f, foldSound)
            .Track(0f, OpenSeconds, Ease.OutQuad, t =>
            {
                root.Alpha = 1f;
                picture.Revealed = Motion.IsReduced(prefs) ? 1f : t;
            });
        var close = new AnimationClip(name + "Close")
            .Event(0f, foldSound)
            .Track(0f, CloseSeconds, Ease.InQuad, t =>
            {
                picture.Revealed = Motion.IsReduced(prefs) ? 1f : 1f - t;
                root.Alpha = t < 1f && !Motion.IsReduced(prefs) ? 1f : 0f;
            });
        return (open, close);
    }
}
