/*
 * Checks the fetch of remote settings, first alone and then inside a running game, against real
 * input: a loopback HTTP server, a named pipe, a device or a file. A route name picks both the
 * answer the server gives and the time-out the fetcher gets, so the two must stay in step. The
 * fetch tests look at the result's success flag, reason and body. The game tests run frames until
 * both the settings and their reporter have finished, then look at the values, the log and the
 * tracked events. One preference store is shared by two games to show that fetched values outlive
 * a failed later fetch.
 */
using Cubelore.Desktop.Platform;
using Cubelore.Engine;
using Cubelore.Services;

namespace Cubelore.Tests.Desktop;

/// <summary>The remote values fetched from a real server on the loopback address, good and bad.</summary>
public sealed class RemoteConfigFetchTests
{
    /// <summary>
    /// The first two values differ from the defaults the tests below expect (30 and false), so an
    /// assertion can tell an applied value from an untouched one.
    /// </summary>
    private const string Good = """{"InterCooldownTime": 45, "ShouldForceUpdate": true, "NewGame": "classic"}""";

    /// <summary>
    /// The route is fixed for the server's whole life, so repeated requests get the same answer;
    /// only "moved" also looks at the requested path.
    /// </summary>
    private static LoopbackServer Serve(string route) => new(async context =>
    {
        switch (route)
        {
            case "good": await LoopbackServer.Answer(context, 200, Good); break;
            // Cut off after a complete number, so a reader that applied values as it went would
            // already have taken the 45.
            case "bad-json": await LoopbackServer.Answer(context, 200, "{\"InterCooldownTime\": 45,"); break;
            case "wrong-type": await LoopbackServer.Answer(context, 200, """{"InterCooldownTime": "soon", "NewGame": "classic"}"""); break;
            case "500": await LoopbackServer.Answer(context, 500, "oops"); break;
            case "429": await LoopbackServer.Answer(context, 429, ""); break;
            // Well-formed JSON of 2063 bytes (13 + 2048 + 2), so only the 1024-byte cap can be the
            // reason for refusing it.
            case "huge": await LoopbackServer.Answer(context, 200, "{\"NewGame\": \"" + new string('x', 2048) + "\"}"); break;
            // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is no continuation byte, so strict
            // decoding fails here.
            case "not-utf8": await LoopbackServer.Answer(context, 200, [.. "{\"NewGame\": \""u8, 0xC3, 0x28, .. "\"}"u8]); break;
            // The guard matches the first request only; the redirected one has another path, falls
            // to the unguarded case below and gets the body.
            case "moved" when context.Request.Url!.AbsolutePath == "/config.json": await Redirect(context, "/elsewhere/config.json"); break;
            case "moved": await LoopbackServer.Answer(context, 200, Good); break;
            // the same machine under another name is another host
            case "moved-away": await Redirect(context, context.Request.Url!.AbsoluteUri.Replace("127.0.0.1", "localhost", StringComparison.Ordinal)); break;
            case "slow":
                // far past the fetch's time-out
                await Task.Delay(TimeSpan.FromSeconds(5));
                await LoopbackServer.Answer(context, 200, Good);
                break;
        }
    });

    /// <summary>
    /// The location may be a bare path, as "moved" passes, or a full address, as "moved-away"
    /// passes.
    /// </summary>
    private static Task Redirect(System.Net.HttpListenerContext context, string location)
    {
        context.Response.RedirectLocation = location;
        return LoopbackServer.Answer(context, 302, "");
    }

    /// <summary>The game's warnings and errors, less the test game's own note that it has no clock.</summary>
    private static (LogLevel Level, string Message)[] Complaints(TestGame game) =>
        game.Log.Lines.Where(l => l.Level != LogLevel.Info && !l.Message.StartsWith("No UTC clock", StringComparison.Ordinal)).ToArray();

    /// <summary>A fetcher with a small cap; its time-out is short only where the test waits for it.</summary>
    private static RemoteConfigFetch Fetcher(LoopbackServer server, string route) =>
        new(server.Address + "config.json", TimeSpan.FromMilliseconds(route == "slow" ? 400 : 10_000), maxBytes: 1024);

    [Theory]
    [InlineData("good", true, "")]
    [InlineData("bad-json", true, "")] // the transport succeeds; the game refuses the body
    [InlineData("500", false, RemoteFetchResult.ReasonError)]
    [InlineData("429", false, RemoteFetchResult.ReasonThrottled)]
    [InlineData("slow", false, RemoteFetchResult.ReasonError)]
    [InlineData("huge", false, RemoteFetchResult.ReasonInvalid)]
    [InlineData("not-utf8", false, RemoteFetchResult.ReasonInvalid)]
    [InlineData("moved", true, "")]
    [InlineData("moved-away", false, RemoteFetchResult.ReasonError)]
    public async Task Each_answer_of_the_server_ends_the_fetch(string route, bool ok, string reason)
    {
        using var server = Serve(route);
        var result = await Fetcher(server, route).FetchAsync(CancellationToken.None);
        Assert.Equal(ok, result.Ok);
        Assert.Equal(reason, result.Reason);
        // The body is compared only where it should be the good one; for "moved" this proves that
        // the redirect was followed to its end.
        if (route is "good" or "moved") Assert.Equal(Good, result.Body);
        // a redirect elsewhere is never asked
        if (route == "moved-away") Assert.Equal(1, server.Requests);
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// A file that blocks (a pipe nobody writes into, or one opened but left silent) is given up after the
    /// time-out like a slow server; a device without end stops at the size cap; bytes that are not UTF-8
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("fifo", RemoteFetchResult.ReasonError)]
    [InlineData("silent-fifo", RemoteFetchResult.ReasonError)]
    [InlineData("/dev/zero", RemoteFetchResult.ReasonInvalid)]
    [InlineData("not-utf8", RemoteFetchResult.ReasonInvalid)]
    public async Task A_file_that_blocks_floods_or_is_not_text_ends_the_fetch(string kind, string reason)
    {
        // Named pipes made by libc and /dev/zero are Unix things; on Windows the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("cubelore-remote-file-");
        string path = kind.StartsWith('/') ? kind : Path.Combine(dir.FullName, "config.json");
        Thread? writer = null;
        using var release = new ManualResetEventSlim();
        try
        {
            // mkfifo returns 0 on success. 0x180 is octal 600, read and write for the owner,
            // written in hex because C# has no octal literals.
            if (kind.EndsWith("fifo", StringComparison.Ordinal)) Assert.Equal(0, mkfifo(path, 0x180));
            if (kind == "silent-fifo")
            {
                // Opening a pipe for writing blocks until a reader opens it, so this needs a
                // thread of its own: done inline, it would stop the test before the fetch began.
                // As a background thread it cannot keep the process alive.
                writer = new Thread(() =>
                {
                    using var open = new FileStream(path, FileMode.Open, FileAccess.Write);
                    // Holding the pipe open without writing leaves the reader with neither data
                    // nor an end of file.
                    release.Wait();
                }) { IsBackground = true };
                writer.Start();
            }
            if (kind == "not-utf8") await File.WriteAllBytesAsync(path, [.. "{\"NewGame\": \""u8, 0xFF, .. "\"}"u8]);

            // the time-out is short only for the pipes, which wait for it; a loaded machine may take longer to read a file
            var timeout = kind.EndsWith("fifo", StringComparison.Ordinal) ? TimeSpan.FromMilliseconds(300) : TimeSpan.FromSeconds(20);
            // The outer 30 seconds exceed both time-outs above, so they run out only if the fetch
            // ignores its own; the test then fails instead of hanging.
            var result = await new RemoteConfigFetch(path, timeout, maxBytes: 1024)
                .FetchAsync(CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.False(result.Ok);
            Assert.Equal(reason, result.Reason);
        }
        finally
        {
            // Must come before the join below, since the writer thread waits for this signal
            // before closing its end.
            release.Set();
            // a reader left blocked on the pipe's open lets go once something opens it for writing
            if (kind == "fifo") try { using var unblock = new FileStream(path, FileMode.Open, FileAccess.Write); } catch (IOException) { }
            // Lets the writer leave its wait before the event is disposed at the end of the
            // method.
            writer?.Join(TimeSpan.FromSeconds(5));
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public async Task Nothing_listening_is_an_error_not_a_throw()
    {
        string address;
        // The server is started only to obtain a well-formed loopback address, then disposed
        // before the fetch.
        using (var server = Serve("good")) address = server.Address;
        var result = await new RemoteConfigFetch(address, TimeSpan.FromSeconds(2)).FetchAsync(CancellationToken.None);
        Assert.False(result.Ok);
        Assert.Equal(RemoteFetchResult.ReasonError, result.Reason);
    }

    [Fact]
    public async Task A_file_address_and_a_plain_path_read_a_local_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "cubelore-remote-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(path, Good);
        try
        {
            Assert.Equal(Good, (await new RemoteConfigFetch(new Uri(path).AbsoluteUri).FetchAsync(default)).Body);
            Assert.Equal(Good, (await new RemoteConfigFetch(path).FetchAsync(default)).Body);
            // A missing file also comes back as a failed result, not as an exception.
            Assert.False((await new RemoteConfigFetch(path + ".missing").FetchAsync(default)).Ok);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Null and empty both count as not given: (null, "", "c") falls through to "c", and when
    /// nothing is left the result is null, not an empty string.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "c", "a")]
    [InlineData(null, "b", "c", "b")]
    [InlineData(null, "", "c", "c")]
    [InlineData(null, null, "", null)]
    public void The_command_line_wins_over_the_environment_over_the_stored_setting(string? line, string? env, string? stored, string? chosen) =>
        Assert.Equal(chosen, RemoteConfigFetch.ChooseAddress(line, env, stored));

    /// <summary>A whole game fetching from the server: frames until its fetch has been applied.</summary>
    private static TestGame RunGame(LoopbackServer server, string route, MemoryPreferenceStore? store = null)
    {
        store ??= new MemoryPreferenceStore();
        store.SetInt("finishTutorial", 1);
        var game = TestGame.Start(prefs: store, remoteConfig: Fetcher(server, route));
        var config = game.Scene.Service<RemoteConfig>();
        var reporter = game.Scene.Service<RemoteConfigReporter>();
        // the fetch is real: a loaded machine can take many seconds over it
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Both must finish, as each makes its own request. Frames let the game take up results,
        // and the sleep gives the real network time. Past the deadline the loop just ends, and the
        // assertions below report the failure.
        while (!(config.IsFinish && reporter.IsFinished) && DateTime.UtcNow < deadline)
        {
            game.Driver.Frames(1);
            Thread.Sleep(10);
        }
        Assert.True(config.IsFinish);
        Assert.True(reporter.IsFinished);
        return game;
    }

    [Fact]
    public void A_game_takes_the_served_values_and_keeps_them_for_the_next_start()
    {
        var store = new MemoryPreferenceStore();
        using (var server = Serve("good"))
        {
            var game = RunGame(server, "good", store);
            Assert.Equal(45f, game.Scene.Service<RemoteConfig>().InterCooldownTime);
            Assert.True(game.Scene.Service<RemoteConfig>().ShouldForceUpdate);
            Assert.Empty(Complaints(game));
            Assert.Equal(2, server.Requests); // the main fetch and the reporting one
        }
        using (var down = Serve("500"))
        {
            var next = RunGame(down, "500", store);
            // 45 can only come from the store, because this server sends no values and the default
            // is 30.
            Assert.Equal(45f, next.Scene.Service<RemoteConfig>().InterCooldownTime);
            Assert.Equal(1, next.Log.Lines.Count(l => l.Message.StartsWith("Load Config Failed.", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// For "bad-json" the fetch itself succeeds, so the invalid reason arises when the game refuses
    /// the body; in the other rows the fetch already fails with the reason given.
    /// </summary>
    [Theory]
    [InlineData("bad-json", RemoteFetchResult.ReasonInvalid)]
    [InlineData("500", RemoteFetchResult.ReasonError)]
    [InlineData("slow", RemoteFetchResult.ReasonError)]
    [InlineData("huge", RemoteFetchResult.ReasonInvalid)]
    public void A_broken_server_leaves_the_defaults_logs_one_line_and_reports_the_failure(string route, string reason)
    {
        using var server = Serve(route);
        var game = RunGame(server, route);
        var config = game.Scene.Service<RemoteConfig>();
        // Still the default in the "bad-json" row too, although the cut-off body holds a 45: a
        // body that does not parse is refused whole.
        Assert.Equal(30f, config.InterCooldownTime);
        Assert.False(config.ShouldForceUpdate);
        Assert.Single(Complaints(game));
        var failed = Assert.Single(game.Scene.Service<TrackingManager>().TakeRecent(), e => e.Name == "REMOTE_CONFIG_FAIL");
        Assert.Equal(reason, Assert.Single(failed.Parameters, p => p.Key == "reason").Value);
    }

    /// <summary>
    /// Unlike a body that does not parse, one with a single unusable value is taken key by key:
    /// "soon" leaves the cooldown at 30 while "classic" is applied.
    /// </summary>
    [Fact]
    public void A_wrong_typed_value_is_named_once_and_the_rest_applies()
    {
        using var server = Serve("wrong-type");
        var game = RunGame(server, "wrong-type");
        var config = game.Scene.Service<RemoteConfig>();
        Assert.Equal(30f, config.InterCooldownTime);
        Assert.Equal("classic", config.NewGame);
        var line = Assert.Single(Complaints(game));
        Assert.Contains("InterCooldownTime", line.Message);
    }
}
