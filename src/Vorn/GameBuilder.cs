/*
 * Assembles the game's scene in code and joins its parts by hand. Loader makes one GameModel and
 * returns a callback that runs Build at each scene load, so the model outlives the scene objects
 * while those are made afresh. Build creates the camera, backdrop and HUD first, then the
 * managers, then the interface, because later builders take earlier results as arguments. Objects
 * that refer to each other are both created before the links between them are set. CanvasToWorld
 * and the camera share the same constants, which keeps canvas points and world points aligned.
 */
using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Game;
using Vorn.Input;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Save;
using Vorn.Score;
using Vorn.Sound;
using Vorn.Ui;
using Vorn.Ui.GameOver;
using Vorn.Ui.Hint;
using Vorn.Ui.Leaderboard;
using Vorn.Ui.Menu;
using Vorn.Ui.Panels;
using Vorn.Ui.Theme;
using Vorn.Ui.Tutorial;

namespace Vorn;

/// <summary>
/// Builds the one game scene: the camera, the board, the managers, the templates of the cards, the interface and the
/// values an editor would set on them.
/// </summary>
public static class GameBuilder
{
    /// <summary>World units of the board's centre.</summary>
    public static readonly Vector3 BoardCentre = new(1.5f, 1.5f, -10f);

    /// <summary>Logical units per board cell.</summary>
    public const float CellUnits = 150f;

    /// <summary>Where the board's centre sits on the logical canvas.</summary>
    public static readonly Vector2 BoardOnCanvas = new(360f, 690f);

    /// <summary>
    /// How the engine builds the game's scene, each time it loads it: one game, made here once, goes to every build, so
    /// that a reload of the scene (the tutorial's end) keeps the game; so does <paramref name="tutorial"/>, where the
    /// tutorial stands, which the host keeps.
    /// </summary>
    public static Action<Scene> Loader(ControllerKind controller, TutorialProgress tutorial, out GameModel model)
    {
        // A lambda cannot capture an out parameter, so the model is held in a local that both the
        // callback and the caller receive. Creating it inside the callback instead would start a
        // new game at every scene load.
        var game = new GameModel();
        model = game;
        return scene => Build(scene, controller, game, tutorial);
    }

    /// <summary>Builds the scene with the swipe controller of the given kind, for the game and the tutorial given.</summary>
    public static void Build(Scene scene, ControllerKind controller, GameModel model, TutorialProgress tutorial)
    {
        // The model may come from an earlier scene, so its stream is set again at each build, tied
        // to the engine of the scene being built.
        model.Stream = new EngineStream(scene.Engine);
        var camera = BuildCamera(scene);
        var backdrop = BuildBackdrop(scene);

        var ui = scene.CreateObject("Canvas");
        ui.AddComponent<UiCanvas>().SortOrder = 0;
        // Built before the managers because the sound, score and board managers below are handed
        // its button, animator, labels and messages.
        var hud = BuildHud(scene, ui);

        var soundObject = scene.CreateObject("SoundManager");
        var sound = soundObject.AddComponent<SoundManager>();
        sound.PlayerCardSource = Source(soundObject, SoundBank.PlayerCard);
        sound.BellSource = Source(soundObject, SoundBank.Bell);
        sound.FoldSource = Source(soundObject, SoundBank.Fold);
        sound.BombSource = Source(soundObject, SoundBank.Bomb);
        sound.LoseSource = Source(soundObject, SoundBank.Lose);
        sound.StartSource = Source(soundObject, SoundBank.Start);
        sound.NewScoreLabelSource = Source(soundObject, SoundBank.NewRecord);
        sound.ApplauseSource = Source(soundObject, SoundBank.Applause);
        sound.FlashSource = Source(soundObject, SoundBank.Flash);
        sound.SkullSource = Source(soundObject, SoundBank.Skull);
        sound.AudioBtn = hud.AudioButton;
        sound.AudioOnSp = GameArt.AudioOnIcon;
        sound.AudioOffSp = GameArt.AudioOffIcon;

        var scoreObject = scene.CreateObject("ScoreManager");
        var score = scoreObject.AddComponent<ScoreManager>();
        score.ScoreAnimator = hud.ScoreAnimator;
        score.Sound = sound;
        score.Model = model;

        var save = scene.CreateObject("SaveManager").AddComponent<SaveManager>();
        var journal = scene.CreateObject("GameJournal").AddComponent<GameJournal>();
        journal.Controller = controller;
        journal.Model = model;
        save.Journal = journal;
        var leaderboard = scene.CreateObject("LeaderBoardManager").AddComponent<LeaderBoardManager>();
        leaderboard.Sound = sound;
        leaderboard.Model = model;
        // Set here rather than with the other score links because the leaderboard manager did not
        // exist yet at that point.
        score.LeaderBoard = leaderboard;

        var boardObject = scene.CreateObject("Board");
        var board = boardObject.AddComponent<BoardManager>();
        board.Model = model;
        // Four cells a side, with centres at 0 to 3, put the middle at (0 + 3) / 2 = 1.5.
        // BoardCentre and the tray's position and size are written out for that number and do not
        // follow a change made here.
        board.MaxGrid = 4;
        board.CardTemplate = CardTemplates.BoardCard;
        board.PlayerCardTemplate = CardTemplates.PlayerCard;
        board.StartTextMessage = hud.StartMessage;
        board.PoisonedMessage = hud.PoisonedMessage;
        board.ScoreText = hud.ScoreText;
        board.CardsLayer = Tags.CardsMask;
        board.SaveBoard = save.Save;
        save.BoardManager = board;
        save.Model = model;
        // The tutorial's index is read each time the board calls this, not once at build time, so
        // the answer follows the player's progress. It is null when there is no step at that
        // index.
        board.TutorialSpawn = () => TutorialSteps.At(tutorial.Index)?.Spawns;

        var flowObject = scene.CreateObject("GameManager");
        var flow = flowObject.AddComponent<GameManager>();
        flow.Board = board;
        flow.Save = save;
        flow.Score = score;
        flow.LeaderBoard = leaderboard;
        flow.Journal = journal;
        flow.Sound = sound;
        // The board and the GameManager need each other: the manager takes the board above, and
        // only then can the board take the manager's flow.
        board.Flow = flow.Flow;
        board.Sound = sound;

        // The order of these calls follows what they pass on: the menu goes into the panels, both
        // go into the tutorial, and the theme needs the backdrop and the pictures returned by the
        // game-over and leaderboard builders.
        DesktopBuilder.Build(scene, board, flow.Flow);
        var gameOverPicture = GameOverBuilder.Build(scene, ui, score, flow, sound, journal);
        var leaderboardPicture = LeaderboardBuilder.Build(scene, ui, leaderboard, sound, journal);
        var menu = MenuBuilder.Build(scene, leaderboard, flow, sound);
        menu.Controller.Model = model;
        var panels = PanelsBuilder.Build(scene, menu, sound);
        Vorn.Ui.Profile.ProfileBuilder.Build(scene, menu.Controller.GameObject, sound);
        var steps = TutorialBuilder.Build(scene, menu, panels, flow, sound, tutorial);
        steps.Model = model;
        board.CardLanded = steps.Landed;
        ThemeBuilder.Build(scene, menu, panels, new ThemedPictures(backdrop, gameOverPicture, leaderboardPicture), sound);
        _ = camera;

        // Receives the same controller kind as the journal above, so the input surface and the
        // journal agree on it.
        PlaySurfaceBuilder.Build(scene, controller, ui, board, flow.Flow);
        var hint = HintBuilder.Build(scene, ui);
        hint.Model = model;
        hint.Flow = flow.Flow;
        hint.Journal = journal;
        var story = Vorn.Ui.Story.StoryBuilder.Build(scene, ui);
        story.Model = model;
        story.Flow = flow.Flow;

        // The panels read the game too: its best score, its lock.
        if (scene.FindComponent<SettingsManager>() is { } settings)
        {
            // The search sees only what is already in the scene, so it has to follow the builders.
            // When nothing is found the link is skipped silently, as with the two lookups below.
            settings.Model = model;
        }

        if (scene.FindComponent<HelpBillManager>() is { } help)
        {
            help.Model = model;
        }
        if (scene.FindComponent<Vorn.Ui.GameOver.GameOverPanelManager>() is { } gameOver)
        {
            // Linked this late because the story is built after the game-over panel, and so could
            // not be passed to that panel's builder.
            gameOver.Story = story;
        }

        // Last: every button made above gets its hover and press feel.
        ButtonFeel.AddToEveryButton(scene);
    }

    /// <summary>
    /// Gives each clip an AudioSource of its own on the shared owner, so assigning one effect's
    /// clip does not replace another's.
    /// </summary>
    private static AudioSource Source(GameObject owner, AudioClip clip)
    {
        var s = owner.AddComponent<AudioSource>();
        s.Clip = clip;
        return s;
    }

    private static GameObject BuildCamera(Scene scene)
    {
        var obj = scene.CreateObject("Main Camera");
        // BoardCentre is also the rest position that the shake below returns to.
        obj.LocalPosition = BoardCentre;
        var cam = obj.AddComponent<Camera>();
        cam.LogicalCenter = BoardOnCanvas;
        cam.UnitsPerWorldUnit = CellUnits;
        cam.Background = Palette.Night;
        var animator = obj.AddComponent<Animator>();
        // A short, damped shake of the whole board.
        var tilt = new AnimationClip("Tilt").Track(0f, 0.35f, Ease.Linear, t =>
        {
            // Falls from full strength at t = 0 to zero at t = 1, so the last step leaves the
            // camera exactly at rest. With a bounce of 1, t = 0.5 gives a fade of 0.5 and x =
            // sin(4.5π) * 0.06 * 0.5 = 0.03 world units, or 4.5 logical units. The preference is
            // read at every step, so a change takes effect at once.
            var fade = (1f - t) * Motion.Bounce(scene.Engine.Prefs);
            var x = MathF.Sin(t * MathF.PI * 9f) * 0.06f * fade;
            var y = MathF.Sin(t * MathF.PI * 7f + 1f) * 0.03f * fade;
            // Offsets are added to the fixed centre, not to the current position, so repeated
            // shakes cannot make the camera drift.
            obj.LocalPosition = BoardCentre + new Vector3(x, y, 0f);
            obj.LocalEulerAngles = new Vector3(0f, 0f, MathF.Sin(t * MathF.PI * 6f) * 1.2f * fade);
        });
        animator.OnTrigger("Tilt", tilt);
        return obj;
    }

    /// <summary>
    /// Returns only the backdrop's renderer, which Build passes on to the theme; the tray's
    /// renderer stays local.
    /// </summary>
    private static SpriteRenderer BuildBackdrop(Scene scene)
    {
        // The background covers the whole logical canvas; the board sits on a translucent tray.
        var back = scene.CreateObject("BoardBackground");
        // The canvas centre need not be the board's centre, hence the conversion. Canvas y grows
        // downwards and world y upwards: logical (360, 540) lies 150 units above the board's
        // centre and becomes world (1.5, 2.5).
        back.LocalPosition = CanvasToWorld(new Vector2(CanvasLayout.LogicalWidth * 0.5f, CanvasLayout.LogicalHeight * 0.5f), 0.5f);
        var sr = back.AddComponent<SpriteRenderer>();
        sr.Sprite = GameArt.Background0;
        // Dividing by CellUnits turns logical units into world units. The extra 6% leaves 3% of
        // spare picture beyond each edge while the camera shifts and turns.
        sr.Size = new Vector2(CanvasLayout.LogicalWidth / CellUnits, CanvasLayout.LogicalHeight / CellUnits) * 1.06f;
        sr.SortingOrder = -100;

        var tray = scene.CreateObject("BoardTray");
        tray.LocalPosition = new Vector3(1.5f, 1.5f, 0.2f);
        var tr = tray.AddComponent<SpriteRenderer>();
        tr.Sprite = GameArt.Tray;
        tr.Color = new Rgba(255, 255, 255, 26);
        // Four cells plus a margin of 0.08 on each side, which is 12 logical units.
        tr.Size = new Vector2(4.16f, 4.16f);
        tr.SortingOrder = -50;
        return sr;
    }

    /// <summary>The world point (in the board plane, at a depth) under a logical point.</summary>
    public static Vector3 CanvasToWorld(Vector2 logical, float z) =>
        new(BoardCentre.X + (logical.X - BoardOnCanvas.X) / CellUnits, BoardCentre.Y - (logical.Y - BoardOnCanvas.Y) / CellUnits, z);

    private static Hud BuildHud(Scene scene, GameObject ui)
    {
        var title = Widgets.Label(scene, ui, "Title", "VORN", new Vector2(360f, 96f), 92f, Palette.Cream);
        title.Size = new Vector2(500f, 110f);

        Widgets.Label(scene, ui, "ScoreCaption", "SCORE", new Vector2(360f, 186f), Look.Body, Look.Quiet);
        var scoreText = Widgets.Label(scene, ui, "scoreText", "0", new Vector2(360f, 244f), Look.Number, Look.Text);
        var scoreAnimator = scoreText.GameObject.AddComponent<Animator>();
        var scoreObject = scoreText.GameObject;
        scoreAnimator.OnTrigger("AddScore", new AnimationClip("AddScore").Track(0f, 0.3f, Ease.Pulse, t =>
        {
            // The scale is computed from 1 each time, not from the current scale, so quick
            // repeated scores do not compound. With t and the bounce both at 1 it reaches 1.28; a
            // bounce of 0 leaves the label still.
            var s = 1f + 0.28f * t * Motion.Bounce(scene.Engine.Prefs);
            scoreObject.LocalScale = new Vector3(s, s, 1f);
        }));

        // This message and the poisoned one share the same spot and both start inactive. Showing
        // them together would draw one over the other.
        var start = Widgets.Label(scene, ui, "startTextMessage", "Tap a card to start", new Vector2(360f, 1062f), Look.Lead, Look.Text);
        start.GameObject.SetActive(false);
        var poisoned = Widgets.Label(scene, ui, "poisonedMessage", "Poisoned! Find a changer card", new Vector2(360f, 1062f), Look.Lead, new Rgba(190, 188, 250));
        poisoned.GameObject.SetActive(false);

        // Starts with the "on" icon; the sound manager is given this button together with both
        // icons.
        var audio = Widgets.Icon(scene, ui, "audioBtn", GameArt.AudioOnIcon, new Vector2(650f, 90f), 84f);

        return new Hud(scoreText, scoreAnimator, start.GameObject, poisoned.GameObject, audio);
    }

    /// <summary>
    /// Carries the HUD parts that Build wires into managers. The two messages are held as
    /// GameObjects because they are switched on and off as whole objects.
    /// </summary>
    private sealed record Hud(
        TextLabel ScoreText,
        Animator ScoreAnimator,
        GameObject StartMessage,
        GameObject PoisonedMessage,
        Button AudioButton);
}
