using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Score;
using Vorn.Sound;

namespace Vorn.Ui.Tutorial;

/// <summary>
/// The first launch's guided tour: runs the steps of <see cref="TutorialSteps"/>, each with its text and the condition
/// that moves it on. The board is dealt and refilled by the step (see <see cref="BoardManager.SpawnTutorialStepByStep"/>);
/// the steps that teach a kind of card move on only when the player lands on one. At the end the game is loaded afresh.
/// </summary>
public sealed class Tutorial : Component, IUpdate, IBusy
{
    public GameObject? tutorialPanel;
    public TextLabel? tuText;

    /// <summary>The current step.</summary>
    public static int index;

    /// <summary>Seconds since start when the current step began.</summary>
    public static float startTime;

    /// <summary>Seconds spent in the current step.</summary>
    public static float timer;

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
        startTime = Time.Time;
        if (menuBtn is not null)
        {
            menuBtn.Interactable = false;
        }

        if (helpBtn is not null)
        {
            helpBtn.Interactable = false;
        }
    }

    /// <summary>The tutorial's steps wait on its clock while it runs.</summary>
    public bool IsBusy => true;

    public void Update()
    {
        timer = Time.Time - startTime;
        var step = TutorialSteps.At(index);
        if (step is not null)
        {
            Run(step);
        }

        if (touchHint is not null)
        {
            var wait = TouchWait(index);
            touchHint.Alpha = wait >= 0f && timer > wait ? HintAlpha(timer) : 0f;
        }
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
        if (step.PanelUp && timer > PanelRiseDelay && !EffectPlaying())
        {
            panelAnimator?.SetBool("Up", true);
        }

        if (step.FreesCard)
        {
            PlayerCard.untouchable = false;
        }

        switch (step.Ends)
        {
            case TutorialEnd.Touch when Input.TouchCount > 0 && timer > step.Wait:
                if (index == LastStep)
                {
                    End();
                    break;
                }

                ResetTimerAddIndex();
                if (step.DealsFirstBoard)
                {
                    BoardManager.Current?.SpawnTutorialCards();
                    panelAnimator?.SetBool("Up", false);
                }

                break;
            case TutorialEnd.Pick:
                // The picked card is held still until the step moves on.
                playerCard = Scene.FindWithTag(Tags.Player);
                if (playerCard is not null)
                {
                    PlayerCard.untouchable = true;
                    if (timer > step.Wait)
                    {
                        ResetTimerAddIndex();
                    }
                }

                break;
            case TutorialEnd.Score when ScoreManager.score >= step.Score:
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

    /// <summary>The hint's opacity at a time of the step: a slow pulse, or none with reduced motion.</summary>
    public static float HintAlpha(float time) => Motion.reduced
        ? HintFullest
        : HintFaintest + (HintFullest - HintFaintest) * (0.5f + 0.5f * MathF.Sin(time * 4f));

    private bool EffectPlaying() =>
        Scene.FindWithTag(Tags.Player)?.GetComponent<PlayerCard>() is { BombEffectOn: true }
        || Scene.FindComponent<CardGhosts>() is { ActiveCount: > 0 };

    /// <summary>How long a step waits before a touch moves it on, or -1 for the steps that wait for something else.</summary>
    public static float TouchWait(int step) => TutorialSteps.At(step) is { Ends: TutorialEnd.Touch } s ? s.Wait : -1f;

    /// <summary>
    /// The card rules' report of a landing: moves the tutorial on when the current step teaches that kind.
    /// <paramref name="changerInDisguise"/> marks a number or hidden card of value 0, applied like a changer.
    /// </summary>
    public static void Landed(CardController.Type kind, bool changerInDisguise = false)
    {
        if (GameManager.Current?.tutorial is { IsDestroyed: false }
            && TutorialSteps.At(index) is { Ends: TutorialEnd.Landing } step
            && step.Teaches == kind
            && (!changerInDisguise || step.ChangerInDisguise))
        {
            ResetTimerAddIndex();
        }
    }

    /// <summary>Moves the tutorial to its next step.</summary>
    public static void ResetTimerAddIndex()
    {
        SoundManager.Current?.FoldSound();
        startTime = GameManager.Current?.Time.Time ?? 0f;
        timer = 0f;
        index++;
    }

    // The last step's touch: remember that the tutorial was seen, clear the board and load the game afresh.
    private void End()
    {
        ResetTimerAddIndex();
        Prefs.SetString(PrefKeys.TutorialShown, "OK");
        GameManager.showTutorial = false;
        Scene.FindAllWithTag(Tags.Card, found);
        for (var i = 0; i < found.Count; i++)
        {
            Destroy(found[i]);
        }

        found.Clear();
        GameManager.GAMESTART = false;
        if (Scene.FindWithTag(Tags.Player) is { } player)
        {
            Destroy(player);
        }

        Engine.ReloadScene();
    }
}
