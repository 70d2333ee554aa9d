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
    public GameModel model = new();

    public GameObject? tutorialPanel;
    public TextLabel? tuText;

    /// <summary>Where the tutorial stands, kept across the scene's reload; the game's builder gives it.</summary>
    public TutorialProgress progress = new();

    /// <summary>The game's course and its sounds; the game's builder gives them.</summary>
    public GameManager? game;

    public SoundManager? sound;

    public GameObject? playerCard;
    public Button? menuBtn;
    public Button? helpBtn;
    public Animator? panelAnimator;

    /// <summary>The small "touch to go on" line, shown once a touch would move the step on.</summary>
    public UiElement? touchHint;

    /// <summary>The last step; touching after it ends the tutorial.</summary>
    public static int LastStep => TutorialSteps.All.Count - 1;

    private readonly List<GameObject> found = new(16);

    public override void Start()
    {
        tutorialPanel?.SetActive(true);
        panelAnimator?.SetTrigger("Show");
        progress.StartTime = Time.Time;
        if (menuBtn is not null)
        {
            menuBtn.Interactable = false;
        }

        if (helpBtn is not null)
        {
            helpBtn.Interactable = false;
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
            if (TutorialSteps.At(progress.Index) is not { } step)
            {
                return false;
            }

            // The timer as the next step's Update will compute it.
            var next = (float)((Time.StepCount + 1) * (double)GameTime.StepSeconds) - progress.StartTime;
            if ((step.Text is not null && tuText is not null && !ReferenceEquals(tuText.Text, step.Text))
                || (step.PanelUp && panelAnimator is not null && !panelAnimator.GetBool("Up"))
                || (step.FreesCard && model.Locked))
            {
                return true;
            }

            var waiting = step.Ends switch
            {
                TutorialEnd.Pick => Scene.FindWithTag(Tags.Player) is not null,
                TutorialEnd.Score => model.Score >= step.Score,
                _ => false,
            };
            return waiting || (touchHint is not null && HintAlpha(progress.Index, next, Motion.IsReduced(Prefs)) != touchHint.Alpha);
        }
    }

    public void Update()
    {
        progress.Timer = Time.Time - progress.StartTime;
        var step = TutorialSteps.At(progress.Index);
        if (step is not null)
        {
            Run(step);
        }

        if (touchHint is not null)
        {
            touchHint.Alpha = HintAlpha(progress.Index, progress.Timer, Motion.IsReduced(Prefs));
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
        if (step.Text is not null && tuText is not null)
        {
            tuText.Text = step.Text;
        }

        // The panel rises once what the last move set off has played out (a bomb's cards going one by one, the
        // cards fading where they stood), so that it never covers the effect.
        if (step.PanelUp && progress.Timer > PanelRiseDelay && !EffectPlaying())
        {
            panelAnimator?.SetBool("Up", true);
        }

        if (step.FreesCard)
        {
            model.Locked = false;
        }

        switch (step.Ends)
        {
            // A click, a tap, or on the keyboard Space or Enter goes on.
            case TutorialEnd.Touch when (Input.TouchCount > 0 || Input.Keys.GetKeyDown(Key.Space) || Input.Keys.GetKeyDown(Key.Enter)) && progress.Timer > step.Wait:
                if (progress.Index == LastStep)
                {
                    End();
                    break;
                }

                ResetTimerAddIndex();
                if (step.DealsFirstBoard)
                {
                    game?.board?.SpawnTutorialCards();
                    panelAnimator?.SetBool("Up", false);
                }

                break;
            case TutorialEnd.Pick:
                // The picked card is held still until the step moves on.
                playerCard = Scene.FindWithTag(Tags.Player);
                if (playerCard is not null)
                {
                    model.Locked = true;
                    if (progress.Timer > step.Wait)
                    {
                        ResetTimerAddIndex();
                    }
                }

                break;
            case TutorialEnd.Score when model.Score >= step.Score:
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
        if (game?.tutorial is { IsDestroyed: false }
            && TutorialSteps.At(progress.Index) is { Ends: TutorialEnd.Landing } step
            && step.Teaches == kind
            && (!changerInDisguise || step.ChangerInDisguise))
        {
            ResetTimerAddIndex();
        }
    }

    /// <summary>Moves the tutorial to its next step.</summary>
    public void ResetTimerAddIndex()
    {
        sound?.FoldSound();
        progress.Next(Time.Time);
    }

    // The last step's touch: remember that the tutorial was seen, clear the board and load the game afresh.
    private void End()
    {
        ResetTimerAddIndex();
        Prefs.SetString(PrefKeys.TutorialShown, "OK");
        game?.Flow.EndTutorial();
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
