// A peer for the save-file interoperability test, built with Mono's mcs and run with mono at test time.
// It declares the saved classes as the game does (global namespace, same fields in the same order)
// and uses the BinaryFormatter of Mono's class library.
//   mono MonoPeer.exe write FILE   reads a board as text from stdin and serializes it into FILE
//   mono MonoPeer.exe read FILE    deserializes FILE and prints the board as text
// Board as text: "score N", then one line per cell, x outer and y inner:
// "x y -" for a null record, or "x y value color type playerCard(0/1) arrowDirection" with enums as numbers.
using System;
using System.IO;
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

[Serializable]
public class SavedGameboard
{
    public int score;
    public Card[,] cards = new Card[4, 4];
}

[Serializable]
public class Card
{
    public int value;
    public CardController.Color color;
    public CardController.Type type;
    public bool playerCard;
    public ArrowDirection arrowDirection;

    public enum ArrowDirection { up, down, left, right }
}

public class CardController
{
    public enum Type { number, changer, arrow, hidden, skull, bomb, flash, teleport }
    public enum Color { yellow, red, green, sand, violet, white }
}

// Files written by the game name its own library; every type is looked up in this program instead.
public sealed class OwnAssemblyBinder : SerializationBinder
{
    public override System.Type BindToType(string assemblyName, string typeName)
    {
        return Assembly.GetExecutingAssembly().GetType(typeName, true);
    }
}

public static class MonoPeer
{
    public static int Main(string[] args)
    {
        var formatter = new BinaryFormatter();
        if (args.Length == 2 && args[0] == "write")
        {
            var board = Parse(Console.In);
            using (var file = File.Create(args[1])) formatter.Serialize(file, board);
            return 0;
        }
        if (args.Length == 2 && args[0] == "read")
        {
            formatter.Binder = new OwnAssemblyBinder();
            using (var file = File.OpenRead(args[1]))
                Console.Out.Write(Print((SavedGameboard)formatter.Deserialize(file)));
            return 0;
        }
        Console.Error.WriteLine("usage: MonoPeer (write|read) FILE");
        return 2;
    }

    static SavedGameboard Parse(TextReader text)
    {
        var board = new SavedGameboard();
        board.score = int.Parse(text.ReadLine().Split(' ')[1]);
        string line;
        while ((line = text.ReadLine()) != null && line.Length > 0)
        {
            var f = line.Split(' ');
            if (f[2] == "-") continue;
            var card = new Card();
            card.value = int.Parse(f[2]);
            card.color = (CardController.Color)int.Parse(f[3]);
            card.type = (CardController.Type)int.Parse(f[4]);
            card.playerCard = f[5] == "1";
            card.arrowDirection = (Card.ArrowDirection)int.Parse(f[6]);
            board.cards[int.Parse(f[0]), int.Parse(f[1])] = card;
        }
        return board;
    }

    static string Print(SavedGameboard board)
    {
        var text = new System.Text.StringBuilder();
        text.Append("score ").Append(board.score).Append('\n');
        for (int x = 0; x < 4; x++)
            for (int y = 0; y < 4; y++)
            {
                var c = board.cards[x, y];
                text.Append(x).Append(' ').Append(y).Append(' ');
                if (c == null) text.Append('-');
                else text.Append(c.value).Append(' ').Append((int)c.color).Append(' ').Append((int)c.type).Append(' ')
                    .Append(c.playerCard ? 1 : 0).Append(' ').Append((int)c.arrowDirection);
                text.Append('\n');
            }
        return text.ToString();
    }
}
