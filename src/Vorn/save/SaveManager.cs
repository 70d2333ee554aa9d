using System.Numerics;
using Vorn.Platform;

namespace Vorn;

/// <summary>
/// Writes the board after every move and restores it at the next launch. "SavedGame" is 0 while a write is under
/// way and 1 once the file is complete; only a 1 is restored.
/// </summary>
public sealed class SaveManager : Component
{
    /// <summary>The save file's name in the data folder.</summary>
    public const string FileName = "SavedGameboard.vorn";

    /// <summary>The name a new save is written under before it replaces the old one.</summary>
    public const string TempFileName = FileName + ".tmp";

    public static SaveManager? instance;

    public int cardsLayer = Tags.CardsMask;
    public int playerCardLayer = Tags.PlayerMask;
    public SavedGameboard? savedGameboard;
    public GameObject? playerCard;

    public static SaveManager? Current => instance is { IsAlive: true } s ? s : null;

    /// <summary>Where the save file lives, or null when the game keeps no files.</summary>
    public string? SavePath => Engine.DataFolder is { } folder ? Path.Join(folder, FileName) : null;

    public override void Awake()
    {
        if (instance is { IsAlive: true })
        {
            Destroy(gameObject);
            return;
        }

        instance = this;
    }

    /// <summary>
    /// Writes the whole board. The new file is written beside the old one, flushed to disk and then renamed over it,
    /// so the save file is always a complete board, the old or the new one, whenever the game is killed.
    /// </summary>
    public void Save()
    {
        playerCard = Scene.FindWithTag(Tags.Player);
        if (playerCard is null || Engine.DataFolder is not { } folder)
        {
            return;
        }

        Prefs.SetInt(PrefKeys.SavedGame, 0);
        CreateSavedGameboard();
        var path = Path.Join(folder, FileName);
        var temp = Path.Join(folder, TempFileName);
        try
        {
            Span<byte> bytes = stackalloc byte[SaveFileWriter.MaxLength];
            var length = SaveFileWriter.Encode(bytes, savedGameboard!);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                file.Write(bytes[..length]);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Game not saved: " + e.Message);
            if (File.Exists(temp))
            {
                TryDelete(temp);
            }

            return;
        }

        Prefs.SetInt(PrefKeys.SavedGame, 1);
        Log.Write("GameSaved");
    }

    /// <summary>Reads the save file and rebuilds the game from it; a missing or bad file leaves everything as it was.</summary>
    public void Load()
    {
        if (SavePath is not { } path || !File.Exists(path))
        {
            return;
        }

        SavedGameboard? board;
        string? error;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            SaveFileReader.TryRead(file, out board, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            board = null;
            error = e.Message;
        }

        // The game saves only while the player's card is on the board, so a file without it is as damaged as one
        // with two: restoring it would start a game that has no player's card and is never saved again.
        if (board is not null && PlayerCells(board) is var players && players != 1)
        {
            board = null;
            error = players == 0 ? "no cell holds the player's card" : "more than one cell holds the player's card";
        }

        if (board is null)
        {
            Log.Write("Saved game not restored: " + error);
            return;
        }

        savedGameboard = board;
        LoadSavedGameboard();
    }

    /// <summary>Forgets the saved game (at game over); the file stays on disk.</summary>
    public void ResetSaveManager() => Prefs.DeleteKey(PrefKeys.SavedGame);

    /// <summary>Builds the graph to save from the board as it stands: every cell, the player's among them.</summary>
    public void CreateSavedGameboard()
    {
        var maxGrid = BoardManager.Current?.maxGrid ?? 4;
        var board = new SavedGameboard { score = ScoreManager.score };
        savedGameboard = board;
        var side = Math.Min(maxGrid, board.cards.GetLength(0));
        for (var x = 0; x < side; x++)
        {
            for (var y = 0; y < side; y++)
            {
                var record = new Card();
                board.cards[x, y] = record;
                var cell = new Vector2(x, y);
                var card = Physics.OverlapCircle(cell, 0.01f, cardsLayer)?.gameObject.GetComponent<CardController>();
                if (card is not null)
                {
                    record.color = card.color;
                    record.type = card.type;
                    record.value = card.value;
                    if (card.type == CardController.Type.arrow)
                    {
                        record.arrowDirection = CheckArrowDirection(card.direction);
                    }

                    record.playerCard = false;
                }

                if (Physics.OverlapCircle(cell, 0.01f, playerCardLayer) is not null)
                {
                    record.color = PlayerCard.color;
                    record.value = PlayerCard.value;
                    record.playerCard = true;
                }
            }
        }
    }

    /// <summary>Puts the score back as it was (no sound, no record, no leaderboard) and rebuilds the board.</summary>
    public void LoadSavedGameboard()
    {
        if (savedGameboard is null)
        {
            return;
        }

        ScoreManager.score = savedGameboard.score;
        BoardManager.Current?.LoadBoardAndStart(savedGameboard);
    }

    /// <summary>The saved direction of an arrow; a vector that is none of the four gives up.</summary>
    public static Card.ArrowDirection CheckArrowDirection(Vector2 direction) =>
        Directions.ArrowOf(direction) ?? Card.ArrowDirection.up;

    /// <summary>
    /// Finishes a board card from its saved record: colour, value and kind as saved, then the kind's own setup, which
    /// gives skulls, bombs, flashes, arrows and teleports their fixed values. Numbers outside the enumerations never
    /// reach the screen as nonsense: an unknown kind comes back as a number card (no rule, no picture exists for it),
    /// an unknown arrow direction points up (what the next save writes for it), and an unknown colour is kept, drawn
    /// on the plain card face.
    /// </summary>
    public static void RestoreCard(CardController card, Card saved)
    {
        card.color = saved.color;
        card.value = saved.value;
        card.InstantiateKind(saved.type, saved.arrowDirection);
    }

    private static int PlayerCells(SavedGameboard board)
    {
        var n = 0;
        foreach (var card in board.cards)
        {
            if (card is { playerCard: true })
            {
                n++;
            }
        }

        return n;
    }

    private void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Unfinished save left behind: " + e.Message);
        }
    }
}
