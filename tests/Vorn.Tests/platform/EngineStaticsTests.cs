using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.Platform;
using Vorn.Platform.Input;

namespace Vorn.Tests.Platform;

/// <summary>
/// The engine keeps each game's state in that game's engine: time, the scene, physics, input, random numbers and the
/// log. So two headless games run on two threads at once play as they do one after the other.
/// </summary>
public sealed class EngineStaticsTests
{
    // The engine's class fields that code can assign, or that hold a collection code can change, each with its reason.
    // Raylib has one window, one GL context and one trace callback per process, so what its backend knows of them is
    // the process's: a headless game never reaches it.
    private static readonly HashSet<string> Kept =
    [
        "AlsaErrors.silenced", "DisplayProbe.closeDisplay", "GlRenderer.raylibLibrary",
        "RaylibBackend.windowOpen", "RaylibBackend.multisampleAsked",
        "RaylibTrace.installed", "RaylibTrace.opening", "RaylibTrace.display", "RaylibTrace.vsnprintf", "RaylibTrace.openingLog", "RaylibTrace.OpeningLines",
    ];

    private static readonly Type[] Changeable = [typeof(List<>), typeof(Dictionary<,>), typeof(HashSet<>), typeof(Queue<>), typeof(Stack<>), typeof(SortedDictionary<,>)];

    private static IEnumerable<FieldInfo> SharedFields() =>
        typeof(Engine).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || (f.FieldType.IsGenericType && Changeable.Contains(f.FieldType.GetGenericTypeDefinition()))));

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    [Fact]
    public void The_engine_keeps_no_state_in_class_fields_but_the_window_s_own()
    {
        var names = SharedFields().Select(Name).ToHashSet();
        Assert.True(names.SetEquals(Kept), "class fields: " + string.Join(", ", names.Order(StringComparer.Ordinal).Select(n => "\"" + n + "\"")));
    }

    [Fact]
    public void Two_headless_games_on_two_threads_at_once_play_as_they_do_one_after_the_other()
    {
        var seeds = new[] { 11, 12 };
        var alone = seeds.Select(Play).ToList();
        var together = new List<string>[seeds.Length];
        using var start = new Barrier(seeds.Length);
        var threads = seeds.Select((seed, i) => new Thread(() =>
        {
            start.SignalAndWait();
            together[i] = Play(seed);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.NotEqual(alone[0], alone[1]);
        for (var i = 0; i < seeds.Length; i++)
        {
            Assert.Equal(alone[i], together[i]);
        }
    }

    /// <summary>
    /// A game of walkers over a field of colliders: each step each walker moves by the time and random draws, asks
    /// physics what it stands on, reads the fingers fed in, writes to the log, and now and then one leaves and another
    /// comes; what happened, step by step, as the log caught it.
    /// </summary>
    private static List<string> Play(int seed)
    {
        var trace = new List<string>();
        using var engine = new Engine(new HeadlessBackend(), new EngineOptions { Seed = seed });
        engine.Log.Captured = trace;
        engine.LoadScene(scene =>
        {
            for (var i = 0; i < 6; i++)
            {
                var post = scene.CreateObject("post " + i);
                post.Layer = 3;
                post.LocalPosition = new Vector3(i - 2.5f, (i % 3) - 1f, 0f);
                post.AddComponent<Collider2D>();
            }

            for (var i = 0; i < 3; i++)
            {
                scene.CreateObject("walker " + i).AddComponent<Walker>();
            }
        });
        for (var step = 1; step <= 1500; step++)
        {
            if (step % 97 == 0)
            {
                engine.Feed(new InputEvent(InputEventKind.PointerDown, 0, new Vector2(step % 5, 1f)));
            }
            else if (step % 97 == 9)
            {
                engine.Feed(new InputEvent(InputEventKind.PointerUp, 0, new Vector2(step % 5, 1f)));
            }

            engine.Step();
        }

        return trace;
    }

    private sealed class Walker : Component, IUpdate
    {
        public void Update()
        {
            var at = GameObject.LocalPosition;
            var move = new Vector3(Random.Range(-10, 11), Random.Range(-10, 11), 0f) * Time.DeltaTime;
            GameObject.LocalPosition = Vector3.Clamp(at + move, new Vector3(-3f, -2f, 0f), new Vector3(3f, 2f, 0f));
            var on = Physics.OverlapCircle(new Vector2(GameObject.LocalPosition.X, GameObject.LocalPosition.Y), 0.3f, 1 << 3);
            Log.Write($"{GameObject.Name} {Time.StepCount} {GameObject.LocalPosition.X:F4},{GameObject.LocalPosition.Y:F4} on {on?.GameObject.Name ?? "-"} fingers {Input.TouchCount}");
            if (Random.Range(0, 200) == 0)
            {
                Destroy(GameObject);
                Scene.CreateObject(GameObject.Name).AddComponent<Walker>();
            }
        }
    }
}
