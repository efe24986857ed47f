using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cubelore.Server.Data;

public enum DatabaseKind { Sqlite, Postgres }

/// <summary>
/// Where the service keeps everything: an SQLite file in the data folder, or a PostgreSQL database.
/// Both hold the same tables, made by <see cref="Migrations"/>; every statement the service runs is
/// written once for both and binds its values as parameters. A connection is opened per unit of work
/// and given back at its end, so a process keeps no state that another instance would miss.
/// </summary>
public abstract class ServiceDatabase : IAsyncDisposable
{
    public abstract DatabaseKind Kind { get; }

    /// <summary>Where the data is, for the start-up line (never a password).</summary>
    public abstract string Description { get; }

    public abstract Task<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>A calendar day as the database's day column takes it.</summary>
    public abstract object DayValue(DateOnly day);

    /// <summary>Makes sure the events of this day have somewhere to go (a day's partition on PostgreSQL).</summary>
    public virtual Task EnsureEventDayAsync(DbConnection connection, DateOnly day, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>
    /// Waits for this process's turn to write; dispose the answer when the write has committed. SQLite
    /// takes one writer at a time anyway, and writers queued here wait in order instead of retrying
    /// against the file's lock. PostgreSQL lets writers run side by side: the answer is null.
    /// </summary>
    public virtual ValueTask<IDisposable?> WriterTurnAsync(CancellationToken cancel) => ValueTask.FromResult<IDisposable?>(null);

    public virtual ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>A PostgreSQL connection string ("Host=…;Database=…") opens PostgreSQL; anything else is refused.</summary>
    public static ServiceDatabase Postgres(string connectionString) => new PostgresDatabase(connectionString);

    /// <summary>The SQLite file "cubelore-server.db" in the data folder (made when missing).</summary>
    public static ServiceDatabase SqliteIn(string folder) => new SqliteDatabase(Path.Combine(folder, "cubelore-server.db"));

    /// <summary>A command on the connection with its parameters bound by name ("@name" in the text).</summary>
    public static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            command.Parameters.Add(p);
        }
        return command;
    }

    private sealed class SqliteDatabase : ServiceDatabase
    {
        private readonly string _connectionString;

        public SqliteDatabase(string path)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _path = path;
            // a writer that finds the file locked waits up to the timeout instead of failing at once
            _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 15 }.ToString();
        }

        private readonly string _path;

        public override DatabaseKind Kind => DatabaseKind.Sqlite;
        public override string Description => "SQLite " + _path;
        public override object DayValue(DateOnly day) => day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

        public override async Task<DbConnection> OpenAsync(CancellationToken cancel)
        {
            var connection = new SqliteConnection(_connectionString);
            await connection.OpenAsync(cancel).ConfigureAwait(false);
            // WAL lets readers go on beside the writer; FULL syncs every commit, so an answered write is on disk
            await using var pragma = Command(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=15000;");
            await pragma.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            return connection;
        }

        private readonly SemaphoreSlim _writer = new(1, 1);

        public override async ValueTask<IDisposable?> WriterTurnAsync(CancellationToken cancel)
        {
            await _writer.WaitAsync(cancel).ConfigureAwait(false);
            return new Turn(_writer);
        }

        private sealed class Turn(SemaphoreSlim writer) : IDisposable
        {
            private int _done;
            public void Dispose()
            {
                if (Interlocked.Exchange(ref _done, 1) == 0) writer.Release();
            }
        }

        public override ValueTask DisposeAsync()
        {
            SqliteConnection.ClearAllPools();
            return ValueTask.CompletedTask;
        }
    }

    private sealed class PostgresDatabase : ServiceDatabase
    {
        private readonly NpgsqlDataSource _source;
        private readonly string _description;
        // only saves a statement: a day missing here is created (or found) again
        private readonly System.Collections.Concurrent.ConcurrentDictionary<DateOnly, bool> _knownDays = new();

        public PostgresDatabase(string connectionString)
        {
            var builder = new NpgsqlConnectionStringBuilder(connectionString);
            _description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
            _source = NpgsqlDataSource.Create(builder.ConnectionString);
        }

        public override DatabaseKind Kind => DatabaseKind.Postgres;
        public override string Description => _description;
        public override object DayValue(DateOnly day) => day;

        public override async Task<DbConnection> OpenAsync(CancellationToken cancel) =>
            await _source.OpenConnectionAsync(cancel).ConfigureAwait(false);

        public override async Task EnsureEventDayAsync(DbConnection connection, DateOnly day, CancellationToken cancel)
        {
            if (_knownDays.ContainsKey(day)) return;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            // the name and bounds come from the date alone, never from what a client sent as text
            string sql = $"CREATE TABLE IF NOT EXISTS events_{day.ToString("yyyyMMdd", inv)} PARTITION OF events " +
                         $"FOR VALUES FROM ('{day.ToString("yyyy-MM-dd", inv)}') TO ('{day.AddDays(1).ToString("yyyy-MM-dd", inv)}')";
            try
            {
                await using var command = Command(connection, sql);
                await command.ExecuteNonQueryAsync(cancel).ConfigureAwait(false);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DuplicateTable or PostgresErrorCodes.UniqueViolation)
            {
                // another instance made it at the same moment
            }
            _knownDays[day] = true;
        }

        public override ValueTask DisposeAsync() => _source.DisposeAsync();
    }
}
