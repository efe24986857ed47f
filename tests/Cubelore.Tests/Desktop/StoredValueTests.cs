/*
 * Seeds a real store file in a temporary folder with bad, missing or extreme values, runs a
 * headless game over it, and checks the state line, the warnings and what is stored afterwards.
 * Store writes the file and closes it, so it has to run before Start, which opens the same folder
 * again as a game. State, Blocks and Warnings turn that game into values a test can compare. Tests
 * of a restart call OnBackground and OnQuit, then Start once more on the same folder.
 */
using System.Text.Json;
using Cubelore.Desktop.Headless;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Play;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// Damaged or extreme values in the real store file: the game starts, answers the runner's state and
/// saves, each fault told once, and what the player earned comes back on the next start.
/// </summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-values-").FullName;
    /// <summary>
    /// Stores opened for games stay open until Dispose, so a second Start within a test opens the
    /// file beside the first store.
    /// </summary>
    private readonly List<IDisposable> _open = new();

    public void Dispose()
    {
        // The stores close first and the pools are cleared next, so that no connection still holds
        // the file when the folder is deleted. A folder that cannot be deleted does not fail the
        // test.
        foreach (var d in _open) d.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The highest index here is 9. The file lists column 1 before the second block of column 0,
    /// while the state line goes column by column, hence the expected "0,0:9 0,1:5 1,0:7".
    /// </summary>
    private const string Board = "[{\"col\":0,\"row\":0,\"index\":9},{\"col\":1,\"row\":0,\"index\":7},{\"col\":0,\"row\":1,\"index\":5}]";

    /// <summary>
    /// The arguments are raw JSON text placed unquoted, so a test can store a number such as 1e39
    /// that no float could hold.
    /// </summary>
    private static string Snapshot(string duration = "12.5", string highest = "9", string blocks = Board) =>
        $"{{\"hammerCount\":0,\"SpannerCount\":0,\"gameDuration\":{duration},\"score\":640,\"blockHolderPosY\":4.18,"
        + $"\"currentNumIndex\":2,\"nextIndex\":3,\"blocks\":{blocks},\"highestNum\":{highest},\"canRevive\":true,\"reviveCount\":0}}";

    /// <summary>Writes the values into a fresh store file and closes it.</summary>
    private void Store(params (string key, object value)[] values)
    {
        using var store = SqliteStore.Open(_dir, new MemoryLog());
        store.SetInt("finishTutorial", 1);
        foreach (var (key, value) in values)
        {
            // Anything that is not an int is cast to string, so a long or a double passed here
            // throws. Scores are therefore given as text.
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
    }

    /// <summary>A game over the store file, reopened.</summary>
    private (TestGame t, SqliteStore store) Start()
    {
        // The store gets a log of its own, so Warnings, which reads the game's log, does not count
        // what the store itself reports.
        var store = SqliteStore.Open(_dir, new MemoryLog());
        _open.Add(store);
        return (TestGame.Start(prefs: store, tapToPlay: false), store);
    }

    /// <summary>
    /// The clone does not depend on the parsed document, so a test can keep one state and compare
    /// it with a later one.
    /// </summary>
    private static JsonElement State(TestGame t) => JsonDocument.Parse(StateLine.Write(t.App, Array.Empty<string>())).RootElement.Clone();

    /// <summary>
    /// Writes each block as "col,row:index" in the order of the state line, without sorting, so
    /// comparing two boards compares their order too.
    /// </summary>
    private static string Blocks(JsonElement state) => string.Join(" ", state.GetProperty("blocks").EnumerateArray()
        .Select(b => $"{b.GetProperty("col").GetInt32()},{b.GetProperty("row").GetInt32()}:{b.GetProperty("index").GetInt32()}"));

    /// <summary>
    /// Everything above or below Info counts, errors included, so an empty result means more than
    /// the absence of warnings.
    /// </summary>
    private static string[] Warnings(TestGame t) => t.Log.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message).ToArray();

    /// <summary>
    /// 1e39 is beyond the float range (about 3.4e38) and would become infinity; -3 is finite but
    /// negative. The two highestNum cases are the ends of the int range.
    /// </summary>
    [Theory]
    [InlineData("gameDuration", "1e39", "\"gameDuration\" is not a play time")]
    [InlineData("gameDuration", "-3", "\"gameDuration\" is not a play time")]
    [InlineData("highestNum", "2147483647", "\"highestNum\" is not a value index")]
    [InlineData("highestNum", "-2147483648", "\"highestNum\" is not a value index")]
    public void A_bad_counter_in_the_stored_game_is_mended_and_the_board_kept(string key, string value, string told)
    {
        // Only the named counter is replaced; the other keeps its good default, so the expected
        // message can come only from the bad one.
        Store(("gameDataClassic", key == "gameDuration" ? Snapshot(duration: value) : Snapshot(highest: value)));
        var (t, _) = Start();
        var state = State(t);
        Assert.Equal("0,0:9 0,1:5 1,0:7", Blocks(state));
        Assert.Equal(640, state.GetProperty("score").GetDouble());
        Assert.Equal(9, state.GetProperty("highestIndex").GetInt32()); // from the blocks when the stored one is out of range
        Assert.Equal(1, state.GetProperty("botLimit").GetInt32());
        Assert.True(float.IsFinite(t.Game.Round.Duration) && t.Game.Round.Duration >= 0);
        Assert.Single(Warnings(t), w => w.Contains(told, StringComparison.Ordinal));

        t.App.OnBackground(); // the save that used to throw or store a refused next value
        t.App.OnQuit();
        // The second start reads what the first one saved. No warnings this time means the mended
        // value replaced the bad one in the file, and next is still the snapshot's 3.
        var (again, _) = Start();
        Assert.Equal("0,0:9 0,1:5 1,0:7", Blocks(State(again)));
        Assert.Equal(3, State(again).GetProperty("next").GetInt32());
        Assert.Empty(Warnings(again));
    }

    /// <summary>
    /// Each dropped text includes its trailing comma, so the JSON stays valid without it.
    /// </summary>
    [Theory]
    [InlineData("\"currentNumIndex\":2,")]
    [InlineData("\"nextIndex\":3,")]
    [InlineData("\"currentNumIndex\":2,\"nextIndex\":3,")]
    public void A_stored_game_without_the_waiting_values_keeps_its_board(string dropped)
    {
        string without = Snapshot().Replace(dropped, "", StringComparison.Ordinal);
        // Replace returns the text unchanged when nothing matches; this check fails right here if
        // the snapshot's wording drifts from the cases above.
        Assert.NotEqual(Snapshot(), without);
        Store(("gameDataClassic", without));
        var (t, _) = Start();
        var state = State(t);
        Assert.Equal("0,0:9 0,1:5 1,0:7", Blocks(state));
        Assert.Equal(640, state.GetProperty("score").GetDouble());
        // a missing value reads as the lowest one the game makes, told once
        Assert.Equal(dropped.Contains("current", StringComparison.Ordinal) ? 1 : 2, state.GetProperty("preview").GetInt32());
        Assert.Equal(dropped.Contains("nextIndex", StringComparison.Ordinal) ? 1 : 3, state.GetProperty("next").GetInt32());
        // Each dropped field has one colon, so the colons give the number of warnings: one for the
        // first two cases, two for the third.
        Assert.Equal(dropped.Count(ch => ch == ':'), Warnings(t).Count(w => w.Contains("is missing", StringComparison.Ordinal)));
    }

    [Fact]
    public void Damaged_counts_read_clamped_each_told_once_and_the_next_change_replaces_them()
    {
        Store(("diamond", -40), ("freeHammer", -2), ("freeSpanner", -1), ("PiggyBankProgress", 2500));
        var (t, store) = Start();
        // The second pass reads the same damaged values again, which shows that a repeated read
        // does not repeat the warning.
        for (int i = 0; i < 2; i++)
        {
            var state = State(t);
            Assert.Equal(0, state.GetProperty("diamonds").GetInt32());
            Assert.Equal(0, state.GetProperty("freeHammer").GetInt32());
            Assert.Equal(0, state.GetProperty("freeSpanner").GetInt32());
            Assert.Equal(2000, state.GetProperty("piggyBank").GetInt32());
        }
        var warnings = Warnings(t);
        foreach (var key in new[] { "diamond", "freeHammer", "freeSpanner", "PiggyBankProgress" })
            Assert.Single(warnings, w => w.Contains($"\"{key}\"", StringComparison.Ordinal));

        // A grant adds to the clamped value, not the stored one: diamonds go from -40, read as 0,
        // to 10 rather than -30, and hammers from -2 to 1 rather than -1.
        t.Scene.Service<Cubelore.Progress.Wallet>().Grant(10);
        t.Scene.Service<Cubelore.Progress.BoosterStock>().Grant(Cubelore.Progress.BoosterKind.Hammer, 1);
        Assert.Equal(10, store.GetInt("diamond"));
        Assert.Equal(1, store.GetInt("freeHammer"));
    }

    [Fact]
    public void A_gift_stamp_far_ahead_of_the_clock_counts_as_missing_with_one_warning()
    {
        var now = new DateTime(2026, 6, 10, 12, 0, 0, DateTimeKind.Utc);
        // One stamp lies on each side of the one-day limit: three days ahead is refused, 20 hours
        // ahead is accepted.
        Store(("DailyReward", Cubelore.Progress.EventStamp.ToText(now.AddDays(3))), ("DailyRewardDay", 2),
            ("Spinwheel", Cubelore.Progress.EventStamp.ToText(now.AddHours(20))), ("SpinCount", 3));
        var store = SqliteStore.Open(_dir, new MemoryLog());
        _open.Add(store);
        // Built by hand instead of through Start, because the game needs a clock fixed at the
        // moment the stamps were computed from.
        var t = TestGame.Start(prefs: store, tapToPlay: false, host: new TestHost(Clock: new ManualUtcClock(now)));
        var state = State(t);
        Assert.True(state.GetProperty("dailyRewardReady").GetBoolean());
        // a stamp less than a day ahead (a clock set back a little) still counts
        Assert.False(state.GetProperty("canSpin").GetBoolean());
        // the warning names the stamp's moment and the clock's, each for what it is
        Assert.Single(Warnings(t), w => w.Contains("\"DailyReward\" (2026-06-13T12:00:00.0000000Z) lies more than a day ahead of now (2026-06-10T12:00:00.0000000Z)", StringComparison.Ordinal));

        // The claim must succeed and overwrite the refused stamp with the current time, after
        // which the gift is no longer ready.
        Assert.NotNull(t.Scene.Service<Cubelore.Progress.DailyGifts>().Claim(doubled: false));
        Assert.Equal(Cubelore.Progress.EventStamp.ToText(now), store.GetString("DailyReward"));
        Assert.False(State(t).GetProperty("dailyRewardReady").GetBoolean());
        // One warning in total: the spin stamp caused none, and reading the state after the claim
        // added none.
        Assert.Single(Warnings(t));
    }

    [Fact]
    public void Spins_left_at_midnight_give_way_to_the_full_count_while_the_game_runs()
    {
        // The stamp is at 23:58 and the game starts at 23:59 on the same day, so the stored count
        // of 2 still holds. The clock then moves to 00:01, which is also a new month and year.
        var before = new DateTime(2026, 12, 31, 23, 58, 0, DateTimeKind.Utc);
        Store(("Spinwheel", Cubelore.Progress.EventStamp.ToText(before)), ("SpinCount", 2));
        var store = SqliteStore.Open(_dir, new MemoryLog());
        _open.Add(store);
        var clock = new ManualUtcClock(before.AddMinutes(1));
        var t = TestGame.Start(prefs: store, tapToPlay: false, host: new TestHost(Clock: clock));
        Assert.Equal(2, State(t).GetProperty("spinCount").GetInt32());

        clock.UtcNow = before.AddMinutes(3); // past midnight, the game running all along
        // The frames run in the same game without a restart, so the new day has to be noticed
        // while playing.
        t.Driver.Frames(2);
        var state = State(t);
        Assert.Equal(0, state.GetProperty("spinCount").GetInt32());
        Assert.True(state.GetProperty("canSpin").GetBoolean());
        Assert.Empty(Warnings(t));
    }

    /// <summary>
    /// 1e400 is beyond the double range, so it reads as the largest finite double; the other three
    /// read as 0.
    /// </summary>
    [Theory]
    [InlineData("1e400", double.MaxValue, "too large")]
    [InlineData("NaN", 0, "not a number")]
    [InlineData("-Infinity", 0, "below 0")]
    [InlineData("-5", 0, "below 0")]
    public void A_best_score_out_of_range_reads_as_one_the_game_can_show_and_stays_stored(string stored, double read, string told)
    {
        // Both keys get the same bad text, which is why two warnings are expected below.
        Store(("highscoreClassic", stored), ("highNumberClassic", stored));
        var (t, store) = Start();
        t.TapToPlay();
        var state = State(t); // threw on an infinite or NaN best score
        Assert.Equal(read, state.GetProperty("bestScore").GetDouble());
        Assert.Equal(2, Warnings(t).Count(w => w.Contains(told, StringComparison.Ordinal)));
        Assert.Equal(2, Warnings(t).Length); // one per key, however often it is read
        // Plays a shot and saves, giving the game a chance to write a best score. The 1e400 case
        // then checks that the stored text is still exactly the same.
        t.WithBoard("1 . . . .", 1);
        t.Driver.Shoot(0);
        t.App.OnBackground();
        State(t);
        // a number out of range is never overwritten by a smaller one
        if (read > 0) Assert.Equal(stored, store.GetString("highscoreClassic"));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void A_stored_mode_out_of_range_plays_Classic_on_Classic_keys(int mode)
    {
        // The two modes hold different boards and best scores (900 and 50), so the state shows
        // which mode's keys were read.
        Store(("mode", mode), ("gameDataClassic", Snapshot()),
            ("gameDataTime", Snapshot(blocks: "[{\"col\":4,\"row\":0,\"index\":8}]")), ("highscoreClassic", "900"), ("highscoreTime", "50"));
        var (t, store) = Start();
        var state = State(t);
        Assert.Equal("Classic", state.GetProperty("mode").GetString());
        Assert.Equal("0,0:9 0,1:5 1,0:7", Blocks(state));
        Assert.Equal(900, state.GetProperty("bestScore").GetDouble());
        Assert.Single(Warnings(t), w => w.Contains("\"mode\"", StringComparison.Ordinal));
        // Saving must leave the Time game alone: its block of index 8 is still under its own key.
        t.App.OnBackground();
        Assert.Contains("\"index\":8", store.GetString("gameDataTime"));
    }

    [Theory]
    [InlineData("59 60 . . .", 59, 0)] // the new 60 meets the old one: they stay apart
    [InlineData("59 . 59 . .", 59, 1)] // three 59s would make 61: the result is the largest block
    public void Play_never_makes_a_block_above_the_largest_and_a_saved_largest_block_comes_back(string board, int preview, int column)
    {
        // With no arguments this stores only the tutorial value, so the first game has no saved
        // board.
        Store();
        var (t, _) = Start();
        t.TapToPlay();
        t.WithBoard(board, preview);
        Assert.True(t.Driver.Shoot(column));
        var state = State(t);
        var indexes = state.GetProperty("blocks").EnumerateArray().Select(b => b.GetProperty("index").GetInt32()).ToArray();
        // The second board starts without a largest block, so finding one there proves that the
        // merge took place and the limit was reached.
        Assert.Contains(GameManager.MaxIndex, indexes);
        Assert.All(indexes, i => Assert.True(i <= GameManager.MaxIndex, $"block {i} above the largest"));
        string before = Blocks(state);
        t.App.OnBackground();
        t.App.OnQuit();

        // The largest block must also pass the checks on loading: the same board comes back
        // without a warning.
        var (again, _) = Start();
        Assert.Equal(before, Blocks(State(again)));
        Assert.Empty(Warnings(again));
    }
}
