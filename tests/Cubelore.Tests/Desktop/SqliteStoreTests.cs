using Cubelore.Desktop.Storage;
using Cubelore.Engine;
using Cubelore.Tests.Progress;
using Microsoft.Data.Sqlite;

namespace Cubelore.Tests.Desktop;

public sealed class SqliteStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubelore-store-").FullName;
    private readonly MemoryLog _log = new();
    private readonly ManualUtcClock _clock = new(new DateTime(2024, 1, 2, 3, 4, 5));

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string DbPath => Path.Combine(_dir, SqliteStore.FileName);
    private SqliteStore Open(string? dir = null) => SqliteStore.Open(dir ?? _dir, _log, _clock);
    private IEnumerable<(LogLevel Level, string Message)> Warnings => _log.Lines.Where(l => l.Level != LogLevel.Info);

    /// <summary>Rows of a query against a database file, read with a connection of the test's own.</summary>
    private static List<string[]> Query(string path, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string[]>();
        while (r.Read())
        {
            var row = new string[r.FieldCount];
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
            store.SetString("gameDataClassic", "{\"a\":\"ü 'quoted'; DROP TABLE prefs;\"}");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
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
            if (kind == "int") store.SetInt("k", int.Parse(stored));
            else if (kind == "float") store.SetFloat("k", float.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));
            else store.SetString("k", stored);
        }
        using var reopened = Open();
        string got = readAs switch
        {
            "int" => reopened.GetInt("k", -999) == -999 ? "default" : reopened.GetInt("k").ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => reopened.GetFloat("k", -999f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => reopened.GetString("k", "default"),
        };
        Assert.Equal(expected, got);
        Assert.Equal(expected == "default" ? 1 : 0, Warnings.Count(w => w.Message.Contains("\"k\"")));
    }

    [Fact]
    public void EventsAreStoredWithJsonParametersAndIsoTime()
    {
        using (var store = Open())
        {
            store.Write("user_tap", [], new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc));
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
            new Random(7).NextBytes(bad);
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
        Assert.Equal(bad, File.ReadAllBytes(aside));
        if (damage == "garbage") Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));
        var warning = Assert.Single(Warnings);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(aside, warning.Message);

        using var reopened = Open();
        Assert.Equal(5, reopened.GetInt("diamond"));
        Assert.Single(Warnings);
    }

    [Fact]
    public void ASecondCorruptionInTheSameSecondKeepsTheFirstCopy()
    {
        File.WriteAllText(DbPath, "not a database, first");
        Open().Dispose();
        File.WriteAllText(DbPath, "not a database, second");
        Open().Dispose();
        Assert.Equal("not a database, first", File.ReadAllText(DbPath + ".corrupt-20240102-030405"));
        Assert.Equal("not a database, second", File.ReadAllText(DbPath + ".corrupt-20240102-030405-1"));
    }

    [Fact]
    public void WhenNoStoreCanBeOpenedTheGameGetsMemoryPreferences()
    {
        string blocked = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocked, "in the way");
        var prefs = SqliteStore.OpenOrMemory(Path.Combine(blocked, "data"), _log, _clock);
        Assert.IsType<MemoryPreferenceStore>(prefs);
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void EveryReturnedWriteIsInTheFilesWhileTheStoreIsStillOpen()
    {
        // Copying the database and its log while the store is open, with nothing closed or
        // checkpointed, sees the files as a killed process would leave them.
        using var store = Open();
        Assert.Equal("wal", store.Pragma("journal_mode"));
        Assert.Equal("2", store.Pragma("synchronous")); // FULL
        bool sawLog = false;
        for (int i = 1; i <= 60; i++)
        {
            store.SetInt("key" + i, i);
            store.SetString("last", "value " + i);
            if (i % 20 != 0) continue;

            string copy = Path.Combine(_dir, "copy" + i);
            Directory.CreateDirectory(copy);
            File.Copy(DbPath, Path.Combine(copy, SqliteStore.FileName));
            if (File.Exists(DbPath + "-wal"))
            {
                sawLog = true;
                File.Copy(DbPath + "-wal", Path.Combine(copy, SqliteStore.FileName + "-wal"));
            }
            using var recovered = Open(copy);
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
        Assert.Equal(expected, DataFolder.Choose(arg, env, xdg, home, local, linux));
    }
}
