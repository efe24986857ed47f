/*
 * Drives the headless game and the service together and checks what passes between them: remote
 * values, scores, events and crash reports. A test starts a service, starts one or more game
 * processes over a data folder, and steers each through lines of text on its input. Uploads happen
 * in the game's own time, so the service side is polled through Eventually before anything is
 * asserted. A data folder given to a second process carries the game's state over, which is how
 * restarts are tested. A local store is opened by a test only while no game process is running
 * over that folder.
 */
using System.Text.Json;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Server.Data;
using Microsoft.Data.Sqlite;

namespace Cubelore.Server.Tests;

/// <summary>The real game (the headless runner in its own process) against the real service on loopback.</summary>
public sealed class GameEndToEndTests : IDisposable
{
    /// <summary>
    /// The data folders and settings files of a test live under this root, so deleting it in
    /// Dispose removes them together.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("cubelore-e2e-").FullName;

    /// <summary>
    /// xUnit makes a new instance per test case and disposes it afterwards, so no case sees
    /// another's folders.
    /// </summary>
    public void Dispose()
    {
        // Pooled SQLite connections keep their files open after they are closed, which can block
        // the deletion below on some systems. A folder that still cannot be removed does not fail
        // the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>Every playable cell taken but (4,6), no two equal neighbours: a shot there ends a Classic game.</summary>
    private static readonly string AlmostFull = string.Join(";",
        from c in Enumerable.Range(0, 5) from r in Enumerable.Range(0, 7) where (c, r) != (4, 6) select $"{c},{r},{9 + (c + 2 * r) % 5}");

    /// <summary>
    /// Opens the leaderboard from home, signs in as Ada there and closes it again, so it ends at
    /// home, where PlayAndLose begins.
    /// </summary>
    private const string SignInAsAda = "wait 0.6\nclick Home.OnLeaderboardClicked\nwait 0.6\ntype Ada\nclick SignIn.OnOkClicked\nwait 0.6\nclick Leaderboard.OnCloseClicked\nwait 0.6\n";

    /// <summary>From home: a game whose one merge scores 16, then a shot into a full board and the continue declined.</summary>
    private static readonly string PlayAndLose = "wait 0.5\nclick Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n" +
        "board 0,0,3;1,0,2\npreview 3\nnext 2\nshoot 0\n" + $"board {AlmostFull}\npreview 3\nshoot 4\nwait 0.5\nclick Continue.OnNothanksClicked\nwait 1\n";

    private static IEnumerable<string> BoardPlayers(JsonElement state) =>
        state.GetProperty("boards").GetProperty("scores").EnumerateArray().Select(e => e.GetProperty("player").GetString()!);

    [SkippableTheory]
    [MemberData(nameof(TestService.Kinds), MemberType = typeof(TestService))]
    public async Task A_game_takes_the_services_values_its_result_reaches_the_board_and_back_and_its_events_arrive_once(string kind)
    {
        await using var service = await TestService.StartAsync(kind);
        Assert.Equal(200, (await service.PutValues("""{"InterCooldownTime": 45}""")).Status);
        // Zed is posted under a secret of its own, so the board holds a row that the game can only
        // have learned from the service.
        Assert.Equal(200, (await service.PostJson("scores", """{"board":"classicScore","value":999,"utc":"2027-01-01T00:00:00Z","player":"Zed"}""", "secret-of-zed-000000")).Status);
        string data = Folder("player");

        using (var game = GameProcess.Start(data, service.Address))
        {
            await game.Send(SignInAsAda + PlayAndLose);
            var end = await game.State();
            // The declined continue is what brings the state to End; the 16 points are the same 16
            // that must show up as Ada's result on the service below.
            Assert.Equal(("End", 16), (end.GetProperty("state").GetString(), end.GetProperty("score").GetInt32()));
            Assert.Equal(45, end.GetProperty("remote").GetProperty("InterCooldownTime").GetInt32());

            // The result is posted in the background, so the test waits for a second row beside
            // Zed's. The order is by value: 999 comes before 16.
            var board = await Eventually.Get(() => service.Get("scores?board=classicScore"), r => r.Body.GetProperty("entries").GetArrayLength() == 2, "Ada's result on the service");
            Assert.Equal([("Zed", 999L), ("Ada", 16L)], board.Body.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("player").GetString()!, e.GetProperty("value").GetInt64())));

            // the leaderboard popup reads the service's board into the game's own
            await game.Send("click End.OnLeaderBoardClicked\nwait 0.6");
            // StateWhen runs frames between its asks, which gives the game the chance to take in
            // the service's answer.
            var shown = await game.StateWhen(s => BoardPlayers(s).Contains("Zed"), "the service's board in the leaderboard popup");
            Assert.Equal(["Zed", "Ada"], BoardPlayers(shown));
            Assert.Contains("Leaderboard", shown.GetProperty("popups").EnumerateArray().Select(p => p.GetString()));

            var events = new EventStore(service.Host.Database);
            await Eventually.Get(() => events.InstallsWithAsync("game_play_duration_*", default), n => n == 1, "the game-over event at the service");
            await game.Quit();
        }

        // a value changed in the console is in force at the next start
        Assert.Equal(200, (await service.PutValues("""{"InterCooldownTime": 50}""")).Status);
        // The same data folder is used again, and the first state the new process reports must
        // already hold 50, with no wait in between.
        using (var again = GameProcess.Start(data, service.Address))
        {
            Assert.Equal(50, (await again.State()).GetProperty("remote").GetProperty("InterCooldownTime").GetInt32());
            await again.Quit();
        }
        // the local log and the service hold the same events, each once
        var (count, distinct) = await new EventStore(service.Host.Database).CountAsync(default);
        // Equal totals mean that no event was stored twice, although two processes uploaded from
        // the same log.
        Assert.Equal(count, distinct);
        using var store = SqliteStore.Open(data, new MemoryLog());
        // Up to five events may be missing at the service: with 40 in the local log, 35 are
        // enough.
        Assert.True(count >= store.ReadEventsAfter(0, 10_000).Count - 5, "most of the logged events reached the service");
    }

    /// <summary>
    /// Two data folders make two installs. The first must have its result stored before the second
    /// starts, because the name goes to whichever install posts it first.
    /// </summary>
    [SkippableFact]
    public async Task A_second_install_cannot_post_under_a_taken_name()
    {
        await using var service = await TestService.StartAsync("sqlite");
        // The stored best of 300 gives the game a result to post once a name is set, so no game
        // has to be played.
        using (var first = GameProcess.Start(Folder("first"), service.Address, "--pref-str", "highscoreClassic=300"))
        {
            await first.Send(SignInAsAda);
            await Eventually.Get(() => service.Get("scores?board=classicScore"), r => r.Body.GetProperty("entries").GetArrayLength() == 1, "the first install's result");
            await first.Quit();
        }
        // 5000 would beat 300, so if the board still shows 300 at the end, it was the name that
        // kept the result out and not its value.
        using (var second = GameProcess.Start(Folder("second"), service.Address, "--pref-str", "highscoreClassic=5000"))
        {
            await second.Send(SignInAsAda);
            // the answer is taken on the game's frames, so frames go by while the test waits for it
            await Eventually.Get(async () => { await second.Send("frames 2"); await second.State(); return second.Errors; },
                e => e.Contains("403"), "the service's refusal in the game's log");
            await second.Quit();
        }
        var entry = Assert.Single((await service.Get("scores?board=classicScore")).Body.GetProperty("entries").EnumerateArray());
        Assert.Equal(("Ada", 300L), (entry.GetProperty("player").GetString(), entry.GetProperty("value").GetInt64()));
    }

    /// <summary>
    /// Fills a local log with 1000 events, kills the game part way through the upload, then starts
    /// it again over the same folder against an instance without a rate limit. Both instances share
    /// one database, so the one EventStore counts across both runs.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestService.Kinds), MemberType = typeof(TestService))]
    public async Task A_game_killed_in_the_middle_of_an_upload_sends_the_rest_at_its_next_start_and_every_event_is_held_once(string kind)
    {
        const int logged = 1000;
        string data = Folder("killed");
        // The block closes the store before the game process opens the same folder.
        using (var store = SqliteStore.Open(data, new MemoryLog()))
        {
            store.SetString(AttributionLog.InstallIdKey, "feedc0defeedc0defeedc0defeedc0de");
            // Seven names and two days are used in turn: i = 8 is written as offline_1 on 30
            // December, i = 9 as offline_2 on the 31st.
            for (int i = 0; i < logged; i++)
                store.Write("offline_" + (i % 7), [new("appsflyer_id", "feedc0defeedc0defeedc0defeedc0de"), new("n", (long)i)], new DateTime(2026, 12, 30 + i % 2, 12, 0, 0, DateTimeKind.Utc));
            store.Save();
        }
        // a service that lets this client through only a few times a minute: the upload stops part way
        await using var slow = await TestService.StartAsync(kind, rateLimit: 4);
        var events = new EventStore(slow.Host.Database);
        using (var game = GameProcess.Start(data, slow.Address))
        {
            await Eventually.Get(() => events.CountAsync(default), c => c.Events >= 200, "the first batches");
            game.Kill();
        }
        long before = (await events.CountAsync(default)).Events;
        // The upper bound of 900 proves that at least 100 events were left for the next start;
        // without it the test could pass with nothing to resume.
        Assert.InRange(before, 200, logged - 100);

        await using var open = await slow.SecondInstanceAsync(rateLimit: 0);
        using (var game = GameProcess.Start(data, open.Address))
        {
            // The total may go past 1000 because the running game can log events of its own, so
            // the last assertion counts the offline_ names alone.
            await Eventually.Get(() => events.CountAsync(default), c => c.Events >= logged, "the rest of the events");
            await game.Quit();
        }
        var (count, distinct) = await events.CountAsync(default);
        Assert.Equal(count, distinct);
        Assert.Equal(logged, await Offline(events));
    }

    /// <summary>
    /// The service offers 45 and the settings file 77, and the game must report 77. The report lies
    /// in the folder before the first of two runs over it.
    /// </summary>
    [SkippableFact]
    public async Task A_crash_report_of_an_earlier_run_reaches_the_service_once_and_a_separate_setting_wins_over_the_service()
    {
        await using var service = await TestService.StartAsync("sqlite");
        Assert.Equal(200, (await service.PutValues("""{"InterCooldownTime": 45}""")).Status);
        string data = Folder("crashed");
        File.WriteAllText(Path.Combine(data, "crash-20270101T101500Z.log"), "time: 2027-01-01T10:15:00Z\nversion: 1.2.3\nexception: System.InvalidOperationException\n");
        string values = Path.Combine(_root, "values.json");
        File.WriteAllText(values, """{"InterCooldownTime": 77}""");
        var crashes = new CrashStore(service.Host.Database);
        for (int run = 0; run < 2; run++)
        {
            using var game = GameProcess.Start(data, service.Address, "--remote-config", values);
            Assert.Equal(77, (await game.State()).GetProperty("remote").GetProperty("InterCooldownTime").GetInt32());
            // The first run waits here for the upload; in the second the row is already there, and
            // it must still be the only one.
            var held = await Eventually.Get(() => crashes.RecentAsync(10, default), c => c.Count > 0, "the crash report at the service");
            await game.Quit();
            var report = Assert.Single(held);
            Assert.Equal(("crash-20270101T101500Z.log", "1.2.3"), (report.File, report.Version));
        }
        using var store = SqliteStore.Open(data, new MemoryLog());
        Assert.Equal("crash-20270101T101500Z.log", store.GetString(CrashUploader.MarkKey));
    }

    /// <summary>
    /// The seven names match the i % 7 used when writing: offline_0 to offline_5 hold 143 events
    /// each and offline_6 holds 142, which makes 1000.
    /// </summary>
    private static async Task<long> Offline(EventStore events)
    {
        long total = 0;
        for (int i = 0; i < 7; i++) total += await CountNamed(events, "offline_" + i);
        return total;
    }

    private static async Task<long> CountNamed(EventStore events, string name)
    {
        // The start date lies before both logged days, and the sum is needed because each name is
        // spread over the two of them.
        var days = await events.PerDayAndNameAsync(new DateOnly(2026, 12, 1), default);
        return days.Where(d => d.Name == name).Sum(d => d.Count);
    }
}
