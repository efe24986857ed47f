using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cubelore.Desktop.Platform;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The desktop's saved data: preferences and analytics events in one SQLite file. Every write is
/// its own committed statement in WAL mode with full syncing, so a write that has returned
/// survives the process being killed straight after. Preferences are also held in memory, so reads
/// never touch the file. A store that could be read but not written keeps this run's changes in
/// memory only (<see cref="IsReadOnly"/>).
/// </summary>
public sealed partial class SqliteStore : IPreferenceStore, IEventSink, IDisposable
{
    public const string FileName = "cubelore.db";

    private const string KindInt = "int";
    private const string KindFloat = "float";
    private const string KindString = "string";
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    /// <summary>Pages in the write-ahead log that start a checkpoint (SQLite's default is 1000, about 4 MB).</summary>
    private const int CheckpointPages = 50;
    /// <summary>The size a log is cut back to once it has been checkpointed.</summary>
    private const int LogSizeLimit = 64 * 1024;

    private readonly record struct Entry(string Kind, string Value);

    private readonly object _gate = new();
    private readonly SqliteConnection? _connection;
    private readonly Dictionary<string, Entry> _values;
    private readonly ILog _log;
    private readonly HashSet<string> _warnedKeys = new();

    private readonly SqliteCommand? _upsert;
    private readonly SqliteParameter? _upsertKey, _upsertKind, _upsertValue;
    private readonly SqliteCommand? _delete;
    private readonly SqliteParameter? _deleteKey;
    private readonly SqliteCommand? _insertEvent;
    private readonly SqliteParameter? _eventName, _eventParams, _eventUtc;

    private readonly ArrayBufferWriter<byte> _jsonBuffer = new(256);
    private readonly Utf8JsonWriter _json;
    private bool _writeFailing;
    private bool _disposed;

    // ---- the ordered writer ----
    // Writes change the values in memory at once and queue a row change; one writer thread commits
    // whatever is queued in one transaction, in the order it was written, and the game never waits for
    // it. Save (background, close) and Dispose wait until everything queued before them is on disk.
    private enum OpKind { Upsert, Delete, Event }

    private readonly record struct Op(OpKind Kind, string A, string B, string C);

    private readonly object _queueGate = new();
    private readonly object _connectionGate = new();
    private List<Op> _queue = new(64);
    private List<Op> _spare = new(64);
    private long _queued, _committed;
    private bool _stopping;
    private readonly Thread? _writer;
    /// <summary>About this much text goes into one transaction (a few dozen pages of the log at most).</summary>
    private const int TransactionBytes = 32 * 1024;

    /// <param name="connection">The open connection to write through; null for a store that was only read.</param>
    private SqliteStore(SqliteConnection? connection, string path, Dictionary<string, Entry> values, ILog log)
    {
        _connection = connection;
        FilePath = path;
        _values = values;
        _log = log;
        _json = new Utf8JsonWriter(_jsonBuffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        if (connection == null) return;

        _upsert = Prepare("INSERT INTO prefs(key, kind, value) VALUES ($key, $kind, $value) " +
                          "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
        _upsertKey = _upsert.Parameters["$key"];
        _upsertKind = _upsert.Parameters["$kind"];
        _upsertValue = _upsert.Parameters["$value"];
        _delete = Prepare("DELETE FROM prefs WHERE key = $key;", "$key");
        _deleteKey = _delete.Parameters["$key"];
        _insertEvent = Prepare("INSERT INTO events(name, params, utc) VALUES ($name, $params, $utc);",
            "$name", "$params", "$utc");
        _eventName = _insertEvent.Parameters["$name"];
        _eventParams = _insertEvent.Parameters["$params"];
        _eventUtc = _insertEvent.Parameters["$utc"];
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "cubelore store writer" };
        _writer.Start();
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>True when the file was read but cannot be written: changes stay in memory for this run.</summary>
    public bool IsReadOnly => _connection == null;

    /// <summary>
    /// Opens the store in the folder, creating both when missing, with at most one log line about
    /// the file:
    /// - a file that is not a database or is corrupt (SQLite's own verdict, or a failed integrity
    ///   check) is moved aside as "cubelore.db.corrupt-YYYYMMDD-HHMMSS" (UTC, with its -wal and -shm
    ///   files) and a fresh store is started, with a warning;
    /// - tables or columns that are missing or in the way are repaired in place, values kept, with a warning;
    /// - a file that can be read but not written (read-only, in a read-only folder, a repair that
    ///   failed) is read and its changes kept in memory, with an error line.
    /// Throws <see cref="SqliteException"/> (busy, locked), <see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/> or <see cref="UnusableStoreException"/> (whose message
    /// is the line to log) when no store can be had there.
    /// </summary>
    public static SqliteStore Open(string folder, ILog log, IUtcClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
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

    /// <summary>
    /// The store in the folder, or, when no store can be opened there, preferences in memory for
    /// this run (with one error line) so the game still opens. The SQLite store is also the event
    /// sink and must be disposed by the caller.
    /// </summary>
    public static IPreferenceStore OpenOrMemory(string folder, ILog log, IUtcClock? clock = null)
    {
        try
        {
            return Open(folder, log, clock);
        }
        catch (UnusableStoreException e)
        {
            log.Error(e.Message);
            return new MemoryPreferenceStore();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            log.Error($"Saved data in {folder} cannot be used ({Reason(e)}); this run's progress will not be kept.");
            return new MemoryPreferenceStore();
        }
    }

    /// <summary>Only SQLite's own "corrupt" and "not a database", a failed integrity check or a file without the database mark.</summary>
    private static bool IsDamaged(Exception e) =>
        e is DamagedStoreException || (e is SqliteException s && s.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase);

    /// <summary>What went wrong, for a log line: SQLite's "SQLite Error 14: 'unable to open database file'." as "unable to open database file (SQLite error 14)".</summary>
    private static string Reason(Exception e)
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
        log.Warning($"Saved data {path} is damaged ({Reason(damage)}); moved it to {aside} and started afresh.");
        return store;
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
            if (check != "ok") throw new DamagedStoreException("integrity check: " + check);
            if (writable)
            {
                string repairs = StoreSchema.Repair(connection);
                if (repairs.Length > 0) log.Warning($"Saved data {path} had tables of another shape; repaired in place, values kept: {repairs}.");
                // what a killed run left in the log goes into the file now
                Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            var values = ReadPreferences(connection, log);
            if (writable) return new SqliteStore(connection, path, values, log);
            connection.Dispose();
            return new SqliteStore(null, path, values, log);
        }
        catch
        {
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

    /// <summary>
    /// Every readable preference row. A row without a key, kind or value is skipped with one warning
    /// (the game reads the default) and left in the file as it is.
    /// </summary>
    private static Dictionary<string, Entry> ReadPreferences(SqliteConnection connection, ILog log)
    {
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var columns = StoreSchema.Columns(connection, "prefs");
        if (columns.Count == 0) return values;
        // a read-only file may lack a column the repair would add: read it as the repair fills it
        string Column(string name, string missing) => columns.Any(c => c.Name.Equals(name, StringComparison.OrdinalIgnoreCase)) ? "\"" + name + "\"" : missing;
        using var select = connection.CreateCommand();
        select.CommandText = $"SELECT {Column("key", "NULL")}, {Column("kind", "'string'")}, {Column("value", "NULL")} FROM prefs;";
        using var reader = select.ExecuteReader();
        int keyless = 0;
        while (reader.Read())
        {
            if (reader.IsDBNull(0))
            {
                keyless++;
                continue;
            }
            string key = reader.GetString(0);
            if (reader.IsDBNull(1) || reader.IsDBNull(2))
            {
                log.Warning($"Saved value \"{key}\" has no {(reader.IsDBNull(1) ? "kind" : "value")}; using the default.");
                values.Remove(key);
                continue;
            }
            values[key] = new Entry(reader.GetString(1), reader.GetString(2));
        }
        if (keyless > 0) log.Warning($"Skipped {keyless} saved value(s) without a key.");
        return values;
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

    // ---- preferences ----

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The kind a key was written as ("int", "float" or "string") and its stored text; false when missing.</summary>
    public bool TryGetStored(string key, out string kind, out string text)
    {
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var e))
            {
                kind = e.Kind;
                text = e.Value;
                return true;
            }
        }
        kind = text = "";
        return false;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var e)) return defaultValue;
            switch (e.Kind)
            {
                case KindInt or KindString when int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                    return i;
                case KindFloat when float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)
                                    && f >= int.MinValue && f < 2147483648f:
                    return (int)f;
            }
            WarnKind(key, e, KindInt);
            return defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var e)) return defaultValue;
            switch (e.Kind)
            {
                case KindFloat or KindString when float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                    return f;
                case KindInt when int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i):
                    return i;
            }
            WarnKind(key, e, KindFloat);
            return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
        {
            if (!_values.TryGetValue(key, out var e)) return defaultValue;
            if (e.Kind == KindString) return e.Value;
            WarnKind(key, e, KindString);
            return defaultValue;
        }
    }

    public void SetInt(string key, int value) => WritePref(key, KindInt, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => WritePref(key, KindFloat, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => WritePref(key, KindString, value ?? "");

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_values.Remove(key) || _delete == null) return;
            Enqueue(new Op(OpKind.Delete, key, "", ""));
        }
    }

    /// <summary>Waits until every value and event written before the call is committed to the file.</summary>
    public void Save()
    {
        if (_writer == null) return;
        lock (_queueGate)
        {
            long target = _queued;
            while (_committed < target && _writer.IsAlive) Monitor.Wait(_queueGate, 100);
        }
    }

    /// <summary>Changes queued but not yet committed (for tests).</summary>
    internal long Uncommitted
    {
        get { lock (_queueGate) return _queued - _committed; }
    }

    private void Enqueue(in Op op)
    {
        lock (_queueGate)
        {
            _queue.Add(op);
            _queued++;
            Monitor.PulseAll(_queueGate);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            List<Op> batch;
            long upTo;
            lock (_queueGate)
            {
                while (_queue.Count == 0 && !_stopping) Monitor.Wait(_queueGate);
                if (_queue.Count == 0) return;
                batch = _queue;
                _queue = _spare;
                _spare = batch;
                upTo = _queued;
            }
            lock (_connectionGate)
            {
                // a long burst goes in transactions of a bounded size, so the log is checkpointed and cut
                // back between them and stays small
                int start = 0;
                while (start < batch.Count)
                {
                    int end = start, bytes = 0;
                    while (end < batch.Count && (end == start || bytes < TransactionBytes))
                    {
                        var op = batch[end++];
                        bytes += op.A.Length + op.B.Length + op.C.Length + 32;
                    }
                    Commit(batch, start, end);
                    start = end;
                }
            }
            batch.Clear();
            lock (_queueGate)
            {
                _committed = upTo;
                Monitor.PulseAll(_queueGate);
            }
        }
    }

    /// <summary>Runs one statement at once as its own transaction (the caller holds the connection); a failure is logged, not thrown.</summary>
    private void Run(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            _writeFailing = false;
        }
        catch (SqliteException e)
        {
            if (!_writeFailing) _log.Error($"Could not write saved data to {FilePath}: {e.Message}");
            _writeFailing = true;
        }
    }

    /// <summary>One transaction for everything queued; a failure is logged once per run of failures, not thrown.</summary>
    private void Commit(List<Op> batch, int start, int end)
    {
        try
        {
            using var transaction = _connection!.BeginTransaction();
            _upsert!.Transaction = transaction;
            _delete!.Transaction = transaction;
            _insertEvent!.Transaction = transaction;
            for (int i = start; i < end; i++)
            {
                var op = batch[i];
                switch (op.Kind)
                {
                    case OpKind.Upsert:
                        _upsertKey!.Value = op.A;
                        _upsertKind!.Value = op.B;
                        _upsertValue!.Value = op.C;
                        _upsert.ExecuteNonQuery();
                        break;
                    case OpKind.Delete:
                        _deleteKey!.Value = op.A;
                        _delete.ExecuteNonQuery();
                        break;
                    case OpKind.Event:
                        _eventName!.Value = op.A;
                        _eventParams!.Value = op.B;
                        _eventUtc!.Value = op.C;
                        _insertEvent.ExecuteNonQuery();
                        break;
                }
            }
            transaction.Commit();
            _writeFailing = false;
        }
        catch (SqliteException e)
        {
            // One line per run of failures, so a full disk does not flood the log.
            if (!_writeFailing) _log.Error($"Could not write saved data to {FilePath}: {e.Message}");
            _writeFailing = true;
        }
        finally
        {
            _upsert!.Transaction = null;
            _delete!.Transaction = null;
            _insertEvent!.Transaction = null;
        }
    }

    private void WritePref(string key, string kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value == text) return;
            _values[key] = new Entry(kind, text);
            if (_upsert == null) return;
            Enqueue(new Op(OpKind.Upsert, key, kind, text));
        }
    }

    private void WarnKind(string key, Entry e, string wanted)
    {
        if (_warnedKeys.Add(key))
            _log.Warning($"Saved value \"{key}\" is a {e.Kind} (\"{e.Value}\") and cannot be read as a {wanted}; using the default.");
    }

    // ---- events ----

    public void Write(string name, IReadOnlyList<KeyValuePair<string, object>> parameters, DateTime utc)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_insertEvent == null) return;
            Enqueue(new Op(OpKind.Event, name, ParametersJson(parameters),
                DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Up to <paramref name="max"/> logged events after the given id, oldest first (none for a store that was only read).</summary>
    public IReadOnlyList<StoredEvent> ReadEventsAfter(long afterId, int max)
    {
        // what was logged before the call is read too: the writer is waited for first
        Save();
        lock (_gate) lock (_connectionGate)
        {
            ThrowIfDisposed();
            var events = new List<StoredEvent>();
            if (_connection == null) return events;
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT id, name, params, utc FROM events WHERE id > $after ORDER BY id LIMIT $max;";
                command.Parameters.AddWithValue("$after", afterId);
                command.Parameters.AddWithValue("$max", max);
                using var reader = command.ExecuteReader();
                while (reader.Read())
                    events.Add(new StoredEvent(reader.GetInt64(0), reader.IsDBNull(1) ? "" : reader.GetString(1),
                        reader.IsDBNull(2) ? "{}" : reader.GetString(2), reader.IsDBNull(3) ? "" : reader.GetString(3)));
            }
            catch (SqliteException e)
            {
                _log.Warning($"Could not read the event log in {FilePath}: {e.Message}");
            }
            return events;
        }
    }

    /// <summary>How many logged events come after the given id, and the id of the one that is <paramref name="keep"/>-th from the end (0 when fewer).</summary>
    public (long Count, long KeepFrom) CountEventsAfter(long afterId, long keep)
    {
        // what was logged before the call is read too: the writer is waited for first
        Save();
        lock (_gate) lock (_connectionGate)
        {
            ThrowIfDisposed();
            if (_connection == null) return (0, 0);
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*), (SELECT id FROM events WHERE id > $after ORDER BY id DESC LIMIT 1 OFFSET $keep) FROM events WHERE id > $after;";
                command.Parameters.AddWithValue("$after", afterId);
                command.Parameters.AddWithValue("$keep", keep);
                using var reader = command.ExecuteReader();
                reader.Read();
                return (reader.GetInt64(0), reader.IsDBNull(1) ? 0 : reader.GetInt64(1));
            }
            catch (SqliteException)
            {
                return (0, 0);
            }
        }
    }

    private string ParametersJson(IReadOnlyList<KeyValuePair<string, object>>? parameters)
    {
        _jsonBuffer.ResetWrittenCount();
        _json.Reset(_jsonBuffer);
        _json.WriteStartObject();
        if (parameters != null)
        {
            foreach (var (key, value) in parameters)
            {
                switch (value)
                {
                    case long l: _json.WriteNumber(key, l); break;
                    case int i: _json.WriteNumber(key, i); break;
                    case double d when double.IsFinite(d): _json.WriteNumber(key, d); break;
                    case double d: _json.WriteString(key, d.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: _json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? ""); break;
                }
            }
        }
        _json.WriteEndObject();
        _json.Flush();
        return Encoding.UTF8.GetString(_jsonBuffer.WrittenSpan);
    }

    // ---- plumbing ----

    /// <summary>The connection's current value of a pragma, as text ("" for a store that was only read).</summary>
    internal string Pragma(string name)
    {
        lock (_connectionGate)
            return _connection == null ? "" : Convert.ToString(Scalar(_connection, "PRAGMA " + name + ";"), CultureInfo.InvariantCulture) ?? "";
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = _connection!.CreateCommand();
        command.CommandText = sql;
        foreach (string name in names) command.Parameters.Add(name, SqliteType.Text).Value = "";
        command.Prepare();
        return command;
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

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        if (_writer != null)
        {
            // everything queued is committed before the writer stops
            lock (_queueGate)
            {
                _stopping = true;
                Monitor.PulseAll(_queueGate);
            }
            _writer.Join();
        }
        lock (_connectionGate)
        {
            _upsert?.Dispose();
            _delete?.Dispose();
            _insertEvent?.Dispose();
            _json.Dispose();
            _connection?.Dispose();
        }
    }

    /// <summary>The file is not a database, or is one that is damaged.</summary>
    private sealed class DamagedStoreException(string message) : Exception(message);

    /// <summary>The file can be read but not written.</summary>
    private sealed class UnwritableStoreException(string message) : Exception(message);
}

/// <summary>One logged event as stored: its row id, name, parameters as a JSON object and UTC time (ISO 8601).</summary>
public readonly record struct StoredEvent(long Id, string Name, string ParametersJson, string Utc);

/// <summary>No store can be had in the folder; the message is the one line that says why and what happens now.</summary>
public sealed class UnusableStoreException(string message) : Exception(message);
