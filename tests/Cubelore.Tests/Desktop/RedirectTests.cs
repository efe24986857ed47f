using System.Collections.Concurrent;
using Cubelore.Desktop.Platform;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// The leaderboard client and the event uploader against a real server on the loopback address that
/// redirects: to the same host they follow (a post keeps its body), to another host or round and
/// round they do not.
/// </summary>
public sealed class RedirectTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-redirect-").FullName;
    private readonly MemoryLog _log = new();
    private readonly ConcurrentQueue<string> _arrived = new();
    // the same machine under another address is another host
    private readonly LoopbackServer _elsewhere = new(c => LoopbackServer.Answer(c, 200, "{\"entries\":[]}"), host: "127.0.0.2");

    public void Dispose()
    {
        _elsewhere.Dispose();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Every request outside "/moved" is sent on with a 307, as <paramref name="how"/> says; "/moved" answers.</summary>
    private LoopbackServer Redirecting(string how) => new(async c =>
    {
        string path = c.Request.Url!.PathAndQuery;
        string body = await new StreamReader(c.Request.InputStream).ReadToEndAsync();
        if (path.StartsWith("/moved", StringComparison.Ordinal))
        {
            _arrived.Enqueue(c.Request.HttpMethod + " " + path + " " + body);
            await LoopbackServer.Answer(c, 200, "{\"entries\":[]}");
            return;
        }
        c.Response.RedirectLocation = how switch
        {
            "same host" => "/moved" + path,
            "another host" => _elsewhere.Address + "moved" + path.TrimStart('/'),
            _ => "/again" + path, // round and round
        };
        await LoopbackServer.Answer(c, 307, "");
    });

    /// <summary>What the client sends to the address; null when it went through, else why not.</summary>
    private async Task<string?> Send(string client, string address)
    {
        var entry = new BoardEntry(LeaderboardManager.ScoreBoard, 1234, new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc), "Ada");
        switch (client)
        {
            case "events":
                using (var store = SqliteStore.Open(_dir, _log))
                {
                    for (int i = 0; i < 3; i++) store.Write("e" + i, [], new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc));
                    // a backoff far longer than the test, so a failed round is not tried again before the uploader is disposed
                    var settings = new EventUploader.Settings { PollInterval = TimeSpan.FromMilliseconds(30), FirstBackoff = TimeSpan.FromMinutes(1) };
                    // a loaded machine can take many seconds over the round of requests
                    var deadline = DateTime.UtcNow.AddSeconds(60);
                    using (new EventUploader(store, new Uri(address), _log, settings))
                        while (store.GetString(EventUploader.MarkKey) != "3" && !_log.Lines.Any(l => l.Level == LogLevel.Warning) && DateTime.UtcNow < deadline)
                            Thread.Sleep(10);
                    var warning = _log.Lines.FirstOrDefault(l => l.Level == LogLevel.Warning);
                    return store.GetString(EventUploader.MarkKey) == "3" ? null : warning.Message ?? "nothing was sent";
                }
            default:
                using (var server = new HttpBoardServer(new Uri(address), TimeSpan.FromSeconds(10)))
                    try
                    {
                        if (client == "board post") await server.PostAsync(entry, CancellationToken.None);
                        else await server.FetchTopAsync(LeaderboardManager.ScoreBoard, 20, CancellationToken.None);
                        return null;
                    }
                    catch (HttpRequestException e)
                    {
                        return e.Message;
                    }
        }
    }

    [Theory]
    [InlineData("board post", "same host")]
    [InlineData("board post", "another host")]
    [InlineData("board post", "round and round")]
    [InlineData("board fetch", "same host")]
    [InlineData("board fetch", "another host")]
    [InlineData("board fetch", "round and round")]
    [InlineData("events", "same host")]
    [InlineData("events", "another host")]
    [InlineData("events", "round and round")]
    public async Task Redirects_are_followed_to_the_same_host_only_and_at_most_five_times(string client, string how)
    {
        using var server = Redirecting(how);
        string? failure = await Send(client, server.Address + "board");

        switch (how)
        {
            case "same host":
                Assert.Null(failure);
                string arrived = Assert.Single(_arrived);
                Assert.StartsWith(client == "board fetch" ? "GET /moved/board/scores?board=classicScore" : "POST /moved/board", arrived);
                // a post sent on keeps what it carries
                if (client != "board fetch") Assert.Contains(client == "events" ? "\"e2\"" : "\"player\":\"Ada\"", arrived);
                break;
            case "another host":
                Assert.Contains("redirected to another host (http://127.0.0.2:", failure);
                Assert.Equal(0, _elsewhere.Requests);
                break;
            default:
                Assert.Contains($"more than {SameHostRedirects.MaxRedirects} redirects", failure);
                Assert.Equal(1 + SameHostRedirects.MaxRedirects, server.Requests);
                break;
        }
    }

    [Theory]
    [InlineData("https://a.test/x", "https://a.test/y", true)]
    [InlineData("http://a.test/x", "https://A.test:8443/y", true)]
    [InlineData("https://a.test/x", "http://a.test/y", false)]
    [InlineData("http://a.test/x", "http://b.test/x", false)]
    [InlineData("http://a.test/x", "ftp://a.test/x", false)]
    public void The_rule_takes_the_same_host_and_never_goes_from_https_to_http(string origin, string to, bool allowed) =>
        Assert.Equal(allowed, SameHostRedirects.Allowed(new Uri(origin), new Uri(to)));
}
