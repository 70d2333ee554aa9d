using System.Security.Cryptography;
using System.Text.Json;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Protocol;
using Vorn.Replay;
using Vorn.Score;

namespace Vorn.Host;

/// <summary>
/// Plays a journal back in a fresh game: the same seed and controller, the board dealt at the same step through the
/// menu's play button, then every recorded input fed in at its step; a relaunch mark closes the game and continues it
/// from the save it made, as the player's next launch did. Every save is checked against the journal's mark (its
/// step, the save's hash and the stream's position, all of which the replay works out itself), so a journal that does
/// not belong to its game is refused. Steps in which nothing can change (the game at rest, or a finger held still) are
/// skipped in bulk, so a replay costs what the game holds, not how long it lasted.
/// Nothing is read from or written to the player's data folder.
/// </summary>
public sealed class ReplayRunner : IInputFeed, IDisposable
{
    /// <summary>The most steps a replay settles after its last entry before it reports the game as still going.</summary>
    public const int SettleSteps = 60 * 30;

    // Steps from the play button's click to the deal, the same in every run of this build (measured once, by the
    // first replay of the process, whichever thread it runs on).
    private static readonly Lazy<long> PlayToDeal = new(MeasurePlayToDeal);

    private readonly Journal journal;
    private readonly Func<IBackend> backend;
    private readonly PreferenceStore prefs;
    private int next;
    private int expectedSave;
    private string? failure;
    private long segmentStart;
    private long stepsBefore;
    private bool over;
    private bool previousIdle;
    private bool previousStill;
    private long simulated;

    // What the game did: the board after each move, in order, as the game saved it (the save holds the score and every
    // card, the player's card among them, so two boards in a row name the swipe or the teleport tap between them).
    private readonly IncrementalHash moveHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private bool restoring;

    private ReplayRunner(Journal journal, Func<IBackend> backend, int? bestScore)
    {
        this.journal = journal;
        this.backend = backend;
        prefs = ReplayPrefs();

        // The game is measured for a new record against the best score its player held when it was dealt.
        if ((journal.BestBefore ?? bestScore) is int best)
        {
            prefs.SetInt(PrefKeys.BestScore, best);
        }
    }

    public GameSession? Session { get; private set; }

    /// <summary>Whether each step reads the device first (off in the window's viewer, which reads it once per frame).</summary>
    public bool PollsDevice { get; set; } = true;

    /// <summary>Made after every launch of the replayed game (the first and each relaunch), before its first step.</summary>
    public event Action<GameSession>? Opened;

    /// <summary>Whether the last entry has been fed.</summary>
    public bool AtEnd => next >= journal.Entries.Count;

    /// <summary>How far the replay is, from 0 to 1, by steps.</summary>
    public float Progress
    {
        get
        {
            var total = Math.Max(1, journal.TotalSteps);
            return Math.Clamp((StepsRun) / (float)total, 0f, 1f);
        }
    }

    /// <summary>Steps the game has run so far in the replay, its segments added up.</summary>
    public long StepsRun => stepsBefore + (Session is null ? 0 : Session.Engine.Time.StepCount - segmentStart);

    /// <summary>Steps of the game the replay has actually run since the deal: the others it skipped, nothing could change in them.</summary>
    public long StepsSimulated => simulated;

    public bool GameOver => over;

    public string? Failure => failure;

    public Journal Journal => journal;

    /// <summary>
    /// Replays a journal headless as fast as it can; false with one sentence when it cannot be replayed. With
    /// <paramref name="gameVersion"/> only a journal that this version of the game recorded is replayed.
    /// </summary>
    public static bool TryRun(ReadOnlySpan<byte> bytes, long maxSteps, out ReplayResult? result, out string error, string? gameVersion = null) =>
        TryRun(bytes, maxSteps, Timeout.InfiniteTimeSpan, out result, out error, out _, gameVersion);

    /// <summary>
    /// As <see cref="TryRun(ReadOnlySpan{byte}, long, out ReplayResult?, out string, string?)"/>, stopped once it has run
    /// longer than <paramref name="within"/> of wall time (<see cref="Timeout.InfiniteTimeSpan"/>: never): then
    /// <paramref name="overran"/> is true, and the journal is not at fault.
    /// </summary>
    public static bool TryRun(ReadOnlySpan<byte> bytes, long maxSteps, TimeSpan within, out ReplayResult? result, out string error, out bool overran, string? gameVersion = null)
    {
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        overran = false;
        result = null;
        if (!JournalFormat.TryDecode(bytes, out var journal, out error))
        {
            return false;
        }

        if (gameVersion is not null && journal!.GameVersion != gameVersion)
        {
            error = $"The replay was recorded by version {journal.GameVersion} of the game; this is version {gameVersion}.";
            return false;
        }

        if (journal!.TotalSteps > maxSteps)
        {
            error = $"The game runs longer than the limit of {maxSteps} steps.";
            return false;
        }

        using var runner = Start(journal, () => new HeadlessBackend(), out error);
        if (runner is null)
        {
            return false;
        }

        while (runner.Advance(skipIdle: true))
        {
            if (runner.StepsRun > maxSteps)
            {
                error = $"The game runs longer than the limit of {maxSteps} steps.";
                return false;
            }

            if (within != Timeout.InfiniteTimeSpan && System.Diagnostics.Stopwatch.GetElapsedTime(began) > within)
            {
                overran = true;
                error = $"The replay took longer than {within.TotalSeconds:0.###} s.";
                return false;
            }
        }

        if (runner.failure is null && !runner.over && runner.NextSaveMark() >= 0)
        {
            runner.failure = "The replay does not match its game: it marks a save that the game did not make.";
        }

        if (runner.failure is not null)
        {
            error = runner.failure;
            return false;
        }

        result = runner.Result();
        return true;
    }

    /// <summary>
    /// Replays a short game of this build's own (a deal and four moves by key), so that a worker has loaded and compiled
    /// what a replay runs before its first journal comes, and that first journal costs what any other does.
    /// </summary>
    public static void WarmUp()
    {
        if (PlayToDeal.Value < 0)
        {
            return;
        }

        var journal = new Journal(Journal.CurrentGameVersion, 1, ControllerKind.Standard, PlayToDeal.Value + 2);
        var step = 0;
        foreach (var key in new[] { Key.Left, Key.Up, Key.Right, Key.Down })
        {
            journal.Entries.Add(new JournalEntry(step += 30, JournalEntryKind.Key, new InputEvent(InputEventKind.Key, Key: key)));
        }

        if (TryRun(JournalFormat.Encode(journal), 100_000, out var result, out _))
        {
            _ = result!.ToJson();
        }
    }

    /// <summary>Opens the game for the journal and deals its board at the recorded step; null with the reason when it does not fit.</summary>
    public static ReplayRunner? Start(Journal journal, Func<IBackend> backend, out string error) => Start(journal, backend, null, out error);

    /// <summary>
    /// As <see cref="Start(Journal, Func{IBackend}, out string)"/>, with the best score the game is measured against for
    /// a new record when the journal does not say it.
    /// </summary>
    public static ReplayRunner? Start(Journal journal, Func<IBackend> backend, int? bestScore, out string error)
    {
        var runner = new ReplayRunner(journal, backend, bestScore);
        if (!runner.Deal(out error))
        {
            runner.Dispose();
            return null;
        }

        return runner;
    }

    /// <summary>Preferences in memory for a game that is not the player's: the tutorial seen, silent, no teleport hint.</summary>
    public static PreferenceStore ReplayPrefs()
    {
        var prefs = new PreferenceStore();
        prefs.SetString(PrefKeys.TutorialShown, "OK");
        prefs.SetInt(PrefKeys.AudioOn, 0);
        // The teleport hint is shown to new players only; it does not change play.
        prefs.SetInt(PrefKeys.TeleportIndex, 2);
        return prefs;
    }

    private GameSession Open()
    {
        var session = new GameSession(backend(), new EngineOptions { Seed = 0, RecordUrls = true, Prefs = prefs }, journal.Controller);
        session.StepEveryFrame = true;
        if (session.Journal is { } recorder)
        {
            recorder.WritesFiles = false;
            recorder.SavedBoard += CheckSave;
        }

        session.Engine.Recorder = null;
        Opened?.Invoke(session);
        return session;
    }

    private static long MeasurePlayToDeal()
    {
        using var probe = new GameSession(new HeadlessBackend(), new EngineOptions { Seed = 0, Prefs = ReplayPrefs() });
        probe.Engine.Recorder = null;
        if (!probe.Engine.QueueClick("playBtn", out _))
        {
            return -1;
        }

        var clicked = probe.Engine.Time.StepCount + 1;
        for (var i = 0; i < 600 && probe.Game?.Flow is not { Dealt: true }; i++)
        {
            probe.Engine.Step();
        }

        return probe.Game?.Flow is { Dealt: true } ? probe.Engine.Time.StepCount - clicked : -1;
    }

    private bool Deal(out string error)
    {
        var playToDeal = PlayToDeal.Value;
        Session = Open();
        var engine = Session.Engine;
        var click = journal.DealStep - playToDeal;
        if (playToDeal < 0 || click < 1)
        {
            error = "The replay does not fit the game: its board cannot be dealt at the recorded step.";
            return false;
        }

        // Up to the click the menu waits; once it is at rest the clock may jump.
        var wasIdle = false;
        while (engine.Time.StepCount < click - 1)
        {
            var idle = engine.Time.StepCount > 1 && engine.IsIdle;
            if (idle && wasIdle)
            {
                engine.SkipIdleSteps(click - 1 - engine.Time.StepCount);
                break;
            }

            wasIdle = idle;
            engine.Step();
        }

        engine.Seeds.Next = journal.Seed;
        engine.QueueClick("playBtn", out _);
        while (Session.Game?.Flow is not { Dealt: true } && engine.Time.StepCount < journal.DealStep)
        {
            engine.Step();
        }

        if (Session.Game?.Flow is not { Dealt: true } || engine.Time.StepCount != journal.DealStep)
        {
            error = "The replay does not fit the game: its board was dealt at another step.";
            return false;
        }

        segmentStart = journal.DealStep;
        engine.InputFeed = this;
        error = string.Empty;
        return true;
    }

    /// <summary>
    /// Runs one step of the replay (or, with <paramref name="skipIdle"/>, jumps over steps in which nothing can
    /// change); false once the replay is over: the game lost, the journal played and settled, or a failure.
    /// </summary>
    public bool Advance(bool skipIdle)
    {
        if (failure is not null || over || Session is null)
        {
            return false;
        }

        var engine = Session.Engine;
        var rel = engine.Time.StepCount - segmentStart;
        if (!AtEnd && journal.Entries[next].Kind == JournalEntryKind.Relaunched && journal.Entries[next].Step <= rel)
        {
            Relaunch();
            return failure is null;
        }

        // A finger held still changes nothing either: such steps are skipped as idle ones are.
        var idle = engine.IsIdle;
        var still = idle || engine.IsHeldStill;
        if (skipIdle && still && previousStill && !AtEnd)
        {
            // Nothing can change until the next entry's step: the clock jumps to just before it.
            var gap = journal.Entries[next].Step - rel - 1;
            if (gap > 0)
            {
                engine.SkipIdleSteps(gap);
                return true;
            }
        }

        if (AtEnd && idle && previousIdle)
        {
            return false;
        }

        if (AtEnd && rel - LastEntryStep() > SettleSteps)
        {
            return false;
        }

        previousIdle = idle;
        previousStill = still;
        simulated++;
        if (PollsDevice)
        {
            engine.Step();
        }
        else
        {
            engine.StepWithoutPolling();
        }

        if (Session?.Journal?.GameEnded == true)
        {
            over = true;
            if (!AtEnd)
            {
                failure ??= "The replay does not fit the game: it goes on after the game was lost.";
            }
        }

        // Every save the journal marks must have been made by the step it names.
        var mark = NextSaveMark();
        if (mark >= 0 && journal.Entries[mark].Step < engine.Time.StepCount - segmentStart && !over)
        {
            failure ??= $"The replay does not match its game: it marks a save at step {journal.Entries[mark].Step} that the game did not make.";
        }

        return failure is null && !over;
    }

    /// <summary>The most steps the last moment of a lost game plays out after the loss (its panel coming in).</summary>
    public const int EndSteps = 60 * 5;

    private int endSteps;

    /// <summary>
    /// Once the replay is over, plays out the last moment with no more input (the game-over panel coming in, every
    /// animation to its end); false once the game is at rest, or after <see cref="EndSteps"/>.
    /// </summary>
    public bool PlayOutEnd()
    {
        if (failure is not null || Session is null || endSteps >= EndSteps)
        {
            return false;
        }

        var engine = Session.Engine;
        var idle = engine.IsIdle;
        if (idle && previousIdle)
        {
            return false;
        }

        previousIdle = idle;
        endSteps++;
        if (PollsDevice)
        {
            engine.Step();
        }
        else
        {
            engine.StepWithoutPolling();
        }

        return true;
    }

    private long LastEntryStep() => journal.Entries.Count == 0 ? 0 : journal.Entries[^1].Kind == JournalEntryKind.Relaunched ? 0 : journal.Entries[^1].Step;

    public void BeforeStep(Engine engine, long step)
    {
        var rel = step - segmentStart;
        while (next < journal.Entries.Count && journal.Entries[next].Step <= rel)
        {
            var e = journal.Entries[next];
            if (e.Kind == JournalEntryKind.Relaunched)
            {
                return;
            }

            next++;
            if (e.Step < rel)
            {
                failure ??= "The replay does not fit the game: its entries are out of order.";
                continue;
            }

            if (e.IsInput && !engine.Feed(e.Input))
            {
                failure ??= $"The replay does not fit the game: it clicks \"{e.Input.Button}\", which the game does not have.";
            }
        }
    }

    // A save of the replayed game must be the save the journal marked, at the same step.
    private void CheckSave(ReadOnlyMemory<byte> saved)
    {
        var bytes = saved.Span;
        // A save later in the step that lost the game is not the game's: the journal ended with the loss.
        if (Session?.Journal?.GameEnded == true)
        {
            return;
        }

        var rel = Session!.Engine.Time.StepCount - segmentStart;
        var index = NextSaveMark();
        // The stream's position is the replay's own: a journal that says otherwise is not of this game.
        var draws = (Session.Engine.Random as SeededRandom)?.Position ?? 0;
        var m = index < 0 ? default : journal.Entries[index];
        var wrong = index < 0 ? $"the game saved at step {rel}, where the journal marks no save"
            : m.Step != rel ? $"its save mark's step is {m.Step}, the game saved at step {rel}"
            : m.SaveHash != JournalFormat.Hash(bytes) ? $"its save mark's hash at step {rel} is not the saved board's"
            : m.Draws != draws ? $"its save mark's stream position at step {rel} is {m.Draws}, the game's is {draws}"
            : null;
        if (wrong is not null)
        {
            failure ??= "The replay does not match its game: " + wrong + ".";
            return;
        }

        expectedSave = index + 1;
        // The save a relaunch makes of the board it restored is no move.
        if (!restoring)
        {
            Span<byte> length = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            moveHash.AppendData(length);
            moveHash.AppendData(bytes);
        }

        restoring = false;
        LastSave = bytes.ToArray();
        LastSaveDraws = draws;
    }

    private byte[]? LastSave { get; set; }

    private ulong LastSaveDraws { get; set; }

    private int NextSaveMark()
    {
        for (var i = expectedSave; i < journal.Entries.Count; i++)
        {
            var kind = journal.Entries[i].Kind;
            if (kind == JournalEntryKind.Saved)
            {
                return i;
            }

            if (kind == JournalEntryKind.Relaunched)
            {
                return -1;
            }
        }

        return -1;
    }

    private void Relaunch()
    {
        var relaunch = journal.Entries[next];
        if (NextSaveMark() >= 0)
        {
            failure = "The replay does not match its game: it marks a save that the game did not make.";
            return;
        }

        stepsBefore += relaunch.Step;
        if (LastSave is null)
        {
            failure = "The replay does not fit the game: it continues a game that was never saved.";
            return;
        }

        next++;
        expectedSave = next;
        Session?.Dispose();
        prefs.SetInt(PrefKeys.SavedGame, 1);
        Session = Open();
        var restarted = Session.Engine;
        Session.Journal!.RestoreFrom = LastSave;
        restoring = true;
        // The continued game's stream goes on from where the replay's own stream was at the save.
        restarted.Random = new SeededRandom(journal.Seed, LastSaveDraws);
        restarted.InputFeed = this;
        segmentStart = 0;
        previousIdle = false;
        previousStill = false;
    }

    public ReplayResult Result()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            StateDump.WriteCells(w, Session!.Engine);
            w.WriteEndObject();
        }

        // The cells as the state dump writes them, read back as the protocol's records.
        using var dump = JsonDocument.Parse(stream.ToArray());
        var cells = dump.RootElement.GetProperty("cells").Deserialize(ProtocolJson.Default.IReadOnlyListWorkerCell) ?? [];

        var moves = 0;
        foreach (var e in journal.Entries)
        {
            moves += e.Kind == JournalEntryKind.Saved ? 1 : e.Kind == JournalEntryKind.Relaunched ? -1 : 0;
        }

        return new ReplayResult(over, Session.Model.Score, Session.Model.Value, Math.Max(0, moves), StepsRun, journal.Seed, cells, MoveHash(cells));
    }

    /// <summary>The hash of what the game did: each move's board, then the last board and the score, so that any journal
    /// that plays the same game on the same seed hashes alike however its inputs were timed or padded.</summary>
    private string MoveHash(IReadOnlyList<WorkerCell> cells)
    {
        using var copy = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        copy.AppendData(moveHash.GetCurrentHash());
        copy.AppendData(System.Text.Encoding.UTF8.GetBytes(JsonSerializer.Serialize(cells, ProtocolJson.Default.IReadOnlyListWorkerCell)));
        copy.AppendData(System.Text.Encoding.ASCII.GetBytes("|" + (Session?.Model.Score ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + (over ? "over" : "playing")));
        return Convert.ToHexStringLower(copy.GetHashAndReset());
    }

    public void Dispose()
    {
        Session?.Dispose();
        moveHash.Dispose();
    }
}
