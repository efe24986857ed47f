/*
 * Covers the lifetime play statistics: what a finished or abandoned game adds, how the running
 * game's tally survives a restart, how damaged stored text is read, and how the statistics page
 * shows the result. Games are driven through real shots, boosters and popups, and the totals are
 * then read from the PlayStatistics service. Persistence is checked by building a new game or a
 * new PlayStatistics on the preferences that remain after a simulated kill. A game's own counts
 * gather in its tally and reach the totals when that game ends, whereas diamonds are counted as
 * the wallet changes.
 */
using System.Text.Json;
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Tests.Screens;

namespace Cubelore.Tests.Play;

public class PlayStatisticsTests
{
    private static MemoryPreferenceStore Prefs()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        return prefs;
    }

    private static PlayStatistics Stats(TestGame t) => t.Scene.Service<PlayStatistics>();

    /// <summary>A 2 shot beside a 2 under a 4: two merges in one chain, a 4 and an 8 made.</summary>
    private static void ShootTwoMerges(TestGame t)
    {
        // The shot 1 meets the 1 in column 1 and makes 2, which matches the 2 in column 0 and
        // makes 3. The 9 in column 3 matches nothing and stays as a target for the hammer.
        t.WithBoard("2 1 . 9 .", preview: 1);
        Assert.True(t.Driver.Shoot(1));
    }

    /// <summary>The game is lost and the continue offer declined: the end screen opens.</summary>
    private static void LoseAndDecline(TestGame t)
    {
        EndOfGameFixture.Lose(t);
        EndOfGameFixture.Press(t, "Continue", "OnNothanksClicked");
        t.Driver.Wait(EndOfGameFixture.Settle);
        Assert.Equal("End", EndOfGameFixture.Top(t));
    }

    [Fact]
    public void A_lost_game_adds_its_time_score_merges_blocks_boosters_and_undos_in_one_store_action()
    {
        var prefs = Prefs();
        var t = EndOfGameFixture.Start(diamonds: 1000, prefs: prefs);
        ShootTwoMerges(t);
        // This shot is taken back at once, so it must leave one undo in the totals and no change
        // to the merges.
        t.Driver.Shoot(4);
        Assert.Equal("", t.Game.Undo.TakeBack());
        var data = t.Scene.Service<GameData>();
        // Adding the difference brings the free hammers to exactly 1, whatever the game started
        // with.
        data.AddFreeHammer(1 - data.GetFreeHammer());
        Assert.Equal("", t.Game.Boosters.ArmHammer());
        t.Driver.Wait(0.4);
        t.Driver.Pick(3, 0);
        t.Driver.RunUntilSettled();
        // Score and duration are noted before the loss, since they are what the recorded game is
        // compared with.
        double score = t.Game.Round.Score;
        float seconds = t.Game.Round.Duration;

        LoseAndDecline(t);

        var s = Stats(t);
        Assert.Equal((1, 0, 1), (s.Classic.GamesPlayed, s.Time.GamesPlayed, s.GamesPlayed));
        Assert.Equal(seconds, s.Classic.SecondsPlayed, 3);
        Assert.Equal((score, score, score), (s.Classic.BestScore, s.Classic.AverageScore, s.Recent.Single().Score));
        // In order: two merges, both in one chain, one hammer, no spanner and one undo.
        Assert.Equal((2L, 2L, 1L, 0L, 1L), (s.Merges, s.LongestChain, s.Hammers, s.Spanners, s.Undos));
        Assert.Equal((1L, 1L, 0L), (s.Made(2), s.Made(3), s.Made(4)));
        Assert.Equal(100, s.DiamondsSpent);

        // stored whole: what a kill right now leaves holds the game
        using var stored = JsonDocument.Parse(prefs.AfterKill().GetString(PlayStatistics.Key));
        Assert.Equal(1, stored.RootElement.GetProperty("classic").GetProperty("gamesPlayed").GetInt32());
        // The stored count of 3s is 1, doubled here to 2.
        Assert.Equal(2, stored.RootElement.GetProperty("blocksMade").GetProperty("3").GetInt32() * 2);
        Assert.Equal(100, stored.RootElement.GetProperty("diamondsSpent").GetInt32());

        // the same game is counted once, however often the end is told
        t.Game.RecordGameEnd();
        Assert.Equal(1, s.GamesPlayed);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void A_game_left_for_a_new_one_counts_once_something_was_shot_in_it(int shots, int counted)
    {
        var t = MenuFixture.Start();
        t.WithBoard("3 . . . .", preview: 1);
        // Column 4 is empty and away from the 3, so the shot merges nothing; having shot at all is
        // what makes the game count.
        for (int i = 0; i < shots; i++) t.Driver.Shoot(4);
        MenuFixture.Open(t, "Pause");
        MenuFixture.Press(t, "Pause", "OnReplayClicked");
        t.Driver.Wait(2);

        Assert.Equal(counted, Stats(t).Classic.GamesPlayed);
        // The new game starts with an empty tally in both cases.
        Assert.Equal(0, t.Game.Tally.Shots);
    }

    [Fact]
    public void The_running_games_tally_comes_back_with_the_stored_game()
    {
        var prefs = Prefs();
        var t = EndOfGameFixture.Start(prefs: prefs);
        ShootTwoMerges(t);
        // Quitting stores the unfinished game together with its tally, without adding it to the
        // statistics; the total of 1 at the end shows it was counted only when lost.
        t.App.OnQuit();

        var back = EndOfGameFixture.Start(prefs: prefs.AfterKill());
        back.Driver.RunUntilSettled();
        Assert.Equal((1, 2, 2), (back.Game.Tally.Shots, back.Game.Tally.Merges, back.Game.Tally.LongestChain));
        LoseAndDecline(back);
        Assert.Equal((1L, 2L, 1L), (Stats(back).GamesPlayed, Stats(back).Merges, Stats(back).Made(3)));
    }

    /// <summary>
    /// Expected merges of -1 mark the case with no tally at all, as in a game stored without
    /// "stats". A tally of the wrong kind becomes an empty one, and a negative count reads as 0
    /// while the valid count beside it is kept.
    /// </summary>
    [Theory]
    [InlineData("{\"score\":4}", -1, 0, 0)]
    [InlineData("{\"score\":4,\"stats\":{\"merges\":3,\"made\":{\"2\":1}}}", 3, 1, 0)]
    [InlineData("{\"score\":4,\"stats\":[1]}", 0, 0, 1)]
    [InlineData("{\"score\":4,\"stats\":{\"merges\":-1,\"made\":{\"2\":1,\"99\":1}}}", 0, 1, 1)]
    public void A_stored_games_tally_is_read_leniently_with_one_line_for_what_is_mended(string text, int merges, int madeTwo, int problems)
    {
        var lines = new List<string>();
        var snapshot = GameSnapshot.Parse(text, lines)!;
        Assert.Equal(problems, lines.Count(l => l.Contains("\"stats\"", StringComparison.Ordinal)));
        if (merges < 0) { Assert.Null(snapshot.Tally); return; }
        Assert.Equal((merges, madeTwo), (snapshot.Tally!.Merges, snapshot.Tally.Made(2)));
    }

    [Theory]
    [InlineData("{not json", true)]
    [InlineData("[1,2]", true)]
    [InlineData("{\"merges\":-4,\"undos\":3,\"classic\":{\"gamesPlayed\":2,\"bestScore\":\"high\"}}", false)]
    public void A_stored_value_that_cannot_be_read_is_kept_aside_with_one_warning(string text, bool whole)
    {
        var prefs = Prefs();
        prefs.SetString(PlayStatistics.Key, text);
        var t = TestGame.Start(prefs: prefs);
        var s = Stats(t);

        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Stored statistics", StringComparison.Ordinal));
        // The unreadable text is copied unchanged to a second key, so later saves of the
        // statistics do not destroy it.
        Assert.Equal(text, prefs.GetString(PlayStatistics.UnreadKey));
        if (whole) Assert.Equal((0L, 0L), (s.GamesPlayed, s.Undos));
        else
        {
            // what could be read is kept; the rest counts from 0
            Assert.Equal((0L, 3L, 2L, 0.0), (s.Merges, s.Undos, s.Classic.GamesPlayed, s.Classic.BestScore));
            Assert.Contains("merges", t.Log.Lines.Last(l => l.Level == LogLevel.Warning).Message);
        }
    }

    [Fact]
    public void Diamonds_are_counted_as_the_wallet_changes_and_stored_when_the_app_goes_to_the_background()
    {
        var prefs = Prefs();
        var t = TestGame.Start(prefs: prefs);
        var wallet = t.Scene.Service<Wallet>();
        wallet.Grant(50);
        Assert.True(wallet.TrySpend(30));
        Assert.Equal((50, 30), (Stats(t).DiamondsEarned, Stats(t).DiamondsSpent));

        t.App.OnBackground();

        // A second instance reads only what survived the kill, which proves that going to the
        // background wrote the counts.
        var again = new PlayStatistics(prefs.AfterKill(), new MemoryLog());
        Assert.Equal((50, 30), (again.DiamondsEarned, again.DiamondsSpent));
    }

    [Fact]
    public void The_chart_keeps_the_last_50_games_oldest_first_and_sizes_each_bar_by_its_score()
    {
        var prefs = Prefs();
        var t = MenuFixture.Start(prefs: prefs);
        var s = Stats(t);
        // Odd games are classic and even ones timed, with scores from 10 to 550. Only games 6 to
        // 55 stay in the chart, but the totals still count all 55: 28 classic and 27 timed.
        for (int i = 1; i <= 55; i++) s.RecordGame(i % 2 == 0 ? GameMode.Time : GameMode.Classic, i * 10, 60, new GameTally());
        var reread = new PlayStatistics(prefs, new MemoryLog());
        Assert.Equal(Enumerable.Range(6, 50).Select(i => i * 10.0), reread.Recent.Select(g => g.Score));
        Assert.Equal((28L, 27L), (reread.Classic.GamesPlayed, reread.Time.GamesPlayed));

        MenuFixture.Open(t, "Record");
        MenuFixture.Press(t, "Record", "OnStatisticsClicked");
        t.Driver.Wait(0.5);
        Assert.Equal("Record,Statistics", MenuFixture.Stack(t));
        var page = MenuFixture.Popup<StatisticsPopup>(t, "Statistics");
        float Height(int i) => page.Views.Bars[i].Node.GetRequired<RectTransform>().SizeDelta.Y;
        // The newest game has the highest score, 550, and fills the chart; the oldest one kept
        // scored 60 and gets 60/550 of the height.
        Assert.Equal(page.Views.ChartHeight, Height(49), 3);
        Assert.Equal(page.Views.ChartHeight * 60 / 550f, Height(0), 3);
        // Bar 0 is game 6, a timed one, and bar 1 is game 7, a classic one.
        Assert.Equal((StatisticsPopup.TimeBar, StatisticsPopup.ClassicBar), (page.Views.Bars[0].Color, page.Views.Bars[1].Color));
        Assert.Equal("28", page.Views.ClassicTexts[0].Text);
    }

    /// <summary>
    /// Parts of a unit are cut off, not rounded: 59.9 stays 59 s and 125 s is 2 min. From an hour
    /// on, the minutes take two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "0 s")]
    [InlineData(59.9, "59 s")]
    [InlineData(125, "2 min")]
    [InlineData(3 * 3600 + 5 * 60 + 9, "3 h 05 min")]
    public void Play_time_reads_in_seconds_minutes_or_hours(double seconds, string text) =>
        Assert.Equal(text, StatisticsPopup.Duration(seconds));
}
