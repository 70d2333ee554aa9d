using System.Numerics;
using Vorn.Art;
using Vorn.Board;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Replay;
using Vorn.Ui;

namespace Vorn.Input;

/// <summary>
/// The objects of play: the hinge the player's card turns on, the carrier of a shifted row or column, the swipe
/// controller, the pool that shows cards going, and the teleport hint with its animation.
/// </summary>
public static class PlaySurfaceBuilder
{
    /// <summary>Where the teleport hint sits on the canvas, under the board.</summary>
    public static readonly Vector2 HintAt = new(360f, 1128f);

    /// <summary>How far the hint slides as it comes and goes, in logical units.</summary>
    public const float HintSlide = 26f;

    /// <summary>
    /// Builds the objects of play with the swipe controller of the given kind (the command line chooses it), and the
    /// teleport hint on the game's interface canvas.
    /// </summary>
    public static void Build(Scene scene, ControllerKind controller, GameObject canvas, BoardManager board, GameFlow flow)
    {
        var pivot = scene.CreateObject("Pivot");
        pivot.Tag = Tags.Pivot;
        var mover = scene.CreateObject("RowColMover");

        // The scene carries one controller or the other, never both: both would act on the same touches.
        var controllerObject = scene.CreateObject("PlayerController");
        if (controller == ControllerKind.Backup)
        {
            var backup = controllerObject.AddComponent<PlayerControllerBackup>();
            backup.Pivot = pivot;
            backup.RowColMover = mover;
            backup.CardLayer = Tags.CardsMask;
            backup.Board = board;
            backup.Flow = flow;
            backup.Model = board.Model;
        }
        else
        {
            var standard = controllerObject.AddComponent<PlayerController>();
            standard.Pivot = pivot;
            standard.RowColMover = mover;
            standard.CardLayer = Tags.CardsMask;
            standard.Board = board;
            standard.Flow = flow;
            standard.Model = board.Model;
        }

        var ghosts = scene.CreateObject("CardGhosts").AddComponent<CardGhosts>();
        ghosts.Prewarm = 6;
        ghosts.Duration = 0.22f;
        ghosts.SortingOrder = 5;

        BuildTeleportHint(scene, canvas, board);
    }

    private static void BuildTeleportHint(Scene scene, GameObject canvas, BoardManager board)
    {
        var label = Widgets.Label(scene, canvas, "teleportMessage", "Tap the white card to teleport", HintAt, Look.Lead, Look.Text);
        label.Alpha = 0f;
        var obj = label.GameObject;
        var animator = obj.AddComponent<Animator>();
        var show = new AnimationClip("ShowTeleportMessage").Track(0f, 0.35f, Ease.OutCubic, t =>
        {
            label.Alpha = t;
            obj.LocalPosition = new Vector3(HintAt.X, HintAt.Y + HintSlide * (1f - t), 0f);
        });
        var hide = new AnimationClip("HideTeleportMessage").Track(0f, 0.3f, Ease.InQuad, t =>
        {
            label.Alpha = 1f - t;
            obj.LocalPosition = new Vector3(HintAt.X, HintAt.Y + HintSlide * t, 0f);
        });
        animator.OnBool(TeleportMessage.ShowParameter, show, hide);
        obj.AddComponent<TeleportMessage>().Board = board;
    }
}
