using System.Numerics;
using Vorn.Platform;

namespace Vorn;

/// <summary>
/// The player's card: holds the player's value, colour and input lock for the whole game, and draws them.
/// </summary>
public sealed class PlayerCard : Component, IUpdate
{
    public static int value;
    public static CardController.Color color = CardController.Color.yellow;
    public static bool untouchable;

    public TextLabel? textValue;
    public SpriteRenderer? frameRenderer;
    public SpriteRenderer? loserfaceRenderer;
    public TextCanvas? textCanvas;
    public int cardLayer = Tags.CardsMask;
    public float moveSpeed = 6f;
    public float timeToExplode = 0.15f;
    private SpriteRenderer? cardRenderer;
    public Sprite? skullCard;
    public Sprite? normalCard;

    public override void Awake()
    {
        SoundManager.Current?.PlayerCardAudio();
        cardRenderer = GetComponent<SpriteRenderer>();
    }

    public void Update()
    {
        RenderColor();
        RenderValue();
        RenderRotation();
    }

    public static Rgba? TintOf(CardController.Color c) => c switch
    {
        CardController.Color.yellow => new Rgba(233, 186, 70),
        CardController.Color.red => new Rgba(231, 111, 81),
        CardController.Color.green => new Rgba(42, 157, 143),
        CardController.Color.sand => new Rgba(198, 156, 109),
        CardController.Color.violet => new Rgba(122, 121, 185),
        _ => null,
    };

    public void RenderColor()
    {
        if (TintOf(color) is not { } tint)
        {
            return;
        }

        if (cardRenderer is not null)
        {
            cardRenderer.sprite = color == CardController.Color.violet ? skullCard : normalCard;
        }

        if (loserfaceRenderer is not null)
        {
            loserfaceRenderer.color = tint;
        }

        if (frameRenderer is not null)
        {
            frameRenderer.color = tint;
        }

        if (textValue is not null)
        {
            textValue.color = tint;
        }
    }

    public void RenderValue()
    {
        if (value < 0)
        {
            if (GameManager.showTutorial)
            {
                value = 1;
                textValue?.SetNumber(1);
            }
            else
            {
                if (textValue is not null)
                {
                    textValue.text = string.Empty;
                }

                loserfaceRenderer?.gameObject.SetActive(true);
            }

            return;
        }

        if (textCanvas is not null)
        {
            var ppu = CardController.TextResolution(value);
            if (ppu > 0f)
            {
                textCanvas.dynamicPixelsPerUnit = ppu;
            }
        }

        textValue?.SetNumber(value);
    }

    public void RenderRotation()
    {
        if (textValue is null)
        {
            return;
        }

        textValue.gameObject.localEulerAngles = Vector3.Zero;
    }
}
