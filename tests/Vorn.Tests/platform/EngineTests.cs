/*
 * Drives a headless Engine one frame at a time and checks the rules game code leans on: hook
 * order, removal, parenting, animation, the camera's mapping and touches. NewEngine loads a scene
 * through a callback, and tests may go on adding objects to engine.Scene afterwards. Step is what
 * moves the engine on, so hooks, delayed removals, clips and pointer phases are checked after it,
 * while immediate removal and parenting are checked without it.
 */
using System.Numerics;
using Vorn.Platform;

namespace Vorn.Tests;

public sealed class EngineTests
{
    private sealed class Probe : Component, IUpdate, ILateUpdate
    {
        /// <summary>
        /// One list is shared by all probes so that the order between objects can be seen; being
        /// static it outlives a test, so a test that reads it must clear it first.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";

        public override void Awake() => Calls.Add("awake " + Id);

        public override void Start() => Calls.Add("start " + Id);

        public void Update() => Calls.Add("update " + Id);

        public void LateUpdate() => Calls.Add("late " + Id);

        public override void OnDestroy() => Calls.Add("destroy " + Id);
    }

    private static Engine NewEngine(Action<Scene> build)
    {
        var engine = new Engine(new HeadlessBackend(), new EngineOptions());
        engine.LoadScene(build);
        return engine;
    }

    [Fact]
    public void Hooks_run_in_frame_order_with_every_creation_before_any_start()
    {
        Probe.Calls.Clear();
        using var engine = NewEngine(s =>
        {
            // Id is set only after AddComponent has returned, yet "awake a" is expected, so during
            // a load Awake must wait until the builder has run; otherwise the line would be "awake
            // " with no name.
            s.CreateObject("a").AddComponent<Probe>().Id = "a";
            s.CreateObject("b").AddComponent<Probe>().Id = "b";
        });
        engine.Step();
        // Each phase passes over both objects before the next begins, so b is awake before a
        // starts and a may look for b in its Start.
        Assert.Equal(
            ["awake a", "awake b", "start a", "start b", "update a", "update b", "late a", "late b"],
            Probe.Calls);
    }

    [Fact]
    public void Removal_waits_for_the_end_of_the_frame_unless_immediate()
    {
        using var engine = NewEngine(_ => { });
        var scene = engine.Scene;
        var a = scene.CreateObject("a");
        a.Layer = 3;
        a.AddComponent<Collider2D>();
        var b = scene.CreateObject("b");
        b.Layer = 3;
        // Two units away, b stays out of the tiny circle queried at the origin, which then answers
        // for a alone.
        b.LocalPosition = new Vector3(2f, 0f, 0f);
        b.AddComponent<Collider2D>();

        scene.Destroy(a);
        // The mask has one bit for each layer, so 1 << 3 finds layer 3. Destroy has been called,
        // but the collider still answers until the frame ends.
        Assert.NotNull(scene.Physics.OverlapCircle(Vector2.Zero, 0.01f, 1 << 3));
        engine.Step();
        Assert.Null(scene.Physics.OverlapCircle(Vector2.Zero, 0.01f, 1 << 3));
        Assert.True(a.IsDestroyed);

        scene.DestroyImmediate(b);
        Assert.Null(scene.Physics.OverlapCircle(new Vector2(2f, 0f), 0.01f, 1 << 3));

        // A new object is found at once.
        var c = scene.CreateObject("c");
        c.Layer = 3;
        c.LocalPosition = new Vector3(5f, 5f, 0f);
        c.AddComponent<Collider2D>();
        // The point is 0.2 off the centre on both axes and is found with no Step since the
        // collider was added; the next query asks for layer 4 and misses it.
        Assert.Same(c, scene.Physics.OverlapPoint(new Vector2(5.2f, 4.8f), 1 << 3)?.GameObject);
        Assert.Null(scene.Physics.OverlapPoint(new Vector2(5.2f, 4.8f), 1 << 4));
    }

    [Fact]
    public void Reparenting_keeps_world_position_and_rotation()
    {
        using var engine = NewEngine(_ => { });
        var scene = engine.Scene;
        var pivot = scene.CreateObject("pivot");
        pivot.LocalPosition = new Vector3(1.5f, 2f, 0f);
        var card = scene.CreateObject("card");
        card.LocalPosition = new Vector3(1f, 2f, 0f);

        // SetParent recomputes the local position to keep the card where it is: (1, 2) less the
        // pivot's (1.5, 2) gives (-0.5, 0).
        card.SetParent(pivot);
        AssertNear(new Vector3(-0.5f, 0f, 0f), card.LocalPosition);
        pivot.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        // Turned a quarter about the hinge: the card stands upright, lifted towards the viewer (negative z).
        AssertNear(new Vector3(1.5f, 2f, -0.5f), card.Position);

        pivot.LocalEulerAngles = new Vector3(0f, -180f, 0f);
        // After the half turn the offset of -0.5 has become +0.5, so the card is at x = 1.5 + 0.5
        // = 2. Detaching keeps that, and without a parent the local and world positions agree.
        card.SetParent(null);
        AssertNear(new Vector3(2f, 2f, 0f), card.Position);
        AssertNear(new Vector3(2f, 2f, 0f), card.LocalPosition);

        // A positive turn about x lifts +y towards +z.
        var hinge = scene.CreateObject("hinge");
        var up = scene.CreateObject("up");
        up.LocalPosition = new Vector3(0f, 1f, 0f);
        up.SetParent(hinge);
        hinge.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        AssertNear(new Vector3(0f, 0f, 1f), up.Position);
    }

    [Fact]
    public void An_object_created_under_a_parent_starts_at_the_parents_origin()
    {
        using var engine = NewEngine(_ => { });
        var panel = engine.Scene.CreateObject("panel");
        panel.LocalPosition = new Vector3(360f, 640f, 0f);
        // Unlike SetParent, which keeps the world position, creating under a parent keeps a local
        // position of zero, so the icon lands on the panel.
        var icon = engine.Scene.CreateObject("icon", panel);
        AssertNear(Vector3.Zero, icon.LocalPosition);
        AssertNear(new Vector3(360f, 640f, 0f), icon.Position);
    }

    [Fact]
    public void Animator_plays_tracks_and_fires_events_once()
    {
        using var engine = NewEngine(_ => { });
        var obj = engine.Scene.CreateObject("panel");
        var animator = obj.AddComponent<Animator>();
        var fired = 0;
        var value = 0f;
        animator.OnTrigger("Show", new AnimationClip("show").Track(0f, 0.2f, Ease.Linear, t => value = t).Event(0.2f, () => fired++));
        animator.SetTrigger("Show");
        // Thirty steps run well past the clip's end at 0.2, which gives the event the chance to
        // fire a second time if it could.
        for (var i = 0; i < 30; i++)
        {
            engine.Step();
        }

        // Compared exactly: the track's last call must pass its end value, not one a frame short
        // or beyond.
        Assert.Equal(1f, value);
        Assert.Equal(1, fired);
        Assert.Equal(1, animator.TriggerCount("Show"));
        Assert.False(animator.IsPlayingAny);
    }

    [Fact]
    public void Each_engine_maps_the_window_through_its_own_scene_camera()
    {
        using var withCamera = NewEngine(s => s.CreateObject("camera").AddComponent<Camera>());
        using var without = NewEngine(_ => { });
        withCamera.Step();
        without.Step();

        var pixel = new Vector2(300f, 500f);
        Assert.NotNull(withCamera.Scene.MainCamera);
        Assert.Null(without.Scene.MainCamera);
        // Without a camera a pixel passes through unchanged, which shows that the other engine's
        // camera is not used here.
        Assert.Equal(pixel, without.ScreenToBoard(pixel));
        Assert.NotEqual(pixel, withCamera.ScreenToBoard(pixel));
        Assert.Equal(pixel, withCamera.BoardToScreen(withCamera.ScreenToBoard(pixel)), new Vector2Near());

        // Immediate removal must clear MainCamera at once, with no Step in between.
        withCamera.Scene.DestroyImmediate(withCamera.Scene.MainCamera!.GameObject);
        Assert.Null(withCamera.Scene.MainCamera);
    }

    private sealed class Vector2Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Points that count as equal must share a hash, and nearness cannot be hashed, so every
        /// point gets the same one.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void Touch_phases_follow_the_pointer_and_interface_fingers_are_not_touches()
    {
        // Phases follow board points, so the scene has its camera: without one a pixel is taken as a board point.
        using var engine = NewEngine(s =>
        {
            s.CreateObject("camera").AddComponent<Camera>();
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<UiCanvas>();
            var b = s.CreateObject("button", canvas);
            b.LocalPosition = new Vector3(100f, 100f, 0f);
            b.AddComponent<Button>().Size = new Vector2(50f, 50f);
        });
        var input = engine.Input;
        var phases = new List<TouchPhase>();
        // Sets the finger, runs a frame, then notes its phase; a frame without a touch adds
        // nothing to the list.
        void Frame(bool down, float x, float y)
        {
            input.SetPointer(0, down, new Vector2(x, y));
            engine.Step();
            if (input.TouchCount > 0)
            {
                phases.Add(input.GetTouch(0).Phase);
            }
        }

        Frame(true, 400f, 400f);
        Frame(true, 400f, 400f);
        Frame(true, 420f, 400f);
        Frame(false, 420f, 400f);
        Frame(false, 420f, 400f);
        // Five frames give four phases: the release still counts as a touch for one frame, as
        // Ended, and the frame after it has none.
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended], phases);

        phases.Clear();
        var clicks = 0;
        engine.Scene.FindByName("button")!.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        // Pressed and released at the button's centre, the finger makes one click and is never
        // counted as a touch.
        Frame(true, 100f, 100f);
        Frame(false, 100f, 100f);
        Assert.Empty(phases);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Turns go through sines and cosines that are not exact in floating point, so positions are
    /// compared by distance.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
