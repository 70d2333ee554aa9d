using System.Numerics;
using System.Text;
using System.Text.Json;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Ui.Tutorial;

namespace Vorn.Host;

/// <summary>The one-line JSON picture of the game that the script's dump command prints.</summary>
public static class StateDump
{
    /// <summary>The dump of <paramref name="model"/>'s game in <paramref name="engine"/>'s scene, in the phase <paramref name="flow"/>, with the tutorial where it stands.</summary>
    public static string Write(Engine engine, GameModel model, GameFlow? flow, TutorialProgress tutorial)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            // The game's phase as the three facts it is made of, under the names outside tools read.
            w.WriteBoolean("GAMESTART", flow?.Dealt ?? false);
            w.WriteBoolean("GAMEPAUSED", flow?.Paused ?? false);
            w.WriteBoolean("showTutorial", flow?.InTutorial ?? false);
            w.WriteStartObject("tutorial");
            w.WriteNumber("index", tutorial.Index);
            w.WriteEndObject();
            w.WriteNumber("score", model.Score);
            w.WriteNumber("bestScore", model.Best);
            var player = engine.Scene.FindWithTag(Tags.Player);
            if (player is null)
            {
                w.WriteNull("player");
            }
            else
            {
                var (x, y) = Grid.CellOf(player.Position);
                w.WriteStartObject("player");
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
                w.WriteNumber("value", model.Value);
                w.WriteString("color", Name(model.Colour));
                w.WriteEndObject();
            }

            w.WriteBoolean("untouchable", model.Locked);
            WriteCells(w, engine);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>The "cells" array: every board cell that holds a card, rows from the bottom, as the dump shows them.</summary>
    public static void WriteCells(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartArray("cells");
        var side = engine.Scene.FindComponent<BoardManager>()?.MaxGrid ?? 4;
        for (var y = 0; y < side; y++)
        {
            for (var x = 0; x < side; x++)
            {
                var hit = engine.Scene.Physics.OverlapCircle(new Vector2(x, y), 0.01f, Tags.CardsMask);
                var card = hit?.GameObject.GetComponent<CardController>();
                if (card is null)
                {
                    continue;
                }

                w.WriteStartObject();
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
                w.WriteString("type", Name(card.Type));
                w.WriteString("color", Name(card.Color));
                w.WriteNumber("value", card.Value);
                if (card.Type == CardKind.Arrow)
                {
                    w.WriteString("direction", Directions.Name(card.Direction));
                }
                else
                {
                    w.WriteNull("direction");
                }

                w.WriteEndObject();
            }
        }

        w.WriteEndArray();
    }

    // The dump's names of the kinds and colours, by their numbers; a number without a name is written as the number.
    private static readonly string[] KindNames = ["number", "changer", "arrow", "hidden", "skull", "bomb", "flash", "teleport"];
    private static readonly string[] ColourNames = ["yellow", "red", "green", "sand", "violet", "white"];

    private static string Name(CardKind k) => NameOf((int)k, KindNames);

    private static string Name(CardColour c) => NameOf((int)c, ColourNames);

    private static string NameOf(int n, string[] names) =>
        n >= 0 && n < names.Length ? names[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
