using System.Buffers;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Protocol;

namespace Vorn.Replay;

/// <summary>
/// Records the running game: from the step that deals it, everything that reaches it (the engine hands over every
/// input), a mark at every save with the stream's position, and a relaunch mark when a closed game is continued. The
/// journal is written beside the save, with it, as "replays/current.vornreplay"; at game over it becomes
/// "replays/last.vornreplay", and the game that holds the best score is kept as "replays/best.vornreplay".
/// Tutorial games are not recorded.
/// </summary>
public sealed class GameJournal : Component, IInputRecorder
{
    /// <summary>The most entries a game records; a longer one stops recording (and keeps no replay).</summary>
    public const int MaxEntries = 500_000;

    /// <summary>The swipe controller the scene was built with: it changes play, so the journal names it.</summary>
    public ControllerKind Controller;

    /// <summary>The game recorded, whose score and best the journal keeps; the game's builder gives it.</summary>
    public GameModel Model = new();

    private readonly bool[] ignored = new bool[TouchInput.MaxPointers];

    // Used again by every save, so that a move allocates nothing.
    private readonly ArrayBufferWriter<byte> encoded = new(JournalFiles.ReservedBytes);

    // The running game's entries, each encoded once: a save costs the new entries and the frame, not the whole game.
    private readonly RunningJournalEncoder running = new();

    // The last save's bytes, in a buffer that grows to the longest save seen (the first save takes it to a power of
    // two above any save's length, so later moves allocate nothing).
    private byte[] lastSave = [];
    private int lastSaveLength;
    /// <summary>
    /// The most entries a list of a finished game may hold to be used again by a later one (a longer game's list goes
    /// to the collector): about 0.9 MB.
    /// </summary>
    public const int MaxSpareEntries = 16_384;

    private Journal? journal;

    // The entries of the game before the last one, which nothing reads any more: the next game records into them, so
    // that dealing a game does not leave its predecessors' lists (on the large object heap) to the collector.
    private List<JournalEntry>? spare;
    private long baseStep;
    private bool overflow;

    // The bounds the server holds a journal to, counted as the game is recorded.
    private readonly JournalCost cost = new();

    /// <summary>The journal of the running game, or null when none is being recorded.</summary>
    public Journal? Journal => journal;

    /// <summary>The bytes of the latest save of this game (a replay restores them at a relaunch mark).</summary>
    public ReadOnlyMemory<byte> LastSave => lastSave.AsMemory(0, lastSaveLength);

    /// <summary>Whether the game has been saved since it was dealt or continued.</summary>
    public bool HasSave => lastSaveLength > 0;

    /// <summary>Hears every save of the game with its bytes (a replay checks them against the journal's marks).</summary>
    public event Action<ReadOnlyMemory<byte>>? SavedBoard;

    /// <summary>A board to restore at start-up instead of the save file (a replay's relaunch).</summary>
    public byte[]? RestoreFrom { get; set; }

    /// <summary>Whether journals are written to the data folder (off in a replay).</summary>
    public bool WritesFiles { get; set; } = true;

    public override void Awake()
    {
        Engine.Recorder = this;
        JournalFiles.Reserve(Engine);
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Engine.Recorder, this))
        {
            Engine.Recorder = null;
        }
    }

    public void Record(long step, in InputEvent input)
    {
        if (journal is null || overflow)
        {
            return;
        }

        var at = step - baseStep;
        if (input.Kind <= InputEventKind.PointerCancel)
        {
            // A finger that was already down when the game was dealt is not the game's: it is left out until lifted.
            if (ignored[input.Finger])
            {
                ignored[input.Finger] = input.Kind is not (InputEventKind.PointerUp or InputEventKind.PointerCancel);
                return;
            }
        }

        if (at <= 0)
        {
            return;
        }

        Add(JournalEntry.Of(at, input));
    }

    private void Add(in JournalEntry entry)
    {
        if (journal!.Entries.Count >= MaxEntries)
        {
            overflow = true;
            Log.Write("The game is too long to record: no replay is kept of it");
            return;
        }

        // A journal holds as much input as a verifier takes, and no more.
        if (cost.Add((int)entry.Kind, entry.Input.Finger, entry.Step) is { } tooMuch)
        {
            overflow = true;
            Log.Write("No replay is kept of this game: " + tooMuch);
            return;
        }

        journal.Entries.Add(entry);
    }

    /// <summary>A new game was dealt in this step with the stream of <paramref name="seed"/>.</summary>
    public void BeginGame(ulong seed)
    {
        GameEnded = false;
        // A game given up before its end leaves its list to the next, as the game before the last one does.
        Recycle(journal);
        var entries = spare ?? new List<JournalEntry>(4096);
        spare = null;
        journal = new Journal(Journal.CurrentGameVersion, seed, Controller, Time.StepCount, entries) { BestBefore = Model.Best };
        journal.Entries.EnsureCapacity(4096);
        baseStep = Time.StepCount;
        overflow = false;
        cost.Reset();
        lastSaveLength = 0;
        for (var i = 0; i < ignored.Length; i++)
        {
            ignored[i] = Input.IsPointerDown(i);
        }
    }

    /// <summary>A hint was asked for in this step: the game is marked as assisted (the mark is written with the next save).</summary>
    public void Hinted()
    {
        if (journal is not null && !overflow)
        {
            Add(new JournalEntry(Math.Max(0, Time.StepCount - baseStep), JournalEntryKind.Hint));
        }
    }

    /// <summary>The game being recorded was marked as assisted.</summary>
    public bool Assisted => journal?.Assisted ?? false;

    /// <summary>The board was saved with these bytes: the mark goes in, and the journal is written with the save.</summary>
    public void Saved(ReadOnlySpan<byte> save)
    {
        if (save.Length > lastSave.Length)
        {
            lastSave = new byte[System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(save.Length, 1024))];
        }

        lastSaveLength = save.Length;
        save.CopyTo(lastSave);
        SavedBoard?.Invoke(LastSave);
        if (journal is null || overflow)
        {
            return;
        }

        var draws = (Engine.Random as SeededRandom)?.Position ?? 0;
        Add(new JournalEntry(Math.Max(0, Time.StepCount - baseStep), JournalEntryKind.Saved, Draws: draws, SaveHash: JournalFormat.Hash(save)));
        if (WritesFiles && !overflow)
        {
            encoded.ResetWrittenCount();
            running.Encode(journal, encoded);
            JournalFiles.Write(Engine, JournalFiles.Current, encoded.WrittenSpan);
        }
    }

    /// <summary>
    /// At start-up, before the saved board is rebuilt: finds the running game's journal mark of this very save,
    /// continues the game's stream from there and goes on recording after a relaunch mark. Without a matching journal
    /// the game goes on with a fresh stream and is not recorded.
    /// </summary>
    public void Resume(ReadOnlySpan<byte> save)
    {
        journal = null;
        if (RestoreFrom is not null)
        {
            // A replay's relaunch: the replay continues the stream itself.
            return;
        }

        var hash = JournalFormat.Hash(save);
        Journal? found = null;
        if (RestoreFrom is null && Engine.DataFolder is { } folder)
        {
            var bytes = JournalFiles.Read(JournalFiles.PathOf(folder, JournalFiles.Current), out var error);
            if (bytes is not null && !JournalFormat.TryDecode(bytes, out found, out error))
            {
                found = null;
            }

            if (found is null)
            {
                Log.Write("The game goes on unrecorded: " + error);
            }
        }

        var mark = found is null ? -1 : found.Entries.FindLastIndex(e => e.Kind == JournalEntryKind.Saved && e.SaveHash == hash);
        if (found is null || mark < 0)
        {
            if (found is not null)
            {
                Log.Write("The game goes on unrecorded: its journal has no mark of the saved board");
            }

            Engine.Random = new SeededRandom(Engine.Seeds.Take());
            return;
        }

        // What came after the save mark did not outlive the close: the game goes on from the saved board.
        var saved = found.Entries[mark];
        found.Entries.RemoveRange(mark + 1, found.Entries.Count - mark - 1);
        found.Entries.Add(new JournalEntry(saved.Step, JournalEntryKind.Relaunched));
        Engine.Random = new SeededRandom(found.Seed, saved.Draws);
        journal = found;
        journal.Entries.EnsureCapacity(Math.Max(4096, found.Entries.Count * 2));
        baseStep = 0;
        overflow = false;
        cost.Reset();
        foreach (var e in journal.Entries)
        {
            cost.Add((int)e.Kind, e.Input.Finger, e.Step);
        }

        Array.Clear(ignored);
    }

    private void Recycle(Journal? done)
    {
        if (done is not null && !ReferenceEquals(done, LastGame) && done.Entries.Capacity <= MaxSpareEntries)
        {
            spare = done.Entries;
        }
    }

    /// <summary>The game is lost: its journal becomes the last game's, and the best game's when it holds the best score.</summary>
    public void GameOver()
    {
        GameEnded = true;
        if (journal is null)
        {
            return;
        }

        if (WritesFiles && !overflow)
        {
            var bytes = JournalFormat.Encode(journal);
            JournalFiles.Write(Engine, JournalFiles.Last, bytes);
            var best = Model.Score > 0 && Model.Score >= Model.Best;
            if (best)
            {
                JournalFiles.Write(Engine, JournalFiles.Best, bytes);
            }

            JournalFiles.Delete(Engine, JournalFiles.Current);
            if (Engine.Writer is not null)
            {
                Kept?.Invoke(JournalFiles.Last);
                if (best)
                {
                    Kept?.Invoke(JournalFiles.Best);
                }
            }
        }

        var before = LastGame;
        LastGame = journal;
        journal = null;
        running.Clear();
        Recycle(before);
    }

    /// <summary>A journal was handed to the data folder's writer under this name (the last game's, the best game's).</summary>
    public event Action<string>? Kept;

    /// <summary>A game was lost in this scene (recorded or not).</summary>
    public bool GameEnded { get; private set; }

    /// <summary>
    /// The journal of the game lost last in this run. It stays whole until the next game is lost; its entries are then
    /// used again by the game after that, so a reader copies or encodes it before then.
    /// </summary>
    public Journal? LastGame { get; private set; }
}
