using System.Globalization;
using Cubelore.Desktop.Platform;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// Opening the store's file: the database mark checked before SQLite sees it, a damaged file moved
/// aside for a fresh one, a file that cannot be written opened for reading only, and a writable one
/// put in WAL mode with full syncing, checked, repaired and checkpointed (see <see cref="SqliteStore.Open"/>).
/// </summary>
internal static class StoreFile
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteFull = 13;
    private const int SqliteNotADatabase = 26;
    /// <summary>Pages in the write-ahead log that start a checkpoint (SQLite's default is 1000, about 4 MB).</summary>
    private const int CheckpointPages = 50;
    /// <summary>The size a log is cut back to once it has been checkpointed.</summary>
    private const int LogSizeLimit = 64 * 1024;

    public static SqliteStore Open(string folder, ILog log, IUtcClock? clock)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(Path.GetFullPath(folder), SqliteStore.FileName);
        if (Directory.Exists(path))
            throw new UnusableStoreException($"Saved data {path} is a folder, not a file; left it as it is, and this run's progress will not be kept.");
        try
        {
            CheckHeader(path);
            return OpenFile(path, log, writable: true);
        }
        catch (Exception e) when (IsDamaged(e))
        {
            return StartAfresh(path, e, log, clock);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteBusy or SqliteLocked)
        {
            throw;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnwritableStoreException)
        {
            // It cannot be written: read what it holds, and leave the file as it is.
            SqliteStore store;
            bool folderUnwritable;
            try
            {
                store = OpenFile(path, log, writable: false, out folderUnwritable);
            }
            catch (Exception inner) when (IsDamaged(inner))
            {
                return StartAfresh(path, inner, log, clock);
            }
            catch (Exception inner) when (inner is SqliteException or IOException or UnauthorizedAccessException)
            {
                throw new UnusableStoreException(
                    $"Saved data {path} cannot be opened ({Reason(e)}; reading it: {Reason(inner)}); left it as it is, and this run's progress will not be kept.");
            }
            string why = folderUnwritable ? "its folder cannot be written" : Reason(e);
            log.Error($"Saved data {path} cannot be written ({why}); its values were read, and this run's progress will not be kept.");
            return store;
        }
    }


    /// <summary>Only SQLite's own "corrupt" and "not a database", a failed integrity check or a file without the database mark.</summary>
    private static bool IsDamaged(Exception e) =>
        e is DamagedStoreException || (e is SqliteException s && s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase);

    /// <summary>What went wrong, for a log line: SQLite's "SQLite Error 14: 'unable to open database file'." as "unable to open database file (SQLite error 14)".</summary>
    internal static string Reason(Exception e)
    {
        if (e is not SqliteException s) return e.Message;
        var m = System.Text.RegularExpressions.Regex.Match(s.Message, @"^SQLite Error (\d+): '(.*)'\.?$", System.Text.RegularExpressions.RegexOptions.Singleline);
        return m.Success ? $"{m.Groups[2].Value} (SQLite error {m.Groups[1].Value})" : s.Message;
    }

    /// <summary>Moves a damaged file aside and starts a fresh store; throws with the line to log when either fails.</summary>
    private static SqliteStore StartAfresh(string path, Exception damage, ILog log, IUtcClock? clock)
    {
        string aside;
        try
        {
            aside = MoveAside(path, (clock ?? new SystemUtcClock()).UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnusableStoreException(
                $"Saved data {path} is damaged ({Reason(damage)}) and could not be moved aside ({e.Message}); left it as it is, and this run's progress will not be kept.");
        }
        var readable = ReadableValues(aside);
        SqliteStore store;
        try
        {
            store = OpenFile(path, log, writable: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnwritableStoreException or DamagedStoreException)
        {
            throw new UnusableStoreException(
                $"Saved data {path} is damaged ({Reason(damage)}); moved it to {aside}, but no fresh store could be started ({Reason(e)}), so this run's progress will not be kept.");
        }
        if (readable.Count == 0)
        {
            log.Warning($"Saved data {path} is damaged ({Reason(damage)}); moved it to {aside} and started afresh.");
            return store;
        }
        store.Restore(readable);
        log.Warning($"Saved data {path} is damaged ({Reason(damage)}); moved it to {aside} and started afresh with the {readable.Count} value(s) it could still read.");
        return store;
    }

    /// <summary>
    /// The preference rows a damaged file (already moved aside) still gives up, read past its indexes
    /// in the table's own order until the damage stops the reading; none when it cannot be opened.
    /// A damaged index or a damaged page of events then costs no progress.
    /// </summary>
    private static List<(string Key, string Kind, string Value)> ReadableValues(string path)
    {
        var readable = new List<(string Key, string Kind, string Value)>();
        try
        {
            using var connection = Connect(path, SqliteOpenMode.ReadOnly);
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT key, kind, value FROM prefs NOT INDEXED;";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2)) continue;
                string kind = reader.GetString(1);
                if (kind is not (PreferenceValues.KindInt or PreferenceValues.KindFloat or PreferenceValues.KindString)) continue;
                if (!Cubelore.Services.OutsideText.TryDecodeUtf8(reader.GetFieldValue<byte[]>(2), out string value, keepByteOrderMark: true)) continue;
                readable.Add((reader.GetString(0), kind, value));
            }
        }
        catch (SqliteException)
        {
            // the rows before the damage are kept; the rest of the table cannot be read
        }
        return readable;
    }

    /// <summary>
    /// Refuses a file that does not start like a database before SQLite opens it, because a failed
    /// open lets SQLite remove the -wal file that belongs with it. An empty file is a new database.
    /// </summary>
    private static void CheckHeader(string path)
    {
        if (!File.Exists(path)) return;
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> head = stackalloc byte[16];
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return;
        int read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (read < head.Length || !head.SequenceEqual(magic)) throw new DamagedStoreException("not a database file");
    }

    /// <summary>
    /// Opens the file and reads its preferences. Writable: in WAL mode with full syncing, checked,
    /// its tables repaired and its log checkpointed; read-only: only checked and read, and the
    /// connection closed again.
    /// </summary>
    private static SqliteStore OpenFile(string path, ILog log, bool writable) => OpenFile(path, log, writable, out _);

    /// <param name="folderUnwritable">Set when a read-only open found that SQLite cannot make its files in the folder.</param>
    private static SqliteStore OpenFile(string path, ILog log, bool writable, out bool folderUnwritable)
    {
        folderUnwritable = false;
        var connection = writable ? Connect(path, SqliteOpenMode.ReadWriteCreate) : ConnectReadOnly(path, out folderUnwritable);
        try
        {
            if (writable)
            {
                // SQLite quietly opens a file it may not write for reading only.
                if (SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                    throw new UnwritableStoreException("the file is read-only");
                Execute(connection, "PRAGMA journal_mode = WAL;");
                Execute(connection, "PRAGMA synchronous = FULL;");
                // keep the log small between clean exits: checkpoint after a few dozen pages and cut the file back
                Execute(connection, $"PRAGMA wal_autocheckpoint = {CheckpointPages};");
                Execute(connection, $"PRAGMA journal_size_limit = {LogSizeLimit};");
            }
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok") throw new DamagedStoreException("integrity check: " + check.ReplaceLineEndings(" "));
            if (writable)
            {
                string repairs = StoreSchema.Repair(connection);
                if (repairs.Length > 0) log.Warning($"Saved data {path} had tables of another shape; repaired in place, values kept: {repairs}.");
                // what a killed run left in the log goes into the file now; on a full disk it stays in
                // the log, where it is read all the same, and this run's writes wait for room as ever
                try
                {
                    Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
                }
                catch (SqliteException e) when (e.SqliteErrorCode == SqliteFull)
                {
                    log.Warning($"Saved data {path} could not take in its log ({Reason(e)}); its values were read, and this run's changes are stored once there is room.");
                }
            }
            var values = PreferenceValues.Read(connection, log);
            if (writable) return new SqliteStore(connection, path, values, log);
            connection.Dispose();
            return new SqliteStore(null, path, values, log);
        }
        catch
        {
            // the connection is closed on any failure before a store owns it
            connection.Dispose();
            throw;
        }
    }

    private static SqliteConnection Connect(string dataSource, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// A read-only connection; in a folder where SQLite cannot make the log's index file, one that
    /// takes the file as unchanging (what a killed run left in its log is then not seen).
    /// </summary>
    private static SqliteConnection ConnectReadOnly(string path, out bool folderUnwritable)
    {
        folderUnwritable = false;
        var connection = Connect(path, SqliteOpenMode.ReadOnly);
        try
        {
            Scalar(connection, "SELECT count(*) FROM sqlite_master;");
            return connection;
        }
        catch (SqliteException e) when (!IsDamaged(e))
        {
            connection.Dispose();
            folderUnwritable = true;
            return Connect(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
        }
    }


    private static string MoveAside(string path, DateTime utcNow)
    {
        string stem = path + ".corrupt-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        // its log first: a kill part-way leaves the damaged file in place (found again next time),
        // never a fresh store beside another file's log
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        if (File.Exists(path)) File.Move(path, target);
        return target;
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    internal static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>The file is not a database, or is one that is damaged.</summary>
    private sealed class DamagedStoreException(string message) : Exception(message);

    /// <summary>The file can be read but not written.</summary>
    private sealed class UnwritableStoreException(string message) : Exception(message);
}
