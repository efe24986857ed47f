using Cubelore.Services;
using Cubelore.Engine;
using Cubelore.Desktop.Storage;
using System.Diagnostics;
using System.Text.Json;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// A small filesystem of its own: a tmpfs mounted in a user and mount namespace that a holder process
/// keeps alive, so no root is needed. The runner is started inside it; the test fills and frees it
/// from outside through the holder's view of its root.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private readonly Process _holder;
    private readonly string _mountPoint;

    private SmallDisk(Process holder, string mountPoint)
    {
        _holder = holder;
        _mountPoint = mountPoint;
    }

    /// <summary>Why no such filesystem can be made here, or null when it can.</summary>
    public static readonly string? Unavailable = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a tmpfs of its own needs Linux user namespaces";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-rm", "sh", "-c", "mount -t tmpfs -o size=64k tmpfs /mnt && command -v nsenter"])
                { RedirectStandardOutput = true, RedirectStandardError = true })!;
            string why = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : "no tmpfs can be mounted in a user namespace here (" + why.Trim() + ")";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "unshare cannot be run (" + e.Message + ")";
        }
    }

    /// <summary>A tmpfs of the given size mounted on a new folder, seen only inside its namespace.</summary>
    public static SmallDisk Make(int kibibytes)
    {
        string mountPoint = Directory.CreateTempSubdirectory("cubelore-disk-").FullName;
        var psi = new ProcessStartInfo("unshare", ["-rm", "sh", "-c", $"mount -t tmpfs -o size={kibibytes}k tmpfs \"$0\" && echo ready && exec sleep 600", mountPoint])
            { RedirectStandardOutput = true };
        var holder = Process.Start(psi)!;
        if (holder.StandardOutput.ReadLine() != "ready") throw new InvalidOperationException("the small filesystem could not be mounted");
        return new SmallDisk(holder, mountPoint);
    }

    /// <summary>The data folder on the small filesystem, as the runner inside sees it.</summary>
    public string DataDir => Path.Combine(_mountPoint, "data");

    /// <summary>What starts a command inside the namespace.</summary>
    public string[] Enter => ["nsenter", "-t", _holder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "-U", "-m", "--preserve-credentials"];

    /// <summary>A path on the small filesystem, reached from outside the namespace.</summary>
    private string Outside(string name) => $"/proc/{_holder.Id}/root{_mountPoint}/{name}";

    /// <summary>Fills every free byte with a file of its own.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Outside("filler"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        var chunk = new byte[4096];
        foreach (int size in new[] { 4096, 512, 1 })
            try
            {
                while (true) filler.Write(chunk, 0, size);
            }
            catch (IOException) { }
    }

    public void Free() => File.Delete(Outside("filler"));

    public void Dispose()
    {
        try { _holder.Kill(); _holder.WaitForExit(); } catch (InvalidOperationException) { }
        _holder.Dispose();
        try { Directory.Delete(_mountPoint, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A test that needs <see cref="SmallDisk"/> and the built executable; skipped, saying why, without them.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (RunnerProcess.FindDll() == null) Skip = "cubelore.dll was not found; build src/Cubelore.Desktop first";
        else if (SmallDisk.Unavailable is { } why) Skip = "no small filesystem: " + why;
    }
}

/// <summary>A single case that needs <see cref="SmallDisk"/> and the built executable; skipped like <see cref="SmallDiskTheoryAttribute"/>.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (RunnerProcess.FindDll() == null) Skip = "cubelore.dll was not found; build src/Cubelore.Desktop first";
        else if (SmallDisk.Unavailable is { } why) Skip = "no small filesystem: " + why;
    }
}

/// <summary>
/// The store on a disk that fills up during play (or a file that refuses writes): nothing the game
/// wrote is dropped; it waits, one change per key, and is stored once there is room again, and what
/// still cannot be stored at the close is named in one line.
/// </summary>
public sealed class FullDiskTests
{
    private const string Play = "wait 0.6\nclick Home.OnLeaderboardClicked\nwait 0.6\ntype Ada\nclick SignIn.OnOkClicked\nwait 0.6\nclick Leaderboard.OnCloseClicked\nwait 0.6\n" +
                                "click Home.OnPlayClicked\nwait 0.6\ndown -1\nup -1\nframes 30\n" +
                                "board 0,0,3;1,0,2;2,0,5\npreview 3\nnext 2\nshoot 0\nstate\n";

    [SmallDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task What_is_written_on_a_full_disk_is_stored_once_there_is_room_or_named_at_the_close(bool roomBeforeClose)
    {
        using var disk = SmallDisk.Make(kibibytes: 2048);
        string pad = new('d', 1000);
        JsonElement before, full;
        string errors;
        using (var game = RunnerProcess.StartThrough(disk.Enter, disk.DataDir, seed: 5, "--pref-int", "finishTutorial=1"))
        {
            await game.Send(Play);
            before = await game.ReadState();
            disk.Fill();
            // a claim, a burst of values larger than any room the log had left, two more shots, and
            // the running score posted by going to the background (a leaderboard result)
            await game.Send($"pref-int claimedGift 1\npref-batch 150 {pad}\npref-str lastWord after the action\n" +
                            "shoot 4\nshoot 1\nbackground\nforeground\nstate\npref claimedGift");
            full = await game.ReadState();
            Assert.Equal([("Ada", full.GetProperty("score").GetInt64())], Scores(full));
            Assert.Equal(1, (await game.ReadState()).GetInt32()); // the game reads what it wrote, as ever
            if (roomBeforeClose) disk.Free();
            await game.Send("quit");
            Assert.Equal(0, await game.WaitForExit());
            errors = game.Errors;
        }
        var failures = Lines(errors, "[error] Could not write saved data");
        Assert.Single(failures); // one line for the whole run of failures
        var lost = Lines(errors, "[error] Could not store this run's last changes");
        if (!roomBeforeClose) disk.Free();

        using var next = RunnerProcess.StartThrough(disk.Enter, disk.DataDir, seed: 9);
        await next.Send("pref claimedGift\npref batch149\npref lastWord\nframes 60\nstate\nquit");
        var claimed = await next.ReadState();
        var batch = await next.ReadState();
        var last = await next.ReadState();
        var restored = await next.ReadState();
        Assert.Equal(0, await next.WaitForExit());
        Assert.DoesNotContain("[error]", next.Errors);

        if (roomBeforeClose)
        {
            Assert.Empty(lost);
            Assert.Equal(1, claimed.GetInt32());
            Assert.Equal(pad, batch.GetString());
            Assert.Equal("after the action", last.GetString());
            Assert.Equal(Board(full), Board(restored));
            Assert.Equal(full.GetProperty("score").GetDouble(), restored.GetProperty("score").GetDouble());
            Assert.Equal(Scores(full), Scores(restored));
        }
        else
        {
            // the one line names what is lost; what was stored before the disk filled is all there
            string line = Assert.Single(lost);
            Assert.Contains("claimedGift", line);
            Assert.Contains("batch0", line);
            Assert.Contains("disk is full", line);
            Assert.Contains("2 leaderboard result(s)", line); // the score and the best block
            Assert.EndsWith("more are lost.", line);
            Assert.Equal(JsonValueKind.Null, claimed.ValueKind);
            Assert.Equal(JsonValueKind.Null, batch.ValueKind);
            Assert.Equal(Board(before), Board(restored));
            Assert.Empty(Scores(restored));
        }
    }

    /// <summary>
    /// A killed game leaves new pages in its log; a start on a disk that has filled up since cannot
    /// take them into the file. It reads them from the log and keeps the store for writing, so what it
    /// writes is stored once the disk has room again.
    /// </summary>
    [SmallDiskFact]
    public async Task A_start_on_a_full_disk_stores_its_changes_once_there_is_room()
    {
        using var disk = SmallDisk.Make(kibibytes: 2048);
        string pad = new('d', 1000);
        using (var first = RunnerProcess.StartThrough(disk.Enter, disk.DataDir, seed: 5))
        {
            // some 40 KB of new rows: fewer pages than start a checkpoint, so they stay in the log
            await first.Send($"pref-batch 40 {pad}\npref-int diamond 500\npref diamond");
            Assert.Equal(500, (await first.ReadState()).GetInt32());
            first.Kill();
        }
        disk.Fill();

        using (var second = RunnerProcess.StartThrough(disk.Enter, disk.DataDir, seed: 6))
        {
            await second.Send("pref diamond\npref batch39");
            Assert.Equal(500, (await second.ReadState()).GetInt32());
            Assert.Equal(pad, (await second.ReadState()).GetString());
            await second.Send("pref-int diamond 650\npref diamond");
            Assert.Equal(650, (await second.ReadState()).GetInt32());
            disk.Free();
            await second.Send("frames 120\nquit");
            Assert.Equal(0, await second.WaitForExit());
            Assert.DoesNotContain("progress will not be kept", second.Errors);
            Assert.DoesNotContain("are lost", second.Errors);
        }

        using var third = RunnerProcess.StartThrough(disk.Enter, disk.DataDir, seed: 7);
        await third.Send("pref diamond\nquit");
        Assert.Equal(650, (await third.ReadState()).GetInt32());
        Assert.Equal(0, await third.WaitForExit());
        Assert.DoesNotContain("[error]", third.Errors);
    }

    private static List<string> Lines(string errors, string start) =>
        errors.Split('\n').Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToList();

    private static (string, long)[] Scores(JsonElement state) => state.GetProperty("boards").GetProperty("scores").EnumerateArray()
        .Select(e => (e.GetProperty("player").GetString()!, e.GetProperty("value").GetInt64())).ToArray();

    private static string Board(JsonElement state) => string.Join(" ", state.GetProperty("blocks").EnumerateArray()
        .Select(b => $"{b.GetProperty("col").GetInt32()},{b.GetProperty("row").GetInt32()}:{b.GetProperty("index").GetInt32()}"));

    /// <summary>
    /// A long run of failed commits (the store's own connection set to refuse writes, as a full disk
    /// refuses them): every shot stores the board, an action and a result again. What waits is one
    /// change of each key, not one of each shot, and once writes go through the latest of each is stored.
    /// </summary>
    [Fact]
    public void Writes_waiting_on_a_file_that_cannot_be_written_fold_into_the_latest_of_each_key()
    {
        const int shots = 2000;
        string folder = Directory.CreateTempSubdirectory("cubelore-fold-").FullName;
        var log = new MemoryLog();
        var utc = new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc);
        string board = new('b', 3500);
        try
        {
            using (var store = SqliteStore.Open(folder, log))
            {
                store.SetString("lastWord", "before");
                store.Save();
                store.Pragma("query_only = 1");
                for (int shot = 1; shot <= shots; shot++)
                {
                    store.SetString("board", board + shot);
                    using (store.BeginAction())
                    {
                        store.SetInt("diamonds", shot);
                        store.SetInt("claims", shot);
                    }
                    store.Add(new BoardEntry(LeaderboardManager.ScoreBoard, shot, utc.AddSeconds(shot), "Ada"));
                }
                store.Save();
                // the board, the two values of the action and the result
                Assert.InRange(store.Uncommitted, 1, 4);
                store.Pragma("query_only = 0");
                store.SetString("lastWord", "after");
                store.Save();
                Assert.Equal(0, store.Uncommitted);
            }
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error);

            using var reopened = SqliteStore.Open(folder, log);
            Assert.Equal((board + shots, shots, shots, "after"),
                (reopened.GetString("board"), reopened.GetInt("diamonds"), reopened.GetInt("claims"), reopened.GetString("lastWord")));
            Assert.Equal([(long)shots], reopened.Top(LeaderboardManager.ScoreBoard, 20).Select(e => e.Value));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// A claim's action (the claim and its diamonds) waits; a later change of the diamonds replaces the
    /// action's one. The action then commits with that later change, never without it: here the write
    /// after them cannot be stored at all (a trigger refuses it), and the file still holds the claim
    /// together with diamonds.
    /// </summary>
    [Fact]
    public void A_folded_action_is_stored_whole_with_the_change_that_replaced_part_of_it()
    {
        string folder = Directory.CreateTempSubdirectory("cubelore-fold-").FullName;
        var log = new MemoryLog();
        try
        {
            using (var store = SqliteStore.Open(folder, log)) store.SetInt("diamonds", 1);
            using (var file = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, SqliteStore.FileName)};Pooling=False"))
            {
                file.Open();
                SqliteStore.Execute(file, "CREATE TRIGGER refuse BEFORE INSERT ON prefs WHEN NEW.key = 'refused' BEGIN SELECT RAISE(ABORT, 'refused'); END;");
            }
            using (var store = SqliteStore.Open(folder, log))
            {
                store.Pragma("query_only = 1");
                using (store.BeginAction())
                {
                    store.SetInt("claimedGift", 1);
                    store.SetInt("diamonds", 11);
                }
                store.Save();
                store.SetInt("diamonds", 5); // spent
                store.SetInt("refused", 1);
                store.Save();
                store.Pragma("query_only = 0");
                store.SetString("wake", "up");
                store.Save();
            }
            using var reopened = SqliteStore.Open(folder, log);
            Assert.Equal((1, 5, false), (reopened.GetInt("claimedGift"), reopened.GetInt("diamonds"), reopened.HasKey("refused")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
