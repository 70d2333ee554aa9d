/*
 * Checks when SoundManager plays, by the play counts of its sources: on first launch, while muted,
 * across a restart and when a sound is asked for again before it ends. The on/off choice is kept
 * in the AudioOn preference as 1 or 0.
 */
using Vorn.Art;
using Vorn.Platform;
using Vorn.Sound;

namespace Vorn.Tests;

public sealed class SoundManagerTests
{
    [Fact]
    public void First_launch_turns_sound_on_and_plays_the_start_sound()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var sound = game.Sound;
        Assert.Equal(1, game.Engine.Prefs.GetInt("AudioOn"));
        Assert.Equal(1, sound.StartSource!.PlayCount);
        Assert.Same(GameArt.AudioOnIcon, sound.AudioBtn!.Sprite);
    }

    [Fact]
    public void Muted_game_is_silent_until_switched_on_and_remembers_the_choice()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var sound = game.Sound;
        var taps = sound.PlayerCardSource!.PlayCount;

        // Muting takes effect before the click's own tap sound, so the count does not move.
        Assert.True(game.Click("audioBtn"));
        Assert.Equal(0, game.Engine.Prefs.GetInt("AudioOn"));
        Assert.Equal(taps, sound.PlayerCardSource.PlayCount);

        game.Restart();
        game.Frames(1);
        // The component is fetched again, since the earlier one belongs to the launch before the
        // restart.
        sound = game.Sound;
        Assert.Equal(0, sound.StartSource!.PlayCount);
        Assert.Same(GameArt.AudioOffIcon, sound.AudioBtn!.Sprite);
        sound.BombSound();
        Assert.Equal(0, sound.BombSource!.PlayCount);

        Assert.True(game.Click("audioBtn"));
        // Switching on works the other way round: the same click is already heard.
        Assert.Equal(1, sound.PlayerCardSource!.PlayCount);
        Assert.Equal(1, game.Engine.Prefs.GetInt("AudioOn"));
    }

    [Fact]
    public void The_fold_sound_does_not_start_over_while_playing_but_the_tap_does()
    {
        using var game = new GameHarness();
        game.Frames(1);
        var sound = game.Sound;
        sound.FoldSound();
        sound.FoldSound();
        Assert.Equal(1, sound.FoldSource!.PlayCount);
        // Thirty frames let the fold sound run out; only then does another call count.
        game.Frames(30);
        sound.FoldSound();
        Assert.Equal(2, sound.FoldSource.PlayCount);

        var before = sound.PlayerCardSource!.PlayCount;
        sound.PlayerCardAudio();
        sound.PlayerCardAudio();
        Assert.Equal(before + 2, sound.PlayerCardSource.PlayCount);
    }
}
