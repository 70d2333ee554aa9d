using System.Numerics;
using Vorn.Art;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Player;

namespace Vorn.Board;

/// <summary>The templates of a board card and of the player's card.</summary>
public static class CardTemplates
{
    /// <summary>Size of a card in cells; the gap shows the tray between cards.</summary>
    public const float CardSize = 0.9f;

    public static readonly ObjectTemplate BoardCard = BuildBoardCard;

    public static readonly ObjectTemplate PlayerCard = BuildPlayerCard;

    private static GameObject BuildBoardCard(Scene scene)
    {
        var obj = scene.CreateObject("Card");
        obj.Tag = Tags.Card;
        obj.Layer = Tags.CardsLayer;
        var face = obj.AddComponent<SpriteRenderer>();
        face.Sprite = GameArt.PearlFace;
        face.Size = new Vector2(CardSize, CardSize);
        face.SortingOrder = 0;
        obj.AddComponent<Collider2D>().Size = new Vector2(CardSize, CardSize);

        var card = obj.AddComponent<CardController>();
        card.yellowSp = GameArt.YellowFace;
        card.redSp = GameArt.RedFace;
        card.greenSp = GameArt.GreenFace;
        card.sandSp = GameArt.SandFace;
        card.minValue = 1;
        card.maxValue = 9;
        card.value = 1;
        card.cardsLayer = Tags.CardsMask;

        var text = scene.CreateObject("ValueText", obj);
        var label = text.AddComponent<TextLabel>();
        label.FontSize = 0.5f;
        // Long numbers shrink to keep clear of the card's edges.
        label.Size = new Vector2(0.7f, 0.6f);
        label.Color = Palette.Ink;
        label.HeavyWhenSmall = true;
        label.SortingOrder = 2;
        card.valueText = label;
        card.textCanvas = text.AddComponent<TextCanvas>();

        card.arrow = Emblem(scene, obj, "arrow", GameArt.Arrow);
        card.skull = Emblem(scene, obj, "skull", GameArt.Skull);
        card.changer = Emblem(scene, obj, "changer", GameArt.Changer);
        card.bomb = Emblem(scene, obj, "bomb", GameArt.Bomb);
        card.flash = Emblem(scene, obj, "flash", GameArt.Flash);
        card.teleport = Emblem(scene, obj, "teleport", GameArt.Teleport);
        AddColourMark(scene, obj, Palette.Ink.WithAlpha(0.7f), 3);
        obj.AddComponent<CardPopIn>();
        return obj;
    }

    // The colour-blind aid's shape, in the card's top left corner.
    private static void AddColourMark(Scene scene, GameObject card, Rgba colour, int order)
    {
        var markObject = scene.CreateObject("ColourMark", card);
        markObject.LocalPosition = new Vector3(-0.3f, 0.3f, 0f);
        var mark = markObject.AddComponent<SpriteRenderer>();
        mark.Size = new Vector2(0.15f, 0.15f);
        mark.Color = colour;
        mark.SortingOrder = order;
        mark.Sprite = ColourMark.Shapes[0];
        markObject.SetActive(false);
        card.AddComponent<ColourMark>().mark = mark;
    }

    private static GameObject Emblem(Scene scene, GameObject card, string name, Sprite sprite)
    {
        var e = scene.CreateObject(name, card);
        var sr = e.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Size = new Vector2(0.62f, 0.62f);
        sr.Color = Palette.Ink;
        sr.SortingOrder = 1;
        e.SetActive(false);
        return e;
    }

    private static GameObject BuildPlayerCard(Scene scene)
    {
        var obj = scene.CreateObject("PlayerCard");
        obj.Tag = Tags.Player;
        obj.Layer = Tags.PlayerLayer;
        var face = obj.AddComponent<SpriteRenderer>();
        face.Sprite = GameArt.NormalCard;
        face.Size = new Vector2(0.94f, 0.94f);
        face.SortingOrder = 10;
        face.CastShadow = true;
        obj.AddComponent<Collider2D>().Size = new Vector2(CardSize, CardSize);

        var frame = scene.CreateObject("Frame", obj);
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.Sprite = GameArt.Frame;
        frameRenderer.Size = new Vector2(0.94f, 0.94f);
        frameRenderer.SortingOrder = 11;

        var loser = scene.CreateObject("LoserFace", obj);
        var loserRenderer = loser.AddComponent<SpriteRenderer>();
        loserRenderer.Sprite = GameArt.LoserFace;
        loserRenderer.Size = new Vector2(0.7f, 0.7f);
        loserRenderer.SortingOrder = 12;
        loser.SetActive(false);

        var text = scene.CreateObject("TextValue", obj);
        var label = text.AddComponent<TextLabel>();
        label.FontSize = Vorn.Player.PlayerCard.FontSize;
        // Inside the frame with a margin: long numbers shrink rather than touch it.
        label.Size = new Vector2(0.64f, 0.6f);
        label.HeavyWhenSmall = true;
        label.SortingOrder = 13;

        var player = obj.AddComponent<Vorn.Player.PlayerCard>();
        player.textValue = label;
        player.frameRenderer = frameRenderer;
        player.loserfaceRenderer = loserRenderer;
        player.textCanvas = text.AddComponent<TextCanvas>();
        player.cardLayer = Tags.CardsMask;
        player.normalCard = GameArt.NormalCard;
        player.skullCard = GameArt.SkullCard;
        player.moveSpeed = 6f;
        player.timeToExplode = 0.15f;

        AddColourMark(scene, obj, Palette.Ink.WithAlpha(0.8f), 14);
        var animator = obj.AddComponent<Animator>();
        var bounce = new AnimationClip("Interaction").Track(0f, 0.22f, Ease.Pulse, t =>
        {
            var s = 1f + 0.1f * t * Motion.Bounce;
            obj.LocalScale = new Vector3(s, s, 1f);
        });
        animator.OnTrigger("Interaction", bounce);
        animator.OnTrigger("Teleport", new AnimationClip("Teleport").Track(0f, 0.3f, Ease.OutBack, t =>
        {
            var s = 1f - 0.4f * (1f - t) * Motion.Bounce;
            obj.LocalScale = new Vector3(s, s, 1f);
        }));
        return obj;
    }
}
