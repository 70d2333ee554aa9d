using Vorn.Flow;
using Vorn.Platform;

namespace Vorn.Board;

/// <summary>
/// The hint that tells the player to tap the white card: shown for at most ten seconds while a teleport card is on
/// the board, counted once that card has left, and never shown again after two counted showings.
/// </summary>
public sealed class TeleportMessage : Component, IUpdate, IBusy
{
    public const string ShowParameter = "ShowTeleportMessage";

    /// <summary>Seconds the hint stays up for one teleport card.</summary>
    public const float ShowSeconds = 10f;

    /// <summary>Seconds between the end of a counted showing and the hint's removal, long enough to fade out.</summary>
    public const float RemoveDelay = 2f;

    private int teleportIndex;
    private float startTime;
    private float timer;
    private bool showing;

    private Animator? animator;
    private bool done;
    private float removeAt;

    /// <summary>The board whose teleport cards the hint is about; the play surface's builder gives it.</summary>
    public BoardManager? Board;

    public override void Awake() => animator = GetComponent<Animator>();

    public override void Start()
    {
        if (Prefs.HasKey(PrefKeys.TeleportIndex))
        {
            teleportIndex = Prefs.GetInt(PrefKeys.TeleportIndex);
            if (teleportIndex >= 2)
            {
                Destroy(GameObject);
            }
        }
        else
        {
            teleportIndex = 0;
        }

        showing = false;
    }

    /// <summary>The hint is showing, or waits to be removed.</summary>
    public bool IsBusy => showing || done;

    public void Update()
    {
        if (GameObject.IsPendingDestroy)
        {
            return;
        }

        if (done)
        {
            // Shown once in this run: the hint only waits to be removed.
            if (Time.Time >= removeAt)
            {
                Destroy(GameObject);
            }

            return;
        }

        if (Board is { IsAlive: true } && Board.CheckTeleportCard())
        {
            if (teleportIndex > 1)
            {
                return;
            }

            if (!showing)
            {
                startTime = Time.Time;
                showing = true;
                animator?.SetBool(ShowParameter, true);
            }

            timer = Time.Time - startTime;
            if (timer >= ShowSeconds)
            {
                animator?.SetBool(ShowParameter, false);
            }
        }
        else if (showing)
        {
            // The teleport card the hint was shown for has left the board (tapped, swiped onto or pushed off).
            teleportIndex++;
            Prefs.SetInt(PrefKeys.TeleportIndex, teleportIndex);
            showing = false;
            animator?.SetBool(ShowParameter, false);
            done = true;
            removeAt = Time.Time + RemoveDelay;
        }
    }
}
