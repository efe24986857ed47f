/*
 * Runs the service's HTTP endpoints over real databases and checks both the answers and what was
 * stored. Each test starts its own service through TestService, sends requests with its helpers,
 * and reads the tables through the store classes where the endpoints do not show enough. Theories
 * over TestService.Kinds repeat the same steps for each kind of database, so the two must behave
 * alike. Some tests start a second instance over the same database to show that state is shared
 * and that concurrent writes stay correct.
 */
using System.Net;
using System.Text.Json;
using Cubelore.Server.Data;
using Npgsql;

namespace Cubelore.Server.Tests;

/// <summary>The service's endpoints against real databases: an SQLite file and a PostgreSQL the tests start.</summary>
public sealed class ServiceTests
{
    /// <summary>
    /// The secret sent with a score tells installs apart. Both are 24 characters long, inside the
    /// 16 to 128 the service asks for.
    /// </summary>
    private const string SecretA = "secret-of-install-a-0001";
    private const string SecretB = "secret-of-install-b-0002";
    private const string Install = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The player goes into the JSON as it stands, without escaping, so a caller that wants a quote
    /// in a name must pass it already escaped, as BadRequests does.
    /// </summary>
    private static string Score(string board, long value, string player, string utc = "2027-01-02T10:00:00Z") =>
        $$"""{"board":"{{board}}","value":{{value}},"utc":"{{utc}}","player":"{{player}}"}""";

    /// <summary>
    /// Both ends are included: Batch(1, 120) holds 120 events. Names go round e0 to e2 and days
    /// alternate, so id 4 is e1 on 1 January. With a null install the top-level field is left out,
    /// but each event still carries the install as its appsflyer_id.
    /// </summary>
    private static string Batch(long from, long to, string? install = Install) =>
        "{" + (install != null ? $"\"install\":\"{install}\"," : "") + "\"events\":[" +
        string.Join(",", Enumerable.Range((int)from, (int)(to - from + 1)).Select(i =>
            $$"""{"id":{{i}},"name":"e{{i % 3}}","params":{"appsflyer_id":"{{Install}}","n":{{i}}},"utc":"2027-01-0{{1 + i % 2}}T08:00:00Z"}""")) + "]}";

    private static string[] Players(JsonElement body) => body.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("player").GetString()!).ToArray();

    /// <summary>
    /// Saves values once, tries changes that must be refused, then reads the values through a
    /// second instance to show that only the first save took effect.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestService.Kinds), MemberType = typeof(TestService))]
    public async Task Remote_values_are_versioned_checked_against_the_games_table_and_shared_by_every_instance(string kind)
    {
        await using var service = await TestService.StartAsync(kind);
        Assert.Equal("{}", await service.Http.GetStringAsync("config"));

        // The three values cover a number, a boolean and a text, and the first save gets version
        // 1.
        var (status, body) = await service.PutValues("""{"InterCooldownTime": 45, "ShouldForceUpdate": true, "NewGame": "x"}""");
        Assert.Equal((200, 1), (status, body.GetProperty("version").GetInt32()));

        // a wrong type or a key the game does not know is refused whole, and the values in force stay
        (status, body) = await service.PutValues("""{"InterCooldownTime": "soon", "NewGame": "y"}""");
        // NewGame is valid in this body, yet it must not be saved, because one bad value refuses
        // the whole change.
        Assert.Equal(400, status);
        Assert.Equal("InterCooldownTime takes a whole number, not the text \"soon\"", body.GetProperty("error").GetString());
        (status, body) = await service.PutValues("""{"Nonsense": 1}""");
        Assert.Equal((400, "\"Nonsense\" is not a remote value of the game"), (status, body.GetProperty("error").GetString()));
        // Both a missing and a wrong token give 401, though the value itself would be accepted.
        Assert.Equal(401, (await service.PutValues("""{"NewGame": "z"}""", token: null)).Status);
        Assert.Equal(401, (await service.PutValues("""{"NewGame": "z"}""", token: "not-the-token-at-all")).Status);

        await using var second = await service.SecondInstanceAsync();
        using var doc = JsonDocument.Parse(await second.Http.GetStringAsync("config"));
        // NewGame is still "x", so neither the "y" of the refused body nor the "z" sent without a
        // valid token got through.
        Assert.Equal((45, true, "x"), (doc.RootElement.GetProperty("InterCooldownTime").GetInt32(), doc.RootElement.GetProperty("ShouldForceUpdate").GetBoolean(),
            doc.RootElement.GetProperty("NewGame").GetString()));
        // One history entry for six attempts would be too much only if a refusal were recorded:
        // the five refused or unauthorised changes leave no trace here.
        Assert.Single(await new RemoteValuesStore(second.Host.Database).HistoryAsync(10, default));
        // the second instance found the schema in place and ran no step
        Assert.Equal(0, await Migrations.RunAsync(second.Host.Database, default));
    }

    [SkippableTheory]
    [MemberData(nameof(TestService.Kinds), MemberType = typeof(TestService))]
    public async Task A_board_keeps_each_players_best_and_a_name_belongs_to_the_install_that_took_it(string kind)
    {
        await using var service = await TestService.StartAsync(kind);
        var stored = new List<bool>();
        // 100 is the first result and is stored, 50 is lower and is not, 300 is better and is, and
        // the second 300 is not, since a result must beat the best and not just equal it.
        foreach (long value in new[] { 100L, 50, 300, 300 })
        {
            var (status, body) = await service.PostJson("scores", Score("classicScore", value, "Ada"), SecretA);
            Assert.Equal(200, status);
            stored.Add(body.GetProperty("stored").GetBoolean());
        }
        Assert.Equal([true, false, true, false], stored);

        // 999 is above Ada's 300, so the refusal comes from the name and not from the value.
        var (taken, refusal) = await service.PostJson("scores", Score("classicScore", 999, "Ada"), SecretB);
        Assert.Equal((403, "the name \"Ada\" belongs to another install"), (taken, refusal.GetProperty("error").GetString()));
        // the same install may post under another name; a name is its own per board too
        Assert.Equal(200, (await service.PostJson("scores", Score("classicScore", 200, "Bob"), SecretB)).Status);
        Assert.Equal(200, (await service.PostJson("scores", Score("classicNumber", 11, "Ada"), SecretA)).Status);

        var (_, top) = await service.Get("scores?board=classicScore&count=20");
        // Ada posted four results to this board but has one row, ahead of Bob's 200.
        Assert.Equal(["Ada", "Bob"], Players(top));
        Assert.Equal(300, top.GetProperty("entries")[0].GetProperty("value").GetInt64());
        // The time comes back in UTC with seven decimals, whatever precision it was posted with.
        Assert.Equal("2027-01-02T10:00:00.0000000Z", top.GetProperty("entries")[0].GetProperty("utc").GetString());
        var (_, numbers) = await service.Get("scores?board=classicNumber");
        Assert.Equal(11, Assert.Single(numbers.GetProperty("entries").EnumerateArray()).GetProperty("value").GetInt64());
    }

    [SkippableTheory]
    [MemberData(nameof(TestService.Kinds), MemberType = typeof(TestService))]
    public async Task A_players_place_comes_with_its_neighbours_and_ties_go_to_the_earlier_result(string kind)
    {
        await using var service = await TestService.StartAsync(kind);
        // values 10..80 by eight players; P4 and P4b tie, P4b earlier
        var posts = new[] { ("P1", 80L, "01"), ("P2", 70, "01"), ("P3", 60, "01"), ("P4", 50, "03"), ("P4b", 50, "02"), ("P6", 30, "01"), ("P7", 20, "01"), ("P8", 10, "01") };
        // Each player posts under a secret of its own, as a separate install would; the shortest,
        // for P1, has 20 characters and so meets the minimum of 16.
        foreach (var (player, value, day) in posts)
            Assert.Equal(200, (await service.PostJson("scores", Score("classicScore", value, player, $"2027-01-{day}T00:00:00Z"), "secret-of-" + player + "-0000000")).Status);

        var (status, around) = await service.Get("scores/around?board=classicScore&player=P4&count=2");
        Assert.Equal(200, status);
        // 80, 70 and 60 take places 1 to 3. The two results of 50 follow by date: P4b from the 2nd
        // is fourth and P4 from the 3rd is fifth.
        Assert.Equal(5, around.GetProperty("rank").GetInt64());
        // The count is per side: two rows above place 5 and two below give places 3 to 7.
        Assert.Equal(["P3", "P4b", "P4", "P6", "P7"], Players(around));
        Assert.Equal([3L, 4, 5, 6, 7], around.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));

        (_, around) = await service.Get("scores/around?board=classicScore&player=P1&count=2");
        // The first player has nobody above, and the window is not filled up from below, so three
        // rows come back and not five.
        Assert.Equal(["P1", "P2", "P3"], Players(around));
        Assert.Equal(404, (await service.Get("scores/around?board=classicScore&player=Nobody")).Status);
    }

    [SkippableTheory]
    [MemberData(nameof(TestService.Kinds), MemberType = typeof(TestService))]
    public async Task A_batch_sent_again_adds_nothing_and_the_answer_says_how_far_it_was_taken(string kind)
    {
        await using var service = await TestService.StartAsync(kind);
        var (status, receipt) = await service.PostJson("events", Batch(1, 120));
        // The receipt gives the number of events taken, the highest id covered and the number that
        // were new; for a first batch of 1 to 120 each is 120.
        Assert.Equal((200, 120, 120L, 120), (status, receipt.GetProperty("taken").GetInt32(), receipt.GetProperty("through").GetInt64(), receipt.GetProperty("added").GetInt32()));

        // the answer was lost: the game sends the batch again, overlapping the next events; the install comes from the events
        (_, receipt) = await service.PostJson("events", Batch(100, 150, install: null));
        // Of the 51 events from 100 to 150, the 21 up to 120 are already held, which leaves 30 to
        // add.
        Assert.Equal((150L, 30), (receipt.GetProperty("through").GetInt64(), receipt.GetProperty("added").GetInt32()));

        // two instances taking the same batches at once still keep each event once
        await using var second = await service.SecondInstanceAsync();
        // Even turns go to the first instance and odd ones to the second. The query is lazy, so
        // the six requests start together when Task.WhenAll goes through it.
        var racing = Enumerable.Range(0, 6).Select(i => (i % 2 == 0 ? service : second).PostJson("events", Batch(140, 200)));
        // Losing the race is no error: a request whose events were stored by another one still
        // answers 200.
        Assert.All(await Task.WhenAll(racing), r => Assert.Equal(200, r.Status));
        var (events, distinct) = await new EventStore(service.Host.Database).CountAsync(default);
        // 150 events were held before and ids 151 to 200 add 50, which makes 200 however the six
        // requests interleave.
        Assert.Equal((200L, 200L), (events, distinct));
    }

    /// <summary>
    /// Each row is a path, a body, the secret to send or null, and the exact error text. Limits are
    /// tested one step outside: 61 where 60 is the highest, 0 where 1 is the lowest, and a name of
    /// 17 characters where 16 are allowed. The padded body is over 5000 bytes against a limit of
    /// 4096. The texts are compared whole, so rewording a message in the service means changing its
    /// row here.
    /// </summary>
    public static TheoryData<string, string, string?, string> BadRequests => new()
    {
        { "scores", Score("weeklyScore", 10, "Ada"), SecretA, "\"board\" must be one of classicScore, classicNumber" },
        { "scores", Score("classicNumber", 61, "Ada"), SecretA, "\"value\" must be from 1 to 60" },
        { "scores", Score("classicScore", 0, "Ada"), SecretA, "\"value\" must be from 1 to 9223372036854775807" },
        { "scores", """{"board":"classicScore","value":1e400,"utc":"2027-01-01T00:00:00Z","player":"Ada"}""", SecretA, "\"value\" must be a whole number" },
        { "scores", Score("classicScore", 10, "A\\\"da"), SecretA, "\"player\": Quotes and backslashes are not allowed." },
        { "scores", Score("classicScore", 10, "Seventeen-letters"), SecretA, "\"player\": A name has at most 16 characters." },
        { "scores", Score("classicScore", 10, "Ada", "yesterday"), SecretA, "\"utc\" must be an ISO date-time" },
        { "scores", Score("classicScore", 10, "Ada"), null, "a result needs the install's secret (X-Install-Secret, 16 to 128 characters)" },
        { "scores", "[1,2]", SecretA, "a result is one object {board, value, utc, player}" },
        { "scores", "{\"board\":", SecretA, "the body is not JSON" },
        { "scores", "{\"pad\":\"" + new string('x', 5000) + "\"}", SecretA, "the body is larger than 4096 bytes" },
        { "events", """{"events":{}}""", null, "a batch is {\"events\": [{id, name, params, utc}, …]}" },
        { "events", """{"events":[{"id":2,"name":"a","params":{},"utc":"2027-01-01T00:00:00Z"},{"id":1,"name":"b","params":{},"utc":"2027-01-01T00:00:00Z"}],"install":"0123456789abcdef"}""", null, "the event ids of a batch must rise" },
        { "events", """{"events":[{"id":1,"name":"a","params":[],"utc":"2027-01-01T00:00:00Z"}],"install":"0123456789abcdef"}""", null, "an event's \"params\" must be an object" },
        { "events", """{"events":[{"id":1,"name":"a","params":{},"utc":"1970-01-01T00:00:00Z"}],"install":"0123456789abcdef"}""", null, "an event's \"utc\" must be an ISO date-time from 2000 to 2099" },
        { "events", """{"events":[{"id":1,"name":"a","params":{},"utc":"2027-01-01T00:00:00Z"}]}""", null, "a batch must name its install (\"install\" or the events' \"appsflyer_id\": 8 to 64 letters, digits, - or _)" },
        { "events", """{"events":[{"id":1,"name":"a","params":{},"utc":"2027-01-01T00:00:00Z"}],"install":"../../etc"}""", null, "a batch must name its install (\"install\" or the events' \"appsflyer_id\": 8 to 64 letters, digits, - or _)" },
        { "crashes", """{"install":"0123456789abcdef","file":"../../passwd","version":"1","text":"x"}""", null, "\"file\" must be a crash report's name (crash-YYYYMMDDTHHMMSSZ.log)" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRequests))]
    public async Task A_request_of_the_wrong_shape_gets_one_clear_400_and_stores_nothing(string path, string body, string? secret, string message)
    {
        // A fresh service for each row is what lets the checks below ask for empty tables.
        await using var service = await TestService.StartAsync("sqlite");
        var (status, answer) = await service.PostJson(path, body, secret);
        Assert.Equal((400, message), (status, answer.GetProperty("error").GetString()));
        // Scores, events and crashes are all checked, whichever path the request went to.
        Assert.Empty((await service.Get("scores?board=classicScore")).Body.GetProperty("entries").EnumerateArray());
        Assert.Equal((0L, 0L), await new EventStore(service.Host.Database).CountAsync(default));
        Assert.Empty(await new CrashStore(service.Host.Database).RecentAsync(10, default));
    }

    /// <summary>
    /// Posts the same report twice. The second answer says it was not stored but is no failure, so
    /// a game that missed the first answer can send it again.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestService.Kinds), MemberType = typeof(TestService))]
    public async Task A_crash_report_is_kept_once_per_install_and_file(string kind)
    {
        await using var service = await TestService.StartAsync(kind);
        // In a raw string the \n stays as two characters, which JSON then reads as a line break
        // inside the text.
        const string report = """{"install":"0123456789abcdef","file":"crash-20270102T101500Z.log","version":"1.0.0","text":"time: …\nexception: System.Exception"}""";
        Assert.True((await service.PostJson("crashes", report)).Body.GetProperty("stored").GetBoolean());
        Assert.False((await service.PostJson("crashes", report)).Body.GetProperty("stored").GetBoolean());
        var crash = Assert.Single(await new CrashStore(service.Host.Database).RecentAsync(10, default));
        Assert.Equal(("crash-20270102T101500Z.log", "1.0.0"), (crash.File, crash.Version));
    }

    [SkippableFact]
    public async Task A_client_past_its_rate_gets_429_with_a_retry_after()
    {
        await using var service = await TestService.StartAsync("sqlite", rateLimit: 3);
        // These three requests use up the limit of three, so the next one is the first to be
        // refused.
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await service.Get("config")).Status);
        using var answer = await service.Http.GetAsync("config");
        Assert.Equal(HttpStatusCode.TooManyRequests, answer.StatusCode);
        // A missing header fails this as well, because comparing null with a time span gives
        // false.
        Assert.True(answer.Headers.RetryAfter?.Delta > TimeSpan.Zero);
    }

    /// <summary>
    /// The test connects over loopback, as a proxy on the same machine would, and the address in
    /// X-Forwarded-For then decides whose rate a request counts against.
    /// </summary>
    [SkippableFact]
    public async Task Behind_a_proxy_on_this_machine_each_forwarded_client_has_a_rate_of_its_own()
    {
        await using var service = await TestService.StartAsync("sqlite", rateLimit: 2);
        async Task<HttpStatusCode> Get(string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "config");
            request.Headers.Add("X-Forwarded-For", client);
            using var answer = await service.Http.SendAsync(request);
            return answer.StatusCode;
        }
        // The elements are evaluated in order, each awaited before the next is sent, so with a
        // limit of two it is the third that gets 429.
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], [await Get("203.0.113.5"), await Get("203.0.113.5"), await Get("203.0.113.5")]);
        // The first client is already over its limit, so an OK here shows that this address is
        // counted separately.
        Assert.Equal(HttpStatusCode.OK, await Get("203.0.113.6"));
    }

    /// <summary>
    /// Takes the database away by renaming it while the service runs, checks the answers, renames
    /// it back and sends the refused batch again without restarting the service.
    /// </summary>
    [SkippableFact]
    public async Task A_database_that_is_down_answers_503_and_the_service_takes_events_again_once_it_is_back()
    {
        // This has to come before NewDatabase, which throws when PostgreSQL is not available and
        // would turn a skip into a failure.
        TestService.SkipUnlessAvailable("postgres");
        string connection = PostgresServer.Instance.NewDatabase();
        string name = new NpgsqlConnectionStringBuilder(connection).Database!;
        await using var service = await TestService.StartAsync("postgres", database: connection);
        Assert.Equal(200, (await service.PostJson("events", Batch(1, 10))).Status);

        // PostgreSQL does not rename a database that has sessions open, so those are ended first.
        await Admin($"SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = '{name}'; ALTER DATABASE {name} RENAME TO {name}_away");
        // The pools may still hold connections whose sessions were just ended. Clearing them makes
        // the next request connect anew and find no database of that name.
        NpgsqlConnection.ClearAllPools();
        // The request is sent directly because the test needs the Retry-After header, not just the
        // status and body.
        using (var request = new HttpRequestMessage(HttpMethod.Post, "events") { Content = new StringContent(Batch(11, 20)) })
        using (var answer = await service.Http.SendAsync(request))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter);
        }
        Assert.Equal(503, (await service.Get("scores?board=classicScore")).Status);

        await Admin($"ALTER DATABASE {name}_away RENAME TO {name}");
        var (status, receipt) = await service.PostJson("events", Batch(11, 20));
        // All ten events count as added, so nothing of the refused batch had been kept.
        Assert.Equal((200, 10), (status, receipt.GetProperty("added").GetInt32()));
        Assert.Equal((20L, 20L), await new EventStore(service.Host.Database).CountAsync(default));

        // Connects to the "postgres" database, since a database cannot be renamed from a session
        // of its own.
        static async Task Admin(string sql)
        {
            await using var admin = new NpgsqlConnection(PostgresServer.Instance.ConnectionString("postgres"));
            await admin.OpenAsync();
            // Each part runs as a command of its own, in order. A statement that contains "; "
            // itself would be cut in two.
            foreach (var statement in sql.Split("; "))
            {
                await using var command = new NpgsqlCommand(statement, admin);
                await command.ExecuteNonQueryAsync();
            }
        }
    }

    /// <summary>
    /// Starts the service twice over one folder without giving it a token. The first start makes
    /// one and shows it; the folder is then searched for the token and its hash.
    /// </summary>
    [SkippableFact]
    public async Task The_console_refuses_every_page_and_change_without_the_admin_token_which_is_kept_only_hashed()
    {
        string folder = Directory.CreateTempSubdirectory("cubelore-token-").FullName;
        string? made;
        await using (var first = await TestService.StartAsync("sqlite", adminToken: null, folder: folder))
        {
            made = first.Host.NewAdminToken;
            Assert.NotNull(made);
            // With redirects followed, the client would end on the sign-in page and the test would
            // not see the redirect itself.
            using var noRedirect = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = first.Http.BaseAddress };
            foreach (string page in new[] { "console", "console/boards", "console/crashes", "console/values" })
            {
                using var answer = await noRedirect.GetAsync(page);
                Assert.Equal((HttpStatusCode.Redirect, "/console/sign-in"), (answer.StatusCode, answer.Headers.Location?.OriginalString));
            }
            // A page request is redirected to the sign-in, but a change sent without signing in
            // gets a plain 401.
            using (var save = await noRedirect.PostAsync("console/values", new FormUrlEncodedContent([new("author", "x"), new("value:NewGame", "y")])))
                Assert.Equal(HttpStatusCode.Unauthorized, save.StatusCode);
            using (var wrong = await noRedirect.PostAsync("console/sign-in", new FormUrlEncodedContent([new("token", "guess")])))
                Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
            // The token the service made for itself must work, or the refusals above would prove
            // little.
            Assert.Equal(200, (await first.PutValues("""{"NewGame": "y"}""", made)).Status);
        }
        // a later start over the same data makes no new token and shows none
        await using (var again = await TestService.StartAsync("sqlite", adminToken: null, folder: folder))
            Assert.Null(again.Host.NewAdminToken);
        // Closes the pooled connections to the database file before its bytes are read and the
        // folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Latin-1 turns each byte into one character, so binary files can be searched as text
        // without losing anything.
        string stored = string.Concat(Directory.GetFiles(folder).Select(f => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(f))));
        Assert.DoesNotContain(made!, stored);
        // Finding the hash shows that the search covers the place where the token is kept; without
        // it the check above would also pass on an empty folder.
        Assert.Contains(AdminTokenStore.Hash(made!), stored);
        Directory.Delete(folder, recursive: true);
    }
}
