/*
 * Plays the leaving effect of a board card on a separate picture, so the effect outlasts the card
 * itself. Spawn copies the card's look into a free Ghost, making one if all are busy, and Update
 * scales and fades it until its length has passed, then hides it for reuse. busyCount follows the
 * Busy flags in the pool: Spawn raises it and switches the component on, Update lowers it and
 * switches the component off at zero. Spawn reads the card's renderers and label, so call it
 * before the card is destroyed.
 */
using System.Numerics;
using Vorn.Flow;
using Vorn.Platform;

namespace Vorn.Board;

/// <summary>
/// Shows a board card going: a picture-only copy of the card (face, emblem and text; no collider, no tag) grows and
/// fades where the card stood, while the card itself leaves the board as the rules say. The copies come from a small
/// pool, so a move creates nothing once the pool is warm.
/// </summary>
public sealed class CardGhosts : Component, IUpdate, IBusy
{
    public int Prewarm = 6;
    public float Duration = 0.22f;
    public int SortingOrder = 5;
    private readonly List<Ghost> pool = new(8);
    private int busyCount;

    private sealed class Ghost
    {
        public required GameObject Obj;
        public required SpriteRenderer Face;
        public required SpriteRenderer Emblem;
        public required TextLabel Text;
        /// <summary>
        /// The unfaded colours taken at Spawn; the face and emblem fades start from these each
        /// frame, not from the colour the last frame left.
        /// </summary>
        public Rgba FaceColor;
        public Rgba EmblemColor;
        public Rgba TextColor;
        public float Start;
        public float Length;
        public float EndScale;
        public bool Busy;
    }

    /// <summary>How many copies are showing a card going.</summary>
    public int ActiveCount => busyCount;

    public override void Start()
    {
        // Counts ghosts that Spawn may already have added: with one made before Start, five more
        // fill the default six.
        while (pool.Count < Prewarm)
        {
            pool.Add(Create());
        }

        // A ghost spawned before Start has to keep fading, so the component only goes idle when
        // none is busy.
        Enabled = busyCount > 0;
    }

    /// <summary>Starts a copy of the card that grows to <paramref name="endScale"/> and fades out.</summary>
    public void Spawn(CardController card, float endScale)
    {
        Ghost? g = null;
        for (var i = 0; i < pool.Count; i++)
        {
            if (!pool[i].Busy)
            {
                g = pool[i];
                break;
            }
        }

        if (g is null)
        {
            // The pool has no upper limit and never shrinks: with six busy, a seventh ghost is
            // created and stays for later use.
            g = Create();
            pool.Add(g);
        }

        var src = card.GameObject;
        var at = src.Position;
        // Position, scale and turn are all set again, because a reused ghost still has the size
        // its last fade ended with.
        g.Obj.Position = new Vector3(at.X, at.Y, 0f);
        g.Obj.LocalScale = Vector3.One;
        g.Obj.LocalEulerAngles = Vector3.Zero;

        var face = card.SpriteRenderer;
        g.Face.Sprite = face?.Sprite;
        g.Face.Size = face?.Size ?? new Vector2(CardTemplates.CardSize, CardTemplates.CardSize);
        g.FaceColor = face?.Color ?? Rgba.White;
        g.Face.Color = g.FaceColor;

        var emblem = ActiveEmblem(card);
        var emblemRenderer = emblem?.GetComponent<SpriteRenderer>();
        // A card without an active emblem, such as a plain number, must switch this off, or a
        // reused ghost would show its previous emblem.
        g.Emblem.Enabled = emblemRenderer is not null;
        if (emblem is not null && emblemRenderer is not null)
        {
            g.Emblem.Sprite = emblemRenderer.Sprite;
            g.Emblem.Size = emblemRenderer.Size;
            g.EmblemColor = emblemRenderer.Color;
            g.Emblem.Color = g.EmblemColor;
            g.Emblem.GameObject.LocalEulerAngles = emblem.LocalEulerAngles;
        }

        var label = card.ValueText;
        var showText = label is not null && label.GameObject.ActiveInHierarchy;
        g.Text.Enabled = showText;
        if (showText)
        {
            g.Text.Text = label!.Text;
            g.Text.FontSize = label.FontSize;
            g.Text.Size = label.Size;
            g.TextColor = label.Color;
            g.Text.Color = g.TextColor;
            g.Text.Alpha = 1f;
        }

        g.Start = Time.Time;
        // Fixed at the start of the fade, so a later change of Duration or the preferences does
        // not touch a ghost under way.
        g.Length = Motion.Flourish(Prefs, Duration);
        g.EndScale = endScale;
        g.Busy = true;
        g.Obj.SetActive(true);
        busyCount++;
        Enabled = true;
    }

    /// <summary>Some ghost is still fading.</summary>
    public bool IsBusy => busyCount > 0;

    public void Update()
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var g = pool[i];
            if (!g.Busy)
            {
                continue;
            }

            // A length of zero or less counts as finished at once, which also avoids dividing by
            // zero.
            var u = g.Length <= 0f ? 1f : (Time.Time - g.Start) / g.Length;
            if (u >= 1f)
            {
                g.Busy = false;
                g.Obj.SetActive(false);
                busyCount--;
                continue;
            }

            // Growth is quick at first while the fade starts slowly. Halfway (u = 0.5) with an end
            // scale of 1.6, the size is 1 + 0.6 * 0.75 = 1.45 and the alpha 1 - 0.25 = 0.75.
            var s = 1f + (g.EndScale - 1f) * Easing.Apply(Ease.OutQuad, u);
            g.Obj.LocalScale = new Vector3(s, s, 1f);
            var a = 1f - Easing.Apply(Ease.InQuad, u);
            g.Face.Color = g.FaceColor.WithAlpha(a);
            g.Emblem.Color = g.EmblemColor.WithAlpha(a);
            g.Text.Alpha = a;
        }

        if (busyCount == 0)
        {
            Enabled = false;
        }
    }

    /// <summary>
    /// Returns the first emblem switched on, in this fixed order, or null. A ghost has one emblem
    /// renderer, so only one can be copied.
    /// </summary>
    private static GameObject? ActiveEmblem(CardController card)
    {
        if (card.Arrow is { ActiveSelf: true } arrow)
        {
            return arrow;
        }

        if (card.Skull is { ActiveSelf: true } skull)
        {
            return skull;
        }

        if (card.Changer is { ActiveSelf: true } changer)
        {
            return changer;
        }

        if (card.Bomb is { ActiveSelf: true } bomb)
        {
            return bomb;
        }

        if (card.Flash is { ActiveSelf: true } flash)
        {
            return flash;
        }

        return card.Teleport is { ActiveSelf: true } teleport ? teleport : null;
    }

    /// <summary>
    /// The default orders 5, 6 and 7 put a ghost above the board cards (0 to 3) and below the
    /// player's card (from 10).
    /// </summary>
    private Ghost Create()
    {
        var obj = Scene.CreateObject("CardGhost", GameObject);
        var face = obj.AddComponent<SpriteRenderer>();
        face.SortingOrder = SortingOrder;
        var emblemObject = Scene.CreateObject("Emblem", obj);
        var emblem = emblemObject.AddComponent<SpriteRenderer>();
        emblem.SortingOrder = SortingOrder + 1;
        var textObject = Scene.CreateObject("Text", obj);
        var text = textObject.AddComponent<TextLabel>();
        text.SortingOrder = SortingOrder + 2;
        obj.SetActive(false);
        return new Ghost { Obj = obj, Face = face, Emblem = emblem, Text = text };
    }
}
