using System.Reflection;
using System.Runtime.CompilerServices;

namespace Vorn.Tests;

public class GameStaticsTests
{
    // What a game needs is made by the game's builder (or the host's) and handed to those that use it, so that two
    // games can run side by side in one process. A cache the same for every game is a read-only field (a Lazy, the
    // art); a choice for the whole run is handed over with the options it belongs to.
    //
    // A field that truly cannot be read-only would stand here with its reason; the list only shrinks.
    private static readonly HashSet<string> Kept = [];

    /// <summary>Every class field of an assembly that code can assign, but the compiler's own caches of lambdas.</summary>
    private static IEnumerable<FieldInfo> AssignableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly);

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    [Fact]
    public void The_game_keeps_no_state_in_class_fields()
    {
        var names = AssignableStatics(typeof(GameBuilder).Assembly).Select(Name).Where(n => !Kept.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(names.Count == 0, "assignable class fields: " + string.Join(", ", names));
        var gone = Kept.Except(AssignableStatics(typeof(GameBuilder).Assembly).Select(Name)).ToList();
        Assert.True(gone.Count == 0, "kept but gone, strike them off: " + string.Join(", ", gone));
    }

    // A fixture of every kind of class field: the check finds the assignable ones and nothing else.
#pragma warning disable CS0414, CS0169, IDE0044, IDE0051, IDE0052
    private static class Fields
    {
        public const int Literal = 1;
        public static readonly int ReadOnly = 2;
        private static int assignable;
        public static int Property { get; set; }
        public static Func<int> Lambda { get; } = () => 3;
    }
#pragma warning restore CS0414, CS0169, IDE0044, IDE0051, IDE0052

    [Fact]
    public void The_check_finds_a_field_code_can_assign_and_a_property_behind_one()
    {
        var found = AssignableStatics(typeof(GameStaticsTests).Assembly).Where(f => f.DeclaringType == typeof(Fields)).Select(f => f.Name).Order(StringComparer.Ordinal);
        Assert.Equal(["<Property>k__BackingField", "assignable"], found);
    }
}
