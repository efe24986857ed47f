using System.Text.Json;
using Cubelore.Desktop;
using Cubelore.Desktop.Headless;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// Hostile text from outside through the real runner: a server's answer and the values it left in the
/// store never stop a start, and a start that died before its first frame is followed by one that
/// sets the stored remote values aside.
/// </summary>
public sealed class HostileRemoteTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-hostile-").FullName;

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Valid JSON, invalid text: a lone surrogate as a value and one inside the reminder texts' JSON; a
    /// praise threshold past the first move of the range.
    /// </summary>
    private const string Hostile = """
        {"NewGame": "\ud800", "NotiText": "{\"data\":[\"\\udc00 come back\"]}", "NumberToShowCompliment": 65536,
         "InterCooldownTime": 45}
        """;

    /// <summary>One run of the runner: its answers (the last one a state line) and the game's warnings.</summary>
    private (JsonElement State, string[] Warnings) Run(string script, string? remote = null, params PrefFixture[] prefs)
    {
        var (answers, warnings) = RunLines(script, remote, prefs);
        return (answers[^1], warnings);
    }

    private (JsonElement[] Answers, string[] Warnings) RunLines(string script, string? remote = null, params PrefFixture[] prefs)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new CommandLineOptions
        {
            Headless = true, Seed = 1, SeedGiven = true, DataDir = _dir, RemoteConfig = remote,
            Prefs = [PrefFixture.Int("finishTutorial", 1), .. prefs],
        };
        Assert.Equal(0, HeadlessRunner.Run(options, new StringReader(script), output, errors));
        var warnings = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.StartsWith("[warning]", StringComparison.Ordinal) || l.StartsWith("[error]", StringComparison.Ordinal)).ToArray();
        var answers = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToArray();
        return (answers, warnings);
    }

    private static void AssertHostileValuesRefused(JsonElement state, string[] warnings)
    {
        var remote = state.GetProperty("remote");
        Assert.Equal(45, remote.GetProperty(RemoteConfig.InterCooldownTimeKey).GetDouble());
        Assert.Equal("", remote.GetProperty(RemoteConfig.NewGameKey).GetString());
        Assert.Equal(RemoteConfig.DefaultReminderTexts, remote.GetProperty(RemoteConfig.ReminderTextsKey).GetString());
        Assert.Equal(2048, remote.GetProperty(RemoteConfig.NumberToShowComplimentKey).GetInt32());
        // one line for each refused value, naming it
        Assert.Equal(3, warnings.Length);
        foreach (var key in new[] { RemoteConfig.NewGameKey, RemoteConfig.ReminderTextsKey, RemoteConfig.NumberToShowComplimentKey })
            Assert.Single(warnings, w => w.Contains(key, StringComparison.Ordinal));
    }

    [Fact]
    public void A_hostile_answer_from_a_server_is_refused_value_by_value_and_the_next_start_is_clean()
    {
        using (var server = new LoopbackServer(context => LoopbackServer.Answer(context, 200, Hostile)))
        {
            var (state, warnings) = Run("frames 2\nstate\n", server.Address + "config.json");
            AssertHostileValuesRefused(state, warnings);
        }
        // what was accepted is stored and in force; nothing refused came along
        var (next, nextWarnings) = Run("frames 2\nstate\n");
        Assert.Empty(nextWarnings);
        Assert.Equal(45, next.GetProperty("remote").GetProperty(RemoteConfig.InterCooldownTimeKey).GetDouble());
        Assert.Empty(Directory.GetFiles(_dir, "crash-*.log"));
    }

    [Fact]
    public void Hostile_values_left_in_the_store_no_longer_stop_every_start()
    {
        // as an earlier build stored them: the reminder texts' surrogate only shows once they are read
        string stored = """{"InterCooldownTime":45,"NewGame":"\ud800","NotiText":"{\"data\":[\"\\udc00 come back\"]}","NumberToShowCompliment":65536}""";
        for (int start = 0; start < 2; start++)
        {
            var (state, warnings) = Run("state\n", prefs: PrefFixture.Str(RemoteConfig.StoredValuesKey, stored));
            AssertHostileValuesRefused(state, warnings);
        }
        Assert.Empty(Directory.GetFiles(_dir, "crash-*.log"));
    }

    [Fact]
    public void A_stored_text_that_is_not_UTF8_is_refused_with_one_line_and_left_in_the_file()
    {
        using (var store = Cubelore.Desktop.Storage.SqliteStore.Open(_dir, new Cubelore.Engine.MemoryLog()))
            store.SetString(RemoteConfig.StoredValuesKey, "{}");
        string file = Path.Combine(_dir, Cubelore.Desktop.Storage.SqliteStore.FileName);
        // {"NewGame":"a\xFF"}: another program wrote bytes that are not UTF-8
        const string damaged = "CAST(x'7B224E657747616D65223A2261FF227D' AS TEXT)";
        using (var connection = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var update = connection.CreateCommand();
            update.CommandText = $"UPDATE prefs SET value = {damaged} WHERE key = '{RemoteConfig.StoredValuesKey}';";
            Assert.Equal(1, update.ExecuteNonQuery());
        }

        var (state, warnings) = Run("state\n");
        Assert.Equal("", state.GetProperty("remote").GetProperty(RemoteConfig.NewGameKey).GetString());
        Assert.Contains(RemoteConfig.StoredValuesKey, Assert.Single(warnings));
        using var check = new SqliteConnection($"Data Source={file};Pooling=False");
        check.Open();
        using var select = check.CreateCommand();
        select.CommandText = $"SELECT hex(value) FROM prefs WHERE key = '{RemoteConfig.StoredValuesKey}';";
        Assert.Equal("7B224E657747616D65223A2261FF227D", select.ExecuteScalar());
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>A pipe nobody writes into, named as the remote values, once hung the runner for good; it is given up after the fetch's 10 s.</summary>
    [Fact]
    public void A_remote_file_that_never_answers_is_given_up_and_the_game_goes_on()
    {
        if (OperatingSystem.IsWindows()) return;
        string fifo = Path.Combine(_dir, "remote.fifo");
        Assert.Equal(0, mkfifo(fifo, 0x180));
        try
        {
            var (state, warnings) = Run("state\n", fifo);
            Assert.True(state.GetProperty("remote").GetProperty("isFinish").GetBoolean());
            Assert.Equal(30, state.GetProperty("remote").GetProperty(RemoteConfig.InterCooldownTimeKey).GetDouble());
            Assert.Contains(warnings, w => w.Contains("Load Config Failed. (no answer within 10 s)", StringComparison.Ordinal));
        }
        finally
        {
            // the readers left blocked on the pipe's open let go once something opens it for writing
            for (int i = 0; i < 2; i++)
                try { using var unblock = new FileStream(fifo, FileMode.Open, FileAccess.Write | FileAccess.Read); } catch (IOException) { }
        }
    }

    [ExecutableFact]
    public async Task A_start_killed_before_its_first_frame_is_followed_by_one_that_sets_the_stored_remote_values_aside()
    {
        const string stored = """{"InterCooldownTime":45}""";
        // the loading scene is up and the game's first frame has not run yet
        using (var first = RunnerProcess.Start(_dir, seed: 1, "--loading", "--pref-str", RemoteConfig.StoredValuesKey + "=" + stored))
        {
            await first.Send("state");
            Assert.Equal("Loading", (await first.ReadState()).GetProperty("state").GetString());
            first.Kill();
        }

        var (answers, warnings) = RunLines($"state\npref {StartWatch.SetAsideKey}\npref {RemoteConfig.StoredValuesKey}\n");
        Assert.Equal(30, answers[0].GetProperty("remote").GetProperty(RemoteConfig.InterCooldownTimeKey).GetDouble());
        Assert.Contains(StartWatch.SetAsideKey, Assert.Single(warnings));
        // set aside, not lost
        Assert.Equal(stored, answers[1].GetString());
        Assert.Equal(JsonValueKind.Null, answers[2].ValueKind);

        // a start that reached its first frame leaves nothing for the next one to set aside
        Assert.Empty(Run("state\n").Warnings);
    }
}
