using Vorn.Art;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;

namespace Vorn.Board;

/// <summary>
/// The colour-blind aid: while it is on, every card and the player's card carry a shape for their colour.
/// The choice is remembered under "ColorBlindAid".
/// </summary>
public sealed class ColourMark : Component, IUpdate
{
    public const string PrefKey = "ColorBlindAid";

    public SpriteRenderer? Mark;
    private CardController? card;
    private PlayerCard? player;

    public static readonly Sprite[] Shapes =
    [
        new ShapeMarkSprite("markYellow", CardColour.Yellow),
        new ShapeMarkSprite("markRed", CardColour.Red),
        new ShapeMarkSprite("markGreen", CardColour.Green),
        new ShapeMarkSprite("markSand", CardColour.Sand),
    ];

    public override void Awake()
    {
        card = GetComponent<CardController>();
        player = GetComponent<PlayerCard>();
    }

    public void Update()
    {
        if (Mark is null)
        {
            return;
        }

        var colour = player is not null ? player.Colour : card?.Color ?? CardColour.White;
        var show = IsOn(Prefs) && (int)colour is >= 0 and <= 3;
        if (Mark.GameObject.ActiveSelf != show)
        {
            Mark.GameObject.SetActive(show);
        }

        if (show)
        {
            Mark.Sprite = Shapes[(int)colour];
        }
    }

    /// <summary>The aid is on: the choice lives in the preferences, the one place it is kept.</summary>
    public static bool IsOn(PreferenceStore prefs) => prefs.GetInt(PrefKey) == 1;

    /// <summary>Switches the aid and remembers it.</summary>
    public static void Set(PreferenceStore prefs, bool on) => prefs.SetInt(PrefKey, on ? 1 : 0);
}
