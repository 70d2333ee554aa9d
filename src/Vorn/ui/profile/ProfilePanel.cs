using System.Globalization;
using Vorn.Art;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Protocol;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Ui.Profile;

/// <summary>
/// The player's own page: the name the boards show, changed by clicking it and typing (Enter keeps it, Esc leaves it
/// as it was; a name the rules refuse is said why, in words, and editing goes on), and the player's figures: games
/// played, the best, the average and a histogram of the scores the local board keeps, and the longest of the journals
/// kept (read on a worker when the page opens).
/// </summary>
public sealed class ProfilePanel : Component, IUpdate
{
    /// <summary>The game's sounds; the game's builder gives them.</summary>
    public SoundManager? Sound;

    public const string ClickToChange = "Click your name to change it";
    public const string Typing = "Type a name, Enter to keep it, Esc to leave it";
    public const string Kept = "Kept: the boards show this name";
    public const string AskingWorld = "Kept here; the world board is being told";
    private const char CaretMark = '|';

    public Button? OpenButton;
    public Button? CloseButton;
    public Button? NameButton;
    public TextLabel? NameText;
    public TextLabel? NoteText;
    public TextLabel? ScoresCaption;
    public TextLabel? LowText;
    public TextLabel? HighText;
    public TextLabel[] Values = [];

    /// <summary>The count of each end, in the order of <see cref="GameResults.Ends"/>, and the line over them.</summary>
    public TextLabel[] EndCounts = [];
    public TextLabel? EndsCaption;

    /// <summary>
    /// What ended the game of a journal kept from before the board kept ends, worked out by replaying it: blocking (it
    /// runs on the page's worker). The game's session gives it; without it such journals are not asked.
    /// </summary>
    public Func<string, (bool Answered, string? End)>? EndOfJournal;

    /// <summary>The preference that keeps the ends found by replaying the journals kept: "seed=end" pairs.</summary>
    public const string JournalEndsKey = "JournalEnds";

    private const int MaxJournalEnds = 8;
    public Image[] Bars = [];
    public float BarsBase;

    // Room for a name somewhat too long, so that the rules can say so rather than the field dropping keys.
    private readonly TextEditor editor = new(DisplayName.MaxLength + 8);
    private Animator? animator;
    private long? longest;
    private readonly Dictionary<ulong, string> journalEnds = new();
    private int reading;
    private TextInput? input;

    public bool IsOpen { get; private set; }

    public bool IsEditing { get; private set; }

    /// <summary>The name the boards show.</summary>
    public string PlayerName => Engine.GameServices is LocalGameServices local ? local.PlayerName : LocalGameServices.ChosenName(Prefs) ?? AccountName.Current();

    public ProfileFigures? Figures { get; private set; }

    public override void Awake()
    {
        animator = GetComponent<Animator>();
        LoadJournalEnds();
    }

    public override void Start()
    {
        input = Input.Text;
        OpenButton?.OnClick.AddListener(Open);
        CloseButton?.OnClick.AddListener(Close);
        NameButton?.OnClick.AddListener(NameClicked);
    }

    public override void OnDestroy() => StopEditing();

    public void Open()
    {
        Sound?.PlayerCardAudio();
        IsOpen = true;
        ShowName();
        Refresh();
        ReadJournals();
        animator?.SetBool("ShowProfile", true);
    }

    public void Close()
    {
        Sound?.PlayerCardAudio();
        StopEditing();
        ShowName();
        IsOpen = false;
        animator?.SetBool("ShowProfile", false);
    }

    private void NameClicked()
    {
        if (IsEditing)
        {
            Confirm();
            return;
        }

        IsEditing = true;
        Input.Text.Capturing = true;
        editor.Reset(PlayerName);
        Say(Typing, Look.Quiet);
        ShowField();
    }

    public void Update()
    {
        if (!IsEditing)
        {
            return;
        }

        switch (editor.Apply(Input.Text))
        {
            case TextEditOutcome.Changed:
                ShowField();
                break;
            case TextEditOutcome.Confirmed:
                Confirm();
                break;
            case TextEditOutcome.Cancelled:
                StopEditing();
                ShowName();
                Say(ClickToChange, Look.Quiet);
                break;
        }
    }

    private void Confirm()
    {
        var name = editor.Text;
        if (DisplayName.Problem(name) is { } problem)
        {
            Say(problem, Palette.Yellow);
            ShowField();
            return;
        }

        Prefs.SetString(LocalGameServices.NamePreference, name);
        if (Engine.GameServices is LocalGameServices local)
        {
            local.Rename(name);
        }
        StopEditing();
        ShowName();
        Say(Kept, Look.Quiet);
        if (Engine.GameServices is Vorn.Online.OnlineGameServices online)
        {
            Say(AskingWorld, Look.Quiet);
            online.Rename(name, refusal =>
            {
                if (IsAlive && !IsEditing && PlayerName == name)
                {
                    Say(refusal is null ? Kept : "The world board says: " + refusal, refusal is null ? Look.Quiet : Palette.Yellow);
                }
            });
        }
    }

    private void StopEditing()
    {
        if (IsEditing && input is not null)
        {
            input.Capturing = false;
        }

        IsEditing = false;
    }

    private void ShowName()
    {
        if (NameText is not null)
        {
            NameText.Text = PlayerName;
            NameText.Color = Look.Text;
        }
    }

    private void ShowField()
    {
        if (NameText is not null)
        {
            NameText.Text = editor.Text.Insert(editor.Caret, CaretMark.ToString());
            NameText.Color = Palette.Yellow;
        }
    }

    private void Say(string words, Rgba colour)
    {
        if (NoteText is not null)
        {
            NoteText.Text = words;
            NoteText.Color = colour;
        }
    }

    private void Refresh()
    {
        var played = Prefs.GetInt(GameStatistics.GamesPlayedKey);
        var best = Prefs.GetInt(PrefKeys.BestScore);
        var board = GameResults.BoardOf(Engine.GameServices);
        var figures = ProfileFigures.From(Math.Max(0, played), Math.Max(0, best), board?.Games ?? [], board?.History ?? [], journalEnds);
        Figures = figures;
        var longestGame = figures.LongestSteps is { } kept && kept > (longest ?? 0) ? kept : longest;
        if (Values.Length >= 4)
        {
            Values[0].Text = figures.Played.ToString("N0", CultureInfo.InvariantCulture);
            Values[1].Text = figures.Best.ToString("N0", CultureInfo.InvariantCulture);
            Values[2].Text = figures.Average is { } average ? average.ToString("N0", CultureInfo.InvariantCulture) : "-";
            Values[3].Text = longestGame is { } steps ? JournalLengths.Words(steps) : "-";
        }

        if (ScoresCaption is not null)
        {
            ScoresCaption.Text = figures.Kept switch
            {
                0 => "No scores yet: play a game!",
                1 => "The score of your one game",
                _ => string.Create(CultureInfo.InvariantCulture, $"The scores of your last {figures.Kept} games"),
            };
        }

        var most = 1;
        foreach (var n in figures.Bins)
        {
            most = Math.Max(most, n);
        }

        for (var i = 0; i < Bars.Length && i < figures.Bins.Length; i++)
        {
            var height = figures.Bins[i] == 0 ? 0f : Math.Max(6f, ProfileBuilder.BarsHeight * figures.Bins[i] / most);
            Bars[i].Size = new System.Numerics.Vector2(Bars[i].Size.X, height);
            var at = Bars[i].GameObject.LocalPosition;
            Bars[i].GameObject.LocalPosition = new System.Numerics.Vector3(at.X, BarsBase - height * 0.5f, at.Z);
        }

        if (HighText is not null)
        {
            HighText.Text = figures.Kept == 0 ? string.Empty : (figures.BinWidth * ProfileFigures.BinCount - 1).ToString("N0", CultureInfo.InvariantCulture);
        }

        LowText?.GameObject.SetActive(figures.Kept > 0);
        var known = 0;
        for (var i = 0; i < EndCounts.Length && i < figures.Ends.Length; i++)
        {
            EndCounts[i].Text = figures.Ends[i].ToString("N0", CultureInfo.InvariantCulture);
            known += figures.Ends[i];
        }

        if (EndsCaption is not null)
        {
            EndsCaption.Text = known switch
            {
                0 => "No ends known yet: play a game!",
                1 => "How 1 game ended",
                _ => string.Create(CultureInfo.InvariantCulture, $"How {known} of your games ended"),
            };
        }
    }

    private void LoadJournalEnds()
    {
        foreach (var pair in Prefs.GetString(JournalEndsKey).Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var at = pair.IndexOf('=', StringComparison.Ordinal);
            if (at > 0 && ulong.TryParse(pair.AsSpan(0, at), NumberStyles.None, CultureInfo.InvariantCulture, out var seed)
                && Array.IndexOf(GameResults.Ends, pair[(at + 1)..]) >= 0 && journalEnds.Count < MaxJournalEnds)
            {
                journalEnds[seed] = pair[(at + 1)..];
            }
        }
    }

    // The answers are kept, so that a journal is replayed once; the journals kept are few, and so are the answers.
    private void KeepJournalEnds(List<(ulong Seed, string End)> found)
    {
        foreach (var (seed, end) in found)
        {
            if (journalEnds.Count >= MaxJournalEnds)
            {
                journalEnds.Remove(journalEnds.Keys.First());
            }

            journalEnds[seed] = end;
        }

        Prefs.SetString(JournalEndsKey, string.Join(';', journalEnds.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Key}={p.Value}"))));
    }

    // The journals are files: they are read on a worker, and the answer comes back between two frames.
    private void ReadJournals()
    {
        if (Engine.DataFolder is not { } folder || Interlocked.Exchange(ref reading, 1) == 1)
        {
            return;
        }

        var engine = Engine;
        // The games whose end is known already, by their seed: the board's results and the answers kept.
        var known = new HashSet<ulong>(journalEnds.Keys);
        if (GameResults.BoardOf(Engine.GameServices) is { } board)
        {
            foreach (var g in board.Games)
            {
                if (g is { Seed: { } seed, End: not null })
                {
                    known.Add(seed);
                }
            }
        }

        var ask = EndOfJournal;
        _ = Task.Run(() =>
        {
            long? found = null;
            var ends = new List<(ulong, string)>();
            try
            {
                foreach (var kept in JournalLengths.Kept(folder))
                {
                    found = Math.Max(found ?? 0L, kept.Steps);
                    // A journal kept from before the board kept ends is replayed, in a game of its own, for its end.
                    if (ask is not null && !known.Contains(kept.Seed) && ask(kept.Path) is (true, { } end))
                    {
                        ends.Add((kept.Seed, end));
                    }
                }
            }
            finally
            {
                engine.Post(() =>
                {
                    longest = found;
                    Volatile.Write(ref reading, 0);
                    if (ends.Count > 0)
                    {
                        KeepJournalEnds(ends);
                    }

                    if (IsAlive && IsOpen)
                    {
                        Refresh();
                    }
                });
            }
        });
    }
}
