using System.Globalization;
using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Rules;
using Vorn.Score;

namespace Vorn.Ui.Story;

/// <summary>
/// Tells what each move did where the card landed: the change of the player's value floats up from the card as +N or
/// -N on a dark bubble (held still, only fading, with reduced motion), and a change of colour rings the card in its
/// new colour for a moment. It also keeps, for the game-over panel, how many moves the game took and what ended it.
/// It only shows what the rules decided; it changes nothing of the game.
/// </summary>
public sealed class MoveStory : Component, IUpdate
{
    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel Model = new();

    /// <summary>How long a +N or -N shows.</summary>
    public const float FloatSeconds = 0.9f;

    /// <summary>How far it rises meanwhile, in logical units.</summary>
    public const float Rise = 70f;

    /// <summary>How long the ring of a new colour shows.</summary>
    public const float RingSeconds = 0.45f;

    /// <summary>The floating changes, used in turn.</summary>
    public Image[] Bubbles = [];

    public TextLabel[] Amounts = [];

    /// <summary>The ring round the card when its colour changes.</summary>
    public Image? Ring;

    /// <summary>The mark on the card that ended the game, during the beat before the game-over panel.</summary>
    public Image? EndMark;

    /// <summary>The game's phase; the game's builder gives it.</summary>
    public GameFlow? Flow;

    private Vector2 lastAt;

    private readonly float[] bornAt = [float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity];
    private readonly Vector2[] from = new Vector2[3];
    private int next;
    private float ringAt = float.NegativeInfinity;
    private bool watching;
    private int lastValue;
    private CardColour lastColour;
    private LandingAction lastAction;

    /// <summary>The moves of the game under way (or the last one): swipes and teleports, a glide on being part of its move.</summary>
    public int Moves { get; private set; }

    /// <summary>What the last landing would mean if it took the value below zero, and the colour of its card.</summary>
    public LossCause Cause { get; private set; }

    public CardColour CauseColour { get; private set; }

    /// <summary>Whether the player was poisoned when that card was landed on.</summary>
    public bool CauseWhilePoisoned { get; private set; }

    /// <summary>The words for what ended the game: "Ended by a red bomb", "Ended by a second skull", "Ended below zero".</summary>
    public string EndWords => Cause switch
    {
        LossCause.Bomb => "Ended by a " + ColourName(CauseColour) + " bomb",
        LossCause.Skull when CauseWhilePoisoned => "Ended by a second skull",
        _ => "Ended below zero",
    };

    /// <summary>What ended the game as the local board keeps it (<see cref="GameResults"/>), in the same three cases.</summary>
    public string EndKey => Cause switch
    {
        LossCause.Bomb => GameResults.Bomb,
        LossCause.Skull when CauseWhilePoisoned => GameResults.SecondSkull,
        _ => GameResults.BelowZero,
    };

    private static string ColourName(CardColour c) => c switch
    {
        CardColour.Yellow => "yellow",
        CardColour.Red => "red",
        CardColour.Green => "green",
        CardColour.Sand => "sand",
        CardColour.Violet => "violet",
        _ => "white",
    };

    /// <summary>Where on the canvas the player's card last stood: the card the game ended on, at the end.</summary>
    public Vector2 EndAt => lastAt;

    /// <summary>"1 move", "12 moves".</summary>
    public string MovesWords => Moves == 1 ? "1 move" : Moves.ToString(CultureInfo.InvariantCulture) + " moves";

    public override void Start()
    {
        if (Scene.FindComponent<BoardManager>() is { } board)
        {
            board.LandingDecided += Decided;
        }

        foreach (var b in Bubbles)
        {
            b.Alpha = 0f;
        }

        if (Ring is not null)
        {
            Ring.Alpha = 0f;
        }

        if (EndMark is not null)
        {
            EndMark.Alpha = 0f;
        }
    }

    private void Decided(Cell card, PlayerState player, LandingEffect effect)
    {
        // A glide's next landing belongs to the same move.
        if (lastAction != LandingAction.Glide)
        {
            Moves++;
        }

        lastAction = effect.Action;
        Cause = effect.Cause;
        CauseColour = card.Colour;
        CauseWhilePoisoned = player.Poisoned;
    }

    public void Update()
    {
        var player = Scene.FindWithTag(Tags.Player);
        var dealt = Flow is { GameDealt: true };
        if (player is null || !dealt)
        {
            // A new game starts counting afresh once its card is picked.
            if (dealt && watching)
            {
                watching = false;
            }

            if (!dealt)
            {
                watching = false;
            }
        }
        else if (!watching)
        {
            watching = true;
            Moves = 0;
            Cause = LossCause.None;
            lastAction = LandingAction.Consume;
            lastValue = Model.Value;
            lastColour = Model.Colour;
        }
        else
        {
            var at = OnCanvas(player.Position);
            lastAt = at;
            if (Model.Value != lastValue)
            {
                Tell(Model.Value - lastValue, at);
                lastValue = Model.Value;
            }

            if (Model.Colour != lastColour)
            {
                lastColour = Model.Colour;
                ringAt = Time.Time;
                if (Ring is not null)
                {
                    Ring.Color = Palette.Of(lastColour);
                    Ring.GameObject.LocalPosition = new Vector3(at, 0f);
                }
            }
        }

        Animate();
    }

    /// <summary>
    /// The beat at the end, <paramref name="t"/> from 0 to 1: the card the game ended on is ringed in red, pulsing
    /// (still, with reduced motion); at 1 the mark goes.
    /// </summary>
    public void MarkEnd(float t)
    {
        if (EndMark is null)
        {
            return;
        }

        var on = t < 1f;
        EndMark.GameObject.LocalPosition = new Vector3(lastAt, 0f);
        EndMark.Alpha = on ? Math.Min(1f, t * 6f) : 0f;
        var s = 1f + 0.08f * Motion.Bounce(Prefs) * MathF.Sin(t * MathF.Tau * 2f);
        EndMark.GameObject.LocalScale = new Vector3(s, s, 1f);
    }

    private void Tell(int change, Vector2 at)
    {
        if (Bubbles.Length == 0 || Amounts.Length < Bubbles.Length)
        {
            return;
        }

        var i = next;
        next = (next + 1) % Bubbles.Length;
        Amounts[i].Text = Words(change);
        Amounts[i].Color = change > 0 ? Palette.Cream : new Rgba(255, 196, 184);
        bornAt[i] = Time.Time;
        from[i] = at + new Vector2(0f, -CellUnitsOnCanvas * 0.42f);
    }

    // The words of the changes up to this size are made once: a move's story allocates nothing.
    private const int Made = 400;
    private static readonly string[] Gains = [.. Enumerable.Range(0, Made).Select(n => "+" + n.ToString(CultureInfo.InvariantCulture))];
    private static readonly string[] Losses = [.. Enumerable.Range(0, Made).Select(n => "\u2212" + n.ToString(CultureInfo.InvariantCulture))];

    private static string Words(int change) => change switch
    {
        > 0 and < Made => Gains[change],
        < 0 and > -Made => Losses[-change],
        > 0 => "+" + change.ToString(CultureInfo.InvariantCulture),
        _ => "\u2212" + (-(long)change).ToString(CultureInfo.InvariantCulture),
    };

    private void Animate()
    {
        for (var i = 0; i < Bubbles.Length && i < bornAt.Length; i++)
        {
            var age = (Time.Time - bornAt[i]) / FloatSeconds;
            var on = age is >= 0f and < 1f;
            var alpha = on ? (age < 0.7f ? 1f : 1f - (age - 0.7f) / 0.3f) : 0f;
            if (Bubbles[i].Alpha != alpha)
            {
                Bubbles[i].Alpha = alpha;
            }

            if (on)
            {
                var lift = Rise * Motion.Bounce(Prefs) * (1f - (1f - age) * (1f - age));
                Bubbles[i].GameObject.LocalPosition = new Vector3(from[i].X, from[i].Y - lift, 0f);
            }
        }

        if (Ring is not null)
        {
            var age = (Time.Time - ringAt) / RingSeconds;
            var alpha = age is >= 0f and < 1f ? 1f - age : 0f;
            if (Ring.Alpha != alpha)
            {
                Ring.Alpha = alpha;
                var s = 1f + 0.25f * Motion.Bounce(Prefs) * Math.Clamp(age, 0f, 1f);
                Ring.GameObject.LocalScale = new Vector3(s, s, 1f);
            }
        }
    }

    // Logical units per cell of the board.
    private float CellUnitsOnCanvas => Scene.MainCamera?.UnitsPerWorldUnit ?? 150f;

    // The logical point over a point of the board.
    private Vector2 OnCanvas(Vector3 world) => Scene.MainCamera?.WorldToLogical(world) ?? Vector2.Zero;
}
