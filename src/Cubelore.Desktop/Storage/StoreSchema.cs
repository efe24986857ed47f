using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The store's tables (preferences, events, leaderboard results), and their repair in place when a file holds them in another shape: a
/// missing table is created, a missing column added, keys made unique, and a table with a column
/// that every new row would have to fill is renamed (kept in the file) and replaced by a new one
/// holding its values. Nothing already stored is dropped.
/// </summary>
internal static class StoreSchema
{
    internal readonly record struct Column(string Name, string Type, bool NotNull, bool HasDefault, int PrimaryKeyPart);

    private sealed record Table(string Name, string Create, (string Name, string Definition)[] Columns, string CopyFrom);

    private static readonly Table Prefs = new("prefs",
        "CREATE TABLE prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL);",
        // a value without its kind is read as text, which the game converts to a number where it needs one
        [("key", "key TEXT"), ("kind", "kind TEXT NOT NULL DEFAULT 'string'"), ("value", "value TEXT")],
        "INSERT OR REPLACE INTO prefs(key, kind, value) SELECT key, kind, value FROM {0} " +
        "WHERE key IS NOT NULL AND kind IS NOT NULL AND value IS NOT NULL;");

    private static readonly Table Events = new("events",
        "CREATE TABLE events(id INTEGER PRIMARY KEY, name TEXT, params TEXT, utc TEXT);",
        [("name", "name TEXT"), ("params", "params TEXT"), ("utc", "utc TEXT")],
        "INSERT INTO events(name, params, utc) SELECT name, params, utc FROM {0};");

    private static readonly Table Scores = new("scores",
        "CREATE TABLE scores(id INTEGER PRIMARY KEY, board TEXT, value INTEGER, utc TEXT, player TEXT);",
        [("board", "board TEXT"), ("value", "value INTEGER"), ("utc", "utc TEXT"), ("player", "player TEXT")],
        "INSERT INTO scores(board, value, utc, player) SELECT board, value, utc, player FROM {0};");

    /// <summary>
    /// Brings every table into the shape the store writes, in one transaction (a kill part-way
    /// leaves the file as it was). Returns what was repaired, "" when nothing was (or the file was new).
    /// </summary>
    public static string Repair(SqliteConnection connection)
    {
        var done = new List<string>();
        SqliteStore.Execute(connection, "BEGIN IMMEDIATE;");
        try
        {
            bool isNew = Count(connection, "SELECT count(*) FROM sqlite_master;") == 0;
            RepairTable(connection, Prefs, isNew, done);
            MakeKeysUnique(connection, done);
            RepairTable(connection, Events, isNew, done);
            // the leaderboard table came later: a store from before it simply gets one
            RepairTable(connection, Scores, true, done);
            SqliteStore.Execute(connection, "COMMIT;");
        }
        catch
        {
            // whatever stopped the repair, the file goes back to how it was before the failure goes on
            try { SqliteStore.Execute(connection, "ROLLBACK;"); }
            catch (SqliteException) { }
            throw;
        }
        return string.Join("; ", done);
    }

    /// <summary>The columns of a table, none when there is no such table.</summary>
    public static List<Column> Columns(SqliteConnection connection, string table)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name, type, \"notnull\", dflt_value IS NOT NULL, pk FROM pragma_table_info($table);";
        command.Parameters.AddWithValue("$table", table);
        using var reader = command.ExecuteReader();
        var columns = new List<Column>();
        while (reader.Read())
            columns.Add(new Column(reader.GetString(0), reader.GetString(1), reader.GetInt64(2) != 0, reader.GetInt64(3) != 0, reader.GetInt32(4)));
        return columns;
    }

    private static void RepairTable(SqliteConnection connection, Table table, bool isNew, List<string> done)
    {
        var columns = Columns(connection, table.Name);
        if (columns.Count == 0)
        {
            SqliteStore.Execute(connection, table.Create);
            if (!isNew) done.Add($"added the missing table {table.Name}");
            return;
        }
        bool Has(string name) => columns.Any(c => c.Name.Equals(name, StringComparison.OrdinalIgnoreCase));
        foreach (var (name, definition) in table.Columns)
        {
            if (Has(name)) continue;
            SqliteStore.Execute(connection, $"ALTER TABLE {table.Name} ADD COLUMN {definition};");
            done.Add($"added the missing column {table.Name}.{name}");
        }
        // a column of its own that must be filled would refuse every row the store writes
        var inTheWay = columns.Where(c => c.NotNull && !c.HasDefault
                                          && !table.Columns.Any(t => t.Name.Equals(c.Name, StringComparison.OrdinalIgnoreCase))
                                          && !IsRowId(c)).Select(c => c.Name).ToList();
        if (inTheWay.Count == 0) return;
        string kept = FreeName(connection, table.Name + "_old");
        SqliteStore.Execute(connection, $"ALTER TABLE {table.Name} RENAME TO {kept};");
        SqliteStore.Execute(connection, table.Create);
        SqliteStore.Execute(connection, string.Format(CultureInfo.InvariantCulture, table.CopyFrom, kept));
        done.Add($"kept {table.Name} as {kept} (its column {string.Join(", ", inTheWay)} must be filled) and copied its values into a new {table.Name}");
    }

    private static bool IsRowId(Column c) => c.PrimaryKeyPart > 0 && c.Type.Equals("INTEGER", StringComparison.OrdinalIgnoreCase);

    /// <summary>Writing a value replaces the row of its key, which needs the keys unique; older rows of a repeated key are kept aside.</summary>
    private static void MakeKeysUnique(SqliteConnection connection, List<string> done)
    {
        if (HasUniqueKey(connection)) return;
        // the newest row of a key is the one the game has been reading
        const string older = "key IS NOT NULL AND rowid NOT IN (SELECT max(rowid) FROM prefs WHERE key IS NOT NULL GROUP BY key)";
        long duplicates = Count(connection, $"SELECT count(*) FROM prefs WHERE {older};");
        if (duplicates > 0)
        {
            string aside = FreeName(connection, "prefs_duplicates");
            SqliteStore.Execute(connection, $"CREATE TABLE {aside} AS SELECT * FROM prefs WHERE {older};");
            SqliteStore.Execute(connection, $"DELETE FROM prefs WHERE {older};");
            done.Add($"kept {duplicates} older row(s) of repeated keys in {aside}");
        }
        SqliteStore.Execute(connection, $"CREATE UNIQUE INDEX {FreeName(connection, "prefs_key")} ON prefs(key);");
        done.Add("made the keys of prefs unique");
    }

    private static bool HasUniqueKey(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText =
            "SELECT count(*) FROM pragma_index_list('prefs') AS i WHERE i.\"unique\" = 1 AND i.partial = 0 " +
            "AND (SELECT count(*) FROM pragma_index_info(i.name)) = 1 " +
            "AND (SELECT name FROM pragma_index_info(i.name)) = 'key' COLLATE NOCASE;";
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture) > 0;
    }

    private static string FreeName(SqliteConnection connection, string stem)
    {
        string name = stem;
        for (int n = 2; Count(connection, $"SELECT count(*) FROM sqlite_master WHERE name = '{name}' COLLATE NOCASE;") > 0; n++)
            name = stem + "_" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    private static long Count(SqliteConnection connection, string sql) =>
        Convert.ToInt64(SqliteStore.Scalar(connection, sql), CultureInfo.InvariantCulture);
}
