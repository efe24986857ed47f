/*
 * Runs the leaderboard client against a real HTTP listener on the loopback address, and the SQLite
 * store against a real file in a temporary directory. The server's loop takes a request, records
 * it in a shared list, hands it to the test's handler and closes the response. Tests start a game
 * with a chosen player name, add scores or refresh, then wait for the server work and run one
 * frame before they check the board, the log and the recorded requests. The store test needs no
 * server: it writes to an older database file, reopens it and queries it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Cubelore.Desktop.Platform;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>A leaderboard server on the loopback address that answers every request with the given handler.</summary>
internal sealed class LoopbackBoardServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;
    /// <summary>
    /// Kept so that Dispose can wait for the loop to end.
    /// </summary>
    private readonly Task _loop;

    public LoopbackBoardServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // A failed start is retried on a fresh port. Attempts 0 to 4 are swallowed by the filter;
        // a sixth failure leaves the constructor as an exception.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // another process took the port between the probe and the start: try another
            }
        }
        // Started only once _listener is set, because Serve reads it at once.
        _loop = Task.Run(Serve);
    }

    public int Port { get; }
    public Uri Address => new($"http://127.0.0.1:{Port}/board");
    /// <summary>
    /// One "METHOD path body" line per request, added under a lock from the loop's thread. The line
    /// is stored before the handler runs, so a client that has its answer finds its request here.
    /// </summary>
    public List<string> Requests { get; } = new();

    public static int FreePort()
    {
        // Port 0 lets the system pick a free port. It is released again before returning, so
        // another process can take it before the caller does.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Requests are handled strictly one after another: a handler that delays also holds up the
    /// requests behind it.
    /// </summary>
    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Closing the listener makes the pending wait throw, which is how the loop ends.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            lock (Requests) Requests.Add(context.Request.HttpMethod + " " + context.Request.Url!.PathAndQuery + " " + body);
            // a client that gave up before the answer is not the server's fault
            try { await _handler(context); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException) { }
            // Ends the answer even when the handler wrote nothing; the client then gets an empty
            // body with whatever status is set, 200 by default.
            try { context.Response.Close(); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    /// <param name="latin1">Sends the text as Latin-1 bytes, which are not UTF-8 beyond ASCII.</param>
    public static async Task Answer(HttpListenerContext context, string json, bool latin1 = false)
    {
        var bytes = latin1 ? Encoding.Latin1.GetBytes(json) : Encoding.UTF8.GetBytes(json);
        context.Response.ContentType = "application/json";
        // a told length, not the listener's chunks (see LoopbackServer.Answer)
        context.Response.ContentLength64 = bytes.Length;
        await context.Response.OutputStream.WriteAsync(bytes);
    }

    public void Dispose()
    {
        _listener.Close();
        // The wait is bounded, as a handler may still be in a longer delay (the "slow" case takes
        // 3 seconds).
        try { _loop.Wait(2000); } catch (AggregateException) { }
    }
}

public sealed class LeaderboardServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-boards-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open, which can stop the directory from being
        // deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string TopAnswer =
        "{\"entries\":[{\"board\":\"classicScore\",\"value\":90000,\"utc\":\"2026-03-04T05:06:07Z\",\"player\":\"Zed\"}," +
        "{\"board\":\"classicScore\",\"value\":70000,\"utc\":\"2026-03-05T05:06:07Z\",\"player\":\"Ann\"}]}";

    /// <summary>
    /// The clock is set to 2026-05-01, which is the time expected in the posted JSON.
    /// </summary>
    private static TestGame SignedIn(IScoreBoardStore store, IBoardServer server)
    {
        var t = TestGame.Start(host: new TestHost(store, server, new ManualUtcClock(new DateTime(2026, 5, 1))));
        Assert.True(t.Scene.Service<LeaderboardManager>().TryChooseName("Ada", out _));
        return t;
    }

    /// <summary>
    /// Blocks until the manager's server work is done, failing after 60 seconds, then runs a frame
    /// so the checks see the state after it.
    /// </summary>
    private static void Settle(TestGame t)
    {
        Assert.True(t.Scene.Service<LeaderboardManager>().WhenServerDone().Wait(TimeSpan.FromSeconds(60)));
        t.Driver.Frames(1);
    }

    [Fact]
    public void Results_are_posted_as_json_and_the_servers_best_entries_join_the_local_board()
    {
        using var server = new LoopbackBoardServer(async c =>
        {
            // A POST matches neither branch and so gets an empty 200.
            if (c.Request.HttpMethod == "GET" && c.Request.QueryString["board"] == "classicScore") await LoopbackBoardServer.Answer(c, TopAnswer);
            else if (c.Request.HttpMethod == "GET") await LoopbackBoardServer.Answer(c, "{\"entries\":[]}");
        });
        using var client = new HttpBoardServer(server.Address);
        var store = new MemoryScoreBoardStore();
        var t = SignedIn(store, client);
        var boards = t.Scene.Service<LeaderboardManager>();
        boards.AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, 1234);
        boards.AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, 1000); // no better than the best: not posted
        boards.Refresh();
        Settle(t);
        Assert.Single(server.Requests, r => r.StartsWith("POST", StringComparison.Ordinal));

        // The whole text is compared, so field order and the seven decimals of the time count too.
        Assert.Contains("POST /board/scores {\"board\":\"classicScore\",\"value\":1234,\"utc\":\"2026-05-01T00:00:00.0000000Z\",\"player\":\"Ada\"}", server.Requests);
        Assert.Contains(server.Requests, r => r.StartsWith("GET /board/scores?board=classicNumber&count=20", StringComparison.Ordinal));
        Assert.Equal(["Zed", "Ann", "Ada"], boards.Top(LeaderboardManager.ScoreBoard).Select(e => e.Player));
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Warning);

        // the same answer again adds nothing twice
        boards.Refresh();
        Settle(t);
        Assert.Equal(3, boards.Top(LeaderboardManager.ScoreBoard).Count);
    }

    [Theory]
    [InlineData("down")]
    [InlineData("slow")]
    [InlineData("nonsense")]
    [InlineData("wrong shape")]
    [InlineData("lone surrogate")]
    [InlineData("not utf-8")]
    [InlineData("error status")]
    public void A_server_that_is_down_slow_or_answers_nonsense_leaves_the_local_board_as_it_was_with_one_warning(string kind)
    {
        // For "down" nothing listens: the client is given a port that was just probed and
        // released.
        LoopbackBoardServer? server = kind == "down" ? null : new LoopbackBoardServer(async c =>
        {
            switch (kind)
            {
                // Far longer than the client's 400 ms timeout.
                case "slow": await Task.Delay(TimeSpan.FromSeconds(3)); break;
                case "nonsense": await LoopbackBoardServer.Answer(c, "<html>hello</html>"); break;
                case "wrong shape": await LoopbackBoardServer.Answer(c, "{\"entries\":[{\"board\":1}]}"); break;
                case "lone surrogate": await LoopbackBoardServer.Answer(c, TopAnswer.Replace("Zed", "Z\\ud800d", StringComparison.Ordinal)); break;
                // As Latin-1, ÿ is the single byte FF, which never occurs in UTF-8.
                case "not utf-8": await LoopbackBoardServer.Answer(c, TopAnswer.Replace("Zed", "Z\u00ffd", StringComparison.Ordinal), latin1: true); break;
                default: c.Response.StatusCode = 500; break;
            }
        });
        using var _ = server;
        var address = server?.Address ?? new Uri($"http://127.0.0.1:{LoopbackBoardServer.FreePort()}/");
        using var client = new HttpBoardServer(address, TimeSpan.FromMilliseconds(400));
        var store = new MemoryScoreBoardStore();
        store.Add(new BoardEntry(LeaderboardManager.ScoreBoard, 300, new DateTime(2026, 1, 1), "Old"));
        var t = SignedIn(store, client);
        var boards = t.Scene.Service<LeaderboardManager>();
        boards.AddScoreToLeaderboard(LeaderboardManager.ScoreBoard, 100);
        boards.Refresh();
        Settle(t);

        // Ann's entry is well formed in both damaged-name answers, yet must not appear: a bad
        // answer is dropped whole.
        Assert.Equal([("Old", 300L), ("Ada", 100L)], boards.Top(LeaderboardManager.ScoreBoard).Select(e => (e.Player, e.Value)));
        Assert.Single(t.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("leaderboard server"));
    }

    [Fact]
    public void The_store_keeps_results_in_its_own_table_with_every_value_a_parameter_and_an_older_file_gets_the_table_quietly()
    {
        var log = new MemoryLog();
        // Builds a database that has other tables but none for scores. Without pooling, the file
        // is really closed before the store opens it.
        using (var connection = new SqliteConnection($"Data Source={Path.Combine(_dir, SqliteStore.FileName)};Pooling=False"))
        {
            connection.Open();
            SqliteStore.Execute(connection, "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL);" +
                                            "CREATE TABLE events(id INTEGER PRIMARY KEY, name TEXT, params TEXT, utc TEXT);");
        }
        // Pasted into SQL text, this name would end the statement and drop a table; as a parameter
        // it is only text and must read back unchanged.
        const string tricky = "x'); DROP TABLE scores;--";
        using (var store = SqliteStore.Open(_dir, log))
        {
            store.Add(new BoardEntry("classicScore", 50, new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc), tricky));
            store.Add(new BoardEntry("classicScore", 80, new DateTime(2026, 2, 4), "B"));
            store.Add(new BoardEntry("classicNumber", 11, new DateTime(2026, 2, 4), "B"));
            // Merges an entry already added; the query below must still list B once.
            store.Merge([new BoardEntry("classicScore", 80, new DateTime(2026, 2, 4), "B")]);
        }
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
        using var reopened = SqliteStore.Open(_dir, log);
        Assert.Equal([("B", 80L), (tricky, 50L)], reopened.Top("classicScore", 20).Select(e => (e.Player, e.Value)));
        Assert.Equal(new DateTime(2026, 2, 3, 4, 5, 6, DateTimeKind.Utc), reopened.BestOf("classicScore", tricky)!.Value.Utc);
        // Strictly above: of 80 and 50, only 80 counts.
        Assert.Equal(1, reopened.CountAbove("classicScore", 50));
        Assert.Single(reopened.Top("classicNumber", 20));
    }
}
