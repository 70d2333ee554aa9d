using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Vorn.Board;
using Vorn.Platform;
using Vorn.Rules;

namespace Vorn.Tests;

/// <summary>
/// The refill brings removed cards back instead of making new ones: a card brought back must be a new card in every
/// field of every object and component of its tree, and join the scene at its end as a new card does.
/// </summary>
public sealed class CardPoolTests
{
    [Fact]
    public void A_removed_card_brought_back_by_the_refill_is_field_for_field_a_new_card()
    {
        using var h = new GameHarness(seed: 3);
        h.Play();
        h.Seconds(1f);

        // Every field a card's life changes: an arrow turned, a value and its text, the colour mark shown, the pop-in done.
        var old = h.CardAt(1, 2)!;
        old.Color = CardColour.Green;
        old.InstantiateArrow(Card.ArrowDirection.left);
        old.Value = 123;
        old.ValueText!.SetNumber(123);
        old.TextCanvas!.DynamicPixelsPerUnit = 1100f;
        old.GameObject.GetChild(7).SetActive(true);
        old.GameObject.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        h.Frames(2);
        h.Scene.Destroy(old.GameObject);
        h.Frames(1);
        Assert.True(h.Scene.CanReuse(old.GameObject));

        // A card removed by a move stays removed through that move's refill, for whatever still looks at it.
        h.Board.CheckBoardCards();
        var between = h.CardAt(1, 2)!;
        Assert.NotSame(old, between);
        Assert.True(old.GameObject.IsDestroyed);
        h.Scene.Destroy(between.GameObject);
        h.Frames(1);

        var before = h.Scene.Objects.Count;
        var reused = h.Board.NewCard(1, 2, underBoard: true)!;
        Assert.Same(old, reused);
        Assert.Same(reused.GameObject, h.Scene.Objects[before]);
        Assert.Equal(before + 9, h.Scene.Objects.Count);
        var made = h.Scene.Instantiate(CardTemplates.BoardCard, new Vector3(1f, 2f, 0f), Quaternion.Identity, h.Board.GameObject);
        // The board hands out every card it makes with itself as the card's board, standing on its cell.
        made.GetComponent<CardController>()!.Board = h.Board;
        made.GetComponent<CardController>()!.Stand();

        Assert.Equal(Describe(made), Describe(reused.GameObject));
        h.Scene.DestroyImmediate(made);
    }

    // Every object of the tree and every field of its components; objects and components named by their place in the tree.
    private static string Describe(GameObject root)
    {
        var text = new StringBuilder();
        DescribeObject(root, root, "card", text);
        return text.ToString();
    }

    private static void DescribeObject(GameObject root, GameObject obj, string path, StringBuilder text)
    {
        text.Append(CultureInfo.InvariantCulture, $"{path} {obj.Name} {obj.Tag} {obj.Layer} {obj.ActiveSelf} {obj.LocalPosition} {obj.LocalEulerAngles} {obj.LocalScale}\n");
        foreach (var c in obj.Components)
        {
            for (var type = c.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A label's layout caches follow its text and are made again when it changes; a card's mark on the
                    // game's board is its own, a new one for every card that comes to stand.
                    if ((type == typeof(TextLabel) && !f.IsPublic) || (type == typeof(CardController) && f.Name == "mark"))
                    {
                        continue;
                    }

                    text.Append(CultureInfo.InvariantCulture, $"  {c.GetType().Name}.{f.Name} = {Value(root, f.GetValue(c))}\n");
                }
            }
        }

        for (var i = 0; i < obj.ChildCount; i++)
        {
            DescribeObject(root, obj.GetChild(i), path + "/" + i, text);
        }
    }

    private static string Value(GameObject root, object? value) => value switch
    {
        null => "null",
        GameObject o => PathOf(root, o),
        Component c => PathOf(root, c.GameObject) + ":" + c.GetType().Name,
        string s => '"' + s + '"',
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        ValueType v => v.ToString() ?? string.Empty,
        _ => value.GetType().Name + "#" + RuntimeHelpers.GetHashCode(value).ToString(CultureInfo.InvariantCulture),
    };

    private static string PathOf(GameObject root, GameObject o)
    {
        if (ReferenceEquals(o, root))
        {
            return "card";
        }

        for (var i = 0; i < root.ChildCount; i++)
        {
            if (ReferenceEquals(root.GetChild(i), o))
            {
                return "card/" + i;
            }
        }

        return "outside:" + o.Name;
    }
}
