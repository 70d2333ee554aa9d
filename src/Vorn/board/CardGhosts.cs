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

        Enabled = busyCount > 0;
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

        var src = card.GameObject;
        var at = src.Position;
        g.obj.Position = new Vector3(at.X, at.Y, 0f);
        g.obj.LocalScale = Vector3.One;
        g.obj.LocalEulerAngles = Vector3.Zero;

        var face = card.SpriteRenderer;
        g.face.Sprite = face?.Sprite;
        g.face.Size = face?.Size ?? new Vector2(CardTemplates.CardSize, CardTemplates.CardSize);
        g.faceColor = face?.Color ?? Rgba.White;
        g.face.Color = g.faceColor;

        var emblem = ActiveEmblem(card);
        var emblemRenderer = emblem?.GetComponent<SpriteRenderer>();
        g.emblem.Enabled = emblemRenderer is not null;
        if (emblem is not null && emblemRenderer is not null)
        {
            g.emblem.Sprite = emblemRenderer.Sprite;
            g.emblem.Size = emblemRenderer.Size;
            g.emblemColor = emblemRenderer.Color;
            g.emblem.Color = g.emblemColor;
            g.emblem.GameObject.LocalEulerAngles = emblem.LocalEulerAngles;
        }

        var label = card.valueText;
        var showText = label is not null && label.GameObject.ActiveInHierarchy;
        g.text.Enabled = showText;
        if (showText)
        {
            g.text.Text = label!.Text;
            g.text.FontSize = label.FontSize;
            g.text.Size = label.Size;
            g.textColor = label.Color;
            g.text.Color = g.textColor;
            g.text.Alpha = 1f;
        }

        g.start = Time.Time;
        g.length = Motion.Flourish(Prefs, duration);
        g.endScale = endScale;
        g.busy = true;
        g.obj.SetActive(true);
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
            if (!g.busy)
            {
                continue;
            }

            var u = g.length <= 0f ? 1f : (Time.Time - g.start) / g.length;
            if (u >= 1f)
            {
                g.busy = false;
                g.obj.SetActive(false);
                busyCount--;
                continue;
            }

            var s = 1f + (g.endScale - 1f) * Easing.Apply(Ease.OutQuad, u);
            g.obj.LocalScale = new Vector3(s, s, 1f);
            var a = 1f - Easing.Apply(Ease.InQuad, u);
            g.face.Color = g.faceColor.WithAlpha(a);
            g.emblem.Color = g.emblemColor.WithAlpha(a);
            g.text.Alpha = a;
        }

        if (busyCount == 0)
        {
            Enabled = false;
        }
    }

    private static GameObject? ActiveEmblem(CardController card)
    {
        if (card.arrow is { ActiveSelf: true } arrow)
        {
            return arrow;
        }

        if (card.skull is { ActiveSelf: true } skull)
        {
            return skull;
        }

        if (card.changer is { ActiveSelf: true } changer)
        {
            return changer;
        }

        if (card.bomb is { ActiveSelf: true } bomb)
        {
            return bomb;
        }

        if (card.flash is { ActiveSelf: true } flash)
        {
            return flash;
        }

        return card.teleport is { ActiveSelf: true } teleport ? teleport : null;
    }

    private Ghost Create()
    {
        var obj = Scene.CreateObject("CardGhost", GameObject);
        var face = obj.AddComponent<SpriteRenderer>();
        face.SortingOrder = sortingOrder;
        var emblemObject = Scene.CreateObject("Emblem", obj);
        var emblem = emblemObject.AddComponent<SpriteRenderer>();
        emblem.SortingOrder = sortingOrder + 1;
        var textObject = Scene.CreateObject("Text", obj);
        var text = textObject.AddComponent<TextLabel>();
        text.SortingOrder = sortingOrder + 2;
        obj.SetActive(false);
        return new Ghost { obj = obj, face = face, emblem = emblem, text = text };
    }
}
