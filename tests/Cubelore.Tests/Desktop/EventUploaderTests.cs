/*
 * Runs EventUploader against a local HTTP collector and a real SQLite store to pin down its
 * retries, ordering, give-up cap and resume point. A test fills a store, starts an uploader over
 * it and polls until the stored mark (EventUploader.MarkKey) names the expected last event id. The
 * collector's handler puts the ids it takes into _received, which the test then compares with the
 * expected range. The uploader is disposed before those comparisons, and the temp folder and log
 * belong to one test, since xUnit builds a new instance for each.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>The uploader against a real collector on the loopback address that fails, stalls and recovers.</summary>
public sealed class EventUploaderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-upload-").FullName;
    private readonly MemoryLog _log = new();
    /// <summary>
    /// Filled by the server's handler while the test thread reads the count, so it must be a
    /// concurrent collection; a queue also keeps arrival order, which the tests compare.
    /// </summary>
    private readonly ConcurrentQueue<long> _received = new();

    /// <summary>
    /// Short delays keep retries quick. The batch size matters to the tests: 100 events need at
    /// least three accepted batches, and the partial-answer test needs a first batch of ten or
    /// more.
    /// </summary>
    private static readonly EventUploader.Settings Fast = new()
    {
        BatchSize = 40,
        // far above what a loaded machine takes to answer on loopback: only the stalled request runs out of time
        RequestTimeout = TimeSpan.FromSeconds(5),
        PollInterval = TimeSpan.FromMilliseconds(30),
        FirstBackoff = TimeSpan.FromMilliseconds(20),
        MaxBackoff = TimeSpan.FromMilliseconds(200),
    };

    public void Dispose()
    {
        // Pooled connections keep the database file open after a store is disposed, and on Windows
        // an open file would make the delete below fail and leave the folder behind.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A collector that takes a batch (its ids are recorded), fails or stalls, as <paramref name="behaviour"/> says for the request's number.</summary>
    private LoopbackServer Collector(Func<int, string> behaviour)
    {
        int count = 0;
        // Declared before it is assigned so that the handler can capture it; by the time a request
        // arrives the constructor has returned.
        LoopbackServer? server = null;
        return server = new LoopbackServer(async context =>
        {
            // Increment returns the new value, so behaviour sees 1 for the first request; being
            // atomic, it holds up if requests overlap.
            string what = behaviour(Interlocked.Increment(ref count));
            using var body = JsonDocument.Parse(await new StreamReader(context.Request.InputStream).ReadToEndAsync());
            if (what == "stall")
            {
                // no answer until the collector stops: the uploader's time-out ends the request
                try { await Task.Delay(Timeout.InfiniteTimeSpan, server!.Stopping); } catch (OperationCanceledException) { }
                await LoopbackServer.Answer(context, 500, "");
                return;
            }
            if (what == "fail")
            {
                // Returns before the loop below, so ids of a refused batch are not recorded and a
                // later resend is not a duplicate.
                await LoopbackServer.Answer(context, 503, "");
                return;
            }
            // Ids are recorded before the answer goes out, so a batch whose answer is lost shows
            // up twice in _received.
            foreach (var e in body.RootElement.GetProperty("events").EnumerateArray())
            {
                Assert.StartsWith("e", e.GetProperty("name").GetString());
                _received.Enqueue(e.GetProperty("id").GetInt64());
            }
            await LoopbackServer.Answer(context, 200, "{}");
        });
    }

    /// <summary>
    /// The store numbers events from 1 in writing order, so StoreWith(100) holds e0 to e99 under
    /// ids 1 to 100. The caller disposes the store.
    /// </summary>
    private SqliteStore StoreWith(int events)
    {
        var store = SqliteStore.Open(_dir, _log);
        for (int i = 0; i < events; i++)
            store.Write("e" + i, [new("n", (long)i)], new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        return store;
    }

    /// <summary>Waits in real time for the uploader (a loaded machine can take many seconds), up to a minute.</summary>
    private void WaitFor(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < deadline) Thread.Sleep(10);
        // Asks once more after the loop, so a time-out fails here with the count received instead
        // of letting later assertions fail less clearly.
        Assert.True(done(), $"received {_received.Count} events");
    }

    /// <summary>
    /// Requests 1 and 2 get a 503 and request 3 hangs until the five-second time-out; from request
    /// 4 on batches are taken and the mark climbs to 100. Three failures in a row must still log a
    /// single warning.
    /// </summary>
    [Fact]
    public void Failed_and_stalled_sends_are_retried_until_every_event_arrived_in_order()
    {
        using var collector = Collector(n => n switch { 1 or 2 => "fail", 3 => "stall", _ => "ok" });
        using var store = StoreWith(100);
        using (new EventUploader(store, new Uri(collector.Address), _log, Fast))
            WaitFor(() => store.GetString(EventUploader.MarkKey) == "100");
        // a batch whose answer came too late is sent again; its ids let the collector drop the repeat
        Assert.Equal(Enumerable.Range(1, 100).Select(i => (long)i), _received.Distinct());
        Assert.Equal("100", store.GetString(EventUploader.MarkKey));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning); // one line for the run of failures
    }

    [Fact]
    public void Events_unsent_when_the_process_stops_go_out_with_the_next_run()
    {
        using (var down = Collector(_ => "fail"))
        using (var store = StoreWith(30))
        {
            // Two requests prove that a send was tried and retried; as none was accepted, the mark
            // must not have moved.
            using (new EventUploader(store, new Uri(down.Address), _log, Fast)) WaitFor(() => down.Requests >= 2);
            Assert.Equal("", store.GetString(EventUploader.MarkKey));
        }
        SqliteConnection.ClearAllPools();
        using var up = Collector(_ => "ok");
        using var reopened = SqliteStore.Open(_dir, _log);
        // Gets id 31, behind the 30 left over, and its name starts with "e" because the collector
        // checks that.
        reopened.Write("e-late", [], DateTime.UnixEpoch);
        using (new EventUploader(reopened, new Uri(up.Address), _log, Fast)) WaitFor(() => reopened.GetString(EventUploader.MarkKey) == "31");
        // No Distinct here: an event sent twice across the two runs would fail the comparison.
        Assert.Equal(Enumerable.Range(1, 31).Select(i => (long)i), _received);
    }

    /// <summary>
    /// With 120 events and a cap of 50 the first 70 are skipped, so ids 71 to 120 arrive. The mark
    /// still ends at 120, and reading the store from 0 returns all 120 rows, so giving up deletes
    /// nothing.
    /// </summary>
    [Fact]
    public void Past_the_cap_the_oldest_events_are_given_up_with_one_warning_and_kept_in_the_log()
    {
        using var collector = Collector(_ => "ok");
        using var store = StoreWith(120);
        using (new EventUploader(store, new Uri(collector.Address), _log, Fast with { Cap = 50 }))
            WaitFor(() => store.GetString(EventUploader.MarkKey) == "120");
        Assert.Equal(Enumerable.Range(71, 50).Select(i => (long)i), _received);
        Assert.Contains("50", Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning).Message);
        Assert.Equal(120, store.ReadEventsAfter(0, 1000).Count);
    }

    [Fact]
    public void A_collector_that_took_part_of_a_batch_gets_the_rest_again_and_every_batch_names_the_install()
    {
        int requests = 0;
        var installs = new ConcurrentQueue<string?>();
        using var collector = new LoopbackServer(async context =>
        {
            using var body = JsonDocument.Parse(await new StreamReader(context.Request.InputStream).ReadToEndAsync());
            // A missing install becomes null and fails the assertion at the end, rather than
            // throwing inside the handler.
            installs.Enqueue(body.RootElement.TryGetProperty("install", out var install) ? install.GetString() : null);
            // If the first batch is ids 1 to 40, ids[9] is 10 and the answer says through 10. The
            // uploader must go on from 11: skipping the whole batch would lose 11 to 40, and
            // resending from 1 would repeat 1 to 10.
            var ids = body.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetInt64()).ToArray();
            // the first answer takes the batch through its 10th event only
            long through = Interlocked.Increment(ref requests) == 1 ? ids[9] : ids[^1];
            foreach (long id in ids.Where(i => i <= through)) _received.Enqueue(id);
            await LoopbackServer.Answer(context, 200, $"{{\"through\": {through}}}");
        });
        using var store = StoreWith(60);
        using (new EventUploader(store, new Uri(collector.Address), _log, Fast, install: "feedc0defeedc0de"))
            WaitFor(() => store.GetString(EventUploader.MarkKey) == "60");
        Assert.Equal(Enumerable.Range(1, 60).Select(i => (long)i), _received);
        Assert.All(installs, i => Assert.Equal("feedc0defeedc0de", i));
    }

    /// <summary>
    /// The environment wins when both could apply. A text that is no address gives null, and so
    /// does a well-formed file address, so the scheme counts too.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9/c", "", "http://127.0.0.1:9/c")]
    [InlineData(null, "https://collector.test/in", "https://collector.test/in")]
    [InlineData(null, "", null)]
    [InlineData("not an address", "", null)]
    [InlineData(null, "file:///tmp/x", null)]
    public void The_collector_comes_from_the_environment_else_the_stored_setting(string? env, string stored, string? chosen) =>
        Assert.Equal(chosen, EventUploader.ChooseCollector(env, stored)?.ToString());
}
