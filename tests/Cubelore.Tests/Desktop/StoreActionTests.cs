using System.Diagnostics;
using System.Globalization;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>A player action's writes reach the file together, after what came before and before what comes after.</summary>
public sealed class StoreActionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-action-").FullName;
    private readonly MemoryLog _log = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, SqliteStore.FileName);

    /// <summary>The keys stored in the file itself, read with a connection of the test's own.</summary>
    private HashSet<string> KeysInFile()
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs;";
        using var r = cmd.ExecuteReader();
        var keys = new HashSet<string>();
        while (r.Read()) keys.Add(r.GetString(0));
        return keys;
    }

    [Fact]
    public void An_action_reaches_the_file_only_when_its_outermost_scope_ends_and_reads_see_it_at_once()
    {
        using var store = SqliteStore.Open(_dir, _log);
        store.SetInt("before", 1);
        var outer = store.BeginAction();
        store.SetInt("diamonds", 50);
        using (store.BeginAction())
        {
            store.SetInt("claimed", 1);
            store.Write("claim", [], DateTime.UnixEpoch);
        }
        store.DeleteKey("before");
        Assert.Equal(50, store.GetInt("diamonds"));
        Assert.Equal(1, store.GetInt("claimed"));
        Assert.False(store.HasKey("before"));
        store.Save();
        // the inner scope's end stored nothing: the action is still open
        Assert.Equal(["before"], KeysInFile());
        Assert.Equal(4, store.Uncommitted);

        outer.Dispose();
        outer.Dispose(); // a second dispose of the same scope changes nothing
        store.Save();
        Assert.Equal(["diamonds", "claimed"], KeysInFile());
        Assert.Equal(1, store.CountEventsAfter(0, 0).Count);
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void An_action_left_by_an_exception_still_stores_what_it_wrote()
    {
        using (var store = SqliteStore.Open(_dir, _log))
        {
            void FaultyClaim()
            {
                using var action = store.BeginAction();
                store.SetInt("diamonds", 70);
                throw new InvalidOperationException("a fault halfway");
            }
            Assert.Throws<InvalidOperationException>(FaultyClaim);
            // the next action is a new one, not folded into a scope left open
            using (store.BeginAction()) store.SetInt("spins", 1);
            store.Save();
            Assert.Equal(["diamonds", "spins"], KeysInFile());
            // an action never ended is stored at the close, since the game already reads its values
            store.BeginAction();
            store.SetInt("open", 1);
        }
        using var reopened = SqliteStore.Open(_dir, _log);
        Assert.Equal(70, reopened.GetInt("diamonds"));
        Assert.Equal(1, reopened.GetInt("open"));
    }

    [Fact]
    public void Another_threads_writes_do_not_wait_for_an_open_action_nor_join_it()
    {
        using var store = SqliteStore.Open(_dir, _log);
        using (store.BeginAction())
        {
            store.SetInt("diamonds", 50);
            var uploader = new Thread(() =>
            {
                // its own scope cannot join the one open on the game's thread: it writes straight through
                using (store.BeginAction()) store.SetInt("uploadedThrough", 7);
                store.Save();
            });
            uploader.Start();
            uploader.Join();
            Assert.Equal(["uploadedThrough"], KeysInFile());
        }
        store.Save();
        Assert.Equal(["uploadedThrough", "diamonds"], KeysInFile());
    }

    [Fact]
    public void The_memory_store_keeps_what_a_kill_would_leave_by_the_same_rule()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("before", 1);
        var outer = store.BeginAction();
        store.SetInt("diamonds", 50);
        using (store.BeginAction()) store.SetString("claimed", "yes");
        store.DeleteKey("before");
        Assert.True(store.InAction);
        Assert.Equal("yes", store.GetString("claimed"));
        var killed = store.AfterKill();
        Assert.Equal(1, killed.GetInt("before"));
        Assert.False(killed.HasKey("diamonds") || killed.HasKey("claimed"));

        outer.Dispose();
        outer.Dispose();
        Assert.False(store.InAction);
        killed = store.AfterKill();
        Assert.False(killed.HasKey("before"));
        Assert.Equal(50, killed.GetInt("diamonds"));
        Assert.Equal("yes", killed.GetString("claimed"));
    }

    /// <summary>
    /// The real executable writes rounds of "before r", an action of 40 values "r", "after r", and is
    /// killed at many instants while its writer commits them. Every kill must leave a prefix of that
    /// sequence: the action whole or not at all, and nothing written after it stored without it.
    /// </summary>
    [ExecutableFact]
    public async Task A_killed_game_keeps_each_action_whole_or_not_at_all()
    {
        const int rounds = 150, keys = 40;
        string pad = new('x', 400);
        var script = new System.Text.StringBuilder();
        for (int r = 1; r <= rounds; r++)
            script.Append(CultureInfo.InvariantCulture, $"pref-int before {r}\npref-batch {keys} {r}:{pad}\npref-int after {r}\n");
        // an uninterrupted run: how long storing every round takes here and now (its answer comes once it is on disk)
        double wholeMs;
        using (var game = RunnerProcess.Start(Path.Combine(_dir, "whole"), seed: 1))
        {
            await game.Send("pref after");
            await game.ReadState();
            var clock = Stopwatch.StartNew();
            await game.Send(script + "pref after");
            Assert.Equal(rounds, (await game.ReadState()).GetInt32());
            wholeMs = clock.Elapsed.TotalMilliseconds;
            game.Kill();
        }
        // fixed instants near the start, and some spread over the whole run however fast or slow the machine is
        double[] delaysMs = [0, 2, 4, 6, 9, 12, 16, 20, 25, 30, 40, 55, 70, 90, 120, 160, wholeMs * 0.25, wholeMs * 0.5, wholeMs * 0.75];
        var stored = new List<int>();
        for (int k = 0; k < delaysMs.Length; k++)
        {
            string dir = Path.Combine(_dir, "kill" + k);
            using (var game = RunnerProcess.Start(dir, seed: 1))
            {
                await game.Send("pref after");
                await game.ReadState();
                await game.Send(script.ToString());
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalMilliseconds < delaysMs[k]) Thread.SpinWait(100);
                game.Kill();
            }
            SqliteConnection.ClearAllPools();
            using var store = SqliteStore.Open(dir, _log);
            int before = store.GetInt("before"), after = store.GetInt("after");
            var batch = Enumerable.Range(0, keys).Select(i => store.GetString("batch" + i, "0:")).Distinct().ToList();
            string where = $"kill {k} after {delaysMs[k]:0} ms: before {before}, after {after}, action {string.Join("|", batch.Select(b => b[..b.IndexOf(':')]))}";
            Assert.True(batch.Count == 1, where);
            string one = batch[0];
            int action = int.Parse(one[..one.IndexOf(':')], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(one == "0:" || one == $"{action}:{pad}", where);
            // the writes were made in the order before 1, action 1, after 1, before 2, …: the file holds the first L of them
            bool prefix = Enumerable.Range(3 * after, 3).Any(l => before == (l + 2) / 3 && action == (l + 1) / 3);
            Assert.True(prefix, where);
            stored.Add(action);
        }
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        // the kills fell while the rounds were being stored, not only before or after all of them
        Assert.Contains(stored, a => a > 0 && a < rounds);
    }
}
