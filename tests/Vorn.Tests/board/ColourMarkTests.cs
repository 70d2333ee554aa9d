using Vorn.Platform;

namespace Vorn.Tests;

public sealed class ColourMarkTests
{
    private static SpriteRenderer Mark(GameObject card) => card.GetComponent<ColourMark>()!.mark!;

    [Fact]
    public void The_aid_is_off_by_default_and_once_on_marks_every_card_by_its_colour()
    {
        using var game = new GameHarness(4);
        game.Play();
        game.Tap(1, 1);
        Assert.False(Mark(game.CardAt(0, 0)!.gameObject).gameObject.activeSelf);

        ColourMark.Set(game.Engine.Prefs, true);
        game.Frames(1);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if (game.CardAt(x, y) is { } card)
                {
                    Assert.Same(ColourMark.Shapes[(int)card.color], Mark(card.gameObject).sprite);
                }
            }
        }

        Assert.Same(ColourMark.Shapes[(int)PlayerCard.color], Mark(game.Player!).sprite);

        // Remembered across launches; a poisoned player shows no colour shape.
        game.Restart();
        game.Play();
        game.Tap(2, 2);
        PlayerCard.color = CardController.Color.violet;
        game.Frames(1);
        Assert.True(ColourMark.aidOn);
        Assert.False(Mark(game.Player!).gameObject.activeSelf);
    }
}
