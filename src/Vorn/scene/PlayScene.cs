using Vorn.Platform;

namespace Vorn;

/// <summary>
/// The objects of play: the hinge the player's card turns on, the carrier of a shifted row or column, the swipe
/// controller and the pool that shows cards going.
/// </summary>
public static class PlayScene
{
    public static void Build(Scene scene)
    {
        var pivot = scene.CreateObject("Pivot");
        pivot.tag = Tags.Pivot;
        var mover = scene.CreateObject("RowColMover");

        var controllerObject = scene.CreateObject("PlayerController");
        var controller = controllerObject.AddComponent<PlayerController>();
        controller.pivot = pivot;
        controller.rowColMover = mover;
        controller.cardLayer = Tags.CardsMask;

        var ghosts = scene.CreateObject("CardGhosts").AddComponent<CardGhosts>();
        ghosts.prewarm = 6;
        ghosts.duration = 0.22f;
        ghosts.sortingOrder = 5;
    }
}
