using System.Reflection;
using System.Runtime.CompilerServices;
using Vorn.Flow;

namespace Vorn.Tests;

public class GameStaticsTests
{
    // Assignable class fields of the game meant to outlive a reset, each with its reason. A cache the same for every
    // game (built once, never changed by play) belongs here; state of a game never does. None does today: the caches
    // are read-only fields (the synthesized sounds behind a Lazy, the art), which a reset cannot touch.
    // The replay's steps from the play button to the deal are measured once: a fact of the build, not of a game.
    // The computer's learned weights are read once from the file shipped with the build, and which evaluation the
    // players use is the command line's choice for the whole process: neither is a game's.
    private static readonly HashSet<string> Kept = ["ReplayRunner.playToDeal", "LearnedEvaluation.loading", "LearnedEvaluation.<Chosen>k__BackingField"];

    /// <summary>Every class field of the game that code can assign, but the compiler's own caches of lambdas.</summary>
    private static IEnumerable<FieldInfo> AssignableStatics() =>
        typeof(GameStatics).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    private static object Other(FieldInfo f, object? now)
    {
        var t = f.FieldType;
        return t switch
        {
            _ when t == typeof(bool) => !(bool)now!,
            _ when t == typeof(int) => (int)now! + 7,
            _ when t == typeof(long) => (long)now! + 7,
            _ when t == typeof(float) => (float)now! + 7.5f,
            _ when t == typeof(double) => (double)now! + 7.5,
            _ when t == typeof(string) => now + " changed",
            _ when t.IsEnum => Enum.ToObject(t, Convert.ToInt64(now, System.Globalization.CultureInfo.InvariantCulture) + 1),
            _ when t.IsClass && !t.IsAbstract => RuntimeHelpers.GetUninitializedObject(t),
            _ => throw new NotSupportedException($"{Name(f)}: give the fence a value of {t.Name} to set"),
        };
    }

    [Fact]
    public void A_reset_puts_back_every_field_of_the_game_that_play_can_change()
    {
        var fields = AssignableStatics().Where(f => !Kept.Contains(Name(f))).ToList();
        Assert.NotEmpty(fields);
        GameStatics.Reset();
        var fresh = fields.ToDictionary(f => f, f => f.GetValue(null));
        try
        {
            foreach (var f in fields)
            {
                f.SetValue(null, Other(f, fresh[f]));
                Assert.False(Equals(fresh[f], f.GetValue(null)), Name(f) + " kept its value when set");
            }

            GameStatics.Reset();
            var missed = fields.Where(f => !Equals(fresh[f], f.GetValue(null))).Select(Name).ToList();
            Assert.True(missed.Count == 0, "GameStatics.Reset leaves these as play left them: " + string.Join(", ", missed));
        }
        finally
        {
            foreach (var f in fields)
            {
                f.SetValue(null, fresh[f]);
            }
        }
    }

    [Fact]
    public void The_list_of_kept_fields_names_fields_that_exist()
    {
        var names = AssignableStatics().Select(Name).ToHashSet();
        Assert.All(Kept, k => Assert.Contains(k, names));
    }

    // The game's state that still lives in class fields, to be handed to its users by the game's builder instead.
    // The list only shrinks: a field gone is struck off it, and a new one fails the test below.
    private static readonly HashSet<string> StillStatic =
    [
        "GameJournal.instance", "GameManager.instance", "SoundManager.instance",
        "Tutorial.index", "Tutorial.startTime", "Tutorial.timer",
        "ColourMark.aidOn", "Motion.reduced",
    ];

    [Fact]
    public void No_game_state_is_added_to_class_fields()
    {
        var names = AssignableStatics().Select(Name).Where(n => !Kept.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(StillStatic.SetEquals(names), "class fields: " + string.Join(", ", names.Select(n => "\"" + n + "\"")));
    }
}
