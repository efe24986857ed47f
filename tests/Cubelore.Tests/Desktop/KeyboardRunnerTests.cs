/*
 * Plays text scripts through the headless runner inside the test process and checks the JSON it
 * prints, so keys and focus are tested in a running game; the last two tests call KeyMap.Map
 * directly. Run turns each output line into one element, so the states array follows the order of
 * the state and pref commands in the script. Scripts that need a game in play begin with TapToPlay
 * and add their own commands after it.
 */
using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Window;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;
using Raylib_cs;

namespace Cubelore.Tests.Desktop;

/// <summary>The keys through the one key map, and the window's focus, as the runner plays them.</summary>
public sealed class KeyboardRunnerTests : IDisposable
{
    /// <summary>
    /// Ends with a line break, so that a test can append its commands directly.
    /// </summary>
    private const string TapToPlay = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n";

    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-keys-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open after use. They are closed before the
        // delete, which on Windows would otherwise fail and, with the exception swallowed, leave
        // the folder behind.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (JsonElement[] States, string Err) Run(string script, params PrefFixture[] prefs)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The fixed seed makes runs repeatable. The tutorial preference is put first, ahead of
        // those a test passes in.
        var options = new CommandLineOptions
        {
            Headless = true, Seed = 3, SeedGiven = true, DataDir = _dir,
            Prefs = prefs.Prepend(PrefFixture.Int("finishTutorial", 1)).ToArray(),
        };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, errors));
        // A line need not hold an object: pref prints a bare number, which a test reads with
        // GetInt32 on the element itself.
        var states = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        return (states, errors.ToString());
    }

    private static string[] Popups(JsonElement state) => state.GetProperty("popups").EnumerateArray().Select(p => p.GetString()!).ToArray();

    /// <summary>
    /// Digits count from 1 and columns from 0, so key 2 gives column 1. Key 5 and three lefts go 4,
    /// 3, 2, 1. With nothing chosen yet, the first arrow picks column 2 whichever way it points, so
    /// four lefts go 2, 1, 0, 0.
    /// </summary>
    [Theory]
    [InlineData("key 2\nkey space", 1)]          // a digit chooses the column, Space shoots
    [InlineData("key 5\nkey left\nkey left\nkey left\nkey enter", 1)]
    [InlineData("key right\nkey up", 2)]         // the first arrow picks the middle column
    [InlineData("key right\nkey right\nkey up", 3)]
    [InlineData("key left\nkey left\nkey left\nkey left\nkey space", 0)] // the edge holds
    public void Keys_aim_and_shoot_like_the_mouse(string keys, int column)
    {
        // The board is written as column,row,index. Its one block has index 9 and stands in column
        // 4, which no case aims at, so the shot of index 3 cannot merge and is found unchanged.
        var (states, errors) = Run(TapToPlay + "board 4,0,9\npreview 3\n" + keys + "\nwait 1\nstate\n");
        Assert.Equal("", errors);
        var blocks = states[^1].GetProperty("blocks").EnumerateArray().ToArray();
        Assert.Contains(blocks, b => b.GetProperty("col").GetInt32() == column && b.GetProperty("index").GetInt32() == 3);
    }

    [Fact]
    public void Escape_pauses_play_and_closes_the_pause_popup_again_and_M_turns_the_sound_off_and_on()
    {
        // The key names are spelled in both cases on purpose, since the runner must accept either.
        // The first two results are states, the last two the values of mute.
        var (states, errors) = Run(TapToPlay + "key escape\nwait 0.6\nstate\nkey Escape\nwait 0.6\nstate\nkey m\npref mute\nkey M\npref mute\n");
        Assert.Equal("", errors);
        Assert.Equal(new[] { "Pause" }, Popups(states[0]));
        Assert.True(states[0].GetProperty("isPause").GetBoolean());
        Assert.Empty(Popups(states[1]));
        Assert.Equal(1, states[2].GetInt32());
        Assert.Equal(0, states[3].GetInt32());
    }

    [Fact]
    public void Keys_do_not_reach_the_board_under_a_popup()
    {
        // The pause popup is still open when 1 and Space arrive. Had they reached the board, the
        // shot would have added a second block.
        var (states, _) = Run(TapToPlay + "board 4,0,9\npreview 3\nkey escape\nwait 0.6\nkey 1\nkey space\nwait 1\nstate\n");
        Assert.Single(states[0].GetProperty("blocks").EnumerateArray());
    }

    [Fact]
    public void With_the_hammer_or_the_spanner_in_hand_the_keys_point_at_a_block_and_Enter_takes_it()
    {
        // Row 0 is the top row. Key 2 points at the lowest block of column 1, index 5 in row 1,
        // and Up moves to index 4 in row 0; the hammer removes that one and 5 moves up to row 0.
        // The spanner then takes index 6 in column 2 and, two lefts on, index 3 in column 0, and
        // the two change places.
        var (states, errors) = Run(TapToPlay + "board 0,0,3;1,0,4;1,1,5;2,0,6;3,0,7\npreview 2\n" +
                                   // a column key points at its lowest block, Up the one above it
                                   "key h\nwait 0.6\nkey 2\nkey up\nkey enter\nwait 1.5\nstate\n" +
                                   // the first arrow points at the middle column; the swap takes two blocks
                                   "key s\nwait 0.6\nkey right\nkey enter\nkey left\nkey left\nkey enter\nwait 2.5\nstate\n",
            PrefFixture.Int("freeHammer", 1), PrefFixture.Int("freeSpanner", 1));
        Assert.Equal("", errors);
        string Board(JsonElement st) => string.Join(";", st.GetProperty("blocks").EnumerateArray()
            .Select(b => $"{b.GetProperty("col").GetInt32()},{b.GetProperty("row").GetInt32()},{b.GetProperty("index").GetInt32()}"));
        Assert.Equal("0,0,3;1,0,5;2,0,6;3,0,7", Board(states[0]));
        Assert.Equal("0,0,6;1,0,5;2,0,3;3,0,7", Board(states[1]));
        // Each tool began with one free use and has none left, and the game is back in play.
        Assert.Equal(("Playing", 0, 0), (states[1].GetProperty("state").GetString(), states[1].GetProperty("freeHammer").GetInt32(), states[1].GetProperty("freeSpanner").GetInt32()));
    }

    [Fact]
    public void Losing_the_focus_pauses_a_running_Time_game_which_does_not_sink_and_coming_back_keeps_the_pause()
    {
        // The switch to Time needs a press and release of its own before play runs. About six
        // seconds pass between the last two states, so a holder that still sank would show a
        // different height.
        var (states, errors) = Run(TapToPlay + "mode time\nwait 1\ndown -1\nup -1\nframes 30\nstate\nfocus lost\nwait 0.6\nstate\nwait 5\nfocus gained\nwait 1\nstate\n",
            PrefFixture.Int("timeModeUnlocked", 1));
        Assert.Equal("", errors);
        Assert.Equal("Time", states[0].GetProperty("mode").GetString());
        Assert.Equal(new[] { "Pause" }, Popups(states[1]));
        Assert.Equal(0, states[1].GetProperty("timeScale").GetDouble());
        Assert.Equal(states[1].GetProperty("holderY").GetDouble(), states[2].GetProperty("holderY").GetDouble());
        Assert.Equal(new[] { "Pause" }, Popups(states[2]));
    }

    /// <summary>
    /// In turn: no key, a name the runner does not know, a modifier without a key, a modifier with
    /// an unknown key, and an unknown focus word.
    /// </summary>
    [Theory]
    [InlineData("key\n")]
    [InlineData("key PageUp\n")]
    [InlineData("key shift+\n")]
    [InlineData("key shift+?\n")]
    [InlineData("focus away\n")]
    public void A_bad_key_or_focus_line_gets_one_error_line_and_the_run_goes_on(string line)
    {
        var (states, errors) = Run(line + "state\n");
        Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("cubelore: line 1:", errors);
        Assert.Single(states);
    }

    /// <summary>
    /// The column is counted from 0 and is -1 for intents that have none. Shift turns Tab from the
    /// next item to the previous one.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.One, false, IntentKind.Column, 0)]
    [InlineData(KeyboardKey.Kp5, false, IntentKind.Column, 4)]
    [InlineData(KeyboardKey.Up, false, IntentKind.Up, -1)]
    [InlineData(KeyboardKey.Down, false, IntentKind.Down, -1)]
    [InlineData(KeyboardKey.Tab, false, IntentKind.FocusNext, -1)]
    [InlineData(KeyboardKey.Tab, true, IntentKind.FocusPrevious, -1)]
    [InlineData(KeyboardKey.KpEnter, false, IntentKind.Shoot, -1)]
    [InlineData(KeyboardKey.Escape, false, IntentKind.Pause, -1)]
    [InlineData(KeyboardKey.S, false, IntentKind.Spanner, -1)]
    public void The_key_map_gives_the_game_intents(KeyboardKey key, bool shift, IntentKind kind, int column)
    {
        var (intent, window) = KeyMap.Map(new KeyPress(key, shift));
        Assert.Equal(new Intent(kind, column), intent);
        Assert.Equal(WindowKeyAction.None, window);
    }

    /// <summary>
    /// Window keys give no game intent. The last two cases belong to neither side: Slash counts
    /// only with Shift, and Six lies beyond the five columns.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.F11, false, WindowKeyAction.Fullscreen)]
    [InlineData(KeyboardKey.F1, false, WindowKeyAction.KeysOverlay)]
    [InlineData(KeyboardKey.Slash, true, WindowKeyAction.KeysOverlay)]
    [InlineData(KeyboardKey.Slash, false, WindowKeyAction.None)]
    [InlineData(KeyboardKey.Six, false, WindowKeyAction.None)]
    public void The_window_keeps_its_own_keys(KeyboardKey key, bool shift, WindowKeyAction action)
    {
        var (intent, window) = KeyMap.Map(new KeyPress(key, shift));
        Assert.Null(intent);
        Assert.Equal(action, window);
    }
}
