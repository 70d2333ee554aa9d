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
    public int prewarm = 6;
    public float duration = 0.22f;
    public int sortingOrder = 5;
    private readonly List<Ghost> pool = new(8);
    private int busyCount;

    private sealed class Ghost
    {
        public required GameObject obj;
        public required SpriteRenderer face;
        public required SpriteRenderer emblem;
        public required TextLabel text;
        public Rgba faceColor;
        public Rgba emblemColor;
        public Rgba textColor;
        public float start;
        public float length;
        public float endScale;
        public bool busy;
    }

    /// <summary>How many copies are showing a card going.</summary>
    public int ActiveCount => busyCount;

    public override void Start()
    {
        while (pool.Count < prewarm)
        {
            pool.Add(Create());
        }

        enabled = busyCount > 0;
    }

    /// <summary>Starts a copy of the card that grows to <paramref name="endScale"/> and fades out.</summary>
    public void Spawn(CardController card, float endScale)
    {
        Ghost? g = null;
        for (var i = 0; i < pool.Count; i++)
        {
            if (!pool[i].busy)
            {
                g = pool[i];
                break;
            }
        }

        if (g is null)
        {
            g = Create();
            pool.Add(g);
        }

        var src = card.gameObject;
        var at = src.position;
        g.obj.position = new Vector3(at.X, at.Y, 0f);
        g.obj.localScale = Vector3.One;
        g.obj.localEulerAngles = Vector3.Zero;

        var face = card.SpriteRenderer;
        g.face.sprite = face?.sprite;
        g.face.size = face?.size ?? new Vector2(CardTemplates.CardSize, CardTemplates.CardSize);
        g.faceColor = face?.color ?? Rgba.White;
        g.face.color = g.faceColor;

        var emblem = ActiveEmblem(card);
        var emblemRenderer = emblem?.GetComponent<SpriteRenderer>();
        g.emblem.enabled = emblemRenderer is not null;
        if (emblem is not null && emblemRenderer is not null)
        {
            g.emblem.sprite = emblemRenderer.sprite;
            g.emblem.size = emblemRenderer.size;
            g.emblemColor = emblemRenderer.color;
            g.emblem.color = g.emblemColor;
            g.emblem.gameObject.localEulerAngles = emblem.localEulerAngles;
        }

        var label = card.valueText;
        var showText = label is not null && label.gameObject.activeInHierarchy;
        g.text.enabled = showText;
        if (showText)
        {
            g.text.text = label!.text;
            g.text.fontSize = label.fontSize;
            g.text.size = label.size;
            g.textColor = label.color;
            g.text.color = g.textColor;
            g.text.alpha = 1f;
        }

        g.start = Time.time;
        g.length = Motion.Flourish(duration);
        g.endScale = endScale;
        g.busy = true;
        g.obj.SetActive(true);
        busyCount++;
        enabled = true;
    }

    /// <summary>Some ghost is still fading.</summary>
    public bool IsBusy => busyCount > 0;

    public void Update()
    {
        for (var i = 0; i < pool.Count; i++)
        {
            var g = pool[i];
            if (!g.busy)
            {
                continue;
            }

            var u = g.length <= 0f ? 1f : (Time.time - g.start) / g.length;
            if (u >= 1f)
            {
                g.busy = false;
                g.obj.SetActive(false);
                busyCount--;
                continue;
            }

            var s = 1f + (g.endScale - 1f) * Easing.Apply(Ease.OutQuad, u);
            g.obj.localScale = new Vector3(s, s, 1f);
            var a = 1f - Easing.Apply(Ease.InQuad, u);
            g.face.color = g.faceColor.WithAlpha(a);
            g.emblem.color = g.emblemColor.WithAlpha(a);
            g.text.alpha = a;
        }

        if (busyCount == 0)
        {
            enabled = false;
        }
    }

    private static GameObject? ActiveEmblem(CardController card)
    {
        if (card.arrow is { activeSelf: true } arrow)
        {
            return arrow;
        }

        if (card.skull is { activeSelf: true } skull)
        {
            return skull;
        }

        if (card.changer is { activeSelf: true } changer)
        {
            return changer;
        }

        if (card.bomb is { activeSelf: true } bomb)
        {
            return bomb;
        }

        if (card.flash is { activeSelf: true } flash)
        {
            return flash;
        }

        return card.teleport is { activeSelf: true } teleport ? teleport : null;
    }

    private Ghost Create()
    {
        var obj = Scene.CreateObject("CardGhost", gameObject);
        var face = obj.AddComponent<SpriteRenderer>();
        face.sortingOrder = sortingOrder;
        var emblemObject = Scene.CreateObject("Emblem", obj);
        var emblem = emblemObject.AddComponent<SpriteRenderer>();
        emblem.sortingOrder = sortingOrder + 1;
        var textObject = Scene.CreateObject("Text", obj);
        var text = textObject.AddComponent<TextLabel>();
        text.sortingOrder = sortingOrder + 2;
        obj.SetActive(false);
        return new Ghost { obj = obj, face = face, emblem = emblem, text = text };
    }
}
