/*
 * Exercises LeaderboardManager inside a running test game: which results are posted, how a player
 * signs in, which names are accepted and what the Leaderboard popup shows. Tests usually pass in a
 * memory store and compare what was added to it, or drive the Home, SignIn and Leaderboard popups
 * by pressing their handlers and waiting for them to settle. Passing the same preferences to a
 * second game stands for a restart, since the player's name and the record of the first sign-in
 * are kept there.
 */
using Cubelore.Engine;
using Cubelore.Play;
using Cubelore.Progress;
using Cubelore.Screens;
using Cubelore.Services;
using Cubelore.Tests.Screens;
using static Cubelore.Tests.Screens.MenuFixture;

namespace Cubelore.Tests.Services;

public class LeaderboardTests
{
    private static LeaderboardManager Boards(TestGame t) => t.Scene.Service<LeaderboardManager>();

    /// <summary>
    /// Gives a game with menus and a player already signed in. The clock is fixed at 1 May 2026, so
    /// the time of a post can be compared exactly.
    /// </summary>
    private static TestGame SignedIn(string name = "Ada", IScoreBoardStore? store = null, IBoardServer? server = null)
    {
        var t = MenuFixture.WithMenus(TestGame.Start(host: new TestHost(store, server, new ManualUtcClock(new DateTime(2026, 5, 1)))));
        Assert.True(Boards(t).TryChooseName(name, out _));
        return t;
    }

    [Fact]
    public void A_Classic_game_posts_its_score_and_the_index_of_its_highest_block_and_a_Time_game_posts_nothing()
    {
        var store = new MemoryScoreBoardStore();
        var t = SignedIn(store: store);
        // Entries present after sign-in are counted first, so the checks see just what the end of
        // the game adds.
        int before = store.All.Count;
        // The row holds blocks by index, 11 being the highest, and that index is the value
        // expected on the block board.
        t.WithBoard("11 3 . . .", 5);
        t.Game.Round.Score = 4321;
        t.Game.RecordGameEnd();
        var posted = store.All.Skip(before).ToArray();
        Assert.Equal(
            [(LeaderboardManager.ScoreBoard, 4321L, "Ada"), (LeaderboardManager.NumberBoard, 11L, "Ada")],
            posted.Select(e => (e.Board, e.Value, e.Player)));
        Assert.All(posted, e => Assert.Equal(new DateTime(2026, 5, 1), e.Utc));

        // The same manager and player stay in place, so the mode alone accounts for the missing
        // post, even with a higher score.
        t.Driver.SwitchMode(GameMode.Time);
        before = store.All.Count;
        t.Game.Round.Score = 9999;
        t.Game.RecordGameEnd();
        Assert.Equal(before, store.All.Count);
    }

    [Fact]
    public void A_score_of_0_is_never_posted_and_fractions_are_cut_off()
    {
        var store = new MemoryScoreBoardStore();
        var t = SignedIn(store: store);
        int before = store.All.Count;
        Boards(t).AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, 0);
        Boards(t).AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, -5);
        Boards(t).AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, double.NaN);
        // Zero, a negative number and NaN are dropped without an entry. NaN needs its own case
        // because comparisons such as NaN <= 0 are false.
        Assert.Equal(before, store.All.Count);
        Boards(t).AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, 12.9);
        Assert.Equal(12L, store.All[^1].Value);
    }

    [Fact]
    public void The_first_sign_in_posts_the_stored_Classic_records_once_and_the_block_by_its_index()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        var store = new MemoryScoreBoardStore();
        var t = MenuFixture.WithMenus(TestGame.Start(prefs: prefs, host: new TestHost(store)));
        var data = t.Scene.Service<GameData>();
        // The records are set while nobody is signed in, so they have to wait for the first
        // sign-in to be posted.
        data.SetHighScore(5000);
        data.SetHighNum(2048);

        var boards = Boards(t);
        boards.OpenLeaderboards();
        t.Driver.Wait(Settle);
        Assert.Equal("SignIn", Stack(t));
        Assert.Empty(store.All);

        // The spaces around the name are trimmed before it is stored and used in the entries.
        Assert.True(boards.TryChooseName("  Ada  ", out _));
        Assert.Equal([(LeaderboardManager.ScoreBoard, 5000L, "Ada"), (LeaderboardManager.NumberBoard, 11L, "Ada")],
            store.All.Select(e => (e.Board, e.Value, e.Player)));
        // This preference marks the records as posted. It is what the second game finds when it
        // starts with the same preferences.
        Assert.Equal(1, prefs.GetInt("isLoginLB"));

        // later sign-ins (here the silent one of the next start) post nothing again
        var again = TestGame.Start(prefs: prefs, host: new TestHost(store));
        // The store is shared too, so a repeated post would raise the count above 2.
        Assert.Equal(2, store.All.Count);
        Assert.Equal("Ada", again.App.Status.Player);
        Assert.True(Boards(again).IsSignIn);
    }

    [Fact]
    public void Pressing_ranking_while_signed_out_signs_in_and_then_opens_the_boards_it_was_pressed_for()
    {
        var t = MenuFixture.Start();
        Open(t, "Home");
        // The press is remembered while the SignIn popup is open, which is why confirming a name
        // leads on to the boards without a second press.
        Press(t, "Home", "OnLeaderboardClicked");
        t.Driver.Wait(Settle);
        Assert.Equal("Home,SignIn", Stack(t));
        Assert.Null(t.App.Status.Player);
        Assert.True(t.Driver.ReplaceText("Grace"));
        Press(t, "SignIn", "OnOkClicked");
        t.Driver.Wait(Settle);
        Assert.Equal("Home,Leaderboard", Stack(t));
        Assert.Equal("Grace", t.App.Status.Player);
        Assert.False(t.Scene.Service<GameEventLog>().SessionFlag);
    }

    [Fact]
    public void A_cancelled_sign_in_opens_nothing_and_a_stored_name_signs_in_and_opens_the_boards_at_once()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("finishTutorial", 1);
        var t = MenuFixture.WithMenus(TestGame.Start(prefs: prefs));
        Open(t, "Home");
        Press(t, "Home", "OnLeaderboardClicked");
        t.Driver.Wait(Settle);
        Press(t, "SignIn", "OnCancelClicked");
        t.Driver.Wait(Settle);
        Assert.Equal("Home", Stack(t));
        // Cancelling has dropped the remembered request, so asking for it again opens nothing.
        Boards(t).ShowBoardsAskedFor();
        t.Driver.Wait(Settle);
        Assert.Equal("Home", Stack(t));

        // a name kept from before, signed out: this press signs in and shows the boards
        prefs.SetString(LeaderboardManager.PlayerNameKey, "Ada");
        Press(t, "Home", "OnLeaderboardClicked");
        t.Driver.Wait(Settle);
        Assert.Equal("Home,Leaderboard", Stack(t));
        Assert.Equal("Ada", t.App.Status.Player);
    }

    /// <summary>
    /// The cases cover nothing at all, blanks that trim to nothing, 17 characters (one over the
    /// limit), control characters, both kinds of quote and an invisible zero-width space.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("seventeen letters")]
    [InlineData("tab\there")]
    [InlineData("bell\u0007")]
    [InlineData("line\nbreak")]
    [InlineData("say \"hi\"")]
    [InlineData("O'Brien")]
    [InlineData("x'); DROP TABLE scores;--")]
    [InlineData("zero\u200Bwidth")]
    public void A_name_that_is_not_1_to_16_printable_characters_is_refused_with_a_message(string name)
    {
        var t = MenuFixture.Start();
        Open(t, "SignIn");
        Assert.True(t.Driver.ReplaceText(name));
        Press(t, "SignIn", "OnOkClicked");
        Assert.Equal("SignIn", Stack(t));
        Assert.NotEqual("", Popup<SignInPopup>(t, "SignIn").Views.MessageText.Text);
        // A refused name must not reach the preferences, or the next start would sign in with it
        // silently.
        Assert.False(t.Scene.Service<IPreferenceStore>().HasKey(LeaderboardManager.PlayerNameKey));
        Assert.Null(t.App.Status.Player);
    }

    [Fact]
    public void A_name_of_ten_thousand_characters_is_refused_and_the_field_keeps_no_more_than_it_can_show()
    {
        var t = MenuFixture.Start();
        Open(t, "SignIn");
        var huge = new string('a', 10_000);
        // The manager refuses the name itself, independently of the field, so callers that bypass
        // the popup meet the same limit.
        Assert.False(Boards(t).TryChooseName(huge, out var message));
        Assert.Contains("16", message);
        t.App.TypeText(huge);
        // The field cuts long input to MaxKept, so a huge paste is not held in full.
        Assert.True(Popup<SignInPopup>(t, "SignIn").Views.Field.Value.Length <= TextField.MaxKept);
        // Accented and Japanese letters count as printable, and this name comes back unchanged at
        // 13 characters. A lone surrogate is not a valid character and is refused.
        Assert.Equal("Ünïcødé 名前 ok", PlayerNames.TryClean("Ünïcødé 名前 ok", out var cleaned, out _) ? cleaned : null);
        Assert.False(PlayerNames.TryClean("\uD800lone", out _, out _));
    }

    [Fact]
    public void The_boards_show_the_top_20_with_dates_and_the_players_own_best_highlighted_even_below_them()
    {
        var store = new MemoryScoreBoardStore();
        // P0 to P24 score 1000 to 1240 in steps of 10, dated 1 to 25 January, so P24 leads and P5
        // with 1050 takes the twentieth and last line.
        for (int i = 0; i < 25; i++)
            store.Add(new BoardEntry(LeaderboardManager.ScoreBoard, 1000 + i * 10, new DateTime(2026, 1, 1 + i), "P" + i));
        var t = SignedIn("Me", store);
        Boards(t).AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, 500);
        Open(t, "Leaderboard");
        var popup = Popup<LeaderboardPopup>(t, "Leaderboard");
        Assert.Equal("P24", popup.Views.Lines[0].Name.Text);
        Assert.Equal("1,240", popup.Views.Lines[0].Value.Text);
        Assert.Equal("2026-01-25", popup.Views.Lines[0].Date.Text);
        Assert.Equal("P5", popup.Views.Lines[19].Name.Text);
        Assert.True(popup.Views.OwnRow.ActiveSelf);
        // All 25 others beat 500, so the player ranks 26th and gets the separate row below the
        // list.
        Assert.Equal("26", popup.Views.OwnLine.Rank.Text);
        Assert.Equal("Me", popup.Views.OwnLine.Name.Text);

        // a best inside the top 20 is highlighted in its place
        Boards(t).AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, 1195);
        Assert.False(popup.Views.OwnRow.ActiveSelf);
        Assert.Equal("Me", popup.Views.Lines[5].Name.Text);
        Assert.NotEqual(Color.Clear, popup.Views.Lines[5].Highlight.Color);
        Assert.Equal(Color.Clear, popup.Views.Lines[4].Highlight.Color);

        Press(t, "Leaderboard", "OnNumberTabClicked");
        Assert.Equal("BEST BLOCKS", popup.Views.BoardTitleText.Text);
        // Entries were added to the score board alone, so the block board's first line is blank.
        Assert.Equal("", popup.Views.Lines[0].Name.Text);
    }
}
