/*
 * Runs one load level for each pairing of store and install count, one after another, and returns
 * 0 when all of them held their events exactly once, otherwise 1. A level starts its own service
 * on a fresh folder, runs one task per install, and joins the tasks before it reads the shared
 * totals and the stored counts. Each task posts batches and scores in sequence through Post and
 * keeps latencies in its own list, so samples need no lock; the lists are merged and sorted for
 * Percentile.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cubelore.Server;
using Cubelore.Server.Data;
using Cubelore.Server.Tests;
using Microsoft.Extensions.Logging;

namespace Cubelore.Bench;

/// <summary>
/// The game service under load on loopback only: simulated installs, each posting its score and
/// batches of 50 events (every fourth batch sent twice, as after a lost answer), at several
/// concurrencies, on SQLite and on PostgreSQL. Bounded in count (a fixed number of rounds) and in
/// time (each level stops after 60 s). Prints requests per second, p50 and p99 latency, and whether
/// every accepted event is held exactly once.
/// </summary>
internal static class ServiceBench
{
    /// <summary>
    /// Rounds 3, 7 and 11 send their batch twice, so a full run makes 15 event posts and 12 score
    /// posts per install: 27 requests and 600 distinct events, or 1728 requests at 64 installs.
    /// </summary>
    private const int RoundsPerInstall = 12;
    private const int EventsPerBatch = 50;
    private static readonly int[] Concurrency = [4, 16, 64];

    public static async Task<int> Run()
    {
        var kinds = new List<string> { "sqlite" };
        if (PostgresServer.DurableInstance.SkipReason == null) kinds.Add("postgres");
        else Console.WriteLine("service/postgres: skipped (" + PostgresServer.DurableInstance.SkipReason + ")");
        // Combined with &=, so a mismatch at one level does not keep the later ones from running.
        bool allOnce = true;
        foreach (string kind in kinds)
            foreach (int installs in Concurrency)
                allOnce &= await Level(kind, installs);
        return allOnce ? 0 : 1;
    }

    private static async Task<bool> Level(string kind, int installs)
    {
        string folder = Directory.CreateTempSubdirectory("cubelore-service-bench-").FullName;
        var options = new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDir = folder,
            Database = kind == "postgres" ? PostgresServer.DurableInstance.NewDatabase() : null,
            AdminToken = "bench-admin-token-0123456789",
            RateLimitPerMinute = 0,
        };
        await using var host = await ServiceHost.CreateAsync(options, logging => logging.ClearProviders());
        await host.StartAsync();
        // Allows one connection per install, so requests do not queue in the client and add to the
        // measured latency.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = installs, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = new Uri(host.Address + "/"),
            Timeout = TimeSpan.FromSeconds(30),
        };
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var latencies = new List<double>[installs];
        long accepted = 0, failed = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, installs).Select(i => Task.Run(async () =>
        {
            var mine = latencies[i] = new List<double>();
            // Eight hex digits of the index and 24 fixed ones make a distinct 32-digit id: install
            // 10 starts with 0000000a.
            string install = i.ToString("x8", CultureInfo.InvariantCulture) + "feedc0defeedc0defeedc0de";
            string secret = "bench-secret-" + install;
            long nextId = 1;
            for (int round = 0; round < RoundsPerInstall && !stop.IsCancellationRequested; round++)
            {
                string batch = Batch(install, nextId, EventsPerBatch);
                foreach (string body in round % 4 == 3 ? new[] { batch, batch } : new[] { batch })
                {
                    if (!await Post(http, "events", body, null, mine, stop.Token)) Interlocked.Increment(ref failed);
                }
                // Moves on only after the repeat has gone out, so both copies carry the same ids.
                // Round 0 sends 1 to 50, round 1 sends 51 to 100.
                nextId += EventsPerBatch;
                string score = $"{{\"board\":\"classicScore\",\"value\":{1 + round * 97 + i},\"utc\":\"2027-01-02T10:00:00Z\",\"player\":\"p{i}\"}}";
                if (!await Post(http, "scores", score, secret, mine, stop.Token)) Interlocked.Increment(ref failed);
            }
            Interlocked.Add(ref accepted, nextId - 1);
        })));
        double seconds = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        var (events, distinct) = await new EventStore(host.Database).CountAsync(default);
        // Equal events and distinct rule out duplicates, and events equal to accepted rules out
        // losses.
        bool once = events == distinct && failed == 0 && events == accepted;
        Report.Line($"service/{kind}/{installs} installs requests per second", all.Length / seconds, "req/s");
        Report.Line($"service/{kind}/{installs} installs p50 latency", Percentile(all, 0.50), "ms");
        Report.Line($"service/{kind}/{installs} installs p99 latency", Percentile(all, 0.99), "ms");
        Console.WriteLine($"service/{kind}/{installs} installs: {all.Length} requests, {failed} failed, {accepted} events accepted, {events} held, {distinct} distinct: {(once ? "every event once" : "MISMATCH")}");
        // Pooled SQLite connections keep the database file open, so the pools are cleared before
        // the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        return once;
    }

    private static async Task<bool> Post(HttpClient http, string path, string body, string? secret, List<double> latencies, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (secret != null) request.Headers.Add("X-Install-Secret", secret);
        long start = Stopwatch.GetTimestamp();
        try
        {
            using var answer = await http.SendAsync(request, cancel);
            // Recorded for an error status as well, but not when the request throws, so such
            // requests are missing from the request rate too.
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Reached on a failed connection, the client's 30 s timeout or the level's 60 s stop;
            // the caller counts each as failed.
            return false;
        }
    }

    private static string Batch(string install, long first, int count)
    {
        var json = new StringBuilder("{\"install\":\"").Append(install).Append("\",\"events\":[");
        for (int k = 0; k < count; k++)
        {
            if (k > 0) json.Append(',');
            json.Append(CultureInfo.InvariantCulture, $"{{\"id\":{first + k},\"name\":\"bench_{k % 9}\",\"params\":{{\"appsflyer_id\":\"{install}\",\"k\":{k}}},\"utc\":\"2027-01-02T10:{k % 60:00}:00Z\"}}");
        }
        return json.Append("]}").ToString();
    }

    /// <summary>
    /// Nearest rank on an ascending array, with share above 0: for 108 samples 0.99 gives
    /// ceil(106.92) - 1 = 106, the 107th value. No samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double share) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
}
