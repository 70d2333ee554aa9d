using System.Numerics;
using Vorn.Art;
using Vorn.Game;
using Vorn.Platform;
using Vorn.Sound;
using Vorn.Ui.Menu;
using Vorn.Ui.Panels;

namespace Vorn.Ui.Tutorial;

/// <summary>
/// The tutorial: an inactive object that the first press of play switches on, with the panel that holds the step's
/// text. The panel stands over the board until the cards are dealt, then waits below it, and rises for the goodbye.
/// </summary>
public static class TutorialBuilder
{
    /// <summary>The panel's place over the board ("Up") and below it.</summary>
    public static readonly Vector2 UpAt = new(360f, 690f);

    public static readonly Vector2 DownAt = new(360f, 1136f);

    public const float MoveSeconds = 0.4f;

    /// <summary>What the panel says before the first step's text.</summary>
    public const string Greeting = "Welcome to VORN!\nLet's learn how to play";

    public const string TouchHint = "Click, tap or Space to go on";

    public static Tutorial Build(Scene scene, MenuParts menu, PanelParts panels, GameManager game, SoundManager sound, TutorialProgress progress)
    {
        var root = scene.CreateObject("Tutorial");
        root.AddComponent<UiCanvas>().SortOrder = 15;
        var tutorial = root.AddComponent<Tutorial>();
        tutorial.Progress = progress;
        tutorial.Game = game;
        tutorial.Sound = sound;

        var panel = Widgets.Picture(scene, root, "tutorialPanel", MenuArt.Bubble, UpAt, new Vector2(680f, 256f));
        // Opaque: no card shows through the words.
        panel.Color = new Rgba(22, 27, 42);
        var obj = panel.GameObject;
        var text = Widgets.Paragraph(scene, obj, "tuText", Greeting, new Vector2(0f, -16f), new Vector2(624f, 196f), Look.Lead, Look.Text);
        var hint = Widgets.Text(scene, obj, "touchHint", TouchHint, new Vector2(0f, 104f), new Vector2(520f, 30f), Look.Small, Palette.Yellow);
        hint.Alpha = 0f;

        var animator = obj.AddComponent<Animator>();
        animator.OnTrigger("Show", new AnimationClip("TutorialShow").Track(0f, 0.3f, Ease.OutQuad, t =>
        {
            panel.Alpha = t;
            var s = 0.9f + 0.1f * t;
            obj.LocalScale = new Vector3(s, s, 1f);
        }));
        var up = new AnimationClip("TutorialUp").Track(0f, MoveSeconds, Ease.OutCubic, t => obj.LocalPosition = new Vector3(Vector2.Lerp(DownAt, UpAt, t), 0f));
        var down = new AnimationClip("TutorialDown").Track(0f, MoveSeconds, Ease.OutCubic, t => obj.LocalPosition = new Vector3(Vector2.Lerp(UpAt, DownAt, t), 0f));
        animator.OnBool("Up", up, down, initial: true);
        obj.SetActive(false);

        tutorial.TutorialPanel = obj;
        tutorial.TuText = text;
        tutorial.MenuBtn = menu.MenuButton;
        tutorial.HelpBtn = panels.HelpButton;
        tutorial.PanelAnimator = animator;
        tutorial.TouchHint = hint;

        // Switched on by the first press of play while the tutorial has not been seen.
        root.SetActive(false);
        game.Tutorial = root;
        return tutorial;
    }
}
