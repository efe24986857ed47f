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
/// never touch the file.
/// </summary>
public sealed class SqliteStore : IPreferenceStore, IEventSink, IDisposable
{
    public const string FileName = "cubelore.db";

    private const string KindInt = "int";
    private const string KindFloat = "float";
    private const string KindString = "string";
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private readonly record struct Entry(string Kind, string Value);

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private readonly Dictionary<string, Entry> _values;
    private readonly ILog _log;
    private readonly HashSet<string> _warnedKeys = new();

    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey, _upsertKind, _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _insertEvent;
    private readonly SqliteParameter _eventName, _eventParams, _eventUtc;

    private readonly ArrayBufferWriter<byte> _jsonBuffer = new(256);
    private readonly Utf8JsonWriter _json;
    private bool _writeFailing;
    private bool _disposed;

    private SqliteStore(SqliteConnection connection, string path, Dictionary<string, Entry> values, ILog log)
    {
        _connection = connection;
        FilePath = path;
        _values = values;
        _log = log;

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
        _json = new Utf8JsonWriter(_jsonBuffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the store in the folder, creating both when missing. A file that is not a readable
    /// database is moved aside as "cubelore.db.corrupt-YYYYMMDD-HHMMSS" (UTC, with its -wal and -shm
    /// files) and a fresh store is started, with one warning. Throws when even that fails.
    /// </summary>
    public static SqliteStore Open(string folder, ILog log, IUtcClock? clock = null)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Directory.CreateDirectory(folder);
        string path = Path.Combine(Path.GetFullPath(folder), FileName);
        try
        {
            CheckHeader(path);
            return OpenFile(path, log);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            string aside = MoveAside(path, (clock ?? new SystemUtcClock()).UtcNow);
            log.Warning($"Saved data {path} could not be read ({e.Message}); moved it to {aside} and started afresh.");
            return OpenFile(path, log);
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
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or UnreadableStoreException)
        {
            log.Error($"Saved data in {folder} cannot be used ({e.Message}); this run's progress will not be kept.");
            return new MemoryPreferenceStore();
        }
    }

    private static bool IsUnreadable(Exception e) =>
        e is UnreadableStoreException || (e is SqliteException s && s.SqliteErrorCode is not (SqliteBusy or SqliteLocked));

    /// <summary>
    /// Refuses a file that does not start like a database before SQLite opens it, because a failed
    /// open lets SQLite remove the -wal file that belongs with it. An empty file is a new database.
    /// </summary>
    private static void CheckHeader(string path)
    {
        if (!File.Exists(path)) return;
        ReadOnlySpan<byte> magic = "SQLite format 3\0"u8;
        Span<byte> head = stackalloc byte[16];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (file.Length == 0) return;
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UnreadableStoreException(e.Message);
        }
        if (read < head.Length || !head.SequenceEqual(magic)) throw new UnreadableStoreException("not a database file");
    }

    private static SqliteStore OpenFile(string path, ILog log)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = FULL;");
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check;"), CultureInfo.InvariantCulture) ?? "";
            if (check != "ok") throw new UnreadableStoreException("integrity check: " + check);
            Execute(connection,
                "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, kind TEXT NOT NULL, value TEXT NOT NULL);" +
                "CREATE TABLE IF NOT EXISTS events(id INTEGER PRIMARY KEY, name TEXT, params TEXT, utc TEXT);");

            var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
            using (var select = connection.CreateCommand())
            {
                select.CommandText = "SELECT key, kind, value FROM prefs;";
                using var reader = select.ExecuteReader();
                while (reader.Read()) values[reader.GetString(0)] = new Entry(reader.GetString(1), reader.GetString(2));
            }
            return new SqliteStore(connection, path, values, log);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string MoveAside(string path, DateTime utcNow)
    {
        string stem = path + ".corrupt-" + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 1; File.Exists(target) || File.Exists(target + "-wal"); n++)
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        if (File.Exists(path)) File.Move(path, target);
        foreach (string suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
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
            if (!_values.Remove(key)) return;
            _deleteKey.Value = key;
            Run(_delete);
        }
    }

    /// <summary>Nothing to do: every write is already durable when it returns.</summary>
    public void Save() { }

    private void WritePref(string key, string kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_values.TryGetValue(key, out var old) && old.Kind == kind && old.Value == text) return;
            _values[key] = new Entry(kind, text);
            _upsertKey.Value = key;
            _upsertKind.Value = kind;
            _upsertValue.Value = text;
            Run(_upsert);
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
            _eventName.Value = name;
            _eventParams.Value = ParametersJson(parameters);
            _eventUtc.Value = DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("O", CultureInfo.InvariantCulture);
            Run(_insertEvent);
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

    /// <summary>Runs one prepared statement as its own transaction; a failure is logged, not thrown.</summary>
    private void Run(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            _writeFailing = false;
        }
        catch (SqliteException e)
        {
            // One line per run of failures, so a full disk does not flood the log.
            if (!_writeFailing) _log.Error($"Could not write saved data to {FilePath}: {e.Message}");
            _writeFailing = true;
        }
    }

    /// <summary>The connection's current value of a pragma, as text.</summary>
    internal string Pragma(string name)
    {
        lock (_gate)
            return Convert.ToString(Scalar(_connection, "PRAGMA " + name + ";"), CultureInfo.InvariantCulture) ?? "";
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in names) command.Parameters.Add(name, SqliteType.Text).Value = "";
        command.Prepare();
        return command;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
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
            _upsert.Dispose();
            _delete.Dispose();
            _insertEvent.Dispose();
            _json.Dispose();
            _connection.Dispose();
        }
    }

    private sealed class UnreadableStoreException(string message) : Exception(message);
}
