/*
 * Checks the colour aid, which lays a shape over cards and player so that colours can be told
 * apart by form. The setting lives in the preferences, and each ColourMark applies it during a
 * frame, so tests change it, run a frame and then look at the sprites. One test sets it directly
 * and restarts the game; the other goes through the settings button.
 */
using Vorn.Board;
using Vorn.Platform;
using Vorn.Player;
using Vorn.Rules;
using Vorn.Ui.Panels;

namespace Vorn.Tests;

public sealed class ColourMarkTests
{
    /// <summary>
    /// Both cards and the player carry the component, so one helper serves for either.
    /// </summary>
    private static SpriteRenderer Mark(GameObject card) => card.GetComponent<ColourMark>()!.Mark!;

    [Fact]
    public void The_aid_is_off_by_default_and_once_on_marks_every_card_by_its_colour()
    {
        using var game = new GameHarness(4);
        game.Play();
        game.Tap(1, 1);
        Assert.False(Mark(game.CardAt(0, 0)!.GameObject).GameObject.ActiveSelf);

        ColourMark.Set(game.Engine.Prefs, true);
        game.Frames(1);
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                if (game.CardAt(x, y) is { } card)
                {
                    // Shapes is indexed by the number of the colour, so its order must follow the
                    // CardColour enum.
                    Assert.Same(ColourMark.Shapes[(int)card.Color], Mark(card.GameObject).Sprite);
                }
            }
        }

        Assert.Same(ColourMark.Shapes[(int)game.Model.Colour], Mark(game.Player!).Sprite);

        // Remembered across launches; a poisoned player shows no colour shape.
        game.Restart();
        game.Play();
        game.Tap(2, 2);
        // Violet is the poisoned colour: the mark is hidden although the aid is still on.
        game.Model.Colour = CardColour.Violet;
        game.Frames(1);
        Assert.True(ColourMark.IsOn(game.Engine.Prefs));
        Assert.False(Mark(game.Player!).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_switch_turns_the_aid_on_and_off_and_remembers_it()
    {
        using var game = new GameHarness();
        game.Frames(2);
        Assert.True(game.Click("settingsBtn"));
        game.Seconds(0.5f);
        Assert.True(game.Click("colourAidBtn"));
        Assert.True(ColourMark.IsOn(game.Engine.Prefs));
        Assert.Equal(1, game.Engine.Prefs.GetInt(ColourMark.PrefKey));
        Assert.Equal(SettingSwitch.ColourShapesOn, game.Scene.FindByName("colourAidBtnText")!.GetComponent<TextLabel>()!.Text);
        Assert.True(game.Click("colourAidBtn"));
        Assert.False(ColourMark.IsOn(game.Engine.Prefs));
        // Off is stored as 0 rather than by removing the key.
        Assert.Equal(0, game.Engine.Prefs.GetInt(ColourMark.PrefKey));
    }
}
