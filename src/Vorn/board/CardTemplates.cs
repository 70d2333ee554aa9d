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
        obj.tag = Tags.Card;
        obj.layer = Tags.CardsLayer;
        var face = obj.AddComponent<SpriteRenderer>();
        face.sprite = GameArt.PearlFace;
        face.size = new Vector2(CardSize, CardSize);
        face.sortingOrder = 0;
        obj.AddComponent<Collider2D>().size = new Vector2(CardSize, CardSize);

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
        label.fontSize = 0.5f;
        // Long numbers shrink to keep clear of the card's edges.
        label.size = new Vector2(0.7f, 0.6f);
        label.color = Palette.Ink;
        label.heavyWhenSmall = true;
        label.sortingOrder = 2;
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
        markObject.localPosition = new Vector3(-0.3f, 0.3f, 0f);
        var mark = markObject.AddComponent<SpriteRenderer>();
        mark.size = new Vector2(0.15f, 0.15f);
        mark.color = colour;
        mark.sortingOrder = order;
        mark.sprite = ColourMark.Shapes[0];
        markObject.SetActive(false);
        card.AddComponent<ColourMark>().mark = mark;
    }

    private static GameObject Emblem(Scene scene, GameObject card, string name, Sprite sprite)
    {
        var e = scene.CreateObject(name, card);
        var sr = e.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = new Vector2(0.62f, 0.62f);
        sr.color = Palette.Ink;
        sr.sortingOrder = 1;
        e.SetActive(false);
        return e;
    }

    private static GameObject BuildPlayerCard(Scene scene)
    {
        var obj = scene.CreateObject("PlayerCard");
        obj.tag = Tags.Player;
        obj.layer = Tags.PlayerLayer;
        var face = obj.AddComponent<SpriteRenderer>();
        face.sprite = GameArt.NormalCard;
        face.size = new Vector2(0.94f, 0.94f);
        face.sortingOrder = 10;
        face.castShadow = true;
        obj.AddComponent<Collider2D>().size = new Vector2(CardSize, CardSize);

        var frame = scene.CreateObject("Frame", obj);
        var frameRenderer = frame.AddComponent<SpriteRenderer>();
        frameRenderer.sprite = GameArt.Frame;
        frameRenderer.size = new Vector2(0.94f, 0.94f);
        frameRenderer.sortingOrder = 11;

        var loser = scene.CreateObject("LoserFace", obj);
        var loserRenderer = loser.AddComponent<SpriteRenderer>();
        loserRenderer.sprite = GameArt.LoserFace;
        loserRenderer.size = new Vector2(0.7f, 0.7f);
        loserRenderer.sortingOrder = 12;
        loser.SetActive(false);

        var text = scene.CreateObject("TextValue", obj);
        var label = text.AddComponent<TextLabel>();
        label.fontSize = Vorn.Player.PlayerCard.FontSize;
        // Inside the frame with a margin: long numbers shrink rather than touch it.
        label.size = new Vector2(0.64f, 0.6f);
        label.heavyWhenSmall = true;
        label.sortingOrder = 13;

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
            obj.localScale = new Vector3(s, s, 1f);
        });
        animator.OnTrigger("Interaction", bounce);
        animator.OnTrigger("Teleport", new AnimationClip("Teleport").Track(0f, 0.3f, Ease.OutBack, t =>
        {
            var s = 1f - 0.4f * (1f - t) * Motion.Bounce;
            obj.localScale = new Vector3(s, s, 1f);
        }));
        return obj;
    }
}
