/*
 * Exercises the SQLite preference and event store against real files in a temporary folder. Most
 * tests open a store, write, close it and open it again, because only a second opening shows what
 * reached the disk. Damage, foreign table shapes and killed processes are imitated by changing or
 * copying the files directly, and the results are read through separate connections, the shared
 * log and the fixed clock. The helpers at the end make files unwritable, and skip the tests that
 * need this on machines where it cannot be done.
 */
using System.Globalization;
using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Tests.Progress;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

/// <summary>
/// xUnit builds a new instance for each test case, so every case starts with an empty folder, an
/// empty log and the same clock.
/// </summary>
public sealed class SqliteStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-store-").FullName;
    private readonly MemoryLog _log = new();
    /// <summary>
    /// The time never moves by itself, so the names of files moved aside are predictable: this
    /// value gives the suffix "20240102-030405".
    /// </summary>
    private readonly ManualUtcClock _clock = new(new DateTime(2024, 1, 2, 3, 4, 5));

    public void Dispose()
    {
        // Pooled connections keep their file open after being disposed, which can stop the folder
        // from being deleted on Windows.
        SqliteConnection.ClearAllPools();
        // A folder that still cannot be removed is left behind rather than failing a test that has
        // already passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, SqliteStore.FileName);
    private SqliteStore Open(string? dir = null) => SqliteStore.Open(dir ?? _dir, _log, _clock);
    /// <summary>
    /// Evaluated anew at each use and covers errors as well as warnings. The log is shared by all
    /// stores a test opens, so counts include the lines of earlier openings.
    /// </summary>
    private IEnumerable<(LogLevel Level, string Message)> Warnings => _log.Lines.Where(l => l.Level != LogLevel.Info);

    /// <summary>Rows of a query against a database file, read with a connection of the test's own.</summary>
    private static List<string[]> Query(string path, string sql)
    {
        // Without pooling the file is released on dispose, so a test can overwrite or copy it
        // straight afterwards. The builder also quotes paths that contain special characters.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string[]>();
        while (r.Read())
        {
            var row = new string[r.FieldCount];
            // NULL gets a visible mark so that it cannot be confused with an empty text.
            for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? "<null>" : r.GetValue(i).ToString()!;
            rows.Add(row);
        }
        return rows;
    }

    [Fact]
    public void ValuesSurviveClosingAndReopening()
    {
        using (var store = Open())
        {
            store.SetInt("diamond", 1200);
            store.SetInt("diamond", 1250);
            store.SetFloat("volume", 0.75f);
            // The quotes and the SQL inside this value would break a statement that had the value
            // pasted into its text.
            store.SetString("gameDataClassic", "{\"a\":\"ü 'quoted'; DROP TABLE prefs;\"}");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            // Deleting a key that was never stored is allowed and logs nothing, as the empty
            // warning list below confirms.
            store.DeleteKey("never there");
        }

        using var reopened = Open();
        Assert.Equal(1250, reopened.GetInt("diamond"));
        Assert.Equal(0.75f, reopened.GetFloat("volume"));
        Assert.Equal("{\"a\":\"ü 'quoted'; DROP TABLE prefs;\"}", reopened.GetString("gameDataClassic"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("fallback", reopened.GetString("gone", "fallback"));
        Assert.True(reopened.HasKey("diamond"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ValuesAreStoredAsInvariantTextWithTheirKind()
    {
        // German formatting writes 2.5 as "2,5". The culture stays in force until the end of the
        // test, so both writing and reading have to ignore it.
        using var culture = CultureScope.German();
        using (var store = Open())
        {
            store.SetFloat("f", 2.5f);
            store.SetInt("i", -42);
            store.SetString("s", "1,5");
        }
        var rows = Query(DbPath, "SELECT key, kind, value FROM prefs ORDER BY key;");
        Assert.Equal([["f", "float", "2.5"], ["i", "int", "-42"], ["s", "string", "1,5"]], rows);
        using var reopened = Open();
        Assert.Equal(2.5f, reopened.GetFloat("f"));
    }

    [Theory]
    [InlineData("float", "2.75", "int", "2")]
    [InlineData("int", "7", "float", "7")]
    [InlineData("string", "12", "int", "12")]
    [InlineData("string", "0.5", "float", "0.5")]
    [InlineData("string", "twelve", "int", "default")]
    [InlineData("int", "3", "string", "default")]
    [InlineData("float", "1E+20", "int", "default")]
    public void ReadingAnotherKindConvertsOrFallsBackWithAWarning(string kind, string stored, string readAs, string expected)
    {
        using (var store = Open())
        {
            if (kind == "int") store.SetInt("k", int.Parse(stored, CultureInfo.InvariantCulture));
            else if (kind == "float") store.SetFloat("k", float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            else store.SetString("k", stored);
        }
        using var reopened = Open();
        // -999 stands for "the default came back". A failed int read is made only once, since the
        // second GetInt runs only after a successful first one, and this keeps the warning count
        // at exactly one. A stored 2.75 reads as int 2, while 1E+20 lies outside the int range and
        // falls back.
        string got = readAs switch
        {
            "int" => reopened.GetInt("k", -999) == -999 ? "default" : reopened.GetInt("k").ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => reopened.GetFloat("k", -999f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => reopened.GetString("k", "default"),
        };
        Assert.Equal(expected, got);
        // A conversion that works is silent; only a fallback to the default is logged, and the
        // line names the key.
        Assert.Equal(expected == "default" ? 1 : 0, Warnings.Count(w => w.Message.Contains("\"k\"")));
    }

    [Fact]
    public void EventsAreStoredWithJsonParametersAndIsoTime()
    {
        using (var store = Open())
        {
            store.Write("user_tap", [], new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
            // One tick is 100 nanoseconds, the last of the seven decimals expected in the stored
            // time. JSON has no number for NaN, so that value is expected as the text "NaN".
            store.Write("DailyRewardClaim", [new("multiple", "2"), new("n", 5L), new("d", 1.5), new("x", double.NaN)],
                new DateTime(2024, 5, 6, 7, 8, 10, DateTimeKind.Utc).AddTicks(1));
        }
        var rows = Query(DbPath, "SELECT name, params, utc FROM events ORDER BY id;");
        Assert.Equal(["user_tap", "{}", "2024-05-06T07:08:09.0000000Z"], rows[0]);
        Assert.Equal(["DailyRewardClaim", "{\"multiple\":\"2\",\"n\":5,\"d\":1.5,\"x\":\"NaN\"}", "2024-05-06T07:08:10.0000001Z"], rows[1]);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("damaged header")]
    [InlineData("damaged pages")]
    public void ACorruptFileIsMovedAsideAndAFreshStoreStarts(string damage)
    {
        byte[] bad;
        if (damage == "garbage")
        {
            bad = new byte[8192];
            // The fixed seed produces the same damage on every run, so a failure can be repeated.
            new Random(7).NextBytes(bad);
            // A leftover log next to the bad file has to move away with it; otherwise it would lie
            // beside the fresh database.
            File.WriteAllBytes(DbPath + "-wal", [1, 2, 3]);
        }
        else
        {
            // A real store whose file keeps the "SQLite format 3" mark but is damaged behind it,
            // so only SQLite itself can tell.
            using (var store = Open())
                for (int i = 0; i < 200; i++) store.SetString("key" + i, new string('x', 100));
            bad = File.ReadAllBytes(DbPath);
            var noise = new Random(7);
            // An SQLite file starts with a 100-byte header whose first 16 bytes are the format
            // mark. This case ruins bytes 16 to 99 and leaves the pages, the other keeps the whole
            // header and ruins everything after it.
            if (damage == "damaged header") for (int i = 16; i < 100; i++) bad[i] = (byte)noise.Next(256);
            else for (int i = 100; i < bad.Length; i++) bad[i] = (byte)noise.Next(256);
        }
        File.WriteAllBytes(DbPath, bad);

        using (var store = Open())
        {
            Assert.False(store.HasKey("diamond"));
            Assert.False(store.HasKey("key1"));
            store.SetInt("diamond", 5);
        }

        string aside = DbPath + ".corrupt-20240102-030405";
        // The copy must match the damaged file byte for byte, so nothing may write to it before it
        // is moved.
        Assert.Equal(bad, File.ReadAllBytes(aside));
        if (damage == "garbage") Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));
        var warning = Assert.Single(Warnings);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(aside, warning.Message);

        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("diamond"));
        // Still the one warning from the first opening: the fresh store opens without complaint.
        Assert.Single(Warnings);
    }

    [Fact]
    public void ADamagedIndexCostsNoValueTheTableStillHolds()
    {
        using (var store = Open())
        {
            store.SetInt("diamond", 500);
            store.SetString("gameDataClassic", "{\"score\":4}");
            for (int i = 0; i < 50; i++) store.SetString("key" + i, new string('x', 40));
        }
        // noise over the key index's pages only: the rows themselves stay readable
        int pageSize = int.Parse(Query(DbPath, "PRAGMA page_size;")[0][0], CultureInfo.InvariantCulture);
        // SQLite itself creates this index for the TEXT primary key, under a name starting with
        // "sqlite_autoindex_". With 52 short keys it fits on its root page.
        int indexPage = int.Parse(Query(DbPath, "SELECT rootpage FROM sqlite_master WHERE name LIKE 'sqlite_autoindex_prefs%';")[0][0], CultureInfo.InvariantCulture);
        // No pooled connection may keep the file open, or hold pages of it in its cache, while the
        // bytes are changed underneath.
        SqliteConnection.ClearAllPools();
        byte[] bytes = File.ReadAllBytes(DbPath);
        var noise = new Random(7);
        // Pages are numbered from 1, so page n starts at byte (n - 1) * pageSize. With 4096-byte
        // pages, page 3 would cover bytes 8192 to 12287.
        for (int i = (indexPage - 1) * pageSize; i < indexPage * pageSize; i++) bytes[i] = (byte)noise.Next(256);
        File.WriteAllBytes(DbPath, bytes);

        using (var store = Open())
        {
            Assert.Equal(500, store.GetInt("diamond"));
            Assert.Equal("{\"score\":4}", store.GetString("gameDataClassic"));
            Assert.Equal(new string('x', 40), store.GetString("key49"));
            var warning = Assert.Single(Warnings);
            Assert.Contains("moved it to " + DbPath + ".corrupt-20240102-030405", warning.Message);
            // 52 is the diamonds, the game data and the 50 numbered keys, which is everything that
            // was written.
            Assert.Contains("with the 52 value(s) it could still read", warning.Message);
            // The whole report has to stay on one log line, including any error text it quotes.
            Assert.DoesNotContain('\n', warning.Message);
        }

        using var reopened = Open();
        Assert.Equal(500, reopened.GetInt("diamond"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void ASecondCorruptionInTheSameSecondKeepsTheFirstCopy()
    {
        File.WriteAllText(DbPath, "not a database, first");
        Open().Dispose();
        // Replaces the fresh store that the first opening left here. The clock has not moved, so
        // the second copy would get the same name and needs the "-1" to avoid overwriting the
        // first.
        File.WriteAllText(DbPath, "not a database, second");
        Open().Dispose();
        Assert.Equal("not a database, first", File.ReadAllText(DbPath + ".corrupt-20240102-030405"));
        Assert.Equal("not a database, second", File.ReadAllText(DbPath + ".corrupt-20240102-030405-1"));
    }

    /// <summary>Runs SQL against a database file with a connection of the test's own (creating the file).</summary>
    private static void Exec(string path, string sql)
    {
        // Opening a path that does not exist creates the file, which lets a test lay down its own
        // tables before the store sees them.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Tables in a shape the store takes without repair. The cases below pair one of these with a
    /// faulty counterpart, so that only one table is at fault.
    /// </summary>
    private const string GoodPrefs = "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL);" +
                                     "INSERT INTO prefs VALUES ('diamond', 'int', '250');";
    private const string GoodEvents = "CREATE TABLE events(id INTEGER PRIMARY KEY, name TEXT, params TEXT, utc TEXT);";

    /// <summary>
    /// Files holding the store's tables in another shape: each is repaired in place with one warning
    /// (none when nothing needed repairing), the diamonds and whatever else was stored ("old", found
    /// by the last query) stay, and the store writes and reads back as usual afterwards.
    /// </summary>
    [Theory]
    [InlineData("no events table", GoodPrefs + "CREATE TABLE other(x TEXT); INSERT INTO other VALUES ('old');",
        "SELECT x FROM other;", 1)]
    [InlineData("events with other columns", GoodPrefs + "CREATE TABLE events(id INTEGER PRIMARY KEY, what TEXT, at INTEGER);" +
        "INSERT INTO events(what, at) VALUES ('old', 1);", "SELECT what FROM events WHERE what IS NOT NULL;", 1)]
    [InlineData("events with a column every row must fill", GoodPrefs + "CREATE TABLE events(id INTEGER PRIMARY KEY, what TEXT NOT NULL);" +
        "INSERT INTO events(what) VALUES ('old');", "SELECT what FROM events_old;", 1)]
    [InlineData("prefs without a kind column", "CREATE TABLE prefs(key TEXT PRIMARY KEY, value TEXT);" +
        "INSERT INTO prefs VALUES ('diamond', '250'), ('name', 'old');" + GoodEvents, "SELECT value FROM prefs WHERE key = 'name';", 1)]
    [InlineData("prefs without unique keys", "CREATE TABLE prefs(key TEXT, kind TEXT, value TEXT);" +
        "INSERT INTO prefs VALUES ('diamond', 'int', 'old'), ('diamond', 'int', '250');" + GoodEvents,
        "SELECT value FROM prefs_duplicates;", 1)]
    [InlineData("prefs with a column every row must fill", "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT, value TEXT, changed TEXT NOT NULL);" +
        "INSERT INTO prefs VALUES ('diamond', 'int', '250', 'old');" + GoodEvents, "SELECT changed FROM prefs_old;", 1)]
    [InlineData("rows without a kind or a value", "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT, value TEXT);" +
        "INSERT INTO prefs VALUES ('diamond', 'int', '250'), ('volume', NULL, '0.7'), ('skin', 'old', NULL), (NULL, 'int', '1');" + GoodEvents,
        "SELECT kind FROM prefs WHERE key = 'skin' AND value IS NULL;", 3)]
    public void AStoreOfAnotherShapeIsRepairedInPlaceAndKeepsItsValues(string shape, string setup, string keptQuery, int warnings)
    {
        // With duplicate keys, for example, the later diamond row (250) wins and the earlier one
        // ("old") moves to prefs_duplicates. A table with a required column the store does not
        // know would refuse its inserts, so it is kept under the name prefs_old or events_old.
        Exec(DbPath, setup);

        using (var store = Open())
        {
            Assert.False(store.IsReadOnly, shape);
            Assert.Equal(250, store.GetInt("diamond"));
            // No setup has a usable "volume" or "skin": the row is either absent or lacks its kind
            // or value, so the caller's default must come back.
            Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
            Assert.Equal("default", store.GetString("skin", "default"));
            // Counted after the reads, so a warning raised by a read would be included. The last
            // setup has three incomplete rows and expects three.
            Assert.Equal(warnings, Warnings.Count());
            Assert.All(Warnings, w => Assert.Equal(LogLevel.Warning, w.Level));
            store.SetInt("diamond", 300);
            // Stored as a string on purpose: the reopened store below reads it as a float, which
            // converts "0.25" without losing it.
            store.SetString("volume", "0.25");
            store.Write("user_tap", [], new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        }
        // Repair happens inside the file, so nothing may have been moved aside as corrupt.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        Assert.Equal("old", Assert.Single(Query(DbPath, keptQuery))[0]);
        Assert.Equal("user_tap", Query(DbPath, "SELECT name FROM events ORDER BY id DESC LIMIT 1;")[0][0]);

        // Marks where the second opening begins in the shared log. Rows that are still incomplete
        // may warn again, but a finished repair must not be repeated.
        int seen = Warnings.Count();
        using var reopened = Open();
        Assert.Equal(300, reopened.GetInt("diamond"));
        Assert.Equal(0.25f, reopened.GetFloat("volume"));
        Assert.DoesNotContain(Warnings.Skip(seen), w => w.Message.Contains("repaired"));
    }

    [Fact]
    public void ARowWithoutAKindOrValueIsLeftInTheFileUntilTheGameWritesItsKey()
    {
        // The extra "note" column may be NULL, so the table can be used as it is. It serves to
        // show whether the store touches the rest of a row.
        Exec(DbPath, "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT, value TEXT, note TEXT);" +
                     "INSERT INTO prefs VALUES ('volume', NULL, '0.7', 'mine'), ('skin', 'string', NULL, 'mine');" + GoodEvents);
        using (var store = Open())
        {
            Assert.False(store.HasKey("volume"));
            // Sorting and then reversing puts "volume" before "skin" whatever order the lines were
            // logged in.
            Assert.Equal(["Saved value \"volume\" has no kind; using the default.", "Saved value \"skin\" has no value; using the default."],
                Warnings.Select(w => w.Message).Order().Reverse());
        }
        Assert.Equal([["volume", "<null>", "0.7", "mine"], ["skin", "string", "<null>", "mine"]],
            Query(DbPath, "SELECT key, kind, value, note FROM prefs ORDER BY rowid;"));
        using (var store = Open()) store.SetFloat("volume", 0.5f);
        // The note survives, so the write has to update the existing row; replacing the row would
        // have set the note to NULL.
        Assert.Equal([["volume", "float", "0.5", "mine"]], Query(DbPath, "SELECT key, kind, value, note FROM prefs WHERE key = 'volume';"));
    }

    [Fact]
    public void AFolderNamedLikeTheStoreIsLeftAloneAndSaidSo()
    {
        Directory.CreateDirectory(DbPath);
        File.WriteAllText(Path.Combine(DbPath, "inside"), "mine");
        // OpenOrMemory is the entry that does not fail: it logs an error and returns a store that
        // lives in memory. Treating the folder as a corrupt file would have moved it, with the
        // user's content inside.
        var prefs = SqliteStore.OpenOrMemory(_dir, _log, _clock);
        Assert.IsType<MemoryPreferenceStore>(prefs);
        var line = Assert.Single(Warnings);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("is a folder, not a file", line.Message);
        Assert.DoesNotContain("moved", line.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(DbPath, "inside")));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    /// <summary>
    /// A good store that cannot be written (the file, or the folder it is in): read, changes kept
    /// in memory for the run, one error line that moves nothing, and the file as it was.
    /// </summary>
    [ReadOnlyFilesTheory]
    [InlineData("file")]
    [InlineData("folder")]
    public void AStoreThatCannotBeWrittenIsReadAndThisRunKeepsItsChangesInMemory(string what)
    {
        using (var store = Open())
        {
            store.SetInt("diamond", 250);
            store.SetString("gameDataClassic", "{\"score\":10}");
        }
        // Taken before the file is locked, to show afterwards that the read-only run changed no
        // byte.
        byte[] before = File.ReadAllBytes(DbPath);
        string target = what == "file" ? DbPath : _dir;
        ReadOnlyFiles.Make(target);
        try
        {
            using (var store = Open())
            {
                Assert.True(store.IsReadOnly);
                Assert.Equal(250, store.GetInt("diamond"));
                Assert.Equal("{\"score\":10}", store.GetString("gameDataClassic"));
                // The new value and the deletion must both hide what is in the file for the rest
                // of this run, and the event write must not throw.
                store.SetInt("diamond", 300);
                store.DeleteKey("gameDataClassic");
                store.Write("user_tap", [], DateTime.UtcNow);
                Assert.Equal(300, store.GetInt("diamond"));
                Assert.False(store.HasKey("gameDataClassic"));
            }
            var line = Assert.Single(Warnings);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.Contains("cannot be written", line.Message);
            Assert.DoesNotContain("moved", line.Message);
        }
        finally
        {
            // Has to run even when a check fails, or the protected file or folder could not be
            // deleted in Dispose.
            ReadOnlyFiles.Undo(target);
        }
        Assert.Equal(before, File.ReadAllBytes(DbPath));
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        using var writable = Open();
        Assert.False(writable.IsReadOnly);
        // Back to 250: the 300 set during the read-only run lived only in memory and ended with
        // that store.
        Assert.Equal(250, writable.GetInt("diamond"));
    }

    [ReadOnlyFilesFact]
    public void ADamagedStoreInAFolderThatCannotBeWrittenIsNotSaidToBeMoved()
    {
        File.WriteAllText(DbPath, "not a database");
        ReadOnlyFiles.Make(_dir);
        try
        {
            // Renaming a file needs write access to its folder, so the damaged file has to stay
            // where it is and the game goes on in memory.
            Assert.IsType<MemoryPreferenceStore>(SqliteStore.OpenOrMemory(_dir, _log, _clock));
        }
        finally
        {
            ReadOnlyFiles.Undo(_dir);
        }
        var line = Assert.Single(Warnings);
        Assert.Contains("could not be moved aside", line.Message);
        Assert.Equal("not a database", File.ReadAllText(DbPath));
    }

    [Fact]
    public void TheWriteAheadLogStaysSmallHoweverManyWritesComeBeforeAKill()
    {
        // the files as a killed process leaves them are copied while the store is open
        long largest = 0;
        string copy = Path.Combine(_dir, "copy");
        using (var store = Open())
        {
            for (int i = 1; i <= 800; i++)
            {
                // Only 100 different keys, rewritten eight times, so the data stays small while
                // the writes add up. Without regular checkpoints the log would grow with every
                // commit.
                store.SetString("key" + (i % 100), new string((char)('a' + i % 26), 300));
                store.Write("user_tap", [new("i", (long)i)], DateTime.UnixEpoch);
                if (i % 100 != 0) continue;
                store.Save();
                // Measured right after Save, when the queued writes have been committed.
                largest = Math.Max(largest, new FileInfo(DbPath + "-wal").Length);
            }
            Directory.CreateDirectory(copy);
            File.Copy(DbPath, Path.Combine(copy, SqliteStore.FileName));
            // The newest commits may exist only in the log, so copying the database alone could
            // lose them.
            File.Copy(DbPath + "-wal", Path.Combine(copy, SqliteStore.FileName + "-wal"));
        }
        // The lower bound of 1 proves that a log was really in use; the upper bound is 256 KiB.
        Assert.InRange(largest, 1, 256 * 1024);
        using var recovered = Open(copy);
        // "key0" was last written at i = 800, and 800 % 26 is 20, so 300 times the letter "u" is
        // expected.
        Assert.Equal(new string((char)('a' + 800 % 26), 300), recovered.GetString("key0"));
        // what the killed run left in its log went into the file at the next start
        Assert.Equal(0, new FileInfo(Path.Combine(copy, SqliteStore.FileName + "-wal")).Length);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void TheWriterCommitsOnItsOwnInTheOrderOfTheWritesAndCloseWaitsForIt()
    {
        using (var store = Open())
        {
            for (int i = 1; i <= 300; i++)
            {
                store.SetInt("count", i);
                // Deletes and sets of the same key alternate, so a writer that reordered them
                // could leave the wrong state. Round 300 ends with a delete.
                if (i % 3 == 0) store.DeleteKey("gone");
                else store.SetString("gone", "back " + i);
                store.Write("user_tap", [new("i", (long)i)], DateTime.UnixEpoch);
            }
            // nobody waits: the writer empties the queue by itself
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (store.Uncommitted > 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.Equal(0, store.Uncommitted);
            // These two writes may still be queued when the store is disposed, so finding them
            // after reopening shows that closing drains the queue.
            store.SetInt("count", 301);
            store.SetString("gone", "last");
        }
        using var reopened = Open();
        Assert.Equal(301, reopened.GetInt("count"));
        Assert.Equal("last", reopened.GetString("gone"));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void WhenNoStoreCanBeOpenedTheGameGetsMemoryPreferences()
    {
        // A plain file cannot contain a folder, so creating "data" below it fails on every
        // platform, also for root.
        string blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "in the way");
        var prefs = SqliteStore.OpenOrMemory(Path.Combine(blocked, "data"), _log, _clock);
        Assert.IsType<MemoryPreferenceStore>(prefs);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryWriteBeforeASaveIsInTheFilesWhileTheStoreIsStillOpen()
    {
        // Copying the database and its log while the store is open, with nothing closed or
        // checkpointed, sees the files as a killed process would leave them. The writes themselves
        // return at once; Save (the app going to the background, the runner answering) waits for the writer.
        using var store = Open();
        // Asked through the store's own connection because synchronous is a setting per
        // connection; another connection would report its own value.
        Assert.Equal("wal", store.Pragma("journal_mode"));
        Assert.Equal("2", store.Pragma("synchronous")); // FULL
        bool sawLog = false;
        for (int i = 1; i <= 60; i++)
        {
            store.SetInt("key" + i, i);
            store.SetString("last", "value " + i);
            // Checks at 20, 40 and 60 writes, each with its own copy of the files.
            if (i % 20 != 0) continue;
            store.Save();
            Assert.Equal(0, store.Uncommitted);

            string copy = Path.Combine(_dir, "copy" + i);
            Directory.CreateDirectory(copy);
            File.Copy(DbPath, Path.Combine(copy, SqliteStore.FileName));
            if (File.Exists(DbPath + "-wal"))
            {
                // The log need not exist at each check, but it must have been seen at least once,
                // or the test would not have covered recovery from it.
                sawLog = true;
                File.Copy(DbPath + "-wal", Path.Combine(copy, SqliteStore.FileName + "-wal"));
            }
            using var recovered = Open(copy);
            // Stored values start at 1, so the default of -1 cannot be mistaken for one of them.
            for (int k = 1; k <= i; k++) Assert.Equal(k, recovered.GetInt("key" + k, -1));
            Assert.Equal("value " + i, recovered.GetString("last"));
        }
        Assert.True(sawLog);
        Assert.Empty(Warnings);
    }

    [Theory]
    [InlineData("/given", "/env", "/xdg", "/home/u", "/local", true, "/given")]
    [InlineData(null, "/env", "/xdg", "/home/u", "/local", true, "/env")]
    [InlineData("", "", "/xdg", "/home/u", "/local", true, "/xdg/cubelore")]
    [InlineData(null, null, "relative/xdg", "/home/u", "/local", true, "/home/u/.local/share/cubelore")]
    [InlineData(null, null, null, "/home/u", "/local", true, "/home/u/.local/share/cubelore")]
    [InlineData(null, null, "/xdg", "/home/u", "/local", false, "/local/Cubelore")]
    [InlineData(null, "/env", null, null, "/local", false, "/env")]
    public void DataFolderChoice(string? arg, string? env, string? xdg, string? home, string? local, bool linux, string expected)
    {
        // The argument wins over the environment value, and both are used exactly as given; an
        // empty text counts as missing. After them Linux takes the XDG folder if it is absolute,
        // else .local/share under home, and other systems take the local folder.
        Assert.Equal(expected, DataFolder.Choose(arg, env, xdg, home, local, linux));
    }
}

/// <summary>Makes a file or folder unwritable, also for root (which file modes do not stop): the immutable flag then.</summary>
internal static class ReadOnlyFiles
{
    public static readonly bool RunsAsRoot = OperatingSystem.IsLinux() && Environment.UserName == "root";

    /// <summary>Null when this machine can make a file unwritable, else why not.</summary>
    public static readonly string? Unavailable = Probe();

    public static void Make(string path)
    {
        if (RunsAsRoot) Chattr("+i", path);
        else if (OperatingSystem.IsWindows()) File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
        else if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead);
    }

    /// <summary>
    /// Gives the owner fixed write access again rather than restoring the earlier mode, so it suits
    /// only files and folders the tests created themselves.
    /// </summary>
    public static void Undo(string path)
    {
        if (RunsAsRoot) Chattr("-i", path);
        else if (OperatingSystem.IsWindows()) File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
        else if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static void Chattr(string flag, string path)
    {
        // The arguments go over as a list without a shell, so a path with spaces needs no quoting.
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path])
            { RedirectStandardError = true, UseShellExecute = false })!;
        p.WaitForExit();
        // A refused flag, for example on a file system without support for it, becomes an
        // exception that Probe turns into a reason to skip.
        if (p.ExitCode != 0) throw new InvalidOperationException($"chattr {flag} {path}: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Tries the real thing on a throwaway file: protect it, then attempt to open it for writing.
    /// Being refused is the good outcome and returns null; an open that succeeds, or a failure to
    /// protect the file, returns the text shown as the skip reason.
    /// </summary>
    private static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "read-only files are made with Unix file modes or chattr";
        string dir = Directory.CreateTempSubdirectory("cubelore-readonly-").FullName;
        string file = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(file, "x");
            Make(file);
            try
            {
                // Reaching the next line means the protection did not hold. The inner finally
                // lifts it in either case, before the outer one deletes the folder.
                using var _ = File.OpenWrite(file);
                return "this machine does not stop writes to a read-only file";
            }
            catch (UnauthorizedAccessException) { return null; }
            catch (IOException) { return null; }
            finally { Undo(file); }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            // A missing chattr program arrives here as a Win32Exception, on Linux too.
            return "no way to make a file read-only here: " + e.Message;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

public sealed class ReadOnlyFilesFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is not null and shows that text, so a null from the probe
    /// lets the test run.
    /// </summary>
    public ReadOnlyFilesFactAttribute() => Skip = ReadOnlyFiles.Unavailable;
}

public sealed class ReadOnlyFilesTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The same rule for theories: one probe result decides for all of their data rows.
    /// </summary>
    public ReadOnlyFilesTheoryAttribute() => Skip = ReadOnlyFiles.Unavailable;
}
