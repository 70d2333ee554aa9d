using Vorn.Platform;

namespace Vorn;

/// <summary>
/// The first launch's guided tour: sixteen steps, each with its text and the condition that moves it on. The board is
/// dealt and refilled by the step (see <see cref="BoardManager.SpawnTutorialStepByStep"/>); the steps that teach a
/// kind of card move on only when the player lands on one. At the end the game is loaded afresh.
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
    public const int LastStep = 15;

    /// <summary>The text of every step (none for step 0: the panel keeps the greeting it was made with).</summary>
    public static readonly string?[] Texts =
    [
        null,
        "VORN is very simple and addictive. You just need to pay attention to your COLOR and the color of the other cards",
        "To Start\n TAP on a card to select where you want to begin and in which color and value",
        "In this case your color is YELLOW and your value is 1",
        "SWIPE everywhere on screen to move your card on the others",
        "When you move your card on a NUMBER card of same color, your value will be increased by the value of the card (try to reach 10 points)",
        "When you move on a NUMBER card with a different color, your value will be decreased by it",
        "The TARGET of the game is to increase the score with your card but if you will go sub zero, you will lose",
        "There will be some SPECIAL cards...",
        "CHANGE card, where you can change your color and your value will be increased by 5 (move on it to continue)",
        "ARROW card, where you can change your color but your card will be moved in the ARROW direction (move  to show the card and place on it to continue)",
        "FLASH card, if you get it with the same color, your value will be increased by 10 else your value lose 10 and it change all the cards around yours (move on it to continue)",
        "SKULL card, if you get it with the same color, your value will be increased by 15 else you LOSE 15 and your color will be VIOLET (move to show the card and place on it to continue)",
        "When your color is VIOLET, your card is POISONED and another SKULL will be fatal so you need to find a CHANGE card to restore (move on a CHANGE card)",
        "BOMB card, if you get it with the same color, your value will be increased by 20 plus for every same color card value otherwise you will lose instantly (move to show the card and place on it to continue)",
        "This is VORN \n ENJOY\n and\n GOOD LUCK",
    ];

    private readonly List<GameObject> found = new(16);

    public override void Start()
    {
        tutorialPanel?.SetActive(true);
        panelAnimator?.SetTrigger("Show");
        startTime = Time.time;
        if (menuBtn is not null)
        {
            menuBtn.interactable = false;
        }

        if (helpBtn is not null)
        {
            helpBtn.interactable = false;
        }
    }

    /// <summary>The tutorial's steps wait on its clock while it runs.</summary>
    public bool IsBusy => true;

    public void Update()
    {
        timer = Time.time - startTime;
        Log.Write(timer);
        var step = index;
        if (step is >= 1 and <= LastStep && tuText is not null)
        {
            tuText.text = Texts[step]!;
        }

        var touch = Input.touchCount > 0;
        switch (step)
        {
            case 0:
                if (touch && timer > 3f)
                {
                    ResetTimerAddIndex();
                }

                break;
            case 1:
                if (touch && timer > 3f)
                {
                    ResetTimerAddIndex();
                    BoardManager.Current?.SpawnTutorialCards();
                    panelAnimator?.SetBool("Up", false);
                }

                break;
            case 2:
                playerCard = Scene.FindWithTag(Tags.Player);
                if (playerCard is not null)
                {
                    PlayerCard.untouchable = true;
                    if (timer > 2f)
                    {
                        ResetTimerAddIndex();
                    }
                }

                break;
            case 3:
                if (touch && timer > 2f)
                {
                    ResetTimerAddIndex();
                }

                break;
            case 4:
                PlayerCard.untouchable = false;
                if (ScoreManager.score > 4)
                {
                    ResetTimerAddIndex();
                }

                break;
            case 5:
                if (ScoreManager.score >= 10)
                {
                    ResetTimerAddIndex();
                }

                break;
            case 6:
            case 7:
                if (touch && timer > 4f)
                {
                    ResetTimerAddIndex();
                }

                break;
            case 8:
                if (touch && timer > 2f)
                {
                    ResetTimerAddIndex();
                }

                break;
            case LastStep:
                panelAnimator?.SetBool("Up", true);
                if (touch && timer > 3f)
                {
                    End();
                }

                break;
        }

        if (touchHint is not null)
        {
            var wait = TouchWait(index);
            touchHint.alpha = wait >= 0f && timer > wait ? 0.55f + 0.35f * MathF.Sin(timer * 4f) : 0f;
        }
    }

    /// <summary>How long a step waits before a touch moves it on, or -1 for the steps that wait for something else.</summary>
    public static float TouchWait(int step) => step switch
    {
        0 or 1 or LastStep => 3f,
        3 or 8 => 2f,
        6 or 7 => 4f,
        _ => -1f,
    };

    /// <summary>Moves the tutorial to its next step.</summary>
    public static void ResetTimerAddIndex()
    {
        SoundManager.Current?.FoldSound();
        startTime = GameManager.Current?.Time.time ?? 0f;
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
