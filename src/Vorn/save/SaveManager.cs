using System.Globalization;
using System.Numerics;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Rules;

namespace Vorn.Save;

/// <summary>
/// Writes the board after every move and restores it at the next launch. The board goes to the data writer, which
/// replaces the file durably in the background; "SavedGame" is 1 once a board was saved and is deleted at game over.
/// <para>
/// What is restored does not hang on the order in which the file and the preferences reach the disk: at game over the
/// fingerprint of the board on disk is kept under "LostGame", and a launch restores any whole board but that one. So a
/// kill or a failed write at any moment leaves the last whole board of the running game restorable, and a lost game
/// is never offered again.
/// </para>
/// </summary>
public sealed class SaveManager : Component
{
    /// <summary>The save file's name in the data folder.</summary>
    public const string FileName = "SavedGameboard.vorn";

    /// <summary>The name a new save is written under before it replaces the old one.</summary>
    public const string TempFileName = FileName + ".tmp";

    /// <summary>Preference key: the fingerprint of the board of the last lost game (hexadecimal), "" when none is on disk.</summary>
    public const string LostGameKey = "LostGame";

    /// <summary>The save file as the data writer knows it: "GameSaved" logged once a board is on disk.</summary>
    public static readonly DataFile SaveFile = new(FileName, "GameSaved", "Game not saved");

    /// <summary>The board the save reads and restores; the game's builder gives it.</summary>
    public BoardManager? BoardManager;

    /// <summary>The game's journal, told of every save and asked for a replay's board; the game's builder gives it.</summary>
    public GameJournal? Journal;

    /// <summary>The game whose score and player are saved; the game's builder gives it.</summary>
    public GameModel Model = new();

    // One graph and one buffer, used again by every save, so a move allocates nothing.
    private readonly SavedGameboard scratch = NewGraph();
    private readonly byte[] encoded = new byte[SaveFileWriter.MaxLength];

    // The fingerprint of the file found at start-up, when this run has written none yet.
    private long? foundFingerprint;

    public SavedGameboard? SavedGameboard;
    public GameObject? PlayerCard;

    /// <summary>Boards this component has handed to the data writer.</summary>
    public int Saves { get; private set; }

    /// <summary>Where the save file lives, or null when the game keeps no files.</summary>
    public string? SavePath => Engine.DataFolder is { } folder ? Path.Join(folder, FileName) : null;

    /// <summary>
    /// Hands the whole board to the data writer and marks the game saved; the file is written in the background (a
    /// temporary file created exclusively, synced, renamed over the old one, the folder synced), so the save file is
    /// always a complete board, the old or the new one, whenever the game is killed.
    /// </summary>
    public void Save()
    {
        PlayerCard = Scene.FindWithTag(Tags.Player);
        if (PlayerCard is null)
        {
            return;
        }

        CreateSavedGameboard();
        int length;
        try
        {
            length = SaveFileWriter.Encode(encoded, SavedGameboard!);
        }
        catch (ArgumentException e)
        {
            Log.Write("Game not saved: " + e.Message);
            return;
        }

        // The game's journal goes with its save (a replay, which keeps no files, holds on to the board for a relaunch).
        Journal?.Saved(encoded.AsSpan(0, length));
        if (Engine.Writer is not { } writer)
        {
            return;
        }

        // A save is never on disk before the journal that marks it: a relaunch finds its mark.
        writer.WriteAfter(SaveFile, encoded.AsSpan(0, length), JournalFiles.CurrentFile);
        Saves++;
        Prefs.SetInt(PrefKeys.SavedGame, 1);
    }

    /// <summary>At start-up: restores the board on disk unless it is the board of the game lost last (see the class).</summary>
    public void LoadIfSaved()
    {
        if (Journal?.RestoreFrom is { } replayed)
        {
            // A replay's relaunch restores the board its game saved.
            Restore(replayed);
            return;
        }

        var bytes = ReadFile(out var error);
        foundFingerprint = bytes is null ? null : DataWriter.Fingerprint(bytes);
        if (!Prefs.HasKey(LostGameKey))
        {
            // A folder from before the fingerprint: only a board marked 1 was a game to continue.
            var lost = Prefs.GetInt(PrefKeys.SavedGame) == 1 && Prefs.HasKey(PrefKeys.SavedGame) ? null : foundFingerprint;
            Prefs.SetString(LostGameKey, Hex(lost));
        }

        if (bytes is null)
        {
            if (error is not null)
            {
                Log.Write("Saved game not restored: " + error);
            }

            return;
        }

        if (Prefs.GetString(LostGameKey) == Hex(foundFingerprint))
        {
            return;
        }

        Restore(bytes);
    }

    /// <summary>Reads the save file and rebuilds the game from it; a missing or bad file leaves everything as it was.</summary>
    public void Load()
    {
        if (ReadFile(out var error) is { } bytes)
        {
            Restore(bytes);
        }
        else if (error is not null)
        {
            Log.Write("Saved game not restored: " + error);
        }
    }

    private byte[]? ReadFile(out string? error)
    {
        error = null;
        if (SavePath is not { } path || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var bytes = BoundedFile.Read(path, SaveFileReader.MaxFileSize);
            if (bytes is null)
            {
                error = $"the save file is larger than {SaveFileReader.MaxFileSize} bytes";
            }

            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
    }

    private void Restore(byte[] bytes)
    {
        SaveFileReader.TryRead(bytes, out var board, out var error);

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

        // The game's stream and journal go on from this very save before the board is rebuilt (which may draw).
        Journal?.Resume(bytes);
        SavedGameboard = board;
        LoadSavedGameboard();
    }

    /// <summary>
    /// Forgets the saved game (at game over): waits for the writer, keeps the fingerprint of the board now on disk as
    /// the lost one, deletes "SavedGame", and waits until that is on disk too. The file stays on disk.
    /// </summary>
    public void ResetSaveManager()
    {
        var writer = Engine.Writer;
        writer?.Drain();
        long? lost = writer is not null && writer.TryGetWritten(SaveFile, out var written) ? written : foundFingerprint;
        if (lost is not null)
        {
            Prefs.SetString(LostGameKey, Hex(lost));
        }

        Prefs.DeleteKey(PrefKeys.SavedGame);
        writer?.Drain();
    }

    private static string Hex(long? fingerprint) => fingerprint is { } f ? f.ToString("x16", CultureInfo.InvariantCulture) : string.Empty;

    private static SavedGameboard NewGraph()
    {
        var board = new SavedGameboard();
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                board.cards[x, y] = new Card();
            }
        }

        return board;
    }

    /// <summary>
    /// Builds the graph to save from the game's board as the model holds it: every cell, the player's among them (the
    /// card the player's card came down on in this step is still there, and the file keeps its kind under the player).
    /// </summary>
    public void CreateSavedGameboard()
    {
        var maxGrid = BoardManager?.MaxGrid ?? 4;
        var board = scratch;
        board.score = Model.Score;
        SavedGameboard = board;
        var side = Math.Min(maxGrid, board.cards.GetLength(0));
        for (var x = 0; x < side; x++)
        {
            for (var y = 0; y < side; y++)
            {
                // A fresh record, made once and cleared for every save.
                var record = board.cards[x, y] ??= new Card();
                record.value = 0;
                record.color = (int)CardColour.Yellow;
                record.type = (int)CardKind.Number;
                record.playerCard = false;
                record.arrowDirection = Card.ArrowDirection.up;
                var cell = Cells.At(x, y);
                var card = Model.Board[cell];
                if (!card.IsEmpty)
                {
                    record.color = (int)card.Colour;
                    record.type = (int)card.Kind;
                    record.value = card.Value;
                    if (card.Kind == CardKind.Arrow)
                    {
                        record.arrowDirection = (Card.ArrowDirection)card.Arrow;
                    }

                    record.playerCard = false;
                }

                if (Model.PlayerCell == cell)
                {
                    record.color = (int)Model.Colour;
                    record.value = Model.Value;
                    record.playerCard = true;
                }
            }
        }
    }

    /// <summary>Puts the score back as it was (no sound, no record, no leaderboard) and rebuilds the board.</summary>
    public void LoadSavedGameboard()
    {
        if (SavedGameboard is null)
        {
            return;
        }

        Model.Score = SavedGameboard.score;
        BoardManager?.LoadBoardAndStart(SavedGameboard.cards);
    }

    /// <summary>The saved direction of an arrow; a vector that is none of the four gives up.</summary>
    public static Card.ArrowDirection CheckArrowDirection(Vector2 direction) =>
        Directions.ArrowOf(direction) ?? Card.ArrowDirection.up;

    // A saved kind as the game holds it; an unknown one stays unknown (the card's setup makes it a number card).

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
}
