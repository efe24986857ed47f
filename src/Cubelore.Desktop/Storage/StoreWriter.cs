using System.Globalization;
using Cubelore.Engine;
using Microsoft.Data.Sqlite;

namespace Cubelore.Desktop.Storage;

/// <summary>
/// The ordered writer behind a writable store: row changes (preferences, analytics events, leaderboard
/// results) are queued and one writer thread commits them in the order they were written, so the game
/// never waits for the file. Changes made inside a player action (<see cref="BeginAction"/>) are held
/// back until the action ends and then queued at once, and the writer commits them in one transaction
/// of their own: whole or not at all, and never with anything written before or after them. Other changes go in transactions of a bounded size.
/// A commit that fails (a full disk, a file that can no longer be written) keeps its changes and
/// everything after them, in order, and tries again with the next commit or after a short pause; on
/// <see cref="Dispose"/> it tries once more and says in one line what could not be stored. While
/// commits fail, a later change of a key (a preference, a player's result on a board) replaces the
/// earlier one still waiting, so what waits stays bounded by the number of keys; the changes from the
/// replaced one through the one that replaced it then commit as one transaction, so the file never
/// holds part of an action, nor a later change without an earlier one.
/// <see cref="Save"/> and <see cref="Dispose"/> wait until everything queued before them has been
/// tried. Owns the store's connection; other statements on it run under <see cref="ConnectionGate"/>.
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>About this much text goes into one transaction (a few dozen pages of the log at most).</summary>
    private const int TransactionBytes = 32 * 1024;

    /// <summary>How long changes that failed wait for a retry when nothing new is written.</summary>
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(1);

    private enum OpKind { Upsert, Delete, Event, Score }

    /// <summary>
    /// One row change: a preference (key, kind, text), an event (name, parameters, time) or a result
    /// (board, player, time, and its value in <paramref name="Number"/>).
    /// </summary>
    /// <param name="Action">
    /// The transaction the change commits in with its neighbours of the same number: a player action
    /// (from 1 up), changes joined by a fold (below 0), or 0 for a change made outside every action.
    /// </param>
    private readonly record struct Op(OpKind Kind, string A, string B, string C, long Action, long Number = 0);

    /// <summary>What a later change replaces: a preference by its key, a result by its board and player; events are never replaced.</summary>
    private readonly record struct FoldKey(bool Result, string A, string B);

    private readonly SqliteConnection _connection;
    private readonly string _path;
    private readonly ILog _log;

    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey, _upsertKind, _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _insertEvent;
    private readonly SqliteParameter _eventName, _eventParams, _eventUtc;
    private readonly SqliteCommand _insertScore, _dropOlderScores;

    private readonly object _queueGate = new();
    private readonly List<Op> _queue = new(64);
    // the open action's changes, by the thread that opened it; queued whole when it ends
    private readonly List<Op> _action = new(16);
    private int _actionDepth;
    private int _actionThread;
    private long _actionId;
    private long _queued, _attempted, _committed;
    private bool _stopping;
    // only the writer thread touches these: changes taken from the queue and not yet committed, oldest first
    private readonly List<Op> _pending = new(64);
    private bool _writeFailing;
    private string _lastFailure = "";
    private readonly Dictionary<FoldKey, int> _latest = new();
    private readonly HashSet<int> _replaced = new();
    private long _lastFold;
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
        _insertScore = PrepareScore(ScoreTable.InsertSql);
        _dropOlderScores = PrepareScore(ScoreTable.DropOlderSql);
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "cubelore store writer" };
        _thread.Start();
    }

    /// <summary>Held while a statement runs on <see cref="Connection"/>, beside the writer's own commits.</summary>
    public object ConnectionGate { get; } = new();

    /// <summary>The open connection; use it only while holding <see cref="ConnectionGate"/>.</summary>
    public SqliteConnection Connection => _connection;

    public void Upsert(string key, string kind, string text) => Enqueue(new Op(OpKind.Upsert, key, kind, text, 0));

    public void Delete(string key) => Enqueue(new Op(OpKind.Delete, key, "", "", 0));

    public void InsertEvent(string name, string parametersJson, string utc) => Enqueue(new Op(OpKind.Event, name, parametersJson, utc, 0));

    /// <summary>The result becomes the player's one row on its board when it is better than the one stored (<see cref="ScoreTable"/>).</summary>
    public void AddScore(string board, string player, string utc, long value) => Enqueue(new Op(OpKind.Score, board, player, utc, 0, value));

    /// <summary>
    /// Opens a player action on the calling thread, or joins the one it has open. False when another
    /// thread has an action open: the caller's changes are then queued as they come, and it must not
    /// call <see cref="EndAction"/>.
    /// </summary>
    public bool BeginAction()
    {
        lock (_queueGate)
        {
            int thread = Environment.CurrentManagedThreadId;
            if (_actionDepth > 0 && _actionThread != thread) return false;
            if (_actionDepth++ == 0)
            {
                _actionThread = thread;
                _actionId++;
            }
            return true;
        }
    }

    /// <summary>Ends one level of the open action; the outermost end queues all of its changes at once.</summary>
    public void EndAction()
    {
        lock (_queueGate)
        {
            if (_actionDepth == 0 || --_actionDepth > 0) return;
            if (_action.Count == 0) return;
            _queue.AddRange(_action);
            _queued += _action.Count;
            _action.Clear();
            Monitor.PulseAll(_queueGate);
        }
    }

    /// <summary>
    /// Waits until every change queued before the call has been committed, or tried and kept for a
    /// retry when the file cannot be written. The changes of an action still open on the calling
    /// thread are not queued yet and are not waited for.
    /// </summary>
    public void Save()
    {
        lock (_queueGate)
        {
            long target = _queued;
            while (_attempted < target && _thread.IsAlive) Monitor.Wait(_queueGate, 100);
        }
    }

    /// <summary>Changes queued (or held in an open action) but not yet committed.</summary>
    public long Uncommitted
    {
        get { lock (_queueGate) return _queued - _committed + _action.Count; }
    }

    /// <summary>Runs one statement at once as its own transaction (the caller holds the connection); a failure is logged, not thrown.</summary>
    public void Run(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log.Error($"Could not write saved data to {_path}: {StoreFile.Reason(e)}.");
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
            if (_actionDepth > 0 && _actionThread == Environment.CurrentManagedThreadId)
            {
                _action.Add(op with { Action = _actionId });
                return;
            }
            _queue.Add(op);
            _queued++;
            Monitor.PulseAll(_queueGate);
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            long upTo;
            bool last, folding;
            lock (_queueGate)
            {
                while (_queue.Count == 0 && !_stopping)
                {
                    // changes that failed are tried again after a pause even when nothing new comes
                    if (_pending.Count == 0) Monitor.Wait(_queueGate);
                    else if (!Monitor.Wait(_queueGate, RetryPause)) break;
                }
                last = _stopping;
                // changes that failed before are folded with the new ones
                folding = _pending.Count > 0;
                _pending.AddRange(_queue);
                _queue.Clear();
                upTo = _queued;
            }
            if (folding) Fold();
            if (_pending.Count > 0)
                lock (ConnectionGate) CommitPending();
            lock (_queueGate)
            {
                _attempted = upTo;
                _committed = upTo - _pending.Count;
                Monitor.PulseAll(_queueGate);
                if (last && _queue.Count == 0) return;
            }
        }
    }

    /// <summary>
    /// Commits the pending changes in order: each action's changes in a transaction of their own, the
    /// others in transactions of a bounded size, so a long burst lets the log be checkpointed and cut
    /// back between them. Stops at the first transaction that fails and keeps it and all after it.
    /// </summary>
    private void CommitPending()
    {
        int start = 0;
        while (start < _pending.Count)
        {
            int end = start + 1;
            long action = _pending[start].Action;
            if (action != 0)
            {
                while (end < _pending.Count && _pending[end].Action == action) end++;
            }
            else
            {
                int bytes = Size(_pending[start]);
                while (end < _pending.Count && _pending[end].Action == 0 && bytes < TransactionBytes) bytes += Size(_pending[end++]);
            }
            if (!Commit(start, end)) break;
            start = end;
        }
        _pending.RemoveRange(0, start);
        if (_pending.Count == 0 && _writeFailing)
        {
            _writeFailing = false;
            _log.Info($"Saved data is written to {_path} again; the changes that had waited are stored.");
        }
    }

    private static int Size(in Op op) => op.A.Length + op.B.Length + op.C.Length + 32;

    /// <summary>
    /// Drops every pending change that a later one of the same key replaces. The changes from the
    /// dropped one's transaction through the replacing one's become one transaction, so a commit
    /// never stores the later change without what was written between, nor part of an action.
    /// </summary>
    private void Fold()
    {
        _latest.Clear();
        _replaced.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (op.Kind == OpKind.Event) continue;
            var key = new FoldKey(op.Kind == OpKind.Score, op.A, op.Kind == OpKind.Score ? op.B : "");
            if (_latest.TryGetValue(key, out int earlier))
            {
                long joined = --_lastFold;
                int from = earlier, to = i;
                while (from > 0 && _pending[from].Action != 0 && _pending[from - 1].Action == _pending[earlier].Action) from--;
                while (to + 1 < _pending.Count && op.Action != 0 && _pending[to + 1].Action == op.Action) to++;
                for (int k = from; k <= to; k++) _pending[k] = _pending[k] with { Action = joined };
                _replaced.Add(earlier);
            }
            _latest[key] = i;
        }
        if (_replaced.Count == 0) return;
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
            if (!_replaced.Contains(i)) _pending[kept++] = _pending[i];
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    /// <summary>One transaction for the pending changes from start to end; false (logged once per run of failures) when it failed.</summary>
    private bool Commit(int start, int end)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            _upsert.Transaction = transaction;
            _delete.Transaction = transaction;
            _insertEvent.Transaction = transaction;
            _insertScore.Transaction = transaction;
            _dropOlderScores.Transaction = transaction;
            for (int i = start; i < end; i++)
            {
                var op = _pending[i];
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
                    case OpKind.Score:
                        RunScore(_insertScore, op);
                        RunScore(_dropOlderScores, op);
                        break;
                }
            }
            transaction.Commit();
            return true;
        }
        catch (SqliteException e)
        {
            Failed(e);
            return false;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _insertEvent.Transaction = null;
            _insertScore.Transaction = null;
            _dropOlderScores.Transaction = null;
        }
    }

    /// <summary>One line per run of failures, so a full disk does not flood the log.</summary>
    private void Failed(SqliteException e)
    {
        _lastFailure = StoreFile.Reason(e);
        if (!_writeFailing) _log.Error($"Could not write saved data to {_path}: {_lastFailure}; the changes are kept and tried again.");
        _writeFailing = true;
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in names) command.Parameters.Add(name, SqliteType.Text).Value = "";
        command.Prepare();
        return command;
    }

    private static void RunScore(SqliteCommand command, in Op op)
    {
        command.Parameters["$board"].Value = op.A;
        command.Parameters["$player"].Value = op.B;
        command.Parameters["$utc"].Value = op.C;
        command.Parameters["$value"].Value = op.Number;
        command.ExecuteNonQuery();
    }

    private SqliteCommand PrepareScore(string sql)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (string name in new[] { "$board", "$player", "$utc" }) command.Parameters.Add(name, SqliteType.Text).Value = "";
        command.Parameters.Add("$value", SqliteType.Integer).Value = 0L;
        command.Prepare();
        return command;
    }

    /// <summary>
    /// Queues an action still open, commits everything queued (trying once more what failed), stops the
    /// thread and closes the connection; what could still not be stored is named in one error line.
    /// </summary>
    public void Dispose()
    {
        lock (_queueGate)
        {
            _actionDepth = 0;
            _queue.AddRange(_action);
            _queued += _action.Count;
            _action.Clear();
            _stopping = true;
            Monitor.PulseAll(_queueGate);
        }
        _thread.Join();
        if (_pending.Count > 0) _log.Error(LostLine());
        lock (ConnectionGate)
        {
            _upsert.Dispose();
            _delete.Dispose();
            _insertEvent.Dispose();
            _insertScore.Dispose();
            _dropOlderScores.Dispose();
            _connection.Dispose();
        }
    }

    /// <summary>The line that names the changes left unstored at the close.</summary>
    private string LostLine()
    {
        const int named = 8;
        var keys = _pending.Where(op => op.Kind is OpKind.Upsert or OpKind.Delete).Select(op => op.A).Distinct(StringComparer.Ordinal).ToList();
        int events = _pending.Count(op => op.Kind == OpKind.Event);
        int results = _pending.Count(op => op.Kind == OpKind.Score);
        var parts = new List<string>();
        if (results > 0) parts.Add($"{results} leaderboard result(s)");
        if (events > 0) parts.Add($"{events} analytics event(s)");
        if (keys.Count > 0)
            parts.Add("the values " + string.Join(", ", keys.Take(named)) + (keys.Count > named ? $" and {keys.Count - named} more" : ""));
        string all = parts.Count == 1 ? parts[0] : string.Join(", ", parts.Take(parts.Count - 1)) + " and " + parts[^1];
        return $"Could not store this run's last changes in {_path} ({_lastFailure}): {all} are lost.";
    }
}
