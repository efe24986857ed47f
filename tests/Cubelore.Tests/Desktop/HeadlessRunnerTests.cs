/*
 * Plays scripted games through HeadlessRunner inside the test process and checks the JSON lines it
 * prints, its error lines and what the next run finds in the store. Most scripts go through the
 * Run helper, which fixes the seed and the start of the clock and expects exit code 0; tests that
 * need other options build them and call the runner directly. The data folder is the state the
 * runs of one test share: a second run over it stands for a new launch of the game, so a test that
 * wants a fresh start must empty the folder first. States, BoardOf and Popups turn the output into
 * values to compare, while scripts that mix state and pref lines pick them out by position.
 */
using Cubelore.Progress;
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

public sealed class HeadlessRunnerTests : IDisposable
{
    /// <summary>The first tap of a game past its tutorial, and the frames until play has begun.</summary>
    /// <summary>Home opens over the first entry: play from it, then the first tap starts the game.</summary>
    private const string TapToPlay = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this folder belongs to one case alone.
    /// Runs within that case see what earlier ones stored, which the tests of restoring rely on.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-runner-").FullName;

    /// <summary>
    /// Runs after the test case whether it passed or failed, so the folder is removed even when an
    /// assertion has thrown.
    /// </summary>
    public void Dispose()
    {
        // Pooled connections can keep the database file open after the runner has returned, and on
        // Windows an open file cannot be deleted, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        // A folder that still cannot be removed is left behind, so that a cleanup problem does not
        // turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>One run of the runner over the test's data folder; a game past its tutorial unless told otherwise.</summary>
    private (string Out, string Err) Run(string script, int seed = 3, bool finishTutorial = true, params PrefFixture[] prefs) =>
        Run(script, seed, finishTutorial, houseAds: true, prefs);

    /// <summary>
    /// The long form exists for the one switch the short form fixes, the ads. A call that names
    /// houseAds binds here; a call that passes fixtures straight after finishTutorial binds to the
    /// short form.
    /// </summary>
    private (string Out, string Err) Run(string script, int seed, bool finishTutorial, bool houseAds, params PrefFixture[] prefs)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The tutorial flag goes in front of the test's own values. Later fixtures win over
        // earlier ones of the same key, so a test can still override it.
        var fixtures = finishTutorial ? prefs.Prepend(PrefFixture.Int("finishTutorial", 1)).ToArray() : prefs;
        // a fixed start of the UTC clock, so that two runs of a script print the same lines
        var options = new CommandLineOptions { Headless = true, Seed = seed, SeedGiven = true, DataDir = _dir, Prefs = fixtures, HouseAds = houseAds, Utc = RunStart };
        // The call returns when the script quits or its text runs out. Running out is not a close
        // of the game: it saves nothing more, which several tests use to act out a killed run.
        int code = HeadlessRunner.Run(options, new StringReader(script), output, errors);
        // Checked for scripts with bad lines too: a refused line is reported on the error output
        // and does not change the exit code.
        Assert.Equal(0, code);
        return (output.ToString(), errors.ToString());
    }

    /// <summary>
    /// Noon UTC leaves the day half gone, so the script that moves the clock on by 12 hours lands
    /// on the next UTC day, while the few seconds the other scripts play stay within this one.
    /// </summary>
    private static readonly DateTime RunStart = new(2026, 5, 4, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Trimming also removes the carriage return of a Windows line end. A stored empty text is not
    /// dropped as an empty line, because it is printed as a pair of quotes.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The runner's own lines on the error output (the game's log lines start with "[level]").</summary>
    private static string[] RunnerLines(string errors) => Lines(errors).Where(l => l.StartsWith("cubelore:", StringComparison.Ordinal)).ToArray();

    /// <summary>A board with every playable cell taken but (4,6), no two equal neighbours: a shot there ends a Classic game.</summary>
    private static readonly string AlmostFull = string.Join(";",
        from c in Enumerable.Range(0, 5) from r in Enumerable.Range(0, 7) where (c, r) != (4, 6) select $"{c},{r},{9 + (c + 2 * r) % 5}");

    /// <summary>
    /// Keeps the order of the state line, so the tests that compare with Home and ChooseSkin check
    /// the order of the popups as well as their names.
    /// </summary>
    private static string[] Popups(JsonElement state) => state.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!).ToArray();

    /// <summary>
    /// Parses each output line, so a script read through it has to print valid JSON only. The
    /// documents are not disposed, because their root elements are used after this returns and
    /// would be invalid by then.
    /// </summary>
    private static JsonElement[] States(string output) =>
        Lines(output).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    /// <summary>
    /// Writes the blocks in the form the board command takes, so a scripted board can be compared
    /// as text. The order is that of the state line, and a diamond cell comes out with index 0
    /// where the script says coin.
    /// </summary>
    private static string BoardOf(JsonElement state) => string.Join(";", state.GetProperty("blocks").EnumerateArray()
        .Select(b => $"{b.GetProperty("col").GetInt32()},{b.GetProperty("row").GetInt32()},{b.GetProperty("index").GetInt32()}"));

    /// <summary>
    /// The script prints six states: before the reward is ready, once it is, with the first ad up,
    /// after closing it early, with the second ad up, and after watching that one to its reward.
    /// </summary>
    [Fact]
    public void The_runner_answers_the_house_ad_on_screen_and_its_state_line_tells_the_ads_the_same_every_run()
    {
        // The first ad watch comes after the ad has been closed, on purpose: it gives the single
        // runner error expected below. The waits give the reward time to become available before
        // each click on the free diamonds.
        const string script = TapToPlay + "state\nwait 2\nstate\nclick GameBar.OnFreeDiamondClicked\nframes 2\nstate\n"
            + "ad close\nframes 2\nstate\nad watch\nwait 2\nclick GameBar.OnFreeDiamondClicked\nwait 3\nstate\nad watch\nframes 2\nstate\n";
        var (output, errors) = Run(script);

        var states = States(output);
        Assert.Equal(JsonValueKind.Null, states[0].GetProperty("ad").ValueKind);
        Assert.False(states[0].GetProperty("rewardAvailable").GetBoolean());
        Assert.True(states[1].GetProperty("rewardAvailable").GetBoolean());
        Assert.True(states[1].GetProperty("banner").GetBoolean());
        Assert.False(states[1].GetProperty("interstitialReady").GetBoolean());
        var ad = states[2].GetProperty("ad");
        Assert.Equal(("RewardedVideo", "freeDiamondGame"), (ad.GetProperty("type").GetString(), ad.GetProperty("placement").GetString()));
        // The game's time stands still while the full-screen ad is up.
        Assert.Equal(0, states[2].GetProperty("timeScale").GetDouble());
        Assert.Equal(0, states[3].GetProperty("diamonds").GetInt32()); // closed early
        Assert.Equal(JsonValueKind.Null, states[3].GetProperty("ad").ValueKind);
        // Two frames after the close the timer has hardly moved from zero, which shows that
        // closing the ad restarted it; by then the script had played for well over two seconds.
        Assert.True(states[3].GetProperty("adBreakTimer").GetDouble() < 0.1);
        // The last argument rounds to one decimal place, so a frame more or less does not matter.
        Assert.Equal(3, states[4].GetProperty("ad").GetProperty("seconds").GetDouble(), 1);
        Assert.Equal(100, states[5].GetProperty("diamonds").GetInt32());
        Assert.Contains(states[5].GetProperty("events").EnumerateArray(), e => e.GetProperty("name").GetString() == "ADS_REWARD_COMPLETE");
        var line = Assert.Single(RunnerLines(errors));
        Assert.Contains("ad watch: no full-screen ad is showing", line);

        // The second run must start from nothing: the 100 diamonds earned above are in the store
        // and would change its state lines. The pools are cleared first so that the database file
        // can be deleted.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
        Directory.CreateDirectory(_dir);
        // Compares the whole output as text, so a value in the state line that depended on the
        // real clock or on unseeded chance would fail here.
        Assert.Equal(output, Run(script).Out);
    }

    [Fact]
    public void Without_ads_no_ad_shows_and_the_ad_words_say_so()
    {
        // Three seconds are more than the two after which the reward was available with ads on, so
        // the false below is not merely a matter of asking too early.
        var (output, errors) = Run(TapToPlay + "wait 3\nstate\nad click\n", 3, true, houseAds: false);
        var state = Assert.Single(States(output));
        Assert.False(state.GetProperty("rewardAvailable").GetBoolean());
        Assert.False(state.GetProperty("banner").GetBoolean());
        Assert.Contains("this game has no ads", Assert.Single(RunnerLines(errors)));
    }

    /// <summary>
    /// Index K carries the label 2 to the power K. The shot of index 3 meets the 3 in column 0 and
    /// both become index 4, labelled 16, and the score grows by the same 16. The 2 in column 1
    /// finds no partner and stays.
    /// </summary>
    [Fact]
    public void A_scripted_merge_shows_in_the_state_line()
    {
        var (output, errors) = Run(TapToPlay + "board 0,0,3;1,0,2\npreview 3\nnext 2\nshoot 0\nstate\nquit\nstate\n");

        Assert.Equal("", errors);
        var state = Assert.Single(States(output)); // nothing runs after quit
        Assert.Equal("Playing", state.GetProperty("state").GetString());
        Assert.Equal(16, state.GetProperty("score").GetDouble());
        Assert.Equal("16", state.GetProperty("scoreText").GetString());
        var blocks = state.GetProperty("blocks").EnumerateArray().ToArray();
        Assert.Equal(2, blocks.Length);
        Assert.Equal((0, 0, 4, "16"), (blocks[0].GetProperty("col").GetInt32(), blocks[0].GetProperty("row").GetInt32(),
            blocks[0].GetProperty("index").GetInt32(), blocks[0].GetProperty("label").GetString()));
        // The shot used up the scripted preview of 3, so the scripted next of 2 has moved up into
        // its place.
        Assert.Equal(2, state.GetProperty("preview").GetInt32());
        var sounds = state.GetProperty("sounds").EnumerateArray().Select(s => s.GetString()).ToArray();
        // This is the first state line of the run, so the list reaches from the button on the home
        // screen to the merge. The order is part of the check.
        Assert.Equal(new[] { "Button2", "TapToPlay", "Shoot", "match_1" }, sounds);
        Assert.Equal(1, state.GetProperty("timeScale").GetDouble());
        Assert.Equal("Classic", state.GetProperty("mode").GetString());
        Assert.Equal(0, state.GetProperty("reviveCount").GetInt32());
        Assert.False(state.GetProperty("isPause").GetBoolean());
        // The height the holder rests at in Classic, compared to three decimals. The Time mode
        // test measures its sinking from the same number.
        Assert.Equal(4.18, state.GetProperty("holderY").GetDouble(), 3);
    }

    [Fact]
    public void A_fresh_store_starts_the_tutorial_and_a_finished_one_waits_for_the_first_tap()
    {
        // Without the fixture the store holds no finished tutorial. The next run uses the same
        // folder but sets the flag on its command line, and that alone makes it wait for a tap.
        var fresh = States(Run("frames 10\nstate\n", finishTutorial: false).Out)[0];
        Assert.Equal("TutorialStep00", fresh.GetProperty("state").GetString());

        var (output, _) = Run("frames 30\nstate\n" + TapToPlay + "state\n");
        var states = States(output);
        Assert.Equal("TouchToPlay", states[0].GetProperty("state").GetString());
        Assert.Equal("Playing", states[1].GetProperty("state").GetString());
    }

    /// <summary>
    /// One case for each way a line can be refused: an unknown word, missing or surplus arguments,
    /// a value outside its range, and names the game does not have. The ranges are columns 0 to 4,
    /// rows 0 to 6 and indexes 1 to 60; index 0 is refused although the state line shows it for a
    /// diamond. The last case is well formed and fails only because its popup is closed.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("shoot 9", "column")]
    [InlineData("board 0,0", "bad cell")]
    [InlineData("board 0,0,3;0,0,4", "twice")]
    [InlineData("board 7,0,3", "column must be 0-4")]
    [InlineData("board 0,7,3", "row 0-6")]
    [InlineData("board 0,0,-1", "index must be 1-60")]
    [InlineData("board 0,0,0", "index must be 1-60")]
    [InlineData("board 0,0,61", "index must be 1-60")]
    [InlineData("board 0,0,coin;1,0,coin", "only one diamond")]
    [InlineData("next 61", "next K")]
    [InlineData("frames -2", "frames N")]
    [InlineData("wait soon", "wait S")]
    [InlineData("wait NaN", "wait S")]
    [InlineData("preview 0", "preview K")]
    [InlineData("pref", "pref KEY")]
    [InlineData("pref-int diamond", "pref-int KEY N")]
    [InlineData("pref-int diamond many", "pref-int KEY N")]
    [InlineData("pref-int diamond 1.5", "pref-int KEY N")]
    [InlineData("pref-str", "pref-str KEY TEXT")]
    [InlineData("mode arcade", "mode classic|time")]
    [InlineData("mode", "mode classic|time")]
    [InlineData("background now", "background takes nothing")]
    [InlineData("foreground 1", "foreground takes nothing")]
    [InlineData("state all", "state takes nothing")]
    [InlineData("click Game", "click SCREEN.HANDLER")]
    [InlineData("click .OnClickPause", "click SCREEN.HANDLER")]
    [InlineData("click Game.", "click SCREEN.HANDLER")]
    [InlineData("click Nowhere.OnClickPause", "no screen named 'Nowhere'")]
    [InlineData("click Game.NoSuchHandler", "screen 'Game' has no button bound to 'NoSuchHandler'")]
    [InlineData("pick 2", "pick C R")]
    [InlineData("pick 5 0", "pick C R")]
    [InlineData("pick 0 -1", "pick C R")]
    [InlineData("skin wear Night", "skin buy|use ID")]
    [InlineData("skin use", "skin buy|use ID")]
    [InlineData("skin use Marble", "no skin 'Marble' (skins: Default, Classic")]
    [InlineData("skin use Night", "the skin popup is not open")]
    public void A_bad_line_gets_one_error_naming_it_and_the_run_goes_on(string bad, string message)
    {
        // The bad line stands second, between two good ones, so the number in the message can be
        // checked and the state line after it proves that the script went on.
        var (output, errors) = Run($"frames 1\n{bad}\nstate\n");

        var line = Assert.Single(RunnerLines(errors));
        Assert.StartsWith("cubelore: line 2: ", line);
        Assert.Contains(message, line);
        // The message ends with the refused line exactly as it was written. Long lines and control
        // characters are treated differently, which the next test covers.
        Assert.EndsWith(bad, line);
        Assert.Single(States(output));
    }

    /// <summary>
    /// Five input lines, of which the second to fourth are refused. The first passes because its
    /// byte order mark is dropped, and the fifth prints the only state.
    /// </summary>
    [Fact]
    public void A_bad_line_with_control_characters_or_of_great_length_is_repeated_on_one_readable_line()
    {
        string longLine = new string('x', 100_000);
        // a byte order mark opening the input is no part of its first line; one further in is shown
        var (output, errors) = Run("\uFEFFframes 1\nst\0ate\n" + longLine + "\n\uFEFFstate\nstate\n");

        var lines = RunnerLines(errors);
        Assert.Equal(3, lines.Length);
        // The zero character is written out as six plain characters, both in the quoted command
        // and in the repeated line, so the raw one does not reach the output.
        Assert.Equal(@"cubelore: line 2: unknown command 'st\u0000ate': st\u0000ate", lines[0]);
        Assert.Equal(@"cubelore: line 4: unknown command '\ufeffstate': \ufeffstate", lines[2]);
        Assert.StartsWith("cubelore: line 3: unknown command 'xxx", lines[1]);
        Assert.EndsWith("x… (100000 characters)", lines[1]);
        // The message holds the text twice, as the command name and as the line, so both have to
        // be cut for it to stay this short.
        Assert.True(lines[1].Length < 1000, $"{lines[1].Length} characters");
        Assert.DoesNotContain('\0', errors);
        Assert.Single(States(output));
    }

    /// <summary>
    /// The shot is made with down and up and three single frames, which leaves it in the air when
    /// the new board is set. Had it landed on the new board, column 1 would hold a block in row 2
    /// with nothing beneath it.
    /// </summary>
    [Fact]
    public void A_board_line_waits_for_a_shot_in_flight_to_land_and_leaves_no_gap()
    {
        // the shot flies to row 2 of column 1; the new board has nothing there
        var (output, errors) = Run(TapToPlay + "board 1,0,5;1,1,6\npreview 3\ndown 1\nup 1\nframes 3\nboard 0,0,7\nstate\nframes 60\nstate\n");
        Assert.Empty(RunnerLines(errors));
        var states = States(output);
        Assert.Equal("0,0,7", BoardOf(states[0]));
        // Looked at again 60 frames later, to catch a shot that was only hidden from the first
        // state line and lands afterwards.
        Assert.Equal("0,0,7", BoardOf(states[1]));
        Assert.Equal("Playing", states[1].GetProperty("state").GetString());
    }

    /// <summary>
    /// No quit and no background follow the second board, so it can come back only if the board
    /// command stored it at once.
    /// </summary>
    [Fact]
    public void A_run_stopped_after_a_board_line_comes_back_with_that_board()
    {
        var (output, _) = Run(TapToPlay + "board 0,0,3;1,0,2\npreview 2\nshoot 1\nboard 0,0,7;1,0,5;2,0,coin\nstate\n");
        // a coin shows index 0, the same before and after the restore
        Assert.Equal("0,0,7;1,0,5;2,0,0", BoardOf(Assert.Single(States(output))));

        var restored = Assert.Single(States(Run("frames 60\nstate\n").Out));
        Assert.Equal("0,0,7;1,0,5;2,0,0", BoardOf(restored));
        Assert.True(restored.GetProperty("hasDiamondOnboard").GetBoolean());
        // The score comes from the shot before the board was replaced: 2 and 2 make a 3 for 8
        // points, and that 3 meets the 3 in column 0 and makes a 4 for 16, together 24. Setting a
        // board leaves the score as it is.
        Assert.Equal(24, restored.GetProperty("score").GetInt32());
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        // No preview or next is set here, so the blocks that are shot come from the seed and not
        // from the script.
        const string script = TapToPlay + "shoot 0\nshoot 1\nshoot 2\nshoot 0\nshoot 3\nshoot 4\nshoot 2\nstate\n";
        string first = Run(script, seed: 42).Out;
        // A stored game would be brought back and change the start of the second run, so it begins
        // without the folder.
        Directory.Delete(_dir, recursive: true);
        Assert.Equal(first, Run(script, seed: 42).Out);
    }

    [Fact]
    public void Stored_values_print_as_they_were_written_and_outlive_the_run()
    {
        // Covers the kinds of value that are easy to mix up: a number, a text that looks like one,
        // a text with spaces and quotes, and a text left out, which stores an empty one.
        var (output, errors) = Run("pref-int diamond 250\npref-str note 12\npref-str snapshot {\"a\": [1, 2]}\npref-str empty\n" +
                                   "pref diamond\npref note\npref snapshot\npref empty\npref never written\n");
        Assert.Empty(RunnerLines(errors));
        // The quotes show the stored type: 250 is a number and "12" a text. A key that was not
        // written prints null, which keeps it apart from an empty text.
        Assert.Equal(new[] { "250", "\"12\"", "\"{\\\"a\\\": [1, 2]}\"", "\"\"", "null" }, Lines(output));

        // a second run on the same folder reads them back
        Assert.Equal(new[] { "250", "\"12\"" }, Lines(Run("pref diamond\npref note\n").Out));
    }

    [Fact]
    public void The_game_reads_a_written_value_at_its_next_read()
    {
        // Both values are written while the game is running, so a copy taken at the start would
        // still show zeros. The best score is written as text and is read as the number 5000 all
        // the same.
        var (output, _) = Run("state\npref-int diamond 320\npref-str highscoreClassic 5000\nstate\n");
        var states = States(output);
        Assert.Equal((0, 0), (states[0].GetProperty("diamonds").GetInt32(), states[0].GetProperty("bestScore").GetInt32()));
        Assert.Equal((320, 5000), (states[1].GetProperty("diamonds").GetInt32(), states[1].GetProperty("bestScore").GetInt32()));
    }

    /// <summary>
    /// Buying and using are separate steps. After the purchase Shapes is unlocked and still marked
    /// new while Default stays in use; using it changes the skin, clears the mark and closes the
    /// popup.
    /// </summary>
    [Fact]
    public void Skins_are_bought_and_used_on_the_skin_popup_and_the_state_line_lists_them()
    {
        var (output, errors) = Run("wait 0.5\nclick Home.OnThemeClicked\nwait 0.6\nskin buy Shapes\nwait 0.3\nstate\n" +
                                   "skin use Shapes\nwait 0.6\nstate\npref currentSkin\n",
            3, true, PrefFixture.Int("diamond", 1200));
        Assert.Empty(RunnerLines(errors));
        var states = States(output);
        Assert.Equal("Default", states[0].GetProperty("skin").GetString());
        // 1200 diamonds from the fixture less the price of 1000.
        Assert.Equal(200, states[0].GetProperty("diamonds").GetInt32());
        var skins = states[0].GetProperty("skins").EnumerateArray().ToArray();
        // The state line has to list the skins in the order of the catalog, not only the same
        // ones.
        Assert.Equal(SkinCatalog.CreateAll().Select(s => s.ID), skins.Select(s => s.GetProperty("id").GetString()));
        var shapes = skins.Single(s => s.GetProperty("id").GetString() == "Shapes");
        Assert.Equal(1000, shapes.GetProperty("price").GetInt32());
        Assert.True(shapes.GetProperty("unlocked").GetBoolean());
        Assert.True(shapes.GetProperty("isNew").GetBoolean());
        Assert.Equal(new[] { "Home", "ChooseSkin" }, Popups(states[0]));

        Assert.Equal("Shapes", states[1].GetProperty("skin").GetString());
        Assert.False(states[1].GetProperty("skins").EnumerateArray().Single(s => s.GetProperty("id").GetString() == "Shapes").GetProperty("isNew").GetBoolean());
        Assert.Equal(new[] { "Home" }, Popups(states[1]));
        Assert.Equal("\"Shapes\"", Lines(output)[^1]);
    }

    [Fact]
    public void Command_line_values_are_in_the_store_before_the_game_starts()
    {
        // Diamond is given twice, first 75 and then 90, to settle which one counts.
        var (output, _) = Run("frames 10\nstate\npref currentSkin\n", 3, true,
            PrefFixture.Int("diamond", 75), PrefFixture.Str("currentSkin", "Default"), PrefFixture.Int("diamond", 90));
        var lines = Lines(output);
        Assert.Equal(90, JsonDocument.Parse(lines[0]).RootElement.GetProperty("diamonds").GetInt32()); // the last one wins
        Assert.Equal("\"Default\"", lines[1]);
    }

    /// <summary>
    /// The three endings differ in what is saved on the way out. The board, score, preview and next
    /// come back after each of them, but the best score only after the two that close or leave the
    /// game.
    /// </summary>
    [Theory]
    [InlineData("background\n", true)]
    [InlineData("quit\n", true)]
    [InlineData("", false)] // the end of the input is no closing: only what the game stored on its own is kept
    public void Going_to_the_background_or_quitting_saves_the_game_and_the_next_run_brings_it_back(string ending, bool closed)
    {
        var (output, _) = Run(TapToPlay + "board 0,0,3;1,0,2;4,0,5\npreview 3\nnext 2\nshoot 0\nstate\n" + ending);
        var before = States(output)[0];

        var after = States(Run("frames 60\nstate\n").Out)[0];
        // the settled board was stored as it settled, so it comes back however the run ended
        Assert.Equal(BoardOf(before), BoardOf(after));
        Assert.Equal(16, after.GetProperty("score").GetDouble());
        // The preview is 2 here, moved up from the scripted next, and the next block was drawn by
        // the game. Both have to be restored with the board, or the player could change what comes
        // by restarting.
        Assert.Equal(before.GetProperty("preview").GetInt32(), after.GetProperty("preview").GetInt32());
        Assert.Equal(before.GetProperty("next").GetInt32(), after.GetProperty("next").GetInt32());
        // the best score is stored by the background and the close
        Assert.Equal(closed ? 16 : 0, after.GetProperty("bestScore").GetDouble());
    }

    /// <summary>
    /// The script wipes the stored game after the first background, so a later save shows at once:
    /// the text is still empty after the second background and filled again after a foreground and
    /// a third.
    /// </summary>
    [Fact]
    public void Background_saves_once_until_the_game_has_come_back()
    {
        // a second background without a foreground in between must not save the later board
        var (output, _) = Run(TapToPlay + "board 0,0,3;1,0,2\npreview 3\nshoot 0\nbackground\npref-str gameDataClassic\n" +
                              "background\npref gameDataClassic\nforeground\nbackground\npref gameDataClassic\n");
        var lines = Lines(output);
        Assert.Equal("\"\"", lines[0]);
        // The stored game is itself JSON and pref prints it as a JSON text, so its inner quotes
        // carry a backslash in the output.
        Assert.Contains("\\\"score\\\":16", lines[1]);
    }

    [Fact]
    public void A_lost_game_is_declined_and_replayed_through_the_popups_buttons()
    {
        // The full board holds only indexes 9 to 13 and the shot is a 3, so it cannot merge. It
        // takes the last free cell, (4,6), and the game is lost.
        var (output, errors) = Run(TapToPlay + $"board {AlmostFull}\npreview 3\nshoot 4\nstate\n" +
                                   // the shield still covers the fresh popup: the press does nothing
                                   "click Continue.OnNothanksClicked\nstate\n" +
                                   "wait 0.5\nclick Continue.OnNothanksClicked\nwait 1\nstate\n" +
                                   "wait 3\nclick End.OnReplayClicked\nwait 1\nstate\n" +
                                   // a popup that is not showing: the press lands on what lies there
                                   "click End.OnReplayClicked\n");
        var s = States(output);
        // The game is already in its End state and paused while the offer to continue still shows;
        // the End popup comes only after the offer is declined.
        Assert.Equal(("End", true), (s[0].GetProperty("state").GetString(), s[0].GetProperty("isPause").GetBoolean()));
        Assert.Equal(new[] { "Continue" }, Popups(s[0]));
        Assert.Equal(new[] { "Continue" }, Popups(s[1]));
        Assert.Equal(new[] { "End" }, Popups(s[2]));
        Assert.Equal(("TouchToPlay", false), (s[3].GetProperty("state").GetString(), s[3].GetProperty("isPause").GetBoolean()));
        Assert.Empty(Popups(s[3]));
        Assert.Empty(s[3].GetProperty("blocks").EnumerateArray());

        // The numbers in the warnings count the lines of the whole script. TapToPlay takes up the
        // first six, so a change to its length moves both numbers.
        var warnings = RunnerLines(errors);
        Assert.Equal(2, warnings.Length);
        Assert.StartsWith("cubelore: line 11: warning: Continue.OnNothanksClicked is covered by the touch shield at (", warnings[0]);
        Assert.StartsWith("cubelore: line 21: warning: End.OnReplayClicked is hidden at (", warnings[1]);
        Assert.EndsWith(": click End.OnReplayClicked", warnings[1]);
    }

    /// <summary>
    /// The best score must be stored when the game is lost, not when the popup is answered, since
    /// the run stops with the offer still open.
    /// </summary>
    [Fact]
    public void A_run_stopped_while_the_continue_offer_shows_keeps_the_best_score()
    {
        // the end of the input stops the run as a kill would: nothing more is saved
        var (output, _) = Run(TapToPlay + "board 0,0,3;1,0,2\npreview 2\nshoot 1\n" +
                              $"board {AlmostFull}\npreview 3\nshoot 4\nwait 0.5\nstate\n");
        var offer = Assert.Single(States(output));
        Assert.Equal(new[] { "Continue" }, Popups(offer));
        Assert.Equal(24, offer.GetProperty("score").GetInt32());

        var next = Assert.Single(States(Run("frames 60\nstate\n").Out));
        Assert.Equal(24, next.GetProperty("bestScore").GetInt32());
        // The lost game itself is not brought back: only its best score outlives it.
        Assert.Empty(next.GetProperty("blocks").EnumerateArray());
    }

    [Fact]
    public void The_undo_is_pressed_by_key_or_name_and_the_state_line_tells_it_and_the_games_played()
    {
        // Two undos, the first by key and the second by button. Starting from 500 diamonds, the
        // first costs 100 and leaves 400, the second costs 110 and leaves 290.
        var (output, errors) = Run(TapToPlay + "pref-int diamond 500\nboard 0,0,3;1,0,2\npreview 2\nshoot 1\nstate\n" +
                                   "key U\nframes 2\nstate\nshoot 4\nclick Game.OnUndoClicked\nframes 2\nstate\npref gameDataClassic\n" +
                                   $"board {AlmostFull}\npreview 3\nshoot 4\nwait 0.5\nclick Continue.OnNothanksClicked\nwait 1\nstate\n");
        Assert.Empty(RunnerLines(errors));
        var lines = Lines(output);
        // The fourth output line is the stored game printed by pref, not a state, so it is left
        // out here and checked separately below.
        var s = new[] { lines[0], lines[1], lines[2], lines[4] }.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal((24, true, 100), (s[0].GetProperty("score").GetInt32(), s[0].GetProperty("canUndo").GetBoolean(), s[0].GetProperty("undoPrice").GetInt32()));
        Assert.Equal("0,0,3;1,0,2", BoardOf(s[1]));
        // Besides the board, the undo takes back the 24 points and puts the shot block of index 2
        // back as the preview. There is nothing more to undo until another shot is made.
        Assert.Equal((0, false, 1, 2, 400), (s[1].GetProperty("score").GetInt32(), s[1].GetProperty("canUndo").GetBoolean(),
            s[1].GetProperty("undoCount").GetInt32(), s[1].GetProperty("preview").GetInt32(), s[1].GetProperty("diamonds").GetInt32()));
        Assert.Equal(("0,0,3;1,0,2", 2, 290), (BoardOf(s[2]), s[2].GetProperty("undoCount").GetInt32(), s[2].GetProperty("diamonds").GetInt32()));
        // the stored game is the undone board
        Assert.Contains("\\\"blocks\\\":[{\\\"col\\\":0,\\\"row\\\":0,\\\"index\\\":3,\\\"isCoin\\\":false},{\\\"col\\\":1,\\\"row\\\":0,\\\"index\\\":2,\\\"isCoin\\\":false}]", lines[3]);

        var stats = s[3].GetProperty("stats");
        Assert.Equal(new[] { "End" }, Popups(s[3]));
        // A game counts as played once it has ended, so the state printed in the middle of it
        // still says 0. The game with two undos counts once, under its own mode only.
        Assert.Equal((1, 1, 0), (stats.GetProperty("gamesPlayed").GetInt32(), stats.GetProperty("classic").GetProperty("gamesPlayed").GetInt32(),
            stats.GetProperty("time").GetProperty("gamesPlayed").GetInt32()));
        Assert.Equal(2, stats.GetProperty("undos").GetInt32());
        Assert.Equal(0, s[0].GetProperty("stats").GetProperty("gamesPlayed").GetInt32());
    }

    /// <summary>
    /// Goes from Classic to Time and back within one run. Time must start with an empty board and a
    /// best score of its own, and Classic must return with its merged board and its 16 points.
    /// </summary>
    [Fact]
    public void Switching_mode_keeps_each_modes_game_and_its_best()
    {
        var (output, _) = Run(TapToPlay + "board 0,0,3;1,0,2\npreview 3\nshoot 0\nmode time\nframes 60\nstate\n" +
                              "mode classic\nframes 60\nstate\npref mode\n");
        var lines = Lines(output);
        var time = JsonDocument.Parse(lines[0]).RootElement;
        var classic = JsonDocument.Parse(lines[1]).RootElement;

        Assert.Equal(("Time", "TouchToPlay", 0.0, 0.0), (time.GetProperty("mode").GetString(), time.GetProperty("state").GetString(),
            time.GetProperty("score").GetDouble(), time.GetProperty("bestScore").GetDouble()));
        Assert.Empty(time.GetProperty("blocks").EnumerateArray());
        Assert.Equal(("Classic", 16.0, 16.0), (classic.GetProperty("mode").GetString(), classic.GetProperty("score").GetDouble(),
            classic.GetProperty("bestScore").GetDouble()));
        Assert.Equal("0,0,4;1,0,2", BoardOf(classic));
        // The mode is stored as a number, and Classic is 0.
        Assert.Equal("0", lines[2]);
    }

    /// <summary>
    /// The six blocks in column 0 alternate between 9 and 10, so none of them merge and the column
    /// keeps its length while it sinks towards the danger sign.
    /// </summary>
    [Fact]
    public void In_Time_mode_the_holder_sinks_until_the_danger_sign_comes_on()
    {
        // home's play button plays Classic, so the switch to Time comes after it
        var (output, _) = Run("wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\nmode time\ndown -1\nup -1\nframes 30\n" + "board 0,0,9;0,1,10;0,2,9;0,3,10;0,4,9;0,5,10\n" +
                              "wait 1\nstate\nwait 8\nstate\n");
        var s = States(output);
        double y1 = s[0].GetProperty("holderY").GetDouble(), y2 = s[1].GetProperty("holderY").GetDouble();
        Assert.InRange(y1, 4.18 - 0.1, 4.18 - 0.03); // about 0.07 a second
        Assert.False(s[0].GetProperty("alert").GetBoolean());
        // Eight more seconds at about 0.07 a second are some 0.56, so a drop of 0.4 leaves room
        // for differences in timing and would still catch a holder that had stopped.
        Assert.True(y2 < y1 - 0.4, $"{y2} should lie well below {y1}");
        Assert.True(s[1].GetProperty("alert").GetBoolean());
    }

    [Fact]
    public void A_hammer_pick_through_the_runner_removes_the_block_and_the_state_tells_the_stock()
    {
        var (output, errors) = Run(TapToPlay + "board 2,0,5;2,1,6\nstate\nframes 1\n" +
            "click Game.OnHammerClicked\nwait 0.5\npick 2 0\nwait 2\nstate\n");
        var states = States(output);
        Assert.Equal(1, states[0].GetProperty("freeHammer").GetInt32());
        Assert.Equal("", states[0].GetProperty("bestText").GetString());
        var after = states[^1];
        // The hammer takes the 5 from the bottom of column 2, and the 6 above it drops from row 1
        // to row 0.
        Assert.Equal("2,0,6", BoardOf(after));
        Assert.Equal(0, after.GetProperty("freeHammer").GetInt32());
        Assert.Equal(0, after.GetProperty("hammerCount").GetInt32());
        // Tells the free hammer from a paid one: the stock going from 1 to 0 and this event belong
        // together.
        Assert.Contains(after.GetProperty("events").EnumerateArray(), e => e.GetProperty("name").GetString() == "useFreeHammer");
        Assert.DoesNotContain("warning", errors);
    }

    [Fact]
    public void The_feedback_mail_from_the_pause_popup_shows_as_an_opened_address()
    {
        // Two state lines in a row: the first reports the opened address and the second must
        // report nothing, because each state line tells only what was opened since the one before.
        var (output, _) = Run(TapToPlay + "click GameBar.OnPauseClicked\nwait 0.6\nclick Pause.OnMailClicked\nwait 0.2\nstate\nstate\n");
        var s = States(output);
        var opened = s[0].GetProperty("opened").EnumerateArray().Select(a => a.GetString()!).ToArray();
        var mail = Assert.Single(opened);
        Assert.StartsWith("mailto:", mail);
        // Spaces have to be written as %20. A plus sign stands for itself in a mailto address, so
        // mail programs would show it in the text.
        Assert.DoesNotContain("+", mail);
        Assert.Empty(s[1].GetProperty("opened").EnumerateArray());
        // the mail carries the install's anonymous id, which the runner never prints
        Assert.Contains("User%20ID%3A%20ANONYMOUS_ID", mail);
        // and the system's language, never the runtime's invariant culture
        Assert.Contains("Language%3A%20" + Uri.EscapeDataString(Cubelore.Screens.AppFacts.SystemLanguage(Environment.GetEnvironmentVariable)) + "%0A", mail);
        Assert.DoesNotContain("Invariant", mail);
        // The stored id is real, 32 lowercase hexadecimal digits, so the name in the printed mail
        // stands in for it in the output only.
        Assert.Matches("^[0-9a-f]{32}$", ReadStored(Cubelore.Services.AnonymousId.StoreKey));
    }

    /// <summary>
    /// Starts another run over the same folder, so it sees what was really stored and not what the
    /// first run held in memory. It suits texts only: GetString throws on a number.
    /// </summary>
    private string ReadStored(string key)
    {
        var (output, _) = Run("pref " + key + "\n");
        return JsonDocument.Parse(Lines(output)[0]).RootElement.GetString()!;
    }

    [Fact]
    public void With_loading_the_runner_starts_in_the_loading_scene_and_an_update_demand_with_a_newer_page_keeps_it_there()
    {
        // Builds its own options because Run has no switch for the loading scene. The error output
        // is thrown away, so these runs are judged by their states alone.
        JsonElement[] RunLoading(string script, params PrefFixture[] prefs)
        {
            var output = new StringWriter();
            var options = new CommandLineOptions
            {
                Headless = true, Seed = 1, SeedGiven = true, DataDir = _dir, Loading = true,
                Prefs = [PrefFixture.Int("finishTutorial", 1), .. prefs],
            };
            Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, new StringWriter()));
            return States(output.ToString());
        }

        var plain = RunLoading("state\nwait 1.9\nstate\nwait 0.2\nstate\n");
        // Loading lasts about two seconds: the second state comes 1.9 seconds in and the third at
        // 2.1, one on either side of the change.
        Assert.Equal(["Loading", "Loading", "TouchToPlay"], plain.Select(s => s.GetProperty("state").GetString()));
        Assert.True(plain[0].GetProperty("remote").GetProperty("isFinish").GetBoolean());
        Assert.Equal(["Home"], Popups(plain[2]));

        string remote = Path.Combine(_dir, "remote.json");
        File.WriteAllText(remote, """{"ShouldForceUpdate": true}""");
        // Stands in for the update page on this machine. It offers version 9.0.0, which has to
        // stay above the game's own version, or the demand for an update would have no newer page
        // behind it.
        using var server = new LoopbackServer(context => LoopbackServer.Answer(context, 200, "<span class=\"htlgb\">9.0.0</span>"));
        string page = server.Address + "download";
        // the panel's one button, pressed as a player would, opens the page
        var locked = RunLoading("wait 3\nstate\nwait 3\nstate\nclick ForceUpdate.OnUpdateClicked\nframes 2\nstate\nkey enter\nframes 2\nstate\n",
            PrefFixture.Str("RemoteConfigAddress", remote), PrefFixture.Str("UpdatePageAddress", page));
        // Six seconds of waiting are three times the usual loading time, and neither they nor the
        // presses on the button let the game start.
        Assert.All(locked, s => Assert.Equal("Loading", s.GetProperty("state").GetString()));
        Assert.Equal(["ForceUpdate"], Popups(locked[1]));
        Assert.True(locked[1].GetProperty("remote").GetProperty("ShouldForceUpdate").GetBoolean());
        Assert.Equal([page], locked[2].GetProperty("opened").EnumerateArray().Select(a => a.GetString()));
        // Opening the page does not dismiss the panel, so the player cannot get past it by
        // pressing the button.
        Assert.Equal(["ForceUpdate"], Popups(locked[2]));
        // Enter presses it too: the focus starts on it
        Assert.Equal([page], locked[3].GetProperty("opened").EnumerateArray().Select(a => a.GetString()));
    }

    [Fact]
    public void The_state_line_tells_the_remote_values_read_from_the_given_file()
    {
        string file = Path.Combine(_dir, "remote.json");
        // One number, one text, and one value of the wrong type: DefaultMode is a whole number and
        // gets a text. The bad one must not keep the other two from being taken.
        File.WriteAllText(file, """{"InterCooldownTime": 45, "NewGame": "time", "DefaultMode": "x"}""");
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new CommandLineOptions { Headless = true, Seed = 1, SeedGiven = true, DataDir = _dir, RemoteConfig = file, Utc = RunStart };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader("frames 5\nstate\n"), output, errors));

        var state = States(output.ToString())[0];
        var remote = state.GetProperty("remote");
        Assert.True(remote.GetProperty("isFinish").GetBoolean());
        Assert.Equal(45, remote.GetProperty("InterCooldownTime").GetDouble());
        Assert.Equal("time", remote.GetProperty("NewGame").GetString());
        Assert.Equal(0, remote.GetProperty("DefaultMode").GetInt32());
        Assert.Equal("0 0 0", remote.GetProperty("CustomData").GetString());
        // Single also proves that this warning is the only line on the whole error output.
        Assert.Equal("[warning] Remote value DefaultMode has the wrong type (a text); it keeps its value.", Lines(errors.ToString()).Single());

        // without an address the defaults stay and nothing is said
        var (plain, quiet) = Run("state\n");
        Assert.Equal("", quiet);
        Assert.True(States(plain)[0].GetProperty("remote").GetProperty("isFinish").GetBoolean());
    }

    [Fact]
    public void The_clock_starts_at_utc_runs_on_with_the_frames_and_is_set_or_moved_by_script()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // One minute before the new year, so that moving the clock by an hour and a half has to
        // carry through the day, the month and the year.
        var options = new CommandLineOptions
        {
            Headless = true, Seed = 3, SeedGiven = true, DataDir = _dir,
            Prefs = [PrefFixture.Int("finishTutorial", 1)], Utc = new DateTime(2026, 12, 31, 23, 59, 0, DateTimeKind.Utc),
        };
        string script = "state\nwait 1\nstate\nclock +1.5\nstate\nclock 2027-03-01T08:00:00Z\nstate\nclock -24\nstate\nclock soon\nclock +x\n";
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, errors));
        var utc = States(output.ToString()).Select(s => s.GetProperty("utc").GetString()).ToArray();
        Assert.StartsWith("2026-12-31T23:59:00.016", utc[0]); // the first frame has run
        Assert.StartsWith("2026-12-31T23:59:01.0", utc[1]);
        // A signed number counts hours: 23:59:01 plus one and a half is 01:29:01 on the next day.
        Assert.StartsWith("2027-01-01T01:29:01.0", utc[2]);
        // No frame runs between setting the clock and printing it, so the time comes out exactly
        // as it was given, without a fraction.
        Assert.Equal("2027-03-01T08:00:00Z", utc[3]);
        Assert.Equal("2027-02-28T08:00:00Z", utc[4]);
        Assert.Equal(2, RunnerLines(errors.ToString()).Count(l => l.Contains("clock ISO-TIME or clock +N")));
    }

    [Fact]
    public void The_daily_buttons_are_pressed_by_name_and_the_state_line_tells_the_quests_gifts_and_spins()
    {
        // Walks through the quests, the daily gift and the spin wheel by button names. The longer
        // waits let the gift and wheel screens open and the wheel stop before the next press or
        // state line.
        string script = "wait 0.5\nstate\n" +
            "click Home.OnQuestClicked\nwait 0.6\nclick DailyGoal.OnClaimClicked\nclick DailyGoal.OnMultipleClicked\nclick DailyGoal.OnClicked\n" +
            "click GameBar.OnPauseClicked\nwait 0.6\nclick Home.OnPlayClicked\nwait 0.6\nclick GameBar.OnPauseClicked\nwait 0.6\n" +
            "click Pause.OnDailyRewardClicked\nwait 2.5\nclick DailyReward.OnMultipleClick\nframes 2\nad watch\nwait 2\nstate\n" +
            "click Pause.OnDailyQuestClicked\nwait 0.6\nclick GameBar.OnPauseClicked\nwait 0.6\nclick Pause.OnHomeClicked\nwait 0.6\n" +
            "click Home.OnSpinwheelClicked\nwait 2.5\nclick Spinwheel.OnSpinVideoClicked\nframes 2\nad watch\nwait 7\nstate\n" +
            "clock +12\nstate\n";
        var (output, errors) = Run(script);
        var s = States(output);
        var quests = s[0].GetProperty("quests").EnumerateArray().ToArray();
        Assert.Equal(5, quests.Length);
        // The names are compared in order, so inserting or moving a field fails here. The check of
        // the last four fields of the state line works the same way.
        Assert.Equal(["type", "progress", "target", "reward", "taken"], quests[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["All", "ReachY", "MergexTimes"], quests.Take(3).Select(q => q.GetProperty("type").GetString()));
        Assert.Equal(4, quests[0].GetProperty("target").GetInt32());
        Assert.Equal((0, true, 0, true), (s[0].GetProperty("dailyRewardDay").GetInt32(), s[0].GetProperty("dailyRewardReady").GetBoolean(),
            s[0].GetProperty("spinCount").GetInt32(), s[0].GetProperty("canSpin").GetBoolean()));
        Assert.Equal(["canSpin", "focus", "focusRing", "stats"], s[0].EnumerateObject().TakeLast(4).Select(p => p.Name));
        Assert.Contains(s[1].GetProperty("events").EnumerateArray(), e => e.GetProperty("name").GetString() == "dailyQuestShow");

        // day 1's gift, doubled for a watched video
        Assert.Equal(40, s[1].GetProperty("diamonds").GetInt32() - s[0].GetProperty("diamonds").GetInt32());
        Assert.Equal((1, false), (s[1].GetProperty("dailyRewardDay").GetInt32(), s[1].GetProperty("dailyRewardReady").GetBoolean()));

        // a spin paid by a watched video: one spin used, and the spin or video quest counted it
        Assert.Equal(1, s[2].GetProperty("spinCount").GetInt32());
        Assert.True(s[2].GetProperty("quests")[4].GetProperty("progress").GetInt32() >= 1);
        Assert.True(s[3].GetProperty("dailyRewardReady").GetBoolean()); // 12:00 plus 12 hours is the next UTC day

        // Warnings about covered or hidden buttons are let through. What fails is a screen or
        // handler name that does not exist, or an ad watch sent while no ad was showing.
        var runner = RunnerLines(errors);
        Assert.DoesNotContain(runner, l => l.Contains("has no button") || l.Contains("no screen") || l.Contains("ad watch"));
    }
}
