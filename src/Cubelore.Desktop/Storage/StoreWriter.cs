using System.Globalization;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The ordered writer behind a writable store: row changes are queued and one writer thread commits
/// whatever is queued in one transaction, in the order it was written, so the game never waits for
/// the file. <see cref="Save"/> and <see cref="Dispose"/> wait until everything queued before them is
/// on disk. Owns the store's connection; other statements on it run under <see cref="ConnectionGate"/>.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>About this much text goes into one transaction (a few dozen pages of the log at most).</summary>
    private const int TransactionBytes = 32 * 1024;

    private enum OpKind { Upsert, Delete, Event }

    private readonly record struct Op(OpKind Kind, string A, string B, string C);

    private readonly SqliteConnection _connection;
    private readonly string _path;
    private readonly ILog _log;

    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey, _upsertKind, _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _insertEvent;
    private readonly SqliteParameter _eventName, _eventParams, _eventUtc;

    private readonly object _queueGate = new();
    private List<Op> _queue = new(64);
    private List<Op> _spare = new(64);
    private long _queued, _committed;
    private bool _stopping;
    private bool _writeFailing;
    private readonly Thread _thread;

    public StoreWriter(SqliteConnection connection, string path, ILog log)
    {
        _connection = connection;
        _path = path;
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
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "cubelore store writer" };
        _thread.Start();
    }

    /// <summary>Held while a statement runs on <see cref="Connection"/>, beside the writer's own commits.</summary>
    public object ConnectionGate { get; } = new();

    /// <summary>The open connection; use it only while holding <see cref="ConnectionGate"/>.</summary>
    public SqliteConnection Connection => _connection;

    public void Upsert(string key, string kind, string text) => Enqueue(new Op(OpKind.Upsert, key, kind, text));

    public void Delete(string key) => Enqueue(new Op(OpKind.Delete, key, "", ""));

    public void InsertEvent(string name, string parametersJson, string utc) => Enqueue(new Op(OpKind.Event, name, parametersJson, utc));

    /// <summary>Waits until every change queued before the call is committed to the file.</summary>
    public void Save()
    {
        lock (_queueGate)
        {
            long target = _queued;
            while (_committed < target && _thread.IsAlive) Monitor.Wait(_queueGate, 100);
        }
    }

    /// <summary>Changes queued but not yet committed.</summary>
    public long Uncommitted
    {
        get { lock (_queueGate) return _queued - _committed; }
    }

    /// <summary>Runs one statement at once as its own transaction (the caller holds the connection); a failure is logged, not thrown.</summary>
    public void Run(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
            _writeFailing = false;
        }
        catch (SqliteException e)
        {
            if (!_writeFailing) _log.Error($"Could not write saved data to {_path}: {e.Message}");
            _writeFailing = true;
        }
    }

    /// <summary>The connection's current value of a pragma, as text.</summary>
    public string Pragma(string name)
    {
        lock (ConnectionGate)
            return Convert.ToString(StoreFile.Scalar(_connection, "PRAGMA " + name + ";"), CultureInfo.InvariantCulture) ?? "";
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
            lock (ConnectionGate)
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

    /// <summary>One transaction for everything queued; a failure is logged once per run of failures, not thrown.</summary>
    private void Commit(List<Op> batch, int start, int end)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            _insertEvent.Transaction = transaction;
            for (int i = start; i < end; i++)
            {
                var op = batch[i];
                switch (op.Kind)
                {
                    case OpKind.Upsert:
                        _upsertKey.Value = op.A;
                        _upsertKind.Value = op.B;
                        _upsertValue.Value = op.C;
                        _upsert.ExecuteNonQuery();
                        break;
                    case OpKind.Delete:
                        _deleteKey.Value = op.A;
                        _delete.ExecuteNonQuery();
                        break;
                    case OpKind.Event:
                        _eventName.Value = op.A;
                        _eventParams.Value = op.B;
                        _eventUtc.Value = op.C;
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
            if (!_writeFailing) _log.Error($"Could not write saved data to {_path}: {e.Message}");
            _writeFailing = true;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _insertEvent.Transaction = null;
        }
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in names) command.Parameters.Add(name, SqliteType.Text).Value = "";
        command.Prepare();
        return command;
    }

    /// <summary>Commits everything queued, stops the thread and closes the connection.</summary>
    public void Dispose()
    {
        lock (_queueGate)
        {
            _stopping = true;
            Monitor.PulseAll(_queueGate);
        }
        _thread.Join();
        lock (ConnectionGate)
        {
            _upsert.Dispose();
            _delete.Dispose();
            _insertEvent.Dispose();
            _connection.Dispose();
        }
    }
}
