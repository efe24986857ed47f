/*
 * Plays the game through HeadlessRunner with scripted key, pad and pointer lines and checks where
 * the focus goes and what a press there does. The Run helper feeds a script to the runner and
 * parses its output into states, so s[n] is what the script's state line number n, counted from 0,
 * printed. Popups, Focus, Ring and the other small readers pick fields out of a state. Waits in
 * the scripts let popups and shots finish before the next input, so the order and length of the
 * lines matter. A test that runs more than one script gives the later ones a data folder of their
 * own, so progress saved by one run does not leak into the next.
 */
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>Every popup worked from the keyboard or the gamepad alone: the focus, its ring, pressing and backing out.</summary>
public sealed class FocusRunnerTests : IDisposable
{
    /// <summary>
    /// Fills 34 of the 35 cells of a 5 by 7 board as column,row,index and leaves 4,6 free. Indexes
    /// run from 9 to 13, and neighbours differ by 1 along a row and 2 along a column (modulo 5), so
    /// none are equal. A shot of index 3 into column 4 therefore matches nothing, takes the last
    /// cell and ends the game.
    /// </summary>
    private static readonly string AlmostFull = string.Join(";",
        from c in Enumerable.Range(0, 5) from r in Enumerable.Range(0, 7) where (c, r) != (4, 6) select $"{c},{r},{9 + (c + 2 * r) % 5}");

    /// <summary>Home's play and the first tap, both with Enter.</summary>
    private const string EnterToPlay = "wait 0.5\nkey enter\nwait 0.6\nkey enter\nframes 30\n";

    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-focus-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Fixed seed and finished tutorial make a script play out the same way each time; prefs come
    /// after the tutorial setting. Pass another dataDir for a second run in one test, or it starts
    /// from what the first one stored.
    /// </summary>
    private (JsonElement[] States, string Err) Run(string script, string? dataDir = null, bool? houseAds = null, PrefFixture[]? prefs = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new CommandLineOptions
        {
            Headless = true, Seed = 3, SeedGiven = true, DataDir = dataDir ?? _dir, HouseAds = houseAds,
            Prefs = [PrefFixture.Int("finishTutorial", 1), .. prefs ?? []],
        };
        // A rejected script line does not change the exit code; it shows up in the returned error
        // text, which is why tests check that as well.
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, errors));
        var states = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        return (states, errors.ToString());
    }

    /// <summary>
    /// Popups are listed in the order they opened, so the last one lies on top.
    /// </summary>
    private static string[] Popups(JsonElement state) => state.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!).ToArray();
    /// <summary>
    /// Null when no button has the focus, as during play, when the keys work the board instead.
    /// </summary>
    private static string? Focus(JsonElement state) => state.GetProperty("focus").GetString();
    /// <summary>
    /// Separate from the focus: a button can hold the focus while the ring is hidden.
    /// </summary>
    private static bool Ring(JsonElement state) => state.GetProperty("focusRing").GetBoolean();

    /// <summary>
    /// Enter on home starts a game, and the shot into column 4 fills the board and brings the
    /// continue offer. There Enter changes nothing until Shift+Tab picks the refusal; pressing that
    /// leads to the end screen, whose replay button already has the focus, so Space starts over.
    /// </summary>
    [Fact]
    public void Enter_starts_a_game_from_home_and_plays_again_from_the_end_screen()
    {
        var (s, errors) = Run("wait 0.5\nstate\n" + EnterToPlay + "state\n" +
                              $"board {AlmostFull}\npreview 3\nshoot 4\nwait 0.6\n" +
                              // no default on the continue offer: Enter does nothing until the player chooses
                              "key enter\nstate\nkey shift+tab\nstate\nkey enter\nwait 1\nstate\n" +
                              "wait 3\nkey space\nwait 1\nstate\n");
        Assert.Equal("", errors);
        // Home's play button is focused from the start, but no ring is drawn before a key has
        // moved the focus.
        Assert.Equal(("Home.OnPlayClicked", false), (Focus(s[0]), Ring(s[0])));
        Assert.Empty(Popups(s[1]));
        Assert.Equal("Playing", s[1].GetProperty("state").GetString());
        Assert.Equal(new[] { "Continue" }, Popups(s[2]));
        Assert.Null(Focus(s[2]));
        Assert.Equal(("Continue.OnNothanksClicked", true), (Focus(s[3]), Ring(s[3])));
        Assert.Equal(new[] { "End" }, Popups(s[4]));
        Assert.Equal("End.OnReplayClicked", Focus(s[4]));
        Assert.Empty(Popups(s[5]));
        Assert.Equal("TouchToPlay", s[5].GetProperty("state").GetString());
        Assert.Empty(s[5].GetProperty("blocks").EnumerateArray());
    }

    /// <summary>
    /// Down then up returns to play, and so does Tab then Shift+Tab. Down, right and left then
    /// settle on some other button; Enter there opens a second popup and Escape must give that same
    /// button the focus back.
    /// </summary>
    [Fact]
    public void The_arrows_and_Tab_walk_homes_buttons_and_Escape_comes_back_to_the_one_that_opened_a_popup()
    {
        var (s, errors) = Run("wait 0.5\nkey down\nstate\nkey up\nstate\nkey tab\nkey shift+tab\nstate\n" +
                              "key down\nkey right\nstate\nkey left\nstate\nkey enter\nwait 0.6\nstate\nkey escape\nwait 0.6\nstate\n");
        Assert.Equal("", errors);
        var below = Focus(s[0]);
        Assert.NotEqual("Home.OnPlayClicked", below);
        Assert.True(Ring(s[0]));
        Assert.Equal("Home.OnPlayClicked", Focus(s[1]));
        Assert.Equal("Home.OnPlayClicked", Focus(s[2]));
        Assert.NotEqual(below, Focus(s[3]));
        // Read from the state rather than named, so the test holds wherever the layout puts the
        // buttons.
        var opener = Focus(s[4]);
        Assert.StartsWith("Home.", opener);
        Assert.Equal(2, Popups(s[5]).Length);
        Assert.Equal(new[] { "Home" }, Popups(s[6]));
        Assert.Equal(opener, Focus(s[6]));
    }

    [Fact]
    public void Tab_reaches_the_in_game_buttons_and_aiming_gives_the_keys_back_to_the_board()
    {
        var (s, errors) = Run(EnterToPlay + "board 4,0,9\npreview 3\nstate\nkey tab\nstate\nkey 1\nstate\nkey enter\nwait 1\nstate\n");
        Assert.Equal("", errors);
        Assert.Null(Focus(s[0]));
        Assert.True(Ring(s[1]));
        Assert.NotNull(Focus(s[1]));
        Assert.False(Ring(s[2]));
        // Key 1 aims at column 0. Had the focused button kept the keys, Enter would have pressed
        // it and no block of index 3 would stand there; the 9 in column 4 cannot merge with it.
        Assert.Contains(s[3].GetProperty("blocks").EnumerateArray(), b => b.GetProperty("col").GetInt32() == 0 && b.GetProperty("index").GetInt32() == 3);
    }

    [Fact]
    public void A_pointer_press_hides_the_ring_and_a_covered_button_never_takes_the_focus()
    {
        // under the pause popup the in-game buttons are covered: only the popup's and the top bar's take the focus
        var (s, errors) = Run(EnterToPlay + "key escape\nwait 0.6\nstate\n" + string.Concat(Enumerable.Repeat("key tab\nstate\n", 30)) +
                              "down -1\nup -1\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal("Pause.OnCloseClicked", Focus(s[0]));
        // The focus is passed as the message too, so a failure names the button that should not
        // have been reached.
        Assert.All(s.Skip(1).Take(30), st => Assert.True(Focus(st)!.StartsWith("Pause.", StringComparison.Ordinal) || Focus(st)!.StartsWith("GameBar.", StringComparison.Ordinal), Focus(st)));
        Assert.False(Ring(s[^1]));
        // The press takes away the ring alone; the focus stays, so the next key has a place to go
        // on from.
        Assert.NotNull(Focus(s[^1]));
    }

    /// <summary>
    /// One state after each Tab, so entry i holds the focus after i + 1 presses.
    /// </summary>
    private static string Tabs(int count) => string.Concat(Enumerable.Repeat("key tab\nstate\n", count));

    [Fact]
    public void Over_a_popup_Tab_reaches_exactly_the_top_bar_buttons_a_click_could_press_there()
    {
        // over pause the diamond counter's shop button can be pressed: Tab reaches it, and Enter there opens
        // the shop over the pause popup as a click does
        const string overPause = EnterToPlay + "key escape\nwait 0.6\n";
        var (pause, errors) = Run(overPause + Tabs(30));
        Assert.Equal("", errors);
        var reached = pause.Select(Focus).ToList();
        Assert.Contains("GameBar.OnShopDiamondClicked", reached);
        Assert.DoesNotContain(reached, f => f!.StartsWith("Game.", StringComparison.Ordinal));
        // Turns the position in the list into a number of presses: a button found at index 0 takes
        // one Tab. The second run repeats the same seed and script start, so the same number lands
        // on the same button.
        int tabs = reached.IndexOf("GameBar.OnShopDiamondClicked") + 1;
        var (press, errors2) = Run(overPause + Tabs(tabs) + "key enter\nwait 0.6\nstate\n", Path.Combine(_dir, "press"));
        Assert.Equal("", errors2);
        Assert.Equal(new[] { "Pause", "ShopDiamond" }, Popups(press[^1]));

        // over the shop the shop button takes no touches: a click there is refused, Tab passes it by, and
        // the bar's other buttons are still reached
        var (shop, errors3) = Run(EnterToPlay + "click GameBar.OnShopDiamondClicked\nwait 0.6\n" + Tabs(12) + "click GameBar.OnShopDiamondClicked\n",
                                  Path.Combine(_dir, "shop"));
        // The script's last line clicks the same button once more, this time with the shop open,
        // and is answered with an error rather than a press.
        Assert.Contains("GameBar.OnShopDiamondClicked is covered", errors3);
        var overShop = shop.Select(Focus).ToList();
        Assert.DoesNotContain("GameBar.OnShopDiamondClicked", overShop);
        Assert.Contains("GameBar.OnPauseClicked", overShop);
        Assert.Contains("ShopDiamond.OnCloseClicked", overShop);
    }

    /// <summary>
    /// The block's landing column counts the aim's moves, since one move more or less would put it
    /// elsewhere. Afterwards X enters the hammer state, B returns to play without a popup, Start
    /// pauses, and a B with the pause popup open closes it.
    /// </summary>
    [Fact]
    public void The_pad_plays_A_presses_and_shoots_the_stick_aims_once_per_lean_X_arms_the_hammer_and_B_puts_it_down()
    {
        var (s, errors) = Run("wait 0.5\npad a\nwait 0.6\npad a\nframes 30\nboard 4,0,9\npreview 3\n" +
                              // a held lean moves once; back to the middle and out again moves once more
                              "pad stick 0.9 0.1\npad stick 1 0\npad stick 0.5 0\npad stick 0.1 0\npad stick 0.8 0\npad a\nwait 1\nstate\n" +
                              "pad x\nwait 0.6\nstate\npad b\nwait 0.6\nstate\npad start\nwait 0.6\nstate\npad down\npad b\nwait 0.6\nstate\n");
        Assert.Equal("", errors);
        Assert.Contains(s[0].GetProperty("blocks").EnumerateArray(), b => b.GetProperty("col").GetInt32() == 3 && b.GetProperty("index").GetInt32() == 3);
        Assert.Equal("UseBoosterRemove", s[1].GetProperty("state").GetString());
        Assert.Equal(("Playing", 0), (s[2].GetProperty("state").GetString(), Popups(s[2]).Length));
        Assert.Equal(new[] { "Pause" }, Popups(s[3]));
        Assert.Empty(Popups(s[4]));
    }

    /// <summary>The column of the block the script's last shot put on the board (the only one with that value).</summary>
    private static int ColumnOf(JsonElement state, int index) =>
        state.GetProperty("blocks").EnumerateArray().Single(b => b.GetProperty("index").GetInt32() == index).GetProperty("col").GetInt32();

    [Fact]
    public void A_held_stick_aims_again_after_a_moment_and_stops_when_it_comes_back_and_a_held_up_shoots_once()
    {
        // from column 5 leaning left: 0.3 s moves once, 0.45 s twice, a second to the edge; back to the middle stops it
        const string fromTheRight = "key 5\npad stick -1 0\n";
        const string letGo = "pad stick 0 0\n";
        // Key 5 aims at column 4, so one step left is 3, two are 2, and a full second stops at 0.
        // The 0.2 s lean also gives 3, and the second of waiting after the release adds nothing.
        // The shots 3, 5, 7 and 1 differ from each other and from the 9, so none merge and
        // ColumnOf finds exactly one block for each.
        var (s, errors) = Run(EnterToPlay + "board 4,0,9\n" +
                              "preview 3\n" + fromTheRight + "wait 0.3\n" + letGo + "pad a\nwait 1\n" +
                              "preview 5\n" + fromTheRight + "wait 0.45\n" + letGo + "pad a\nwait 1\n" +
                              "preview 7\n" + fromTheRight + "wait 1\n" + letGo + "pad a\nwait 1\n" +
                              "preview 1\n" + fromTheRight + "wait 0.2\n" + letGo + "wait 1\npad a\nwait 1\nstate\n" +
                              "preview 2\npad stick 0 -1\nwait 1\n" + letGo + "wait 1\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal((3, 2, 0, 3), (ColumnOf(s[0], 3), ColumnOf(s[0], 5), ColumnOf(s[0], 7), ColumnOf(s[0], 1)));
        // Up held for a whole second adds one block: shooting does not repeat the way aiming does.
        Assert.Equal(s[0].GetProperty("blocks").GetArrayLength() + 1, s[1].GetProperty("blocks").GetArrayLength());
    }

    /// <summary>
    /// The states are taken at the lean, after 0.3 s, 0.5 s and 0.8 s of holding, and one second
    /// after letting go.
    /// </summary>
    [Fact]
    public void A_held_stick_keeps_moving_the_focus_over_a_popup()
    {
        var (s, errors) = Run(EnterToPlay + "key escape\nwait 0.6\npad stick 0 1\nstate\nwait 0.3\nstate\nwait 0.2\nstate\nwait 0.3\nstate\n" +
                              "pad stick 0 0\nwait 1\nstate\n");
        Assert.Equal("", errors);
        var focus = s.Select(Focus).ToArray();
        // one move at the lean, none more until 0.4 s, then more while it stays leaned, and none after
        Assert.Equal(focus[0], focus[1]);
        // By now the lean has lasted 0.5 s, past the 0.4 s before repeating begins.
        Assert.NotEqual(focus[1], focus[2]);
        Assert.NotEqual(focus[2], focus[3]);
        Assert.Equal(focus[3], focus[4]);
    }

    /// <summary>
    /// The pulls come at home, in play, over the pause popup, and once more with the pad already
    /// out; the one in play is the one that opens something. After the first pull the pad a lines
    /// must count as plugging it back in, since the script has no plug line there and the next pull
    /// still pauses.
    /// </summary>
    [Fact]
    public void Pulling_the_pad_out_pauses_a_running_game_and_nothing_else()
    {
        var (s, errors) = Run("wait 0.5\npad unplug\nstate\npad a\nwait 0.6\npad a\nframes 30\npad unplug\nwait 0.6\nstate\n" +
                              "pad plug\npad b\nwait 0.6\nstate\nkey escape\nwait 0.6\npad unplug\nwait 0.6\nstate\n" +
                              "key escape\nwait 0.6\npad unplug\nwait 0.6\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Home" }, Popups(s[0]));
        Assert.Equal(new[] { "Pause" }, Popups(s[1]));
        Assert.Empty(Popups(s[2]));
        // under a popup a pull opens nothing more
        Assert.Equal(new[] { "Pause" }, Popups(s[3]));
        // a second pull with no plug in between is no pull
        Assert.Empty(Popups(s[4]));
    }

    /// <summary>
    /// The cases are an unknown button, a value outside the stick's range, one that is not a
    /// number, and a missing second axis.
    /// </summary>
    [Theory]
    [InlineData("pad jump")]
    [InlineData("pad stick 2 0")]
    [InlineData("pad stick nan 0")]
    [InlineData("pad stick 1")]
    public void A_bad_pad_line_gets_one_error_line_and_the_run_goes_on(string line)
    {
        var (s, errors) = Run(line + "\nstate\n");
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cubelore: line 1:", errors);
        Assert.Single(s);
    }

    /// <summary>
    /// Twenty presses of Down scroll the page, then one of the next three Tabs must land on the
    /// first link. Escape afterwards takes away the page and leaves the popup beneath.
    /// </summary>
    [Fact]
    public void The_privacy_page_takes_the_keys_Escape_closes_only_it_and_Down_scrolls_its_links_into_reach()
    {
        var (s, errors) = Run(EnterToPlay + "key escape\nwait 0.6\nclick Pause.ShowPolicy\nframes 2\nstate\nkey tab\nstate\n" +
                              string.Concat(Enumerable.Repeat("key down\n", 20)) + Tabs(3) + "key escape\nwait 0.6\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal("Policy.HidePolicy", Focus(s[0]));
        // the links lie past the window's bottom edge until the page scrolls: Tab stays on the close bar
        Assert.Equal("Policy.HidePolicy", Focus(s[1]));
        // Skips the states from before the scrolling and takes the three recorded by Tabs(3).
        Assert.Contains("Policy.OpenLink0", s.Skip(2).Take(3).Select(Focus));
        // the pause popup under the page stays, and its buttons take the keys again
        Assert.Equal(new[] { "Pause" }, Popups(s[^1]));
        Assert.StartsWith("Pause.", Focus(s[^1]), StringComparison.Ordinal);
    }

    /// <summary>
    /// Escape turns down the continue offer and leads to the end screen. Viewing the board keeps
    /// End in the popup list and moves the focus to the button that leaves the view; Enter presses
    /// it, and Escape does the same from a second visit.
    /// </summary>
    [Fact]
    public void Looking_at_the_final_board_Enter_or_Escape_bring_the_end_screen_back()
    {
        var (s, errors) = Run(EnterToPlay + $"board {AlmostFull}\npreview 3\nshoot 4\nwait 0.6\nkey escape\nwait 1\n" +
                              "click End.StartViewBoard\nwait 0.6\nstate\nkey enter\nwait 0.6\nstate\n" +
                              "click End.StartViewBoard\nwait 0.6\nkey escape\nwait 0.6\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal(new[] { "End.ExitViewBoard", "End.OnReplayClicked", "End.OnReplayClicked" }, s.Select(Focus));
        Assert.All(s, st => Assert.Equal(new[] { "End" }, Popups(st)));
    }

    /// <summary>
    /// The first Escape comes three frames into the spin and must leave the wheel open; the second
    /// comes ten seconds later and closes it. A spinCount of 1 shows that the ignored Escape
    /// neither cancelled the spin nor started another.
    /// </summary>
    [Fact]
    public void Escape_while_the_wheel_spins_does_nothing_as_a_click_on_the_covered_pause_button_would()
    {
        var (s, errors) = Run("wait 0.5\nclick Home.OnSpinwheelClicked\nwait 3\nclick Spinwheel.OnSpinVideoClicked\nframes 3\nkey escape\nwait 0.6\nstate\n" +
                              "wait 10\nkey escape\nwait 0.6\nstate\n", houseAds: false);
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Home", "Spinwheel" }, Popups(s[0]));
        Assert.Equal(new[] { "Home" }, Popups(s[1]));
        Assert.Equal(1, s[1].GetProperty("spinCount").GetInt32());
    }

    /// <summary>
    /// The 5000 diamonds are there so that the purchase can go through; without enough of them
    /// Enter could not unlock the skin.
    /// </summary>
    [Fact]
    public void The_focus_walks_the_whole_skin_list_scrolling_it_and_the_last_skin_can_be_bought_from_the_keys()
    {
        // the popup opens with no focus, so Shift+Tab goes to the last button in reading order: the last
        // cell's buy button, which lies below the list's bottom edge until the list scrolls to it
        var (s, errors) = Run("wait 0.5\npref-int diamond 5000\nclick Home.OnThemeClicked\nwait 0.6\nstate\n" +
                              "key shift+tab\nstate\nkey enter\nwait 0.6\nstate\n");
        Assert.Equal("", errors);
        Assert.Null(Focus(s[0]));
        Assert.Equal("ChooseSkin.OnBuyClicked", Focus(s[1]));
        // The last entry of the list stands for the last cell, so its unlocked flag tells whether
        // the focus really got to the end.
        var skins = s[^1].GetProperty("skins").EnumerateArray().ToArray();
        Assert.True(skins[^1].GetProperty("unlocked").GetBoolean(), skins[^1].GetProperty("id").GetString());
    }

    /// <summary>
    /// Two steps forward give three different buttons, and two steps back must pass through them in
    /// reverse, ending on the close button.
    /// </summary>
    [Fact]
    public void The_pads_shoulder_buttons_move_the_focus_forward_and_back()
    {
        var (s, errors) = Run("wait 0.5\npad a\nwait 0.6\npad a\nframes 30\npad start\nwait 0.6\nstate\npad rb\nstate\npad rb\nstate\npad lb\nstate\npad lb\nstate\n");
        Assert.Equal("", errors);
        var focus = s.Select(Focus).ToArray();
        Assert.Equal("Pause.OnCloseClicked", focus[0]);
        Assert.Equal(3, focus.Take(3).Distinct().Count());
        Assert.Equal((focus[1], focus[0]), (focus[3], focus[4]));
    }

    /// <summary>
    /// The ad property is JSON null when nothing is showing, and reading type from that would
    /// throw, so the kind is checked first.
    /// </summary>
    private static string? AdType(JsonElement state) =>
        state.GetProperty("ad").ValueKind == JsonValueKind.Null ? null : state.GetProperty("ad").GetProperty("type").GetString();

    /// <summary>
    /// The first Escape asks and focuses the button to keep watching; the second goes back to the
    /// video, which leaves nothing focused. After 16 more seconds the video has ended and its close
    /// button has the focus, so Enter closes it.
    /// </summary>
    [Fact]
    public void A_rewarded_video_is_worked_from_the_keys_Escape_asks_then_keeps_watching_and_Enter_closes_it_once_ended()
    {
        var (s, errors) = Run("wait 2\nclick Home.OnFreeDiamondClicked\nwait 1\nstate\nkey escape\nframes 2\nstate\nkey escape\nframes 2\nstate\n" +
                              "wait 16\nstate\nkey enter\nwait 1\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal(new[] { "RewardedVideo", "RewardedVideo", "RewardedVideo", "RewardedVideo", null }, s.Select(AdType));
        Assert.Equal(new[] { null, "HouseAd.OnKeepWatchingClicked", null, "HouseAd.OnAdCloseClicked" }, s.Take(4).Select(Focus));
        // Compared with the balance while the video was showing, so the test does not depend on
        // how many diamonds a new player starts with.
        Assert.Equal(100, s[4].GetProperty("diamonds").GetInt32() - s[0].GetProperty("diamonds").GetInt32());
    }

    /// <summary>
    /// Replaying from the end screen brings up the ad. The first Escape finds no close button and
    /// changes nothing; three seconds later the button is there with the focus, and Escape closes
    /// the ad.
    /// </summary>
    [Fact]
    public void An_interstitial_closes_from_the_keys_once_its_close_button_shows()
    {
        var (s, errors) = Run(EnterToPlay + $"wait 13\nboard {AlmostFull}\npreview 3\nshoot 4\nwait 0.6\nkey escape\nwait 1\nkey enter\nwait 1\n" +
                              "key escape\nframes 2\nstate\nwait 3\nstate\nkey escape\nframes 2\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Interstitial", "Interstitial", null }, s.Select(AdType));
        Assert.Equal(new[] { null, "HouseAd.OnAdCloseClicked" }, s.Take(2).Select(Focus));
    }

    /// <summary>
    /// Tab moves from the popup's close button to replay, and Enter there asks first. The second
    /// Enter answers with the focused choice, which leads back to the pause popup.
    /// </summary>
    [Fact]
    public void The_restart_confirmation_takes_the_focus_on_keep_playing_and_Enter_there_keeps_the_game()
    {
        // far enough into the game (a 16384 on the board) that restarting asks first
        var (s, errors) = Run(EnterToPlay + "board 0,0,14;1,0,3\nshoot 2\nwait 2\nkey escape\nwait 0.6\nkey tab\nstate\nkey enter\nwait 0.6\nstate\n" +
                              "key enter\nwait 0.6\nstate\n");
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Pause.OnReplayClicked", "Pause.OnRestartConfirmNoClick", "Pause.OnCloseClicked" }, s.Select(Focus));
        Assert.Equal(new[] { "Pause" }, Popups(s[2]));
        // The two blocks set up and the one shot are still there; a restart would have emptied the
        // board.
        Assert.Equal(3, s[2].GetProperty("blocks").GetArrayLength());
    }

    [Fact]
    public void The_start_from_picker_is_worked_from_the_keys_and_the_board_under_it_takes_no_shot()
    {
        // a player who has made a 4096 starts a new game on the picker; START has the focus
        PrefFixture[] picker = [PrefFixture.Str("highNumberClassic", "4096"), PrefFixture.Int("diamond", 5000)];
        // Key 2 would aim at a column during play; here the picker has the keys. Up and right move
        // from START to an option, Enter chooses it, Down goes back to START and Space presses it.
        var (s, errors) = Run("wait 0.5\nkey enter\nwait 1\nstate\nkey 2\nkey up\nkey right\nstate\nkey enter\nkey down\nkey space\nwait 1\nstate\n",
                              prefs: picker);
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Game.StartClicked", "Game.StartFromElementClicked2", null }, s.Select(Focus));
        Assert.All(s, st => Assert.Equal("TouchToPlay", st.GetProperty("state").GetString()));
        // the 2048 option chosen with the arrows and started with Space
        Assert.Equal(11, s[2].GetProperty("preview").GetInt32());
        // The option was paid for, so less than the starting 5000 is left.
        Assert.True(s[2].GetProperty("diamonds").GetInt32() < 5000);
        Assert.Empty(Popups(s[2]));
        Assert.Empty(s[2].GetProperty("blocks").EnumerateArray());

        // Escape there is the pause button's: the game starts from the first option
        var (back, errors2) = Run("wait 0.5\nkey enter\nwait 1\nkey escape\nwait 1\nstate\n", Path.Combine(_dir, "back"), prefs: picker);
        Assert.Equal("", errors2);
        Assert.Equal((null, 1, 5000), (Focus(back[0]), back[0].GetProperty("preview").GetInt32(), back[0].GetProperty("diamonds").GetInt32()));
        Assert.Empty(Popups(back[0]));
    }
}
