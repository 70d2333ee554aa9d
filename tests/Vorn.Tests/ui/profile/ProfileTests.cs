using System.Text.Json;
using Vorn.Flow;
using Vorn.Platform;
using Vorn.Platform.Input;
using Vorn.Player;
using Vorn.Score;
using Vorn.Ui.Profile;

namespace Vorn.Tests.Ui.Profile;

/// <summary>
/// The player's page on the real scene: the name typed into it (kept, refused in words, or left as it was), what the
/// typing does not reach (the game's keys), and the figures it shows after real games.
/// </summary>
public sealed class ProfileTests
{
    private static ProfilePanel OpenPage(GameHarness h)
    {
        h.Frames(30);
        Assert.True(h.Click("profileBtn"));
        h.Frames(30);
        var page = h.Component<ProfilePanel>();
        Assert.True(page.IsOpen);
        return page;
    }

    private static void TypeName(GameHarness h, string text, TextEdit end)
    {
        Assert.True(h.Click("profileNameField"));
        h.Frames(1);
        var backend = (HeadlessBackend)h.Engine.Backend;
        // Whatever the field starts with goes first (it holds 24 units at most).
        for (var i = 0; i < 24; i++)
        {
            backend.TapEdit(TextEdit.Backspace);
        }

        backend.Type(text);
        backend.TapEdit(end);
        h.Frames(2);
    }

    private static string Note(GameHarness h) => h.Scene.FindByName("profileNameNote")!.GetComponent<TextLabel>()!.Text;

    private static string Shown(GameHarness h) => h.Scene.FindByName("profileNameText")!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_chosen_name_is_kept_shown_on_the_local_board_and_survives_a_relaunch_while_its_letters_reach_no_game_key()
    {
        using var h = new GameHarness();
        var before = ((LocalGameServices)h.Engine.GameServices).PlayerName;
        var sound = h.Engine.Prefs.GetInt("AudioOn");
        OpenPage(h);

        // "m" and "M" are the sound key, a space is Space: while the field has the keyboard they are letters only.
        TypeName(h, "Mim Mo", TextEdit.Enter);
        Assert.Equal("Mim Mo", Shown(h));
        Assert.Equal(ProfilePanel.Kept, Note(h));
        Assert.Equal(sound, h.Engine.Prefs.GetInt("AudioOn"));
        Assert.NotEqual("Mim Mo", before);

        // The game's keys work again once the name is kept.
        ((HeadlessBackend)h.Engine.Backend).TapKey(Key.M);
        h.Frames(2);
        Assert.NotEqual(sound, h.Engine.Prefs.GetInt("AudioOn"));

        Assert.True(h.Click("profileCloseBtn"));
        h.Frames(30);
        h.Play();
        h.Tap(1, 1);
        h.Frames(30);
        h.Component<ScoreManager>().AddScore(12);
        h.Model.Value = -1;
        h.Frames(120);
        h.Drain();
        using (var board = JsonDocument.Parse(File.ReadAllBytes(h.PathOf("leaderboard.json"))))
        {
            Assert.Equal("Mim Mo", board.RootElement.GetProperty("players")[0].GetProperty("name").GetString());
        }

        h.Restart();
        h.Frames(2);
        Assert.Equal("Mim Mo", ((LocalGameServices)h.Engine.GameServices).PlayerName);
        Assert.Equal("Mim Mo", h.Engine.GameServices.TopEntries("", 1)[0].PlayerName);
    }

    [Theory]
    [InlineData("ab", "A name has 3 to 16 characters.")]
    [InlineData("Seventeen letters", "A name has 3 to 16 characters.")]
    [InlineData("two  spaces", "A name neither starts nor ends with a space and has no two spaces in a row.")]
    [InlineData("Жанна", "A name has only the letters A to Z, digits, spaces, '_' and '-'.")]
    [InlineData("Zoë", "A name has only the letters A to Z, digits, spaces, '_' and '-'.")]
    public void A_name_the_world_board_would_refuse_is_refused_in_words_and_editing_goes_on(string name, string words)
    {
        using var h = new GameHarness();
        var before = ((LocalGameServices)h.Engine.GameServices).PlayerName;
        var page = OpenPage(h);
        TypeName(h, name, TextEdit.Enter);

        Assert.Equal(words, Note(h));
        Assert.True(page.IsEditing);
        // The field shows what was typed, any script, with its caret at the end.
        Assert.Equal(name + "|", Shown(h));
        Assert.Equal(before, ((LocalGameServices)h.Engine.GameServices).PlayerName);
        Assert.False(h.Engine.Prefs.HasKey(LocalGameServices.NamePreference));
    }

    [Fact]
    public void Esc_and_closing_the_page_leave_the_name_as_it_was_and_give_the_keys_back()
    {
        using var h = new GameHarness();
        var before = ((LocalGameServices)h.Engine.GameServices).PlayerName;
        var page = OpenPage(h);
        TypeName(h, "Nobody", TextEdit.Escape);
        Assert.False(page.IsEditing);
        Assert.Equal(before, Shown(h));

        TypeName(h, "Half", TextEdit.Left);
        Assert.True(page.IsEditing);
        Assert.Equal("Hal|f", Shown(h));
        Assert.True(h.Click("profileCloseBtn"));
        h.Frames(30);
        Assert.False(h.Engine.Input.Text.Capturing);
        Assert.Equal(before, ((LocalGameServices)h.Engine.GameServices).PlayerName);
        Assert.False(h.Engine.Prefs.HasKey(LocalGameServices.NamePreference));
    }

    [Theory]
    [InlineData("profileBtn", Key.Enter)]
    [InlineData("profileBtn", Key.Space)]
    [InlineData("profileBtn", Key.Escape)]
    [InlineData("showLeaderBoardBtnOne", Key.Enter)]
    public void The_keys_that_play_or_close_deal_no_game_behind_a_page_opened_from_the_menu(string opener, Key key)
    {
        using var h = new GameHarness();
        h.Frames(30);
        Assert.True(h.Click(opener));
        h.Frames(30);
        ((HeadlessBackend)h.Engine.Backend).TapKey(key);
        h.Seconds(1f);
        Assert.False(h.Flow.Dealt, "a game was dealt behind the page");
        if (opener == "profileBtn")
        {
            Assert.Equal(key != Key.Escape, h.Component<ProfilePanel>().IsOpen);
        }
    }

    [Fact]
    public void The_page_counts_real_games_and_reads_the_longest_from_the_journals_kept()
    {
        using var h = new GameHarness();
        var page = OpenPage(h);
        Assert.Equal("-", h.Scene.FindByName("profileValue3")!.GetComponent<TextLabel>()!.Text);
        Assert.True(h.Click("profileCloseBtn"));
        h.Frames(30);
        for (var game = 0; game < 2; game++)
        {
            h.Play();
            // The new board comes in before it takes the start pick.
            h.Seconds(1f);
            h.Tap(1, 1);
            h.Frames(30 + game * 90);
            h.Component<ScoreManager>().AddScore(30 - game * 21);
            h.Model.Value = -1;
            h.Frames(1);
            h.Seconds(1.5f);
            Assert.Equal(game + 1, h.Engine.Prefs.GetInt("GamesPlayed"));
            Assert.True(h.Click("menuButton"));
            h.Seconds(1f);
        }

        h.Drain();
        Assert.True(h.Click("profileBtn"));
        // The journals are read on a worker; the answer comes back between frames.
        for (var i = 0; i < 300 && h.Scene.FindByName("profileValue3")!.GetComponent<TextLabel>()!.Text == "-"; i++)
        {
            h.Frames(1);
            Thread.Sleep(5);
        }

        var figures = page.Figures!;
        Assert.Equal(2, figures.Played);
        Assert.Equal(2, figures.Kept);
        Assert.Equal(30, figures.Best);
        Assert.Equal(20, figures.Average);
        Assert.Equal(2, figures.Bins.Sum());
        Assert.Matches(@"^\d+:\d\d$", h.Scene.FindByName("profileValue3")!.GetComponent<TextLabel>()!.Text);

        // Each game's result is on the local board with its end (the value was put below zero: no bomb, no skull).
        var board = GameResults.BoardOf(h.Engine.GameServices)!;
        Assert.Equal([30L, 9L], board.Games.Select(g => g.Score));
        Assert.All(board.Games, g => Assert.True(g is { End: GameResults.BelowZero, Seed: not null, Steps: > 0 }, g.ToString()));
        Assert.Equal([0, 0, 2], figures.Ends);
        Assert.Equal("How 2 of your games ended", Text(h, "profileEndsCaption"));
        Assert.Equal("2", Text(h, "profileEndCount2"));
    }

    private static string Text(GameHarness h, string name) => h.Scene.FindByName(name)!.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void A_board_from_before_counts_its_games_by_their_scores_and_a_journal_kept_from_before_is_replayed_once_for_its_end()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorn-page-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "replays"));
        try
        {
            // The board's file as the build before wrote it (each new score, no games), and its best game's journal.
            File.WriteAllText(Path.Combine(folder, "leaderboard.json"), "{\"players\":[{\"id\":\"local:x\",\"name\":\"x\",\"best\":527}],\"scores\":[5,12,527,3,9]}");
            File.Copy(CorpusTests.FileOf("bombs", "game.vornreplay"), Path.Combine(folder, "replays", "best.vornreplay"));
            var prefs = new PreferenceStore(Path.Combine(folder, "prefs.json"), null);
            prefs.SetString(PrefKeys.TutorialShown, "OK");
            prefs.SetInt(PrefKeys.BestScore, 527);
            prefs.SetInt(GameStatistics.GamesPlayedKey, 2);

            using var h = new GameHarness(dataFolder: folder);
            var asked = 0;
            var page = h.Component<ProfilePanel>();
            page.EndOfJournal = path =>
            {
                Interlocked.Increment(ref asked);
                return Vorn.Host.JournalEnding.Replayed(path);
            };
            OpenPage(h);
            // The journal is replayed on the page's worker, beside the game; the answer comes back between frames.
            for (var i = 0; i < 2000 && page.Figures!.Ends.Sum() == 0; i++)
            {
                h.Frames(1);
                Thread.Sleep(10);
            }

            Assert.Equal(1, asked);
            Assert.Equal([1, 0, 0], page.Figures!.Ends);
            Assert.Equal((2, 268L), (page.Figures.Kept, page.Figures.Average));
            Assert.True(h.Click("profileCloseBtn"));
            h.Frames(30);

            // A game now: its result goes after the earlier games, kept by their last scores.
            h.Play();
            h.Seconds(1f);
            h.Tap(1, 1);
            h.Frames(30);
            h.Component<ScoreManager>().AddScore(20);
            h.Model.Value = -1;
            h.Seconds(1.5f);
            var board = GameResults.BoardOf(h.Engine.GameServices)!;
            Assert.Equal([527L, 9L, 20L], board.Games.Select(g => g.Score));
            Assert.Equal([null, null, GameResults.BelowZero], board.Games.Select(g => g.End));
            h.Drain();
            using (var file = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder, "leaderboard.json"))))
            {
                // The scores stay for a reader of the build before; the games come beside them.
                Assert.True(file.RootElement.GetProperty("scores").GetArrayLength() >= 5);
                Assert.Equal(3, file.RootElement.GetProperty("games").GetArrayLength());
            }

            // After a relaunch the journal's end is known without replaying it again, and counts with the game's.
            h.Restart();
            page = h.Component<ProfilePanel>();
            page.EndOfJournal = _ => throw new InvalidOperationException("replayed again");
            OpenPage(h);
            for (var i = 0; i < 300 && Text(h, "profileValue3") == "-"; i++)
            {
                h.Frames(1);
                Thread.Sleep(5);
            }

            Assert.Equal([1, 0, 1], page.Figures!.Ends);
            Assert.Equal((3, 185L), (page.Figures.Kept, page.Figures.Average));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
