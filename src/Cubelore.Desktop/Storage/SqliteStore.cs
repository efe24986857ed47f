using System.Globalization;
using Cubelore.Engine;
using Cubelore.Services;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The desktop's saved data: preferences, analytics events and leaderboard results in one SQLite file
/// in WAL mode with full syncing. Writes are committed in order by a writer thread; the writes of one
/// player action (<see cref="BeginAction"/>) are committed whole or not at all. Preferences and results
/// are also held in memory, so reads of them never touch the file. A store that could be read but not written keeps this run's changes in
/// memory only (<see cref="IsReadOnly"/>). Opening the file is <see cref="StoreFile"/>'s job, the
/// values in memory <see cref="PreferenceValues"/>'s, the queued commits <see cref="StoreWriter"/>'s
/// and the event rows <see cref="EventLog"/>'s; this class keeps them in step under one lock.
/// </summary>
public sealed class SqliteStore : IPreferenceStore, IEventSink, IScoreBoardStore, IDisposable
{
    public const string FileName = "cubelore.db";

    private readonly object _gate = new();
    private readonly PreferenceValues _values;
    private readonly EventLog _events;
    // Writes change the values in memory at once and queue a row change, so the game never waits for
    // the file; null for a store that was only read.
    private readonly StoreWriter? _writer;
    // the leaderboard results: held in memory and written through the writer, or in memory only for a store that was only read
    private readonly ScoreTable? _scores;
    private MemoryScoreBoardStore? _memoryBoards;
    private bool _disposed;

    /// <param name="connection">The open connection to write through; null for a store that was only read.</param>
    internal SqliteStore(SqliteConnection? connection, string path, PreferenceValues values, ILog log)
    {
        FilePath = path;
        _values = values;
        _events = new EventLog(path, log);
        if (connection == null) return;
        _writer = new StoreWriter(connection, path, log);
        _scores = new ScoreTable(_writer, path, log);
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>True when the file was read but cannot be written: changes stay in memory for this run.</summary>
    public bool IsReadOnly => _writer == null;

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
    public static SqliteStore Open(string folder, ILog log, IUtcClock? clock = null) => StoreFile.Open(folder, log, clock);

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
            log.Error($"Saved data in {folder} cannot be used ({StoreFile.Reason(e)}); this run's progress will not be kept.");
            return new MemoryPreferenceStore();
        }
    }

    // ---- preferences ----

    public bool HasKey(string key)
    {
        lock (_gate) return _values.Contains(key);
    }

    /// <summary>The kind a key was written as ("int", "float" or "string") and its stored text; false when missing.</summary>
    public bool TryGetStored(string key, out string kind, out string text)
    {
        lock (_gate) return _values.TryGetStored(key, out kind, out text);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value) => WritePref(key, PreferenceValues.KindInt, value.ToString(CultureInfo.InvariantCulture));
    public void SetFloat(string key, float value) => WritePref(key, PreferenceValues.KindFloat, value.ToString("R", CultureInfo.InvariantCulture));
    public void SetString(string key, string value) => WritePref(key, PreferenceValues.KindString, value ?? "");

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_values.Remove(key)) return;
            _writer?.Delete(key);
        }
    }

    /// <summary>
    /// Waits until every value and event written before the call is committed to the file (or, when
    /// the file cannot be written, tried and kept for the next commit).
    /// </summary>
    public void Save() => _writer?.Save();

    /// <summary>
    /// Opens a player action: the values and events the calling thread writes until the scope is
    /// disposed are committed in one transaction of their own. Reads see them at once, as always.
    /// A scope disposed after an exception still stores what was written, so the file keeps what
    /// memory holds. Nested scopes fold into the outermost one.
    /// </summary>
    public IDisposable BeginAction()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _writer != null && _writer.BeginAction() ? new ActionScope(_writer) : PreferenceAction.None;
        }
    }

    /// <summary>One level of an open action; its first dispose ends that level.</summary>
    private sealed class ActionScope(StoreWriter writer) : IDisposable
    {
        private StoreWriter? _writer = writer;

        public void Dispose()
        {
            var writer = Interlocked.Exchange(ref _writer, null);
            writer?.EndAction();
        }
    }

    /// <summary>Changes queued but not yet committed (for tests).</summary>
    internal long Uncommitted => _writer?.Uncommitted ?? 0;

    /// <summary>Writes values read back from a damaged file into this fresh store, as one action, and waits until they are on disk.</summary>
    internal void Restore(IEnumerable<(string Key, string Kind, string Value)> values)
    {
        using (BeginAction())
            foreach (var (key, kind, text) in values) WritePref(key, kind, text);
        Save();
    }

    private void WritePref(string key, string kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_values.Set(key, kind, text)) return;
            _writer?.Upsert(key, kind, text);
        }
    }

    // ---- events ----

    public void Write(string name, IReadOnlyList<KeyValuePair<string, object>> parameters, DateTime utc)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            ThrowIfDisposed();
            _writer?.InsertEvent(name, _events.ParametersJson(parameters), EventLog.UtcText(utc));
        }
    }

    /// <summary>Up to <paramref name="max"/> logged events after the given id, oldest first (none for a store that was only read).</summary>
    public IReadOnlyList<StoredEvent> ReadEventsAfter(long afterId, int max)
    {
        // what was logged before the call is read too: the writer is waited for first
        Save();
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_writer == null) return new List<StoredEvent>();
            lock (_writer.ConnectionGate) return _events.ReadAfter(_writer.Connection, afterId, max);
        }
    }

    /// <summary>How many logged events come after the given id, and the id of the one that is <paramref name="keep"/>-th from the end (0 when fewer).</summary>
    public (long Count, long KeepFrom) CountEventsAfter(long afterId, long keep)
    {
        // what was logged before the call is read too: the writer is waited for first
        Save();
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_writer == null) return (0, 0);
            lock (_writer.ConnectionGate) return EventLog.CountAfter(_writer.Connection, afterId, keep);
        }
    }

    // ---- leaderboard results ----

    private MemoryScoreBoardStore MemoryBoards => _memoryBoards ??= new MemoryScoreBoardStore();

    public void Add(BoardEntry entry)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_writer == null) { MemoryBoards.Add(entry); return; }
            _scores!.Add(entry);
        }
    }

    public void Merge(IEnumerable<BoardEntry> entries)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_writer == null) { MemoryBoards.Merge(entries); return; }
            _scores!.Merge(entries);
        }
    }

    public IReadOnlyList<BoardEntry> Top(string board, int count)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_writer == null) return MemoryBoards.Top(board, count);
            return _scores!.Top(board, count);
        }
    }

    public BoardEntry? BestOf(string board, string player)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_writer == null) return MemoryBoards.BestOf(board, player);
            return _scores!.BestOf(board, player);
        }
    }

    public int CountAbove(string board, long value)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_writer == null) return MemoryBoards.CountAbove(board, value);
            return _scores!.CountAbove(board, value);
        }
    }

    // ---- plumbing ----

    /// <summary>The connection's current value of a pragma, as text ("" for a store that was only read).</summary>
    internal string Pragma(string name) => _writer?.Pragma(name) ?? "";

    internal static void Execute(SqliteConnection connection, string sql) => StoreFile.Execute(connection, sql);

    internal static object? Scalar(SqliteConnection connection, string sql) => StoreFile.Scalar(connection, sql);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        // everything queued is committed before the writer stops
        _writer?.Dispose();
        _events.Dispose();
    }
}

/// <summary>One logged event as stored: its row id, name, parameters as a JSON object and UTC time (ISO 8601).</summary>
public readonly record struct StoredEvent(long Id, string Name, string ParametersJson, string Utc);

/// <summary>No store can be had in the folder; the message is the one line that says why and what happens now.</summary>
public sealed class UnusableStoreException(string message) : Exception(message);
