/*
 * Runs whole games from text scripts against one data directory per test, then checks the
 * leaderboards in the state they print, the warnings they log and the rows in cubelore.db. Because
 * the directory outlives a single run, a test can start the game once, change or fill its storage,
 * and see what the next start makes of it. The last test also uses loopback servers to hold posts
 * open across a quit and to receive them afterwards. Disposing the test class disposes the runner.
 */
using System.Text.Json;
using Cubelore.Tests.Desktop;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Services;

/// <summary>The leaderboards through the runner and the executable: one best per player, block indexes, mended boards, posts kept over a quit.</summary>
public sealed class LeaderboardRunnerTests : IDisposable
{
    /// <summary>
    /// Signs in as Ada through the menus and closes the boards again, so commands appended to it
    /// start from the Home screen. The waits let each popup settle before the next click.
    /// </summary>
    private const string SignIn = "wait 0.6\nclick Home.OnLeaderboardClicked\nwait 0.6\ntype Ada\nclick SignIn.OnOkClicked\nwait 0.6\nclick Leaderboard.OnCloseClicked\nwait 0.6\n";

    private readonly RunnerScript _runner = new();

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Keeps the order in which the state lists the entries, so comparing the result with an array
    /// checks the ranking as well as the contents.
    /// </summary>
    private static (string Player, long Value)[] Board(JsonElement state, string board) =>
        state.GetProperty("boards").GetProperty(board).EnumerateArray()
            .Select(e => (e.GetProperty("player").GetString()!, e.GetProperty("value").GetInt64())).ToArray();

    [Fact]
    public void A_player_has_one_best_entry_per_board_and_the_block_board_takes_indexes_from_the_first_sign_in()
    {
        // The script holds two state commands, giving states[0] just after sign-in and states[1]
        // after the shot and two trips to the background.
        var (states, _) = _runner.States(SignIn + "state\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n"
            + "board 0,0,3;1,0,2\npreview 3\nnext 2\nshoot 0\nbackground\nforeground\nbackground\nforeground\nstate\n",
            "--pref-str", "highscoreClassic=10", "--pref-str", "highNumberClassic=1024");

        // the stored best block 1024 goes up as its index, as a game's end posts it
        Assert.Equal([("Ada", 10L)], Board(states[0], "scores"));
        // 1024 is 2 to the power 10, so the block board holds 10.
        Assert.Equal([("Ada", 10L)], Board(states[0], "numbers"));
        // every background posts the running game: the board keeps the best once
        Assert.Equal([("Ada", 16L)], Board(states[1], "scores"));
        // The score rose from 10 to 16 and replaced Ada's entry, while the stored best block was
        // not beaten and stays at 10.
        Assert.Equal([("Ada", 10L)], Board(states[1], "numbers"));
    }

    [Fact]
    public void Boards_an_older_game_stored_are_mended_at_start_with_one_warning()
    {
        // A first run creates the database and its scores table, which the insert below needs.
        // Pooling is off there so that closing the connection really lets go of the file before
        // the game opens it.
        _runner.Run("frames 1\n");
        using (var db = new SqliteConnection($"Data Source={Path.Combine(_runner.Dir, "cubelore.db")};Pooling=False"))
        {
            db.Open();
            using var insert = db.CreateCommand();
            insert.CommandText = "INSERT INTO scores(board, value, utc, player) VALUES " +
                "('classicScore', 500, '2026-01-01T00:00:00.0000000Z', 'Ada'), ('classicScore', 700, '2026-01-02T00:00:00.0000000Z', 'Ada'), " +
                "('classicScore', 700, '2026-01-03T00:00:00.0000000Z', 'Ada'), ('classicScore', 600, '2026-01-03T00:00:00.0000000Z', 'Bob'), " +
                "('classicNumber', 2048, '2026-01-01T00:00:00.0000000Z', 'Ada'), ('classicNumber', 11, '2026-01-02T00:00:00.0000000Z', 'Ada'), " +
                "('classicNumber', 4096, '2026-01-01T00:00:00.0000000Z', 'Bob'), ('classicNumber', 1000, '2026-01-01T00:00:00.0000000Z', 'Cy');";
            insert.ExecuteNonQuery();
        }

        // Two starts over the same directory: the first does the mending, the second shows that
        // its result was stored.
        var (states, errors) = _runner.States("state\n");
        var (again, errorsAgain) = _runner.States("state\n");

        Assert.Equal([("Ada", 700L), ("Bob", 600L)], Board(states[0], "scores"));
        // On the block board 2048 becomes 11 and 4096 becomes 12, while Cy's 1000 is no power of
        // two and goes.
        Assert.Equal([("Bob", 12L), ("Ada", 11L)], Board(states[0], "numbers"));
        var warning = Assert.Single(RunnerScript.Warnings(errors), w => w.Contains("leaderboards"));
        // The 3 repeats are two of Ada's three scores (500 and one of the two 700s) and one of her
        // two block entries, which are both 11 once 2048 has been converted. So the repeats have
        // to be counted after the conversion.
        Assert.Contains("3 repeated entries of a player removed, 2 blocks on the block board read as their indexes, 1 values that are no block removed", warning);
        // mended once: the next start finds nothing to do
        Assert.Equal(Board(states[0], "numbers"), Board(again[0], "numbers"));
        Assert.DoesNotContain(RunnerScript.Warnings(errorsAgain), w => w.Contains("leaderboards"));
    }

    [Fact]
    public void Stored_entries_whose_text_is_not_utf8_are_refused_with_one_warning_and_left_in_the_file()
    {
        // Creates the database and its table before rows are put in directly.
        _runner.Run("frames 1\n");
        string file = Path.Combine(_runner.Dir, "cubelore.db");
        using (var db = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            db.Open();
            using var insert = db.CreateCommand();
            // "Z\xFFd" and "\xC3(" are no UTF-8: another program wrote them, or the file was damaged
            insert.CommandText = "INSERT INTO scores(board, value, utc, player) VALUES " +
                "('classicScore', 900, '2026-01-01T00:00:00.0000000Z', CAST(x'5AFF64' AS TEXT)), " +
                "('classicScore', 800, CAST(x'C328' AS TEXT), 'Cy'), " +
                "('classicScore', 700, '2026-01-02T00:00:00.0000000Z', 'Bob');";
            insert.ExecuteNonQuery();
        }

        var (states, errors) = _runner.States("state\n");

        // Either bad column is enough to refuse a row: the first has a broken player, the second a
        // broken utc. Both would rank above Bob, so a row that slipped through would show here.
        Assert.Equal([("Bob", 700L)], Board(states[0], "scores"));
        Assert.Contains("2 leaderboard entries", Assert.Single(RunnerScript.Warnings(errors), w => w.Contains("UTF-8")));
        using var again = new SqliteConnection($"Data Source={file};Pooling=False");
        again.Open();
        using var count = again.CreateCommand();
        count.CommandText = "SELECT count(*) FROM scores;";
        // Refused rows are skipped on reading and not deleted, so the table still counts 3.
        Assert.Equal(3L, (long)count.ExecuteScalar()!);
    }

    [Fact]
    public async Task Posts_still_under_way_at_quit_are_kept_and_sent_at_the_next_start()
    {
        // The stalling server's handler waits on this, so no post can be answered before the game
        // has quit.
        var release = new TaskCompletionSource();
        string? stalled;
        using (var stalling = new LoopbackServer(async c => { await release.Task; await LoopbackServer.Answer(c, 200, "{}"); }))
        {
            stalled = stalling.Address + "board";
            var (states, _) = _runner.States(SignIn + "pref leaderboardOutbox\nquit\n",
                "--pref-str", "highscoreClassic=4321", "--pref-str", "highNumberClassic=2048", "--pref-str", "leaderboardAddress=" + stalled);
            // The outbox preference is a JSON array stored as a string, so the printed value is
            // parsed a second time. The expected order is score first, then block.
            var kept = JsonDocument.Parse(states[0].GetString()!).RootElement.EnumerateArray()
                .Select(e => (e.GetProperty("board").GetString(), e.GetProperty("value").GetInt64())).ToArray();
            Assert.Equal([("classicScore", 4321L), ("classicNumber", 11L)], kept);
            // Lets the waiting handlers finish before the using block disposes the server.
            release.SetResult();
        }

        var posts = new List<string>();
        using var server = new LoopbackBoardServer(async c =>
        {
            // Posts get an empty object and other requests an empty board, so the game finds no
            // remote entries to merge.
            if (c.Request.HttpMethod == "POST") await LoopbackBoardServer.Answer(c, "{}");
            else await LoopbackBoardServer.Answer(c, "{\"entries\":[]}");
        });
        using var game = RunnerProcess.Start(_runner.Dir, 3, "--pref-str", "leaderboardAddress=" + server.Address);
        string outbox = "?";
        // Sending happens in the background of a live process, so the outbox is polled about every
        // 100 ms while frames keep running. It ends when the outbox is empty or after 60 seconds,
        // and the assertion below tells the two apart.
        for (var until = DateTime.UtcNow.AddSeconds(60); outbox != "" && DateTime.UtcNow < until; await Task.Delay(100))
        {
            await game.Send("frames 1\npref leaderboardOutbox");
            outbox = (await game.ReadState()).GetString()!;
        }
        Assert.Equal("", outbox);
        // The list is copied under its lock because the server may still be adding requests from
        // another thread.
        lock (server.Requests) posts.AddRange(server.Requests.Where(r => r.StartsWith("POST", StringComparison.Ordinal)));
        // Exactly two posts: neither kept entry is lost or sent twice.
        Assert.Equal(2, posts.Count);
        Assert.Contains(posts, p => p.Contains("\"board\":\"classicNumber\",\"value\":11,"));
        Assert.Contains(posts, p => p.Contains("\"board\":\"classicScore\",\"value\":4321,"));
        Assert.Equal(0, await game.WaitForExit());
    }
}
