/*
 * Builds the object trees of the board card and the player's card, with their components,
 * pictures, sizes and drawing order. A board card is made in two steps: BuildBoardCard creates the
 * objects and components once, then Dress sets their values. ResetBoardCard runs Dress alone on a
 * card brought back from the pool, so a setting that can change during play belongs in Dress.
 * Dress finds the emblems and the colour mark by child index, which ties it to the order in which
 * BuildBoardCard creates them. The player's card is built in a single pass and has no reset.
 */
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

    /// <summary>Sets a removed board card back to what <see cref="BoardCard"/> makes, for <see cref="Scene.Reuse"/>.</summary>
    public static readonly Action<GameObject> ResetBoardCard = static obj => Dress(obj);

    // The board card's tree: the card, its value text (child 0), its six emblems (1 to 6) and its colour mark (7).
    private static readonly string[] Emblems = ["arrow", "skull", "changer", "bomb", "flash", "teleport"];

    private static GameObject BuildBoardCard(Scene scene)
    {
        var obj = scene.CreateObject("Card");
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<Collider2D>();
        var card = obj.AddComponent<CardController>();

        // Created before the emblems so that it is child 0; another child added ahead of them
        // would shift the indexes Dress uses.
        var text = scene.CreateObject("ValueText", obj);
        card.ValueText = text.AddComponent<TextLabel>();
        card.TextCanvas = text.AddComponent<TextCanvas>();

        for (var i = 0; i < Emblems.Length; i++)
        {
            scene.CreateObject(Emblems[i], obj).AddComponent<SpriteRenderer>();
        }

        // The mark is a child while the ColourMark component sits on the card: the component
        // switches the mark's object off and on, and must not switch itself off with it.
        var markObject = scene.CreateObject("ColourMark", obj);
        var mark = markObject.AddComponent<SpriteRenderer>();
        obj.AddComponent<ColourMark>().Mark = mark;
        obj.AddComponent<CardPopIn>();
        Dress(obj);
        return obj;
    }

    // Everything the template sets, on a card made or brought back: a brought-back card is set as a new one is.
    private static void Dress(GameObject obj)
    {
        obj.Tag = Tags.Card;
        obj.Layer = Tags.CardsLayer;
        var face = obj.GetComponent<SpriteRenderer>()!;
        // The plain face has to be put back here, since the per-frame drawing changes the face
        // only for yellow, red, green and sand. A reused card that turns white would otherwise
        // keep its old colour.
        Sprite(face, GameArt.PearlFace, new Vector2(CardSize, CardSize), Rgba.White, 0);
        var collider = obj.GetComponent<Collider2D>()!;
        collider.Size = new Vector2(CardSize, CardSize);
        collider.Offset = Vector2.Zero;

        var card = obj.GetComponent<CardController>()!;
        // Must come before the values below. It takes the card off its cell, so setting Value is
        // not written to the game's board, and it zeroes the value that is then set to 1.
        card.Renew();
        card.YellowSp = GameArt.YellowFace;
        card.RedSp = GameArt.RedFace;
        card.GreenSp = GameArt.GreenFace;
        card.SandSp = GameArt.SandFace;
        card.Value = 1;
        // The mask that the teleport tap passes to its touch lookup, separate from the object's
        // own layer above.
        card.CardsLayer = Tags.CardsMask;

        var label = card.ValueText!;
        label.Text = string.Empty;
        label.FontSize = 0.5f;
        // Long numbers shrink to keep clear of the card's edges.
        label.Size = new Vector2(0.7f, 0.6f);
        label.Color = Palette.Ink;
        label.HeavyWhenSmall = true;
        label.SortingOrder = 2;
        label.Align = TextAlign.Center;
        label.Wrap = false;
        label.ShrinkToFit = true;
        label.Alpha = 1f;
        label.BlocksPointer = false;
        // Matches what TextResolution gives for values up to 9, and so for the starting value of
        // 1.
        card.TextCanvas!.DynamicPixelsPerUnit = 600f;

        // Indexes 1 to 6 follow the order of the Emblems array; change both together, or a card
        // kind shows the wrong picture.
        card.Arrow = Emblem(obj.GetChild(1), GameArt.Arrow);
        card.Skull = Emblem(obj.GetChild(2), GameArt.Skull);
        card.Changer = Emblem(obj.GetChild(3), GameArt.Changer);
        card.Bomb = Emblem(obj.GetChild(4), GameArt.Bomb);
        card.Flash = Emblem(obj.GetChild(5), GameArt.Flash);
        card.Teleport = Emblem(obj.GetChild(6), GameArt.Teleport);

        // The colour-blind aid's shape, in the card's top left corner.
        var markObject = obj.GetChild(7);
        // The card reaches 0.45 from its centre and the mark covers 0.225 to 0.375 on each axis,
        // which leaves 0.075 to the edge.
        markObject.LocalPosition = new Vector3(-0.3f, 0.3f, 0f);
        Sprite(obj.GetComponent<ColourMark>()!.Mark!, ColourMark.Shapes[0], new Vector2(0.15f, 0.15f), Palette.Ink.WithAlpha(0.7f), 3);
        markObject.SetActive(false);
        // Awake replaces Duration with the length adjusted to the preferences, so a reused card
        // needs the plain default back before that happens again.
        obj.GetComponent<CardPopIn>()!.Renew();
    }

    private static GameObject Emblem(GameObject e, Sprite sprite)
    {
        Sprite(e.GetComponent<SpriteRenderer>()!, sprite, new Vector2(0.62f, 0.62f), Palette.Ink, 1);
        // Emblems start hidden, also on a reused card whose last kind had one showing; the card's
        // kind switches its own on later.
        e.SetActive(false);
        return e;
    }

    private static void Sprite(SpriteRenderer sr, Sprite sprite, Vector2 size, Rgba color, int order)
    {
        sr.Sprite = sprite;
        sr.Size = size;
        sr.Color = color;
        sr.SortingOrder = order;
        sr.CastShadow = false;
    }

    // The colour-blind aid's shape, in the card's top left corner.
    private static void AddColourMark(Scene scene, GameObject card, Rgba colour, int order)
    {
        // Only the player's card gets its mark here; a board card's mark is created and set in
        // separate steps so that it can be reset.
        var markObject = scene.CreateObject("ColourMark", card);
        markObject.LocalPosition = new Vector3(-0.3f, 0.3f, 0f);
        var mark = markObject.AddComponent<SpriteRenderer>();
        mark.Size = new Vector2(0.15f, 0.15f);
        mark.Color = colour;
        mark.SortingOrder = order;
        // Just a starting shape: ColourMark picks the one for the current colour whenever it shows
        // the mark.
        mark.Sprite = ColourMark.Shapes[0];
        markObject.SetActive(false);
        card.AddComponent<ColourMark>().Mark = mark;
    }

    private static GameObject BuildPlayerCard(Scene scene)
    {
        var obj = scene.CreateObject("PlayerCard");
        obj.Tag = Tags.Player;
        obj.Layer = Tags.PlayerLayer;
        var face = obj.AddComponent<SpriteRenderer>();
        face.Sprite = GameArt.NormalCard;
        face.Size = new Vector2(0.94f, 0.94f);
        // The player's parts use orders 10 to 14, from face to colour mark, above the board cards
        // and the default order of the ghosts.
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
        // The full name is needed because PlayerCard alone means this class's template field.
        label.FontSize = Vorn.Player.PlayerCard.FontSize;
        // Inside the frame with a margin: long numbers shrink rather than touch it.
        label.Size = new Vector2(0.64f, 0.6f);
        label.HeavyWhenSmall = true;
        label.SortingOrder = 13;

        var player = obj.AddComponent<Vorn.Player.PlayerCard>();
        player.TextValue = label;
        player.FrameRenderer = frameRenderer;
        player.LoserfaceRenderer = loserRenderer;
        player.TextCanvas = text.AddComponent<TextCanvas>();
        player.CardLayer = Tags.CardsMask;
        player.NormalCard = GameArt.NormalCard;
        player.SkullCard = GameArt.SkullCard;
        player.MoveSpeed = 6f;
        player.TimeToExplode = 0.15f;

        AddColourMark(scene, obj, Palette.Ink.WithAlpha(0.8f), 14);
        var animator = obj.AddComponent<Animator>();
        // The clip reads the preference each time it sets the scale, not when the card is built,
        // so a changed setting takes effect at once. With a bounce factor of 1 the card swells to
        // 1.1 at the pulse's peak; with 0 it stays at 1.
        var bounce = new AnimationClip("Interaction").Track(0f, 0.22f, Ease.Pulse, t =>
        {
            var s = 1f + 0.1f * t * Motion.Bounce(obj.Scene.Engine.Prefs);
            obj.LocalScale = new Vector3(s, s, 1f);
        });
        animator.OnTrigger("Interaction", bounce);
        // The trigger name must match the one CardController sets after a teleport tap. With a
        // bounce factor of 1 the card starts at 0.6 (t = 0) and ends at 1 (t = 1). OutBack takes t
        // past 1 on the way, so t = 1.1 gives 1.04, a slight overshoot.
        animator.OnTrigger("Teleport", new AnimationClip("Teleport").Track(0f, 0.3f, Ease.OutBack, t =>
        {
            var s = 1f - 0.4f * (1f - t) * Motion.Bounce(obj.Scene.Engine.Prefs);
            obj.LocalScale = new Vector3(s, s, 1f);
        }));
        return obj;
    }
}
