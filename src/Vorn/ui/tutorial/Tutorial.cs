using Vorn.Board;
using Vorn.Flow;
using Vorn.Game;
using Vorn.Model;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Sound;

namespace Vorn.Ui.Tutorial;

/// <summary>
/// The first launch's guided tour: runs the steps of <see cref="TutorialSteps"/>, each with its text and the condition
/// that moves it on. The board is dealt and refilled by the step (see <see cref="BoardManager.SpawnTutorialStepByStep"/>);
/// the steps that teach a kind of card move on only when the player lands on one. At the end the game is loaded afresh.
/// </summary>
public sealed class Tutorial : Component, IUpdate, IBusy
{
    /// <summary>The game shown; the game's builder gives it.</summary>
    public GameModel Model = new();

    public GameObject? TutorialPanel;
    public TextLabel? TuText;

    /// <summary>Where the tutorial stands, kept across the scene's reload; the game's builder gives it.</summary>
    public TutorialProgress Progress = new();

    /// <summary>The game's course and its sounds; the game's builder gives them.</summary>
    public GameManager? Game;

    public SoundManager? Sound;

    public GameObject? PlayerCard;
    public Button? MenuBtn;
    public Button? HelpBtn;
    public Animator? PanelAnimator;

    /// <summary>The small "touch to go on" line, shown once a touch would move the step on.</summary>
    public UiElement? TouchHint;

    /// <summary>The last step; touching after it ends the tutorial.</summary>
    public static int LastStep => TutorialSteps.All.Count - 1;

    private readonly List<GameObject> found = new(16);

    public override void Start()
    {
        TutorialPanel?.SetActive(true);
        PanelAnimator?.SetTrigger("Show");
        Progress.StartTime = Time.Time;
        if (MenuBtn is not null)
        {
            MenuBtn.Interactable = false;
        }

        if (HelpBtn is not null)
        {
            HelpBtn.Interactable = false;
        }
    }

    // The hint's opacity moves in steps of a twelfth: a slow swell needs a new frame only when its step changes.
    private const float HintLevels = 12f;

    /// <summary>
    /// Busy only while its next step would change something: the step's first frame (its text), a panel still to
    /// rise, a card to free, a pick or a score that moves it on, a wait on its clock, or the next level of the hint's
    /// swell. A step that waits for a touch, a move or a landing, with its hint shown, is at rest.
    /// </summary>
    public bool IsBusy
    {
        get
        {
            if (TutorialSteps.At(Progress.Index) is not { } step)
            {
                return false;
            }

            // The timer as the next step's Update will compute it.
            var next = (float)((Time.StepCount + 1) * (double)GameTime.StepSeconds) - Progress.StartTime;
            if ((step.Text is not null && TuText is not null && !ReferenceEquals(TuText.Text, step.Text))
                || (step.PanelUp && PanelAnimator is not null && !PanelAnimator.GetBool("Up"))
                || (step.FreesCard && Model.Locked))
            {
                return true;
            }

            var waiting = step.Ends switch
            {
                TutorialEnd.Pick => Scene.FindWithTag(Tags.Player) is not null,
                TutorialEnd.Score => Model.Score >= step.Score,
                _ => false,
            };
            return waiting || (TouchHint is not null && HintAlpha(Progress.Index, next, Motion.IsReduced(Prefs)) != TouchHint.Alpha);
        }
    }

    public void Update()
    {
        Progress.Timer = Time.Time - Progress.StartTime;
        var step = TutorialSteps.At(Progress.Index);
        if (step is not null)
        {
            Run(step);
        }

        if (TouchHint is not null)
        {
            TouchHint.Alpha = HintAlpha(Progress.Index, Progress.Timer, Motion.IsReduced(Prefs));
        }
    }

    /// <summary>
    /// The opacity of the "touch to go on" line in a step after its time: a slow pulse between <see cref="HintFaintest"/>
    /// and <see cref="HintFullest"/> for <see cref="HintSwells"/> swells, then held still at its fullest (at once with
    /// reduced motion).
    /// </summary>
    public static float HintAlpha(int step, float timer, bool reducedMotion)
    {
        var wait = TouchWait(step);
        if (wait < 0f || timer <= wait)
        {
            return 0f;
        }

        if (reducedMotion || timer >= SwellsEnd(wait))
        {
            return HintFullest;
        }

        var alpha = HintFaintest + (HintFullest - HintFaintest) * (0.5f + 0.5f * MathF.Sin(timer * SwellSpeed));
        return Math.Clamp(MathF.Round(alpha * HintLevels) / HintLevels, HintFaintest, HintFullest);
    }

    /// <summary>
    /// When the hint of a step whose wait ends at <paramref name="wait"/> holds still: at the first crest of its swell
    /// after <see cref="HintSwells"/> whole swells, so that it stops at its fullest without a jump.
    /// </summary>
    public static float SwellsEnd(float wait)
    {
        var period = MathF.Tau / SwellSpeed;
        var after = wait + HintSwells * period;
        var crest = MathF.PI / 2f / SwellSpeed;
        return crest + MathF.Ceiling((after - crest) / period) * period;
    }

    // One frame of a step, as its row of the script says.
    private void Run(TutorialStep step)
    {
        if (step.Text is not null && TuText is not null)
        {
            TuText.Text = step.Text;
        }

        // The panel rises once what the last move set off has played out (a bomb's cards going one by one, the
        // cards fading where they stood), so that it never covers the effect.
        if (step.PanelUp && Progress.Timer > PanelRiseDelay && !EffectPlaying())
        {
            PanelAnimator?.SetBool("Up", true);
        }

        if (step.FreesCard)
        {
            Model.Locked = false;
        }

        switch (step.Ends)
        {
            // A click, a tap, or on the keyboard Space or Enter goes on.
            case TutorialEnd.Touch when (Input.TouchCount > 0 || Input.Keys.GetKeyDown(Key.Space) || Input.Keys.GetKeyDown(Key.Enter)) && Progress.Timer > step.Wait:
                if (Progress.Index == LastStep)
                {
                    End();
                    break;
                }

                ResetTimerAddIndex();
                if (step.DealsFirstBoard)
                {
                    Game?.Board?.SpawnTutorialCards();
                    PanelAnimator?.SetBool("Up", false);
                }

                break;
            case TutorialEnd.Pick:
                // The picked card is held still until the step moves on.
                PlayerCard = Scene.FindWithTag(Tags.Player);
                if (PlayerCard is not null)
                {
                    Model.Locked = true;
                    if (Progress.Timer > step.Wait)
                    {
                        ResetTimerAddIndex();
                    }
                }

                break;
            case TutorialEnd.Score when Model.Score >= step.Score:
                ResetTimerAddIndex();
                break;
        }
    }

    /// <summary>Seconds a step that raises the panel lets the board show first.</summary>
    public const float PanelRiseDelay = 0.5f;

    /// <summary>
    /// The faintest and the fullest the "touch to go on" line pulses between: at its faintest it still reads at 4.5:1
    /// on the panel. With reduced motion it stands still at its fullest.
    /// </summary>
    public const float HintFaintest = 0.75f;

    public const float HintFullest = 1f;

    /// <summary>
    /// How many times the hint swells to catch the eye before it holds still at its fullest: a tutorial left waiting
    /// then draws nothing more.
    /// </summary>
    public const int HintSwells = 3;

    // Radians of the swell a second: a swell takes about 1.6 s.
    private const float SwellSpeed = 4f;

    private bool EffectPlaying() =>
        Scene.FindWithTag(Tags.Player)?.GetComponent<PlayerCard>() is { BombEffectOn: true }
        || Scene.FindComponent<CardGhosts>() is { ActiveCount: > 0 };

    /// <summary>How long a step waits before a touch moves it on, or -1 for the steps that wait for something else.</summary>
    public static float TouchWait(int step) => TutorialSteps.At(step) is { Ends: TutorialEnd.Touch } s ? s.Wait : -1f;

    /// <summary>
    /// The card rules' report of a landing: moves the tutorial on when the current step teaches that kind.
    /// <paramref name="changerInDisguise"/> marks a number or hidden card of value 0, applied like a changer.
    /// </summary>
    public void Landed(CardKind kind, bool changerInDisguise = false)
    {
        if (Game?.Tutorial is { IsDestroyed: false }
            && TutorialSteps.At(Progress.Index) is { Ends: TutorialEnd.Landing } step
            && step.Teaches == kind
            && (!changerInDisguise || step.ChangerInDisguise))
        {
            ResetTimerAddIndex();
        }
    }

    /// <summary>Moves the tutorial to its next step.</summary>
    public void ResetTimerAddIndex()
    {
        Sound?.FoldSound();
        Progress.Next(Time.Time);
    }

    // The last step's touch: remember that the tutorial was seen, clear the board and load the game afresh.
    private void End()
    {
        ResetTimerAddIndex();
        Prefs.SetString(PrefKeys.TutorialShown, "OK");
        Game?.Flow.EndTutorial();
        Scene.FindAllWithTag(Tags.Card, found);
        for (var i = 0; i < found.Count; i++)
        {
            Destroy(found[i]);
        }

        found.Clear();
        if (Scene.FindWithTag(Tags.Player) is { } player)
        {
            Destroy(player);
        }

        Engine.ReloadScene();
    }
}
